using Claywheel.Engine.Raylib.Hosting;
using Claywheel.Engine.Raylib.SelfTest;
using Claywheel.Engine.Settings;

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

        var session = RunSession.Begin(options, error);
        if (session is null)
        {
            return 1;
        }

        var windowOptions = WithWindow(new WindowOptions
        {
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            Uncapped = options.Uncapped,
            Antialiasing = options.Antialiasing,
        }, options, SettingsStore.Current);
        var report = new RunReport();
        var tally = new LevelTally();
        using var stop = new StopRequest();
        int code;
        try
        {
            code = WindowHost.Run(windowOptions, host =>
            {
                host.FrameMeasured = report.AddFrame;
                if (options.Demo)
                {
                    BackendSelfTest.Build(host.Scene, host.Renderer.Interface.Pictures, host.Resources.Fonts);
                    StopOnRequest(host, windowOptions, stop);
                    return;
                }

                session.BuildGame(host.Scene, options, tally);
                var watch = new FrameWatch(report, tally);
                host.FrameMeasured = watch.AfterFrame;
                if (options.Levels is int levels)
                {
                    host.FrameMeasured = new LevelLimit(host, windowOptions, watch, tally, levels).AfterFrame;
                }

                host.BeforeUnload = () =>
                {
                    RunSession.RecordGame(report, tally);
                    if (!options.WindowGiven)
                    {
                        host.State.Save(SettingsStore.Current);
                    }
                };
                StopOnRequest(host, windowOptions, stop);
            }, error);
        }
        finally
        {
            session.End(report);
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

        return session.WriteReport(report, output, error);
    }

    /// <summary>
    /// The window as the player left it last time (kept in <paramref name="store"/>), unless the command line
    /// names a size or full screen: those hold for this run alone, and the kept state stays as it was.
    /// </summary>
    internal static WindowOptions WithWindow(WindowOptions window, RunOptions options, SettingsStore store)
    {
        var kept = options.WindowGiven || options.Demo ? null : WindowState.Load(store);
        if (kept is null)
        {
            return window with { Width = options.Width, Height = options.Height, Fullscreen = options.Fullscreen };
        }

        return window with { Width = kept.Width, Height = kept.Height, X = kept.X, Y = kept.Y, Fullscreen = kept.Fullscreen };
    }

    /// <summary>Ctrl+C or SIGTERM make the next frame the last, as the end of a frame count would.</summary>
    private static void StopOnRequest(WindowHost host, WindowOptions windowOptions, StopRequest stop)
    {
        var measured = host.FrameMeasured;
        host.FrameMeasured = (milliseconds, allocatedBytes) =>
        {
            measured?.Invoke(milliseconds, allocatedBytes);
            if (stop.IsRequested && (windowOptions.Frames is null || windowOptions.Frames > host.FrameCount + 1))
            {
                windowOptions.Frames = host.FrameCount + 1;
            }
        };
    }

    /// <summary>Ends the window run once enough levels have been won or lost: the next frame is the last.</summary>
    private sealed class LevelLimit(WindowHost host, WindowOptions windowOptions, FrameWatch watch, LevelTally tally, int levels)
    {
        public void AfterFrame(float milliseconds, long allocatedBytes)
        {
            // This hook replaces the watch's own, so without this call the frames would go
            // unmeasured.
            watch.AfterFrame(milliseconds, allocatedBytes);
            // Only ever lowers the limit, on the options object the host was given: with Frames at
            // 500 and 120 frames counted it becomes 121, while a tighter limit stays.
            if (tally.LevelsFinished >= levels && (windowOptions.Frames is null || windowOptions.Frames > host.FrameCount + 1))
            {
                windowOptions.Frames = host.FrameCount + 1;
            }
        }
    }
}
