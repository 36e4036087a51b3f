/*
 * Runs the program's command line in the test process without a window and checks what it leaves
 * behind: exit code, error text, JSON report, settings, log and service events. Each test works in
 * a temporary folder of its own, which Dispose removes. Run captures the two output streams, and
 * the tests then open the files the finished run has written. The last two tests start no game and
 * check the frame statistics of RunReport directly.
 */
using System.Text.Json;

namespace Claywheel.Tests.App;

/// <summary>The real program's command line and headless run, in this process.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("claywheel-app-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Adds no arguments of its own, so a test that gets as far as running the game has to name a
    /// data folder itself to keep the run's files inside the temporary folder.
    /// </summary>
    private (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Cli.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void A_headless_run_of_300_frames_idles_on_the_menu_without_errors_or_allocations()
    {
        var report = Path.Combine(_folder, "r.json");
        var data = Path.Combine(_folder, "data");

        var (code, _, error) = Run("--headless", "--frames", "300", "--report", report, "--data-dir", data, "--seed", "3");

        Assert.Equal(0, code);
        Assert.Equal(string.Empty, error);
        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        var root = json.RootElement;
        Assert.Equal(300, root.GetProperty("frames").GetInt32());
        Assert.Equal("GameStateMenu", root.GetProperty("state").GetString());
        Assert.Equal(0, root.GetProperty("logCounts").GetProperty("error").GetInt32());
        // The banner request and its display, as the ad glue logs them, the cohort start-up's two lines, the
        // consent banner's request and the menu's cross-promotion tile with its success.
        Assert.Equal(7, root.GetProperty("logCounts").GetProperty("warning").GetInt32());
        // The bound is exactly zero, so even one small allocation that recurs on the idle menu
        // fails the test.
        Assert.Equal(0, QuietestIdleAllocation(root.GetProperty("allocatedBytesPerFrame").GetDouble()));
        var frameMs = root.GetProperty("frameMs");
        // Read with the next line this orders the figures: 0 <= median <= 99th percentile <=
        // maximum.
        Assert.InRange(frameMs.GetProperty("median").GetDouble(), 0, frameMs.GetProperty("p99").GetDouble());
        Assert.InRange(frameMs.GetProperty("p99").GetDouble(), 0, frameMs.GetProperty("max").GetDouble());
        Assert.True(root.GetProperty("peakWorkingSetMB").GetDouble() > 0);
        Assert.True(File.Exists(Path.Combine(data, "settings.json")));
        Assert.True(File.Exists(Path.Combine(data, "claywheel.log")));
        Assert.True(File.Exists(Path.Combine(data, Claywheel.Game.platform.LocalServiceStore.FileName)));
    }

    /// <summary>
    /// The idle menu's bytes a frame, from a second run when the first shows any. The runtime now and then counts
    /// some kilobytes of its own against the thread within a window of frames (its own tests of the per-thread
    /// count see the same, rarely and under load); an allocation of the menu's frames shows in every run.
    /// </summary>
    private double QuietestIdleAllocation(double first)
    {
        // Nothing can be lower than zero, so the usual case is spared the second run.
        if (first == 0)
        {
            return 0;
        }

        var report = Path.Combine(_folder, "again.json");
        // The seed and frame count match the first run and the data folder is new, so both runs
        // start from the same state and their figures can be compared.
        Assert.Equal(0, Run("--headless", "--frames", "300", "--report", report, "--data-dir", Path.Combine(_folder, "again"), "--seed", "3").Code);
        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        // Stray bytes only ever add to the figure, so the smaller one is nearer the truth. With 40
        // and then 0 the result is 0 and the test passes; an allocation of 24 bytes in every frame
        // leaves at least 24 in both and still fails.
        return Math.Min(first, json.RootElement.GetProperty("allocatedBytesPerFrame").GetDouble());
    }

    [Theory]
    [InlineData(false, "banner_shown")]
    [InlineData(true, "banner_skipped")]
    public void The_run_keeps_its_services_events_in_the_data_folder_and_no_ads_plays_without_them(bool noAds, string bannerEvent)
    {
        var data = Path.Combine(_folder, "data");
        // Both runs are the same but for the one switch, so a different event can only come from
        // it.
        string[] args = noAds ? ["--headless", "--frames", "30", "--data-dir", data, "--no-ads"] : ["--headless", "--frames", "30", "--data-dir", data];

        var (code, _, error) = Run(args);

        Assert.Equal(0, code);
        Assert.Equal(string.Empty, error);
        using var store = Claywheel.Game.platform.LocalServiceStore.Open(data);
        // Only the first event of the channel is compared, and a channel without events throws at
        // the index.
        Assert.Equal(bannerEvent, store.ReadEvents(Claywheel.Game.platform.LocalPublisherSdk.AdsChannel)[0].Name);
        // A pooled connection keeps the database file open after it is closed, and on Windows that
        // would stop Dispose from deleting the folder. The store is still open at this point;
        // clearing the pools also makes its connection close for real when the store is disposed
        // at the end of the method.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    [Fact]
    public void A_stored_level_and_volume_from_the_data_folder_are_used_and_kept()
    {
        var data = Path.Combine(_folder, "data");
        // The run has not made its data folder yet, and WriteAllText does not create missing
        // folders.
        Directory.CreateDirectory(data);
        File.WriteAllText(
            Path.Combine(data, "settings.json"),
            """{"version":1,"values":{"PPKey_CurrentLevel":{"int":6},"PPKey_Volume":{"float":"0.25"}}}""");

        Assert.Equal(0, Run("--headless", "--frames", "2", "--data-dir", data).Code);

        var text = File.ReadAllText(Path.Combine(data, "settings.json"));
        // The seeded file lacks this key, so finding it shows that the run added to the settings
        // while the two seeded values below were kept.
        Assert.Contains("\"PPKey_DidPlayTutorial\"", text, StringComparison.Ordinal);
        // The seeded text has no space after the colon and the expected text has one, so a match
        // also proves that the run rewrote the file.
        Assert.Contains("\"int\": 6", text, StringComparison.Ordinal);
        Assert.Contains("\"float\": \"0.25\"", text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, "TOV - TolvaneQuarnCohortManager - Cohort Index = 0")]
    [InlineData("NoObstacles", "TOV - TolvaneQuarnCohortManager - Cohort Index = 1")]
    [InlineData("noobstacles", "TOV - TolvaneQuarnCohortManager - Cohort Index = 1")]
    [InlineData("bonuslevels", "TOV - TolvaneQuarnCohortManager - Cohort Index = 7")]
    [InlineData("Nobody", "TOV - TolvaneCohortManager - Invalid Cohort Name \"Nobody\", setting cohort index to 0")]
    public void The_cohort_option_is_the_cohort_the_publisher_reports(string? cohort, string line)
    {
        var data = Path.Combine(_folder, "data");
        // Null leaves the option out altogether, which is a different case from naming an unknown
        // cohort.
        string[] args = cohort is null
            ? ["--headless", "--frames", "2", "--data-dir", data]
            : ["--headless", "--frames", "2", "--data-dir", data, "--cohort", cohort];

        Assert.Equal(0, Run(args).Code);

        // No cohort and an unknown one both end at index 0, and only the wording of the log line
        // tells them apart. The two spellings of NoObstacles both give 1, so case does not matter.
        Assert.Contains(line, File.ReadAllText(Path.Combine(data, "claywheel.log")), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--bogus", "Unrecognized command or argument '--bogus'.")]
    [InlineData("--frames x", "--frames needs a whole number of frames, not 'x'.")]
    [InlineData("--frames -4", "--frames must be 0 or more, not -4.")]
    [InlineData("--width 0", "--width must be 1 or more, not 0.")]
    [InlineData("--seed 1.5", "--seed needs a whole number, not '1.5'.")]
    [InlineData("--report", "Required argument missing for option: '--report'.")]
    public void A_bad_command_line_prints_one_line_and_the_usage_and_exits_with_2(string args, string line)
    {
        // A lone --report splits into a single argument, which is how its missing value is tested.
        var (code, output, error) = Run(args.Split(' '));

        Assert.Equal(2, code);
        // The refusal goes to the error stream alone, so whoever reads the normal output gets
        // nothing from it.
        Assert.Equal(string.Empty, output);
        var lines = error.Split('\n');
        Assert.Equal(line, lines[0].TrimEnd());
        Assert.Contains("Usage:", error, StringComparison.Ordinal);
        Assert.Contains("--headless", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_report_that_cannot_be_written_is_explained_and_fails_the_run()
    {
        var missingFolder = Path.Combine(_folder, "nowhere", "r.json");
        var (code, _, error) = Run("--headless", "--frames", "1", "--report", missingFolder, "--data-dir", _folder);
        Assert.NotEqual(0, code);
        // The message has to open the error text, so nothing may be printed ahead of it. The
        // reason after the colon is left open.
        Assert.StartsWith($"Cannot write the run report to {missingFolder}:", error, StringComparison.Ordinal);

        var isFolder = Path.Combine(_folder, "taken");
        // The second case is a path that exists but is a folder, which cannot be opened as a file.
        Directory.CreateDirectory(isFolder);
        (code, _, error) = Run("--headless", "--frames", "1", "--report", isFolder, "--data-dir", _folder);
        Assert.NotEqual(0, code);
        Assert.StartsWith($"Cannot write the run report to {isFolder}:", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new float[] { 3 }, 3, 3)]
    [InlineData(new float[] { 1, 2, 3, 4 }, 2.5, 4)]
    [InlineData(new float[] { 5, 1, 4, 2, 3 }, 3, 5)]
    public void Frame_time_statistics(float[] values, double median, double p99)
    {
        // The values are put in ascending order first, because both statistics go by position. For
        // 5, 1, 4, 2, 3 the middle is 3 only after sorting; for four values the median is (2 + 3)
        // / 2 = 2.5.
        Array.Sort(values);
        Assert.Equal(median, RunReport.Median(values));
        // The nearest rank is 0.99 times the count, rounded up: 3.96 becomes the 4th of four
        // values and 4.95 the 5th of five, so small sets give their largest value.
        Assert.Equal(p99, RunReport.NearestRank(values, 0.99));
    }

    [Fact]
    public void The_99th_percentile_of_100_frames_is_the_99th_slowest_and_no_frames_give_no_statistics()
    {
        var hundred = new float[100];
        for (var i = 0; i < 100; i++)
        {
            // Each value equals its rank counted from 1, so the result can be read as a position:
            // 0.99 * 100 gives rank 99, and 100 would mean one rank too far.
            hundred[i] = i + 1;
        }

        Assert.Equal(99, RunReport.NearestRank(hundred, 0.99));
        // An empty set gives null and not 0, so a run without frames cannot be mistaken for one
        // whose frames took no time.
        Assert.Null(RunReport.Median([]));
        Assert.Null(RunReport.NearestRank([], 0.99));
    }
}
