/*
 * Drives the whole program through Cli.Run with the built-in player switched on or left out, and
 * judges each run by its exit code, its printed text and the JSON report it leaves. Every report
 * and data folder lies under a temporary folder that belongs to one test, so no stored progress
 * passes between tests. Run captures both output streams, and LevelSeconds pulls the level times
 * out of a parsed report. Results are read only after Cli.Run has returned, since the tests need
 * the finished report.
 */
using System.Text.Json;

namespace Claywheel.Tests.App;

/// <summary>The program with the built-in player and the level limit, headless, in this process.</summary>
public sealed class AutoPlayRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("claywheel-autoplay-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Each argument is passed as its own string with no shell in between, so a path with spaces
    /// stays whole.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Cli.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Autoplay_for_three_levels_ends_the_run_at_the_third_win_and_reports_the_levels()
    {
        var report = Path.Combine(_folder, "r.json");

        // The frame count only guards against a player that never finishes.
        var (code, output, error) = Run("--headless", "--autoplay", "--levels", "3", "--frames", "20000", "--report", report, "--data-dir", Path.Combine(_folder, "data"));

        Assert.Equal(0, code);
        Assert.Equal(string.Empty, error);
        Assert.Contains("Levels: 3 started, 3 won (3 perfect), 0 lost.", output, StringComparison.Ordinal);
        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        var root = json.RootElement;
        // The upper bound lies one below the 20000 given, so a run that was ended by the frame
        // count instead of the level limit fails here.
        Assert.InRange(root.GetProperty("frames").GetInt32(), 1, 19999);
        Assert.Equal("GameStateLevelWon", root.GetProperty("state").GetString());
        // This is not the number of wins: it stands at 1 after three of them, and at 0 in the test
        // that never leaves the menu.
        Assert.Equal(1, root.GetProperty("level").GetInt32());
        Assert.Equal(3, root.GetProperty("levelsStarted").GetInt32());
        Assert.Equal(3, root.GetProperty("levelsWon").GetInt32());
        Assert.Equal(0, root.GetProperty("levelsLost").GetInt32());
        Assert.Equal(3, root.GetProperty("perfectWins").GetInt32());
        Assert.Equal(3, root.GetProperty("praisedWins").GetInt32());
        Assert.Equal(3, root.GetProperty("lives").GetInt32());
        Assert.Equal(0, root.GetProperty("logCounts").GetProperty("error").GetInt32());

        // The player clicked Play on the menu, so the menu took input; the levels' play is told apart from the rest.
        Assert.True(root.GetProperty("startupMs").GetDouble() > 0);
        var carving = root.GetProperty("carvingFrames").GetInt32();
        // Together with the next check this orders the counts: 100 <= carving frames <= play
        // frames <= all frames less one, as the menu's frames are not play.
        Assert.InRange(carving, 100, root.GetProperty("playFrames").GetInt32());
        Assert.InRange(root.GetProperty("playFrames").GetInt32(), carving, root.GetProperty("frames").GetInt32() - 1);
        var carvingMs = root.GetProperty("carvingFrameMs");
        // GetDouble throws on a JSON null, so this also requires that carving frames were measured
        // at all.
        Assert.InRange(carvingMs.GetProperty("median").GetDouble(), 0, carvingMs.GetProperty("p99").GetDouble());
        // The comparison is strict: if both figures covered the same frames they would be equal
        // and this would fail.
        Assert.True(root.GetProperty("allocatedBytesPerFrame").GetDouble() < root.GetProperty("allocatedBytesPerFrameOverall").GetDouble());

        // Each level's time from carving switched on to its win: within the frames of play, at 60 a second.
        var seconds = LevelSeconds(root);
        Assert.Equal(3, seconds.Length);
        Assert.All(seconds, s => Assert.InRange(s, 0.4, 120));
        // Seconds times 60 gives frames, and the 3 leaves one frame of slack for each level. With
        // 1200 play frames the three times must add up to at least 1197 / 60 = 19.95 seconds.
        Assert.InRange(seconds.Sum() * 60, root.GetProperty("playFrames").GetInt32() - 3, root.GetProperty("frames").GetInt32());
    }

    /// <summary>
    /// Copies the times out as plain numbers in report order, so they stay usable after the
    /// document is disposed. A report without the property makes GetProperty throw.
    /// </summary>
    private static double[] LevelSeconds(JsonElement root)
    {
        var list = new List<double>();
        foreach (var s in root.GetProperty("levelSeconds").EnumerateArray())
        {
            list.Add(s.GetDouble());
        }

        return [.. list];
    }

    [Fact]
    public void The_human_like_player_finishes_a_short_seeded_run_in_a_persons_time_and_plays_it_again_the_same()
    {
        var runs = new List<(string Output, double[] Seconds, JsonElement Root)>();
        for (var run = 0; run < 2; run++)
        {
            var report = Path.Combine(_folder, $"human{run}.json");
            // Each run has its own data folder because progress is stored there; with a shared one
            // the second run would not start from the same state as the first.
            var (code, output, error) = Run("--headless", "--autoplay", "human", "--seed", "3", "--levels", "5", "--frames", "60000", "--report", report, "--data-dir", Path.Combine(_folder, $"data{run}"));
            Assert.Equal(0, code);
            Assert.Equal(string.Empty, error);
            // The document is not disposed here because the element kept in the list reads from it
            // after the loop, and disposing it would make those reads throw.
            var root = JsonDocument.Parse(File.ReadAllBytes(report)).RootElement;
            runs.Add((output, LevelSeconds(root), root));
        }

        var (first, seconds, json) = runs[0];
        Assert.Equal(5, json.GetProperty("levelsStarted").GetInt32());
        // One loss in five is tolerated, yet five times are required below, so a lost level has to
        // be timed as well.
        Assert.InRange(json.GetProperty("levelsWon").GetInt32(), 4, 5);
        Assert.Equal(5, seconds.Length);
        Assert.All(seconds, s => Assert.InRange(s, 1, 120));
        // Order sorts into a new array and leaves the original in play order, which the comparison
        // of the two runs depends on. Index 2 is the middle of five values.
        var sorted = seconds.Order().ToArray();
        Assert.True(sorted[2] < 40, $"median {sorted[2]} s of game time");
        Assert.Equal(0, json.GetProperty("logCounts").GetProperty("error").GetInt32());

        // The same seed plays the same run.
        Assert.Equal(runs[0].Seconds, runs[1].Seconds);
        Assert.Contains("Levels: 5 started,", first, StringComparison.Ordinal);
    }

    [Fact]
    public void A_run_that_starts_in_a_level_never_shows_the_menu_and_has_no_start_up_figure()
    {
        var report = Path.Combine(_folder, "r.json");

        // Level 3 as the player counts is index 2 for the game. StartLevel goes straight to the
        // setup state, and with no level limit given the run lasts its 200 frames.
        Assert.Equal(0, Run("--headless", "--autoplay", "--start-level", "3", "--frames", "200", "--report", report, "--data-dir", Path.Combine(_folder, "data")).Code);

        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        // The property has to be there and hold null; if it were left out, GetProperty would
        // throw.
        Assert.Equal(JsonValueKind.Null, json.RootElement.GetProperty("startupMs").ValueKind);
        Assert.True(json.RootElement.GetProperty("carvingFrames").GetInt32() > 0);
    }

    [Fact]
    public void Without_the_player_the_menu_waits_and_no_level_is_counted()
    {
        var report = Path.Combine(_folder, "r.json");

        // No level can finish without a player, so the limit of 1 is never reached and the frame
        // count ends the run.
        Assert.Equal(0, Run("--headless", "--levels", "1", "--frames", "120", "--report", report, "--data-dir", Path.Combine(_folder, "data")).Code);

        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        var root = json.RootElement;
        Assert.Equal(120, root.GetProperty("frames").GetInt32());
        Assert.Equal("GameStateMenu", root.GetProperty("state").GetString());
        Assert.Equal(0, root.GetProperty("level").GetInt32());
        Assert.Equal(0, root.GetProperty("levelsStarted").GetInt32());
        Assert.Equal(0, root.GetProperty("levelsWon").GetInt32());
        Assert.True(root.GetProperty("startupMs").GetDouble() > 0);
        Assert.Equal(0, root.GetProperty("playFrames").GetInt32());
        Assert.Equal(0, root.GetProperty("carvingFrames").GetInt32());
        // With no carving frames there is no median, which the report shows as null and not as a
        // time of 0.
        Assert.Equal(JsonValueKind.Null, root.GetProperty("carvingFrameMs").GetProperty("median").ValueKind);
    }

    [Theory]
    [InlineData("--levels 0", "--levels must be 1 or more, not 0.")]
    [InlineData("--levels many", "--levels needs a whole number of levels, not 'many'.")]
    [InlineData("--autoplay robot", "Argument 'robot' not recognized. Must be one of:")]
    public void A_bad_level_count_is_refused_with_the_usage(string args, string line)
    {
        // Splitting at spaces is enough here because none of the arguments contains one.
        var (code, _, error) = Run(args.Split(' '));

        Assert.Equal(2, code);
        // Only the first line is the message, the usage follows it. TrimEnd drops the carriage
        // return that a Windows line ending leaves behind.
        Assert.Equal(line, error.Split('\n')[0].TrimEnd());
        Assert.Contains("--autoplay", error, StringComparison.Ordinal);
    }
}
