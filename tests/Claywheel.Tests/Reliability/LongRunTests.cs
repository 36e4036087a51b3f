/*
 * Checks that the frame statistics of a run stay bounded in memory and accurate. One test starts
 * the real program with the largest possible frame count and stops it by signal, so the report has
 * to come from an interrupted run. The others call RunReport directly, measuring the bytes
 * allocated while frames are added and comparing its percentiles with figures taken from a sorted
 * array.
 */
using System.Text.Json;

namespace Claywheel.Tests.Reliability;

/// <summary>The run report keeps its frame figures in a fixed space, however long the run.</summary>
public sealed class LongRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("claywheel-long-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_largest_frame_count_runs_and_ends_with_its_report_when_stopped()
    {
        var report = Path.Combine(_folder, "r.json");
        var log = Path.Combine(_folder, "data", "claywheel.log");
        using var game = GameProcess.Start("--headless", "--frames", $"{int.MaxValue}", "--data-dir", Path.Combine(_folder, "data"), "--report", report);

        // The built game has logged its start.
        Assert.True(game.WaitFor(_ => File.Exists(log) && new FileInfo(log).Length > 500, TimeSpan.FromSeconds(60)), game.Error);
        // Gives the game half a second more to run frames before the signal.
        Thread.Sleep(500);
        game.Signal(GameProcess.SigTerm);

        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.DoesNotContain("OutOfMemory", game.Error, StringComparison.Ordinal);
        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        // The upper bound excludes the requested count, which proves the signal ended the run; the
        // lower one asks for at least one frame.
        Assert.InRange(json.RootElement.GetProperty("frames").GetInt32(), 1, int.MaxValue - 1);
    }

    [Fact]
    public void Adding_frames_allocates_nothing_once_the_report_is_made()
    {
        var report = new RunReport();
        var random = new Random(6);
        // This frame comes before the measurement so that first-use allocations are not counted.
        // It is also the odd one in the 1,000,001 expected below.
        report.AddFrame(1f, 0, FrameKind.Carving);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1_000_000; i++)
        {
            report.AddFrame((float)(random.NextDouble() * 40), 0, (FrameKind)(i % 3));
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1_000_001, report.Frames);
    }

    [Theory]
    [InlineData(1, 0.5, 20.0)]     // a steady run with a few slow frames
    [InlineData(2, 0.01, 5000.0)]  // times across six orders of magnitude
    public void The_median_and_the_99th_percentile_are_within_a_fifth_of_a_percent_of_the_exact_figures(int seed, double low, double high)
    {
        var random = new Random(seed);
        var values = new float[20_001];
        for (var i = 0; i < values.Length; i++)
        {
            // Spreads the values evenly over the logarithm of the range, so small and large times
            // are equally represented. With 0.5 to 20, a draw of 0.5 gives 0.5 * sqrt(40), about
            // 3.16.
            values[i] = (float)(low * Math.Pow(high / low, random.NextDouble()));
        }

        var sorted = (float[])values.Clone();
        Array.Sort(sorted);

        AssertClose(sorted[values.Length / 2], RunReport.Median(values));
        // Nearest rank counts from one: 0.99 * 20001 is 19800.99, rounded up to rank 19801, which
        // is index 19800. The median above is index 10000, the exact middle of an odd count.
        AssertClose(sorted[(int)Math.Ceiling(0.99 * values.Length) - 1], RunReport.NearestRank(values, 0.99));
    }

    private static void AssertClose(double exact, double? found)
    {
        Assert.NotNull(found);
        Assert.InRange(found.Value, exact * 0.998, exact * 1.002);
    }
}
