/*
 * Drives the --start-level option through Cli.Run, as a command line would. An accepted level is
 * checked in two files the run leaves behind: the report names the final game state, and
 * settings.json holds the current level. A refused value is checked by its exit code and the error
 * text.
 */
using System.Text.Json;

namespace Claywheel.Tests.App;

/// <summary>The developer jump straight into a level.</summary>
public sealed class StartLevelTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("claywheel-start-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(1, 0)]
    [InlineData(7, 6)]
    public void A_headless_run_starts_in_the_gameplay_of_that_level(int level, int index)
    {
        var report = Path.Combine(_folder, "r.json");
        var data = Path.Combine(_folder, "data");

        var code = Cli.Run(["--headless", "--frames", "5", "--start-level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--report", report, "--data-dir", data], TextWriter.Null, TextWriter.Null);

        Assert.Equal(0, code);
        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.Equal("GameStateGameplay", json.RootElement.GetProperty("state").GetString());
        using var settings = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "settings.json")));
        // The option counts levels from 1 and the stored setting from 0, so --start-level 7 is
        // saved as 6.
        Assert.Equal(index, settings.RootElement.GetProperty("values").GetProperty("PPKey_CurrentLevel").GetProperty("int").GetInt32());
    }

    [Theory]
    [InlineData("0")]
    [InlineData("two")]
    public void A_level_number_below_1_or_not_a_number_is_refused(string value)
    {
        var error = new StringWriter();

        // The message must name the option, so the user can tell which argument was refused.
        Assert.Equal(Cli.UsageExitCode, Cli.Run(["--headless", "--frames", "1", "--start-level", value], TextWriter.Null, error));
        Assert.Contains("--start-level", error.ToString(), StringComparison.Ordinal);
    }
}
