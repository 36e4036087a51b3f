/*
 * Starts one copy of the game on a data folder and then a second on the same folder, in three
 * situations: headless beside a live copy, with a window beside a live copy, and after the first
 * was killed. StartFirst brings up the first copy and waits until its start-up writes are done,
 * which the comparisons of files before and after depend on. The message in Running is how the
 * tests tell whether the second copy found the folder taken.
 */
using System.Text.Json;
using Claywheel.Engine.Settings;

namespace Claywheel.Tests.Reliability;

/// <summary>Two copies of the game on one data folder: the second neither loses nor destroys the first's progress.</summary>
public sealed class SecondCopyTests : IDisposable
{
    private const string Running = "Claywheel is already running with the data folder ";

    private readonly string _folder = Directory.CreateTempSubdirectory("claywheel-second-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Data => Path.Combine(_folder, "data");

    /// <summary>
    /// The caller owns the returned process and must dispose of it; a game that is not ready within
    /// 60 seconds fails the test with its error output.
    /// </summary>
    private GameProcess StartFirst()
    {
        var first = GameProcess.Start("--headless", "--data-dir", Data);
        var log = Path.Combine(Data, "claywheel.log");
        var settings = Path.Combine(Data, SettingsStore.FileName);

        // The tool shop's selection is the last of the start-up writes; after it the menu writes nothing.
        Assert.True(first.WaitFor(_ => File.Exists(settings) && File.ReadAllText(settings).Contains("\"ToolSelectedIndex\"", StringComparison.Ordinal) && File.Exists(log) && new FileInfo(log).Length > 500, TimeSpan.FromSeconds(60)), first.Error);
        return first;
    }

    [Fact]
    public void A_second_headless_copy_plays_in_memory_and_leaves_the_first_copy_s_files_alone()
    {
        using var first = StartFirst();
        // Read while the first copy sits idle in its menu, so a later difference in the settings
        // can only come from the second copy.
        var settings = File.ReadAllBytes(Path.Combine(Data, SettingsStore.FileName));
        var log = File.ReadAllText(Path.Combine(Data, "claywheel.log"));
        var report = Path.Combine(_folder, "r.json");

        var (code, _, error) = GameProcess.Run("--headless", "--autoplay", "--levels", "2", "--data-dir", Data, "--report", report);

        Assert.Equal(0, code);
        Assert.Single(error.Split('\n'), l => l.Contains(Running + Data, StringComparison.Ordinal));
        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.Equal(2, json.RootElement.GetProperty("levelsWon").GetInt32());
        Assert.Equal(settings, File.ReadAllBytes(Path.Combine(Data, SettingsStore.FileName)));
        // The log is held to a weaker rule than the settings: the first copy may append to it, but
        // what was there must remain at its beginning.
        Assert.StartsWith(log, File.ReadAllText(Path.Combine(Data, "claywheel.log")), StringComparison.Ordinal);
        Assert.False(first.HasExited);
    }

    [SkippableFact]
    public void A_second_window_says_the_game_is_running_and_exits()
    {
        // Looked up before the first copy is started, so a skipped test leaves no process to clean
        // up.
        var launcher = GameProcess.WindowLauncher();
        Skip.If(launcher is null, "No display and no xvfb-run on this machine.");
        using var first = StartFirst();

        var (code, output, error) = GameProcess.Run(launcher, "--frames", "5", "--data-dir", Data);

        Assert.Equal(1, code);
        Assert.Equal(string.Empty, output);
        Assert.StartsWith(Running + Data + ";", error, StringComparison.Ordinal);
        // Together with the check above, this makes the message the whole of the error output,
        // with no stack trace after it.
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_copy_that_was_killed_leaves_no_lock_behind()
    {
        // The block ends before the next run begins, so the killed copy has been disposed of by
        // then.
        using (var first = StartFirst())
        {
            first.Kill();
        }

        var (code, _, error) = GameProcess.Run("--headless", "--autoplay", "--levels", "1", "--data-dir", Data);

        Assert.Equal(0, code);
        // The message would mean that the dead copy still counted as the folder's user.
        Assert.DoesNotContain(Running, error, StringComparison.Ordinal);
        Assert.True(SettingsStore.Open(Data).HasKey("PPKey_CurrentLevel"), "the run kept its progress in the folder");
    }
}
