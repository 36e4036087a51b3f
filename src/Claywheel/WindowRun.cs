using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Raylib.Hosting;
using Claywheel.Engine.Raylib.SelfTest;
using Claywheel.Engine.Settings;
using Claywheel.Engine.Timing;
using Claywheel.Game.devtools;
using Claywheel.Game.flow;
using Claywheel.Game.scene;

namespace Claywheel;

/// <summary>
/// The game in a window: the same scene as the headless run, drawn by the Raylib backend at the display's pace.
/// Without a display it refuses in one line (opening a window there would kill the process).
/// </summary>
internal static class WindowRun
{
    public static int RunWindow(RunOptions options) => RunWindow(options, Console.Out, Console.Error);

    public static int RunWindow(RunOptions options, TextWriter output, TextWriter error)
    {
        if (!DisplayCheck.HasDisplay())
        {
            error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 1;
        }

        var reportPath = options.ReportPath is null ? null : Path.GetFullPath(options.ReportPath);
        var reportFolder = reportPath is null ? null : Path.GetDirectoryName(reportPath);
        if (reportFolder is not null && !Directory.Exists(reportFolder))
        {
            error.WriteLine($"Cannot write the run report to {reportPath}: the folder {reportFolder} does not exist.");
            return 1;
        }

        var dataFolder = DataFolder.Resolve(options.DataDir);
        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Cannot use the data folder {dataFolder}: {e.Message}");
            return 1;
        }

        Log.Reset();
        Time.Reset();
        Engine.Input.Input.Reset();
        Log.AddSink(new ConsoleLogSink(LogLevel.Warning));
        Log.AddSink(new FileLogSink(options.LogFile is null ? Path.Combine(dataFolder, HeadlessRun.LogFileName) : Path.GetFullPath(options.LogFile)));
        var previousStore = SettingsStore.Current;
        SettingsStore.Current = SettingsStore.Open(dataFolder);
        if (options.Seed is int seed)
        {
            GameRandom.InitState(seed);
        }

        var windowOptions = new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
        };
        var report = new RunReport(options.Frames ?? 0);
        var tally = new LevelTally();
        int code;
        try
        {
            code = WindowHost.Run(windowOptions, host =>
            {
                host.FrameMeasured = report.AddFrame;
                if (options.Demo)
                {
                    BackendSelfTest.Build(host.Scene);
                    return;
                }

                GameScene.Build(host.Scene);
                StartLevel.Apply(options.StartLevel);
                tally.Attach(GameplayManager.Instance);
                if (options.AutoPlay)
                {
                    Engine.Input.Input.Driver = new AutoPlayer(options.Seed ?? AutoPlayer.DefaultSeed);
                }

                if (options.Levels is int levels)
                {
                    host.FrameMeasured = new LevelLimit(host, windowOptions, report, tally, levels).AfterFrame;
                }

                host.BeforeUnload = () =>
                {
                    report.State = GameLogic.Instance?.CurrentState?.GetType().Name ?? "none";
                    tally.WriteTo(report);
                };
            }, error);
        }
        finally
        {
            Engine.Input.Input.Driver = null;
            report.InfoCount = Log.InfoCount;
            report.WarningCount = Log.WarningCount;
            report.ErrorCount = Log.ErrorCount;
            report.PeakWorkingSetMB = RunReport.PeakWorkingSetOfThisProcessMB();
            Log.Reset();
            SettingsStore.Current = previousStore;
        }

        if (code != 0)
        {
            return code;
        }

        output.WriteLine($"Ran {report.Frames} frames in a window; the game is in {report.State}; {report.ErrorCount} errors.");
        if (tally.LevelsStarted > 0)
        {
            output.WriteLine(tally.Summary);
        }

        return reportPath is null ? 0 : WriteReport(report, reportPath, output, error);
    }

    /// <summary>Ends the window run once enough levels have been won or lost: the next frame is the last.</summary>
    private sealed class LevelLimit(WindowHost host, WindowOptions windowOptions, RunReport report, LevelTally tally, int levels)
    {
        public void AfterFrame(float milliseconds, long allocatedBytes)
        {
            report.AddFrame(milliseconds, allocatedBytes);
            if (tally.LevelsFinished >= levels && (windowOptions.Frames is null || windowOptions.Frames > host.FrameCount + 1))
            {
                windowOptions.Frames = host.FrameCount + 1;
            }
        }
    }

    private static int WriteReport(RunReport report, string path, TextWriter output, TextWriter error)
    {
        try
        {
            File.WriteAllBytes(path, report.ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Cannot write the run report to {path}: {e.Message}");
            return 1;
        }

        output.WriteLine($"Report written to {path}.");
        return 0;
    }
}
