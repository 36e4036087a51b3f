using System.Diagnostics;
using Claywheel.Engine.Hosting;
using Claywheel.Engine.Scenes;

namespace Claywheel;

/// <summary>
/// The game without a window: the real scene on the headless host at 60 frames per second of game time.
/// With a frame count it runs as fast as it can; without one it keeps real time and runs until SIGINT or
/// SIGTERM, which end it cleanly (the report is still written).
/// </summary>
internal static class HeadlessRun
{
    public const int FramesPerSecond = 60;

    public static int Run(RunOptions options, TextWriter output, TextWriter error)
    {
        var session = RunSession.Begin(options, error);
        if (session is null)
        {
            return 1;
        }

        using var stop = new StopRequest();

        var report = new RunReport();
        var tally = new LevelTally();
        try
        {
            var scene = new Scene("Game");
            session.BuildGame(scene, options, tally);
            var host = new HeadlessHost(scene, FramesPerSecond);
            Step(host, options, tally, report, stop);
            RunSession.RecordGame(report, tally);
            scene.Unload();
        }
        finally
        {
            session.End(report);
        }

        output.WriteLine($"Ran {report.Frames} frames headless; the game is in {report.State}; {report.ErrorCount} errors.");
        if (tally.LevelsStarted > 0)
        {
            output.WriteLine(tally.Summary);
        }

        return session.WriteReport(report, output, error);
    }

    private static void Step(HeadlessHost host, RunOptions options, LevelTally tally, RunReport report, StopRequest stop)
    {
        var watch = new FrameWatch(report, tally);
        // Without a frame or level count the run keeps the game's pace instead of spinning a core.
        var frames = options.Frames;
        var levels = options.Levels;
        var paced = frames is null && levels is null;
        var frameTicks = Stopwatch.Frequency / FramesPerSecond;
        var nextFrame = Stopwatch.GetTimestamp();
        for (var i = 0; (frames is null || i < frames) && (levels is null || tally.LevelsFinished < levels) && !stop.IsRequested; i++)
        {
            var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.Step();
            var end = Stopwatch.GetTimestamp();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            watch.AfterFrame((float)Stopwatch.GetElapsedTime(start, end).TotalMilliseconds, bytes);

            if (paced)
            {
                nextFrame += frameTicks;
                var wait = nextFrame - Stopwatch.GetTimestamp();
                if (wait > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
                }
                else
                {
                    nextFrame = Stopwatch.GetTimestamp();
                }
            }
        }
    }

}
