using System.Text.Json;

namespace Claywheel.Tests.Reliability;

/// <summary>A log that cannot be written is never a reason to stop the game.</summary>
public sealed class LogFaultTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("claywheel-logfault-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("/dev/full", "No space left on device")]
    [InlineData("/proc/self/status", "")]
    public void A_log_that_refuses_writes_is_said_once_and_the_run_plays_on_to_its_report(string log, string reason)
    {
        var report = Path.Combine(_folder, "r.json");

        var (code, output, error) = GameProcess.Run("--headless", "--autoplay", "--levels", "1", "--log-file", log, "--data-dir", Path.Combine(_folder, "data"), "--report", report);

        Assert.Equal(0, code);
        Assert.DoesNotContain("Unhandled", error, StringComparison.Ordinal);
        var said = error.Split('\n').Where(l => l.StartsWith("Cannot write the log file " + log, StringComparison.Ordinal)).ToList();
        Assert.Single(said);
        Assert.Contains(reason, said[0], StringComparison.Ordinal);
        Assert.Contains("Report written", output, StringComparison.Ordinal);
        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.Equal(1, json.RootElement.GetProperty("levelsWon").GetInt32() + json.RootElement.GetProperty("levelsLost").GetInt32());
    }
}
