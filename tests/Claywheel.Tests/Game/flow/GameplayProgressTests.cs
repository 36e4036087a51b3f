/*
 * Checks how a level is won or lost by the periodic progress check, and how the curve of a level
 * is stored between tries. StartLevel stores the player's settings, builds the scene, listens to
 * the outcome events and stops in the frame that arms carving. The clay is then set from the
 * target model's ring vertices, and FramesFor turns the check delay into frames to step. When the
 * clay is shaped matters: before arming it is seen by the first check, after arming by the one
 * after it.
 */
using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Settings;
using Claywheel.Game.clay;
using Claywheel.Game.flow;

namespace Claywheel.Tests.Game.flow;

/// <summary>The progress check on the real scene: the clay is shaped directly instead of carved.</summary>
public class GameplayProgressTests : GameFlowTest
{
    /// <summary>
    /// Holds the outcome events in the order they were raised, so one comparison checks content,
    /// order and the absence of anything else.
    /// </summary>
    private readonly List<string> _outcome = [];

    private MeshDeform Clay => Gameplay.ModifyingMeshController!.MeshDeform!;

    /// <summary>Plays level <paramref name="index"/> from the menu up to the frame in which carving is armed; <paramref name="beforeArming"/> runs just before that frame.</summary>
    private void StartLevel(int index, Action? beforeArming = null)
    {
        SettingsStore.Current.SetInt(GameplayManager.PPKey_CurrentLevel, index);
        // Index 0 leaves the tutorial flag at 0, so it plays the tutorial; any higher index is
        // played by a returning player.
        SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, index > 0 ? 1 : 0);
        Build();
        Gameplay.OnProgressUpdate.AddListener((p, _) => _outcome.Add($"progress({p:0.##})"));
        Gameplay.OnPerfect.AddListener(() => _outcome.Add("perfect"));
        Gameplay.OnGameWon.AddListener(i => _outcome.Add($"won({i})"));
        Gameplay.OnGameWonExtra.AddListener(p => _outcome.Add($"extra({p})"));
        Gameplay.OnGameOver.AddListener(i => _outcome.Add($"over({i})"));
        PlayFromMenu();
        // Clay shaped here is part of the cache taken when carving is armed, so the first check
        // already judges it.
        beforeArming?.Invoke();
        Host.Step(); // the frame in which carving is armed
    }

    /// <summary>Every clay ring at <paramref name="factor"/> of the target radius.</summary>
    private void ShapeClay(float factor)
    {
        var target = Gameplay.CurrentLevelData!.TargetModelData!.GetRingVertices();
        var shaped = new Vector3[target.Length];
        for (var k = 0; k < target.Length; k++)
        {
            // Z holds the ring's radius as a negative number. A factor of 0.95 turns -1 into
            // -0.95, which is nearer the axis and so inside the target.
            shaped[k] = target[k] with { Z = target[k].Z * factor };
        }

        Clay.ApplyDeformationFromRingVertices(shaped);
    }

    /// <summary>Every ring just inside the target (as a lift leaves it), ring <paramref name="ring"/> wider than it by <paramref name="pixels"/> of the portrait view.</summary>
    private void ShapeClayWithOneRingProud(int ring, float pixels)
    {
        var target = Gameplay.CurrentLevelData!.TargetModelData!.GetRingVertices();
        var shaped = new Vector3[target.Length];
        for (var k = 0; k < target.Length; k++)
        {
            shaped[k] = target[k] with { Z = target[k].Z * 0.95f };
        }

        // Done after the loop, so this ring starts from the full target radius and not from the 95
        // percent of the others. Since Z is negative, subtracting makes the ring wider. One unit
        // is 120 pixels here, so 0.6 pixels add 0.005 and 1.5 pixels add 0.0125.
        shaped[ring] = target[ring] with { Z = target[ring].Z - (pixels / 120f) };
        Clay.ApplyDeformationFromRingVertices(shaped);
    }

    /// <summary>
    /// Steps are counted at 60 a second. The extra frame carries the test past the moment a check
    /// is due: 2 seconds give 121 frames.
    /// </summary>
    private static int FramesFor(double seconds) => (int)Math.Round(seconds * 60) + 1;

    [Fact]
    public void ClayThatMatchesIsWonAtTheFirstCheckWithoutAnyProgressReport()
    {
        StartLevel(3, () => ShapeClay(0.95f));
        // Stops one frame short of the delay, where the level must still be running. The two
        // frames after it cross the moment of the check.
        Host.Step(FramesFor(Gameplay.CheckWinConditionDelay) - 2);
        Assert.Equal("GameStateGameplay", Current);
        Host.Step(2);

        Assert.Equal("GameStateLevelWon", Current);
        Assert.Equal(["perfect", "won(3)", "extra(True)"], _outcome);
        Assert.True(Gameplay.IsLastWinPerfect());
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }

    /// <summary>
    /// The limit lies between 0.9 and 1.5 pixels. One proud ring beyond it is enough to hold back
    /// the win, even with all the others inside the target.
    /// </summary>
    [Theory]
    [InlineData(0, 0.6f, true)]
    [InlineData(100, 0.6f, true)]
    [InlineData(1, 0.9f, true)]
    [InlineData(50, 0.9f, true)]
    [InlineData(0, 2f, false)]
    [InlineData(1, 1.5f, false)]
    [InlineData(100, 3f, false)]
    public void ARingProudOfTheTargetByLessThanAPixelStillLetsTheLevelBeWon(int ring, float pixels, bool won)
    {
        StartLevel(3, () => ShapeClayWithOneRingProud(ring, pixels));
        // Time for two checks, so the refused rows have had more than one chance to win.
        Host.Step(FramesFor(Gameplay.CheckWinConditionDelay * 2));

        Assert.Equal(won ? "GameStateLevelWon" : "GameStateGameplay", Current);
        Assert.Equal(won, _outcome.Contains("won(3)"));
    }

    [Fact]
    public void UncutClayReportsProgressOnceThenOnlyOnChange()
    {
        StartLevel(3);
        // Three checks find the same progress of 0. Only the first is reported, since the later
        // ones bring no change.
        Host.Step(FramesFor(Gameplay.CheckWinConditionDelay * 3));

        Assert.Equal(["progress(0)"], _outcome);
        Assert.Equal("GameStateGameplay", Current);
    }

    [Fact]
    public void AWinAfterALostLifeIsNotPerfect()
    {
        StartLevel(3, () => ShapeClay(0.95f));
        // The clay alone would earn a perfect win, as in the first test. The lost life removes the
        // perfect event and turns the extra flag to False, but the level is still won.
        Gameplay.LoseALife();
        Host.Step(FramesFor(Gameplay.CheckWinConditionDelay));

        Assert.Equal(["won(3)", "extra(False)"], _outcome);
        Assert.False(Gameplay.IsLastWinPerfect());
    }

    [Fact]
    public void ClayShapedAfterArmingIsSeenAtTheCheckAfterTheCacheRefresh()
    {
        StartLevel(3);
        ShapeClay(0.95f);
        Host.Step(FramesFor(Gameplay.CheckWinConditionDelay));
        Assert.Equal("GameStateGameplay", Current); // the first check read the cache taken at arming
        Host.Step(FramesFor(Gameplay.CheckWinConditionDelay));
        Assert.Equal("GameStateLevelWon", Current);
    }

    [Fact]
    public void LosingTheLastLifeEndsTheLevelAndNothingFollows()
    {
        StartLevel(3);
        Gameplay.LoseALife();
        Gameplay.LoseALife();
        Gameplay.LoseALife();
        Assert.Equal("GameStateGameOver", Current);

        // Matching clay after the loss is the trap: a check that was still running would add a win
        // to the outcome.
        ShapeClay(0.95f);
        Host.Step(FramesFor(Gameplay.CheckWinConditionDelay * 3));
        Assert.Equal(["over(3)"], _outcome);
        Assert.False(Gameplay.IsSequenceRunning(GameplayManager.GameplayCheckProgressSequence));
    }

    [Fact]
    public void PauseHoldsTheCheckAndResumeContinuesIt()
    {
        StartLevel(3, () => ShapeClay(0.95f));
        Go<GameStatePaused>();
        // Matching clay is already cached, so any check that ran during these two seconds would
        // win the level and leave the pause.
        Host.Step(FramesFor(2));
        Assert.Equal("GameStatePaused", Current);
        Assert.Empty(_outcome);

        Go<GameStateGameplay>();
        Host.Step(FramesFor(Gameplay.CheckWinConditionDelay));
        Assert.Equal("GameStateLevelWon", Current);
    }

    [Theory]
    [InlineData(2, "GameStateLevelWon")]
    [InlineData(1, "GameStateGameOver")]
    public void ForcedEndsPayNoLevelScore(int overrideValue, string endState)
    {
        StartLevel(3);
        // The value is picked up by the next check, 2 ending the level as won and 1 as lost,
        // whatever the clay looks like. It returns to 0 afterwards, so the next level is not
        // forced as well.
        Gameplay.DevGameEndOverride = overrideValue;
        Host.Step(FramesFor(Gameplay.CheckWinConditionDelay));

        Assert.Equal(endState, Current);
        Assert.False(Gameplay.CanGiveScoreOnLevelOver);
        Assert.Equal(0, Gameplay.DevGameEndOverride);
    }

    [Fact]
    public void WinningTheTutorialStoresIt()
    {
        StartLevel(0, () => ShapeClay(0.95f));
        Assert.True(Gameplay.IsPlayingTutorial);
        Host.Step(FramesFor(Gameplay.CheckWinConditionDelay));
        Assert.Equal("GameStateLevelWon", Current);

        Assert.Equal(1, SettingsStore.Current.GetInt(GameplayManager.PPKey_DidPlayTutorial));
    }

    [Fact]
    public void ARetriedLevelKeepsItsStoredCurveAndANewLevelStoresItsOwn()
    {
        StartLevel(12);
        var stored = SettingsStore.Current.GetString(GameplayManager.PPKey_LevelCurve);
        // The curve is stored together with the level it belongs to, so the game can tell a retry
        // from a new level.
        Assert.Equal(12, SettingsStore.Current.GetInt(GameplayManager.PPKey_LevelIndexForCurve));
        Assert.True(GameplayManager.TryParseStoredCurve(stored, out var curve));
        var keys = curve.Keys;

        // Replay after a loss: the same key points come back, with flat tangents.
        Gameplay.DevGameEndOverride = 1;
        Host.Step(FramesFor(Gameplay.CheckWinConditionDelay));
        Go<GameStatePostOver>();
        Go<GameStateSetup>();
        Host.Step(2);
        var replayed = Gameplay.CurrentLevelData!.TargetModelData!.Curve;
        Assert.Equal(12, Gameplay.CurrentLevelIndex);
        Assert.Equal(keys.Length, replayed.Length);
        for (var k = 0; k < keys.Length; k++)
        {
            // Compared without a tolerance: the key points must survive the trip through text
            // exactly.
            Assert.Equal(keys[k].Time, replayed[k].Time);
            Assert.Equal(keys[k].Value, replayed[k].Value);
        }

        Assert.Equal(stored, SettingsStore.Current.GetString(GameplayManager.PPKey_LevelCurve));
    }

    /// <summary>
    /// The rows are a text with three numbers, one with a word in place of a number, and one with a
    /// separator alone.
    /// </summary>
    [Theory]
    [InlineData("0.1;0.5;0.9")]
    [InlineData("0.1;zero")]
    [InlineData(";")]
    public void ADamagedStoredCurveIsChosenAgainWithOneError(string damaged)
    {
        // The index matches the level about to be played; otherwise the damaged text might be
        // passed over and not read.
        SettingsStore.Current.SetInt(GameplayManager.PPKey_LevelIndexForCurve, 12);
        SettingsStore.Current.SetString(GameplayManager.PPKey_LevelCurve, damaged);
        StartLevel(12);

        Assert.Equal(1, LogCapture.Count(LogLevel.Error));
        // The level started anyway, and the damaged text was replaced by one that parses.
        Assert.True(GameplayManager.TryParseStoredCurve(SettingsStore.Current.GetString(GameplayManager.PPKey_LevelCurve), out _));
    }

    [Fact]
    public void StoredCurveTextRoundTripsEveryBit()
    {
        var curve = new Claywheel.Engine.Maths.Curve();
        // Values with many digits and a very small one, which a format with a fixed number of
        // decimals would cut short.
        curve.AddKey(0f, 0.6123457f);
        curve.AddKey(0.3333333f, 0.45f);
        curve.AddKey(1f, 1e-7f);
        Assert.True(GameplayManager.TryParseStoredCurve(GameplayManager.WriteCurve(curve), out var back));
        for (var k = 0; k < curve.Length; k++)
        {
            Assert.Equal(curve[k].Time, back[k].Time);
            Assert.Equal(curve[k].Value, back[k].Value);
            // The text carries the key points but not their tangents, so every key comes back
            // flat.
            Assert.Equal(0f, back[k].InTangent);
        }
    }
}
