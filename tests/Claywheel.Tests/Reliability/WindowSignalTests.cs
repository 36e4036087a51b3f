/*
 * Starts the game in a real window, waits until its log shows that play has begun, sends it
 * SIGTERM or SIGINT, and then checks the exit code, the console summary, the JSON report and the
 * screenshot. The wait has to come before the signal, because the report must count at least one
 * started level.
 */
using System.Text.Json;

namespace Claywheel.Tests.Reliability;

/// <summary>A window run asked to stop by Ctrl+C or SIGTERM ends as cleanly as one that ran its frames.</summary>
public sealed class WindowSignalTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("claywheel-signal-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableTheory]
    [InlineData(GameProcess.SigTerm)]
    [InlineData(GameProcess.SigInt)]
    public void A_stopped_window_run_writes_its_summary_report_and_screenshot(int signal)
    {
        var launcher = GameProcess.WindowLauncher();
        Skip.If(launcher is null, "No display and no xvfb-run on this machine.");
        var data = Path.Combine(_folder, "data");
        var report = Path.Combine(_folder, "r.json");
        var shot = Path.Combine(_folder, "last.png");
        var log = Path.Combine(data, "claywheel.log");
        // No --frames limit is passed, so the test relies on the signal to end the run.
        using var game = GameProcess.Start(launcher, "--autoplay", "--data-dir", data, "--report", report, "--screenshot", shot);

        // Once the built-in player has pressed Play: the cross-promotion tile hides as the menu goes.
        Assert.True(game.WaitFor(_ => File.Exists(log) && File.ReadAllText(log).Contains("Hide Cross Promo", StringComparison.Ordinal), TimeSpan.FromSeconds(90)), game.Error);
        // The signal goes to the id found through the data folder, since the process started here
        // may be the launcher around the game.
        var id = GameProcess.GameId(data);
        Assert.NotNull(id);
        game.Signal(signal, id);

        // Zero means the game closed itself; a process killed by the signal would not report it.
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Contains("frames in a window; the game is in ", game.Output, StringComparison.Ordinal);
        Assert.Contains("Report written to " + report, game.Output, StringComparison.Ordinal);
        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.True(json.RootElement.GetProperty("frames").GetInt32() > 0);
        Assert.True(json.RootElement.GetProperty("levelsStarted").GetInt32() >= 1);
        Assert.True(new FileInfo(shot).Length > 1000, "the last frame was kept");
    }
}
