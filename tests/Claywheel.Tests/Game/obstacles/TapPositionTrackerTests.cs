/*
 * Checks the running tally of presses on the left and right halves of the screen, in a fully built
 * game scene. A press on the left takes one off and a press on the right adds one, and the result
 * is written to the settings store under one key. The tests send presses through the carving
 * controller's event or straight to the tracker, then compare the tracker's value with the stored
 * one.
 */
using System.Numerics;
using Claywheel.Engine.Settings;
using Claywheel.Game.flow;
using Claywheel.Game.obstacles;
using Claywheel.Game.scene;
using Claywheel.Tests.TestSupport;
using EngineInput = Claywheel.Engine.Input.Input;

namespace Claywheel.Tests.Game.obstacles;

public sealed class TapPositionTrackerTests : SceneTest
{
    private readonly GameplayManager _gameplay;
    private readonly TapPositionTracker _tracker;

    public TapPositionTrackerTests()
    {
        // The scene has to be built first, because both singletons are read from it right after.
        // Level 2 lies below the tracking limit of 15, so presses count unless a test changes the
        // level.
        GameScene.Build(Scene);
        _gameplay = GameplayManager.Instance!;
        _tracker = TapPositionTracker.Instance!;
        _gameplay.CurrentLevelIndex = 2;
    }

    private static Vector2 At(float x) => new(x, 300);

    [Fact]
    public void Presses_on_the_carving_controller_are_tallied_left_against_right_and_stored()
    {
        var half = EngineInput.ScreenWidth / 2f;
        var controller = _gameplay.ModifyingMeshController!;
        Assert.Equal(15, _tracker.MaxLevelIndexToTrack);

        // Half a unit left of the middle gives -1. The exact middle counts as right, so the next
        // three presses take the tally through 0 and 1 to 2.
        controller.OnTapDown.Invoke(At(half - 0.5f));
        Assert.Equal(-1, _tracker.CurrentTapHalfDifference);
        controller.OnTapDown.Invoke(At(half));
        controller.OnTapDown.Invoke(At(half + 100));
        controller.OnTapDown.Invoke(At(EngineInput.ScreenWidth));

        Assert.Equal(2, _tracker.CurrentTapHalfDifference);
        Assert.Equal(2, SettingsStore.Current.GetInt(TapPositionTracker.PPKey_TapHalfDifference, 0));
    }

    /// <summary>
    /// The limit is exclusive: level 14 still counts a left press, level 15 does not.
    /// </summary>
    [Theory]
    [InlineData(14, -1)]
    [InlineData(15, 0)]
    [InlineData(40, 0)]
    public void Only_the_first_levels_are_counted(int level, int tally)
    {
        _gameplay.CurrentLevelIndex = level;

        _tracker.OnTapDown(At(10));

        Assert.Equal(tally, _tracker.CurrentTapHalfDifference);
        // On an uncounted level the key is not even created, which differs from storing a 0.
        Assert.Equal(tally != 0, SettingsStore.Current.HasKey(TapPositionTracker.PPKey_TapHalfDifference));
    }

    [Fact]
    public void The_stored_tally_loads_and_clears()
    {
        // Written straight to the store, so the tracker has to load it before its own value
        // changes.
        SettingsStore.Current.SetInt(TapPositionTracker.PPKey_TapHalfDifference, -4);

        _tracker.LoadToCurrentDifference();
        Assert.Equal(-4, _tracker.CurrentTapHalfDifference);

        _tracker.ClearPP();
        Assert.Equal(0, _tracker.CurrentTapHalfDifference);
        Assert.False(SettingsStore.Current.HasKey(TapPositionTracker.PPKey_TapHalfDifference));
        // Loading with no key present gives 0 and does not bring back the old -4.
        _tracker.LoadToCurrentDifference();
        Assert.Equal(0, _tracker.CurrentTapHalfDifference);
    }
}
