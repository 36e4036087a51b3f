/*
 * Plays the bonus level through the whole built scene and checks its countdown, its star result
 * and its clean-up. Tests that need the scene go through BuildAtLevel, which stores a passed
 * tutorial, builds the scene for a cohort, forces the level index and steps until gameplay runs;
 * they then share the manager fields it fills. From there a test steps past the countdown, presses
 * Ready or lets the win check decide, and reads the state left behind. Carving is measured by
 * comparing TotalRadius before and after a press.
 */
using System.Numerics;
using Claywheel.Engine.Scenes;
using Claywheel.Game.clay;
using Claywheel.Game.flow;
using Claywheel.Game.obstacles;
using Claywheel.Game.scene;
using Claywheel.Game.tutorial;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.obstacles;

/// <summary>The bonus level in the whole game: level index 4 (the fifth) in the bonus cohort.</summary>
public sealed class NewBonusLevelManagerTests : SceneTest
{
    private GameLogic _logic = null!;
    private GameplayManager _gameplay = null!;
    private NewBonusLevelManager _bonus = null!;

    /// <summary>
    /// The countdown in frames at 60 a second, rounded up, plus two frames of margin. A 3-second
    /// countdown would give 182, so stepping this many frames passes its end.
    /// </summary>
    private int CountdownFrames => (int)MathF.Ceiling(GameScene.BonusCountdownSeconds * 60) + 2;

    /// <summary>
    /// The order matters: the tutorial keys are stored before the build, a replacement tutorial
    /// goes in after it so that the scene's own instance cannot overwrite it, and the level index
    /// is forced before the setup state picks a level. The fields are valid only after this has
    /// run. It waits at most 120 frames for gameplay and then confirms that the forced index was
    /// really used.
    /// </summary>
    private void BuildAtLevel(string cohort, int levelIndex, TutorialManager? tutorial = null)
    {
        Claywheel.Tests.Game.colouring.ColoringManagerTests.StorePassedTutorial();
        GameScene.Build(Scene, cohort);
        GameObject.Destroy(Scene.FindObject("Services"));
        if (tutorial is not null)
        {
            TutorialManager.Instance = tutorial;
        }

        _logic = GameLogic.Instance!;
        _gameplay = GameplayManager.Instance!;
        _bonus = NewBonusLevelManager.Instance!;
        _gameplay.OverrideNextLevelIndex = levelIndex;
        Host.Step();
        _logic.ChangeState<GameStateSetup>();
        Assert.True(Host.StepUntil(() => _logic.CurrentState is GameStateGameplay, 120));
        Assert.Equal(levelIndex, _gameplay.CurrentLevelIndex);
    }

    private MeshDeform Clay => _gameplay.ModifyingMeshController!.MeshDeform!;

    /// <summary>A screen point on the clay's front, a little below its middle.</summary>
    private Vector2 ClayPoint()
    {
        var camera = _gameplay.ModifyingMeshController!.CarvingCamera!;
        // 0.45 of the scaled height above the clay's own position, where 0.5 would be the middle.
        // The scale is read on each call, so the point fits the level being played.
        var y = Clay.Transform.Position.Y + (_gameplay.CurrentActiveScale * ClayMeshFactory.Height * 0.45f);
        var p = camera.WorldToScreenPoint(new Vector3(0.55f, y, -2));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Sums every vertex's distance from the vertical axis. Carving pushes vertices inwards, so the
    /// sum falls when the clay is cut, and untouched vertices added in the same order give exactly
    /// the same float, which allows a comparison without tolerance.
    /// </summary>
    private float TotalRadius()
    {
        var sum = 0f;
        foreach (var v in Clay.Vertices)
        {
            sum += MathF.Sqrt((v.X * v.X) + (v.Z * v.Z));
        }

        return sum;
    }

    /// <summary>
    /// Progress times lives, rounded half to even and held to the number of lives: 0.5 of 3 is 1.5
    /// and gives 2, a sixth of 3 is 0.5 and gives 0, 0.84 of 3 is 2.52 and gives 3, and 1.4 of 3 is
    /// 4.2 but stays at 3.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 3, 2)]
    [InlineData(0f, 3, 0)]
    [InlineData(1f, 3, 3)]
    [InlineData(0.5f / 3f, 3, 0)]
    [InlineData(0.84f, 3, 3)]
    [InlineData(1.4f, 3, 3)]
    public void Stars_are_the_share_of_lives_for_the_progress_rounded_half_to_even(float progress, int lives, int expected) =>
        Assert.Equal(expected, NewBonusLevelManager.StarsForProgress(progress, lives));

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Ready_stands_clear_of_the_wheel_and_the_pot_in_any_window_shape(int width, int height)
    {
        (Claywheel.Engine.Input.Input.ScreenWidth, Claywheel.Engine.Input.Input.ScreenHeight) = (width, height);
        // The window size is set before the build, so the scene starts out in the shape under test
        // and not in the default one.
        BuildAtLevel(GameScene.BonusLevelsCohortName, 4);
        Host.Step(CountdownFrames + 4);
        Assert.True(_bonus.ReadyButtonObject!.ActiveInHierarchy);

        var camera = _gameplay.ModifyingMeshController!.CarvingCamera!;
        var ready = _bonus.ReadyButtonObject.GetComponent<Claywheel.Engine.UI.RectTransform>()!.ScreenRect;
        foreach (var name in new[] { "Wheel", "ClayModel" })
        {
            var bounds = Scene.FindObject(name)!.GetComponent<Claywheel.Engine.Rendering.MeshRenderer>()!.WorldBounds;
            // Two opposite corners of the world box give its screen rectangle. Screen Y can run
            // against world Y, so either corner may be the upper one; the minimum and maximum
            // below sort them before the comparison.
            var a = camera.WorldToScreenPoint(bounds.Min);
            var b = camera.WorldToScreenPoint(bounds.Max);
            var (top, bottom) = (MathF.Min(a.Y, b.Y), MathF.Max(a.Y, b.Y));
            var (left, right) = (MathF.Min(a.X, b.X), MathF.Max(a.X, b.X));
            // Strict comparisons: a button that only shares an edge with the wheel or the pot
            // still counts as clear of it.
            var overlaps = ready.XMin < right && ready.XMax > left && ready.YMin < bottom && ready.YMax > top;
            Assert.False(overlaps, $"Ready {ready.XMin},{ready.YMin}..{ready.XMax},{ready.YMax} over the {name} {left},{top}..{right},{bottom}");
        }
    }

    [Fact]
    public void The_countdown_shows_the_target_holds_the_carving_and_then_hides_the_guide_for_carving_from_memory()
    {
        BuildAtLevel(GameScene.BonusLevelsCohortName, 4);

        Assert.True(_bonus.IsSetUp);
        Assert.True(_bonus.BonusLevelCanvas!.Enabled);
        Assert.True(_bonus.SliderObject!.ActiveSelf);
        Assert.False(_bonus.ReadyButtonObject!.ActiveSelf);
        // During the countdown the camera draws only some of the layers; the full mask comes back
        // when the countdown ends.
        Assert.False(_bonus.CameraToSet!.CullingMask == Claywheel.Engine.Rendering.Camera.EverythingMask);
        Assert.False(Clay.CanInflate);
        Assert.False(Clay.CanCheckDeformTooMuch);
        Assert.True(_gameplay.OverridePreventLose);
        Assert.False(_gameplay.HudStars()!.ActiveSelf);

        // Holding the finger on the clay through the countdown carves nothing.
        var before = TotalRadius();
        Host.PointerDown(ClayPoint());
        // Half the countdown, after which the bar must be somewhere in its middle. The wide range
        // leaves room for the margin in CountdownFrames and for frames already spent in the build.
        Host.Step(CountdownFrames / 2);
        Assert.True(_bonus.Slider!.Value is > 0.2f and < 0.8f, $"bar at {_bonus.Slider.Value}");
        // The remaining frames less the two of margin, so the finger stays down up to the nominal
        // end without reaching into the time when carving is allowed. Releasing it before the last
        // steps keeps this press from cutting once the hold is lifted.
        Host.Step(CountdownFrames - (CountdownFrames / 2) - 2);
        Assert.Equal(before, TotalRadius());
        Host.PointerUp();
        Host.Step(4);

        Assert.False(_bonus.SliderObject.ActiveSelf);
        Assert.True(_bonus.ReadyButtonObject.ActiveSelf);
        Assert.Equal(Claywheel.Engine.Rendering.Camera.EverythingMask, _bonus.CameraToSet.CullingMask);
        Assert.False(_gameplay.UseEntireScreehAsIgnoreArea);
        Assert.All(_gameplay.GuideRenderers, r => Assert.False(r.Enabled));

        // Now the finger carves.
        Host.PointerDown(ClayPoint());
        Host.Step(20);
        Host.PointerUp();
        Host.Step();
        Assert.True(TotalRadius() < before);
    }

    [Fact]
    public void Ready_at_half_progress_ends_the_level_won_with_two_of_three_stars_and_tears_the_bonus_down()
    {
        BuildAtLevel(GameScene.BonusLevelsCohortName, 4);
        Host.Step(CountdownFrames + 2);
        Assert.True(_bonus.ReadyButtonObject!.ActiveSelf);

        // The progress has to be set before the click, because ReadyClicked works out the lives at
        // once: 0.5 of 3 is 1.5, rounded to 2. The lives are checked here and again after the win,
        // so a change made on the way to the won state would show.
        _gameplay.DebugProgressForLivesInNewBonusLevel = 0.5f;
        _bonus.ReadyClicked();
        Assert.Equal(2, _gameplay.CurrentLives);
        Assert.True(Host.StepUntil(() => _logic.CurrentState is GameStateLevelWon, 60));

        Assert.Equal(2, _gameplay.CurrentLives);
        Assert.False(_gameplay.IsLastWinPerfect());
        // Winning must undo all that the countdown changed: the canvas and the button go, the clay
        // may inflate and be checked again, losing is possible again and the HUD stars return.
        // Anything left over would reach into the next level.
        Assert.False(_bonus.IsSetUp);
        Assert.False(_bonus.BonusLevelCanvas!.Enabled);
        Assert.False(_bonus.ReadyButtonObject.ActiveSelf);
        Assert.True(Clay.CanInflate);
        Assert.True(Clay.CanCheckDeformTooMuch);
        Assert.False(_gameplay.OverridePreventLose);
        Assert.True(_gameplay.HudStars()!.ActiveSelf);
        Assert.True(_bonus.GameplayObjectToDeactivate!.ActiveSelf);
    }

    [Fact]
    public void A_bonus_level_carved_inside_the_target_before_Ready_is_won_by_the_check_with_the_lives_it_began_with()
    {
        BuildAtLevel(GameScene.BonusLevelsCohortName, 4);
        Host.Step(CountdownFrames + 2);

        // Every ring counts as inside at the next check.
        _gameplay.PercentageOfRingInsideToWin = 0f;
        // Ready is never clicked here; the running check of the rings ends the level by itself. No
        // share of progress is turned into stars on this path, so the lives stay at their initial
        // number and the win counts as perfect.
        Assert.True(Host.StepUntil(() => _logic.CurrentState is GameStateLevelWon, 60));

        Assert.Equal(_gameplay.InitialLives, _gameplay.CurrentLives);
        Assert.True(_gameplay.IsLastWinPerfect());
        Assert.False(_bonus.IsSetUp);
        Assert.False(_bonus.ReadyButtonObject!.ActiveSelf);
    }

    [Fact]
    public void Ready_with_no_progress_wins_with_no_stars_on_a_bonus_level_that_cannot_be_lost()
    {
        BuildAtLevel(GameScene.BonusLevelsCohortName, 4);
        Host.Step(CountdownFrames + 2);

        _gameplay.DebugProgressForLivesInNewBonusLevel = 0f;
        _bonus.ReadyClicked();
        // Waits for either ending, so that a lost level fails on the type check below, which names
        // the wrong state, and not as a bare timeout.
        Assert.True(Host.StepUntil(() => _logic.CurrentState is GameStateLevelWon or GameStateGameOver, 60));

        Assert.IsType<GameStateLevelWon>(_logic.CurrentState);
        Assert.Equal(0, _gameplay.CurrentLives);
    }

    [Fact]
    public void The_tutorials_bonus_step_holds_the_countdown_until_its_panel_is_closed()
    {
        var tutorial = NewObject("Tutorial").AddComponent<TutorialManager>();
        // Step 5 counts as not passed, which is what holds the countdown. BuildAtLevel puts this
        // instance in place of the scene's own after the build.
        tutorial.DidPassStep5 = false;
        BuildAtLevel(GameScene.BonusLevelsCohortName, 4, tutorial);

        Host.Step(CountdownFrames * 2);
        Assert.True(_bonus.SliderObject!.ActiveSelf);
        // The bar is still at its full value after twice the countdown's length, so the countdown
        // has not begun at all.
        Assert.Equal(1f, _bonus.Slider!.Value);
        Assert.True(_gameplay.UseEntireScreehAsIgnoreArea);

        // Passing the step is not enough while its panel is still open: both flags must be true
        // before time runs.
        tutorial.DidPassStep5 = true;
        tutorial.DidDeactivateStep5 = false;
        Host.Step(CountdownFrames * 2);
        Assert.True(_bonus.SliderObject.ActiveSelf);
        Assert.True(_gameplay.UseEntireScreehAsIgnoreArea);

        tutorial.DidDeactivateStep5 = true;
        // The countdown starts only now, so it needs its full length from this point; the frames
        // stepped above do not count towards it.
        Host.Step(CountdownFrames + 2);
        Assert.False(_bonus.SliderObject.ActiveSelf);
        Assert.True(_bonus.ReadyButtonObject!.ActiveSelf);
        Assert.False(_gameplay.UseEntireScreehAsIgnoreArea);
    }

    [Fact]
    public void A_pause_during_the_countdown_keeps_the_carving_held_and_leaving_for_the_menu_tears_the_bonus_down()
    {
        BuildAtLevel(GameScene.BonusLevelsCohortName, 4);
        // Ten frames are well inside the countdown, so the pause interrupts it. After the return
        // to gameplay the carving must still be blocked and the HUD stars still hidden.
        Host.Step(10);
        _logic.ChangeState<GameStatePaused>();
        Host.Step(5);
        _logic.ChangeState<GameStateGameplay>();
        Assert.True(_gameplay.UseEntireScreehAsIgnoreArea);
        Assert.False(_gameplay.HudStars()!.ActiveSelf);

        _logic.ChangeState<GameStatePaused>();
        _logic.GetState<GameStatePaused>()!.GoToMenu();
        // Steps past the moment the countdown would have ended. One that went on running after the
        // level was left would bring up the Ready button here.
        Host.Step(CountdownFrames + 2);

        Assert.False(_bonus.IsSetUp);
        Assert.False(_bonus.BonusLevelCanvas!.Enabled);
        Assert.False(_bonus.ReadyButtonObject!.ActiveSelf);
        Assert.Equal(Claywheel.Engine.Rendering.Camera.EverythingMask, _bonus.CameraToSet!.CullingMask);
        Assert.False(_gameplay.OverridePreventLose);
    }

    [Fact]
    public void Without_the_bonus_cohort_the_fifth_level_is_an_ordinary_one()
    {
        // The same level index as in the bonus tests with only the cohort changed, so any bonus
        // state found below could not be blamed on the level number.
        BuildAtLevel(GameScene.SpikesOnlyCohortName, 4);
        Host.Step(CountdownFrames + 2);

        Assert.False(_bonus.IsUsed);
        Assert.False(_bonus.IsSetUp);
        Assert.False(_bonus.BonusLevelCanvas!.Enabled);
        Assert.False(_gameplay.UseEntireScreehAsIgnoreArea);
        Assert.True(Clay.CanCheckDeformTooMuch);
        Assert.Equal(Claywheel.Engine.Rendering.Camera.EverythingMask, _gameplay.ModifyingMeshController!.CarvingCamera!.CullingMask);
    }
}

internal static class BonusTestExtensions
{
    /// <summary>
    /// The receiver is not used: the stars belong to the GameplayUI singleton, and the extension
    /// only lets tests reach them beside the other gameplay state. The result is null when there is
    /// no such instance.
    /// </summary>
    public static GameObject? HudStars(this GameplayManager _) => GameplayUI.Instance?.StarsLivesRootObject;
}
