/*
 * Checks the score, streak, record and wallet kept by ScoreManager, at 60 frames to the second.
 * Each test builds a returning player, sets the state it needs and then drives the manager through
 * gameplay events, stepped frames or direct calls. Results are read from the manager, from its
 * events and from the settings store. Stored values have to be written before BuildReturning,
 * because the manager reads them when it starts. StartCarving records awards with their time since
 * carving began, while the inherited Carving and Useful flags say whether the finger carves and
 * whether that takes clay away.
 */
using System.Numerics;
using Claywheel.Engine.Settings;
using Claywheel.Engine.Timing;
using Claywheel.Game.flow;
using Claywheel.Game.scoring;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.scoring;

public sealed class ScoreManagerTests : HudFlowTest
{
    /// <summary>
    /// The capacity is reserved up front so that recording an award does not grow the list while
    /// the allocation test is counting bytes.
    /// </summary>
    private readonly List<(double Time, int Amount)> _awards = new(256);
    private double _carvingSince;

    /// <summary>
    /// Call it once per test: a second call would add another listener and record each award twice.
    /// The start event sets off the award loop, whereas the streak needs only the Carving flag.
    /// </summary>
    private void StartCarving()
    {
        Score.OnScoreAdded.AddListener((amount, _) => _awards.Add((Time.GameTime - _carvingSince, amount)));
        Carving = true;
        _carvingSince = Time.GameTime;
        Gameplay.OnClayDeformationStart.Invoke();
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(4, 5)]
    public void A_second_of_useful_carving_pays_four_awards_on_a_fixed_rhythm_times_the_bonus_factor(int level, int amount)
    {
        BuildReturning();
        PlayLevel(level);
        StartCarving();

        Host.Step(60);

        Assert.Equal(4, _awards.Count);
        // The first award comes after 0.1 s and the others 0.25 s apart; the fifth would be due at
        // 1.1 s, outside the 60 frames.
        double[] expected = [0.1, 0.35, 0.6, 0.85];
        for (var i = 0; i < 4; i++)
        {
            // An award can only fall on a frame, so it may come up to one frame late; 1e-6 absorbs
            // rounding.
            Assert.InRange(_awards[i].Time, expected[i] - 1e-6, expected[i] + (1 / 60.0) + 1e-6);
            Assert.Equal(amount, _awards[i].Amount);
        }

        Assert.Equal(4 * amount, Score.CurrentScore);
    }

    [Fact]
    public void Awards_in_frames_whose_carving_took_nothing_are_dropped_and_stopping_ends_the_loop()
    {
        BuildReturning();
        PlayLevel(2);
        StartCarving();
        Useful = false;
        Host.Step(30);
        Assert.Empty(_awards);

        Useful = true;
        // These frames cover 0.5 to 0.75 s, so the award due at 0.6 s falls among them, while
        // those due at 0.1 and 0.35 s fell in useless frames and were dropped.
        Host.Step(15);
        Gameplay.OnClayDeformationEnd.Invoke();
        var paid = _awards.Count;
        Host.Step(60);

        Assert.True(paid > 0);
        Assert.Equal(paid, _awards.Count);
        // On level 2 an award is worth 1, so the score equals the number of awards.
        Assert.Equal(paid, Score.CurrentScore);
    }

    /// <summary>
    /// The streak factor multiplies the level's own factor: at streak 3 an award is 3 * 1 = 3 on
    /// level 2 and 3 * 5 = 15 on level 4.
    /// </summary>
    [Theory]
    [InlineData(2, 3)]
    [InlineData(4, 15)]
    public void With_the_streak_three_seconds_of_carving_reach_factor_3_from_two_and_a_half_seconds(int level, int lastAward)
    {
        BuildReturning();
        Score.UseStreakBonusScore = true;
        PlayLevel(level);
        StartCarving();

        // 148 frames are 2.47 s, just short of the step at 2.5 s; four more make 2.53 s, and the
        // last 28 complete three seconds.
        Host.Step(148);
        Assert.Equal(2, Score.CurrentStreakBonusScoreFactor);
        Host.Step(4);
        Assert.Equal(3, Score.CurrentStreakBonusScoreFactor);
        Host.Step(28);

        Assert.Equal(lastAward, _awards[^1].Amount);
        Assert.InRange(Score.CurrentStreakTime, 2.99f, 3.01f);
    }

    [Fact]
    public void Lifting_the_finger_ends_the_streak_at_once_but_useless_carving_only_after_a_quarter_second()
    {
        BuildReturning();
        Score.UseStreakBonusScore = true;
        PlayLevel(2);
        Carving = true;
        Host.Step(120);
        Assert.Equal(2, Score.CurrentStreakBonusScoreFactor);

        Useful = false;
        // Fourteen frames are 0.23 s, inside the quarter second of grace; two more make 0.27 s and
        // the streak is gone, factor and time together.
        Host.Step(14);
        Assert.Equal(2, Score.CurrentStreakBonusScoreFactor);
        Host.Step(2);
        Assert.Equal((1, 0f), (Score.CurrentStreakBonusScoreFactor, Score.CurrentStreakTime));

        Useful = true;
        Host.Step(120);
        // With the finger lifted there is no grace: a single frame resets both values.
        Carving = false;
        Host.Step();
        Assert.Equal((1, 0f), (Score.CurrentStreakBonusScoreFactor, Score.CurrentStreakTime));
    }

    [Fact]
    public void The_streak_stands_still_outside_the_gameplay_and_when_switched_off()
    {
        BuildReturning();

        // The default cohort carves with the streak; it is switched off here once the cohort has set it up.
        Host.Step();
        Score.UseStreakBonusScore = false;
        var factorEvents = 0;
        Score.OnCurrentStreakFactorChanged.AddListener(_ => factorEvents++);
        Carving = true;
        PlayLevel(2);
        Host.Step(60);
        Assert.Equal(0, factorEvents);

        Score.UseStreakBonusScore = true;
        Go<GameStatePaused>();
        Host.Step(60);
        Assert.Equal(0, factorEvents);
    }

    /// <summary>
    /// A star left is worth 10 points. Two stars turn 5 into 25 and beat the stored 12; three give
    /// 35, which stays below 100. Without permission to give score the 5 stands, and still beats 0.
    /// Lives of -1 take 10 away, so 30 becomes 20.
    /// </summary>
    [Theory]
    [InlineData(2, true, 5, 12, 25, true)]
    [InlineData(3, true, 5, 100, 35, false)]
    [InlineData(2, false, 5, 0, 5, true)]
    [InlineData(-1, true, 30, 0, 20, true)]
    public void A_won_level_pays_the_bonus_per_star_left_and_refreshes_the_record(int lives, bool canGive, int before, int storedMax, int expected, bool record)
    {
        BuildReturning(maxScore: storedMax);
        var events = new List<string>();
        Score.OnMaxScoreChanged.AddListener(m => events.Add($"max({m})"));
        Score.OnNewRecordReached.AddListener(r => events.Add($"record({r})"));
        Score.OnDisplayScoreChanged.AddListener(d => events.Add($"display({d})"));
        Gameplay.CurrentLives = lives;
        Gameplay.CanGiveScoreOnLevelOver = canGive;
        Score.SetCurrentScore(before);

        Gameplay.OnGameWon.Invoke(3);

        Assert.Equal(expected, Score.CurrentScore);
        var newMax = Math.Max(storedMax, expected);
        Assert.Equal(newMax, SettingsStore.Current.GetInt(ScoreManager.PPKey_MaxScore));
        // The order of events is part of the check: the new maximum first, then the record flag,
        // then the shown score. Without a record no maximum is announced, but record(False) still
        // is.
        Assert.Equal(record ? [$"max({expected})", "record(True)", $"display({expected})"] : ["record(False)", $"display({expected})"], events);
    }

    [Fact]
    public void A_new_run_starts_from_zero_a_continued_one_keeps_the_score_and_the_best_survives()
    {
        BuildReturning(maxScore: 50);
        Assert.Equal(50, Score.MaxScore);
        Score.SetCurrentScore(80);
        // Losing refreshes the record as winning does, so 80 replaces the stored 50 before the
        // next run is set up.
        Gameplay.OnGameOver.Invoke(2);
        Assert.Equal(80, Score.MaxScore);

        Gameplay.SetupGameplay(true, true);
        Assert.Equal(80, Score.CurrentScore);
        // With both arguments false the current and shown scores go back to zero; the best score
        // stays, in memory and in the store.
        Gameplay.SetupGameplay(false, false);

        Assert.Equal((0, 0, 80), (Score.CurrentScore, Score.DisplayScore, Score.MaxScore));
        Assert.Equal(80, SettingsStore.Current.GetInt(ScoreManager.PPKey_MaxScore));
    }

    [Fact]
    public void Doubling_doubles_and_refreshes_the_record_and_the_developer_reset_forgets_it_silently()
    {
        BuildReturning(maxScore: 40);
        var maxEvents = 0;
        Score.OnMaxScoreChanged.AddListener(_ => maxEvents++);
        Score.SetCurrentScore(37);

        Score.DoubleScore();
        // 37 doubled is 74, which beats 40. The shown score jumps there at once instead of
        // stepping, and the maximum is announced once.
        Assert.Equal((74, 74, 74, 1), (Score.CurrentScore, Score.DisplayScore, Score.MaxScore, maxEvents));

        Score.ResetMaxScore();
        // The event count is still 1, which shows that the reset cleared the value without telling
        // listeners.
        Assert.Equal((0, 1), (Score.MaxScore, maxEvents));
        Assert.Equal(0, SettingsStore.Current.GetInt(ScoreManager.PPKey_MaxScore));
    }

    /// <summary>
    /// The ways in which the wallet theory changes the score; WonBelowZeroStars is the one that
    /// lowers it.
    /// </summary>
    public enum Gain
    {
        Carving,
        WonWithTwoStars,
        WonBelowZeroStars,
        Doubling,
    }

    /// <summary>
    /// The wallet starts at 100 and receives what the score gains: four awards of 1, two stars at
    /// 10, or the 37 that doubling adds, not the whole 74. At -1 lives the score falls to -10 while
    /// the wallet keeps its 100.
    /// </summary>
    [Theory]
    [InlineData(Gain.Carving, 4, 4)]
    [InlineData(Gain.WonWithTwoStars, 20, 20)]
    [InlineData(Gain.WonBelowZeroStars, -10, 0)]
    [InlineData(Gain.Doubling, 37, 37)]
    public void Every_gain_of_the_score_is_paid_into_the_stored_wallet_and_a_loss_takes_nothing_from_it(Gain gain, int scoreChange, int paid)
    {
        SettingsStore.Current.SetInt(ScoreManager.PPKey_Coins, 100);
        BuildReturning();
        PlayLevel(2);
        var shown = new List<int>();
        Score.OnCoinsChanged.AddListener(shown.Add);
        var before = gain == Gain.Doubling ? 37 : 0;
        // Setting the score directly pays nothing into the wallet; otherwise the doubling row
        // would end at 174 instead of 137.
        Score.SetCurrentScore(before);

        switch (gain)
        {
            case Gain.Carving:
                StartCarving();
                Host.Step(60);
                break;
            case Gain.Doubling:
                Score.DoubleScore();
                break;
            default:
                Gameplay.CurrentLives = gain == Gain.WonWithTwoStars ? 2 : -1;
                Gameplay.CanGiveScoreOnLevelOver = true;
                Gameplay.OnGameWon.Invoke(2);
                break;
        }

        Assert.Equal(before + scoreChange, Score.CurrentScore);
        Assert.Equal(100 + paid, Score.Coins);
        Assert.Equal(100 + paid, SettingsStore.Current.GetInt(ScoreManager.PPKey_Coins));
        // A loss need not raise a coin event, so an empty list counts as the starting 100 still
        // being shown.
        Assert.Equal(100 + paid, shown.Count > 0 ? shown[^1] : 100);
    }

    /// <summary>
    /// A missing wallet entry gives 0 even beside a best score of 500, so old points are not turned
    /// into coins. A stored -5 is raised to 0 with one warning; the other rows expect none.
    /// </summary>
    [Theory]
    [InlineData(null, 500, 0, 0)]
    [InlineData(130, 500, 130, 0)]
    [InlineData(-5, 0, 0, 1)]
    public void The_wallet_is_read_at_start_and_a_player_with_a_best_score_but_no_wallet_starts_from_nothing(int? stored, int maxScore, int coins, int warnings)
    {
        if (stored is int value)
        {
            SettingsStore.Current.SetInt(ScoreManager.PPKey_Coins, value);
        }

        BuildReturning(maxScore: maxScore);

        Assert.Equal((maxScore, coins), (Score.MaxScore, Score.Coins));
        Assert.Equal(warnings, LogCapture.Count(Claywheel.Engine.Logging.LogLevel.Warning, "ScoreManager - the stored wallet -5 is below 0; it starts from 0"));
    }

    /// <summary>
    /// A price equal to the wallet passes and leaves 0, one coin too few is refused, and so is a
    /// negative price, which would otherwise add coins.
    /// </summary>
    [Theory]
    [InlineData(80, 79, false, 79)]
    [InlineData(80, 80, true, 0)]
    [InlineData(-1, 10, false, 10)]
    public void A_payment_needs_the_whole_price_in_the_wallet_and_is_stored_with_what_it_buys(int price, int coins, bool paid, int left)
    {
        SettingsStore.Current.SetInt(ScoreManager.PPKey_Coins, coins);
        BuildReturning();

        // The change handed over is stored only when the payment succeeds, so the key's presence
        // has to match the result.
        var done = Score.TryPayCoins(price, SettingsStore.Change.ForString("bought", "1"));

        Assert.Equal(paid, done);
        Assert.Equal(left, Score.Coins);
        Assert.Equal(left, SettingsStore.Current.GetInt(ScoreManager.PPKey_Coins));
        Assert.Equal(paid, SettingsStore.Current.HasKey("bought"));
    }

    [Fact]
    public void The_wallet_stops_at_the_largest_whole_number()
    {
        SettingsStore.Current.SetInt(ScoreManager.PPKey_Coins, int.MaxValue - 1);
        BuildReturning();

        // Only one more coin fits below int.MaxValue; the sum is held at that limit instead of
        // wrapping round to a negative number.
        Score.AddCoins(5);

        Assert.Equal(int.MaxValue, Score.Coins);
    }

    /// <summary>
    /// A step is as large as the level's factor: 1 on level 2, 5 on level 4. From 5 a step of 5
    /// would reach 10, so it is cut to the true 7. With 3 already shown nothing moves, but the
    /// value is announced all the same, since announced starts at -1.
    /// </summary>
    [Theory]
    [InlineData(2, 10, 0, 1)]
    [InlineData(4, 10, 0, 5)]
    [InlineData(4, 7, 5, 7)]
    [InlineData(2, 3, 3, 3)]
    public void One_display_step_moves_the_shown_score_toward_the_true_one_and_never_past_it(int level, int current, int shown, int expected)
    {
        BuildReturning();
        PlayLevel(level);
        Score.SetCurrentScore(current);
        Score.DisplayScore = shown;
        var announced = -1;
        Score.OnDisplayScoreChanged.AddListener(d => announced = d);

        Score.RefreshScoreSingleUpdate();

        Assert.Equal((expected, expected), (Score.DisplayScore, announced));
    }

    [Fact]
    public void While_scoring_is_not_allowed_carving_pays_nothing_and_level_ends_refresh_nothing()
    {
        BuildReturning();
        var refreshes = 0;
        Score.OnNewRecordReached.AddListener(_ => refreshes++);
        PlayLevel(2);

        // After the set-up, which allows scoring on every level but the tutorial's.
        Score.IsScoringAllowed = false;
        StartCarving();
        Host.Step(60);
        Gameplay.CurrentLives = 3;
        Gameplay.OnGameWon.Invoke(2);
        Gameplay.OnGameOver.Invoke(2);

        Assert.Empty(_awards);
        Assert.Equal((0, 0), (Score.CurrentScore, refreshes));

        // The flag stops carving awards and level-end refreshes, but not a direct addition.
        Score.AddToCurrentScore(4);
        Assert.Equal(4, Score.CurrentScore);
    }

    [Fact]
    public void An_award_is_announced_at_the_pointer_with_its_amount()
    {
        BuildReturning();
        PlayLevel(2);
        var at = Vector2.Zero;
        Score.OnScoreAdded.AddListener((_, p) => at = p);
        Host.PointerDown(new Vector2(120, 340));
        StartCarving();

        // Seven frames are 0.117 s, past the first award at 0.1 s and well before the second at
        // 0.35 s.
        Host.Step(7);

        Assert.Equal(Gameplay.GetFingerVectorScreenSpace(new Vector2(120, 340)), at);
    }

    [Fact]
    public void Carving_with_awards_flying_to_the_score_and_the_streak_on_allocates_nothing()
    {
        BuildReturning();
        Hud.StreakScoreUI!.Enabled = true;
        Score.UseStreakBonusScore = true;
        PlayLevel(2);
        StartCarving();
        // Two seconds of warm-up let one-time allocations happen before counting begins.
        Host.Step(120);
        var awardsBefore = _awards.Count;

        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(240);
        // Taken before the asserts, whose own allocations would otherwise be counted. The counter
        // covers the current thread only.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Four seconds at four awards a second give about 16; 15 leaves room for one that falls on
        // the edge. Together with the next check it shows that the zero was not measured on an
        // idle scene.
        Assert.True(_awards.Count - awardsBefore >= 15);
        Assert.True(Score.DisplayScore > 0 && Hud.IsPulsing);
        Assert.Equal(0, allocated);
    }
}
