/*
 * Feeds hand-made frames to a RunReport and checks its counts and allocation averages. Frames are
 * told apart by position, since the first WarmUpFrames are left out of both averages, and by kind,
 * since Play and Carving count as play.
 */
namespace Claywheel.Tests.App;

public sealed class RunReportTests
{
    [Fact]
    public void The_steady_figures_count_only_the_frames_of_play_after_the_warm_up()
    {
        var report = new RunReport();
        for (var i = 0; i < RunReport.WarmUpFrames; i++)
        {
            // Warm-up frames count for no allocation figure, whatever they were.
            report.AddFrame(1f, 5000, i % 2 == 0 ? FrameKind.Carving : FrameKind.Other);
        }

        // The 1000 bytes enter the overall average, (1000 + 30 + 0 + 0) / 4 = 257.5, but not the
        // steady one, 30 / 3 = 10.
        report.AddFrame(9f, 1000, FrameKind.Other);
        report.AddFrame(2f, 30, FrameKind.Play);
        report.AddFrame(3f, 0, FrameKind.Carving);
        report.AddFrame(5f, 0, FrameKind.Carving);

        Assert.Equal(3, report.PlayFrames);
        // Carving is counted through the warm-up too, where every second frame was carving.
        Assert.Equal(RunReport.WarmUpFrames / 2 + 2, report.CarvingFrames);
        Assert.Equal(10, report.AllocatedBytesPerFrame);
        Assert.Equal(1030 / 4.0, report.AllocatedBytesPerFrameOverall);
    }

    [Fact]
    public void Without_play_the_steady_figure_is_the_overall_one()
    {
        var report = new RunReport();
        for (var i = 0; i < RunReport.WarmUpFrames + 4; i++)
        {
            report.AddFrame(1f, i < RunReport.WarmUpFrames ? 100 : 8);
        }

        Assert.Equal(0, report.PlayFrames);
        Assert.Equal(8, report.AllocatedBytesPerFrame);
        Assert.Equal(8, report.AllocatedBytesPerFrameOverall);
    }
}
