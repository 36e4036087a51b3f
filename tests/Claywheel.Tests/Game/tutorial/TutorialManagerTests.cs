/*
 * Plays the game frame by frame on the headless host and checks when each tutorial step appears,
 * when it may be closed, what it stores and how it limits input. StartLevel builds the game and
 * enters a level, after which tests change lives, send pointer presses and advance frames with
 * Host.Step. Panels, ignore-area flags, stored keys and the clay's surface area show the outcome.
 * Blocking steps share one pattern: a countdown must run out before a tap can close them. Settings
 * that stand for earlier play must be written before the game is built.
 */
using System.Numerics;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Game.clay;
using Claywheel.Game.devtools;
using Claywheel.Game.flow;
using Claywheel.Game.scene;
using Claywheel.Game.scoring;
using Claywheel.Game.tutorial;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.tutorial;

/// <summary>The tutorial in the real game on the headless host, from a fresh or a returning data folder.</summary>
public sealed class TutorialManagerTests : GameFlowTest
{
    /// <summary>
    /// A screen point, not a world point. Tap presses here; the tests that vary the press position
    /// work out their own points.
    /// </summary>
    private static readonly Vector2 OnClay = new(400, 500);

    /// <summary>
    /// Looked up on each use because the manager exists only once the game is built, so tests may
    /// read it only after StartLevel or Build.
    /// </summary>
    private TutorialManager Tutorial => TutorialManager.Instance!;

    /// <summary>
    /// Uses the state in the hierarchy, so a panel that is active itself under an inactive parent
    /// counts as hidden. Null counts as hidden too.
    /// </summary>
    private static bool Shown(GameObject? o) => o is not null && o.ActiveInHierarchy;

    /// <summary>
    /// Without an index the game starts on fresh data and so enters the tutorial. With one, the
    /// tutorial is marked as played before Build, and the index is set after Build, when Gameplay
    /// exists, but before the menu starts the level.
    /// </summary>
    private void StartLevel(int? levelIndex = null, string cohortName = "")
    {
        if (levelIndex is not null)
        {
            SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        }

        Build(cohortName: cohortName);
        Host.Step();
        if (levelIndex is int index)
        {
            Gameplay.OverrideNextLevelIndex = index;
        }

        PlayFromMenu();
        Host.Step(2);
    }

    /// <summary>
    /// The frame between press and release lets the game see the pointer held; the last frame lets
    /// it handle the release.
    /// </summary>
    private void Tap()
    {
        Host.PointerDown(OnClay);
        Host.Step();
        Host.PointerUp();
        Host.Step();
    }

    /// <summary>
    /// Counts haptic warnings by their log text. The count covers the whole captured log, so
    /// callers compare it before and after an action.
    /// </summary>
    private int WarningPulses()
    {
        var n = 0;
        foreach (var entry in LogCapture.Entries)
        {
            if (entry.Message.EndsWith("pulse Warning", StringComparison.Ordinal))
            {
                n++;
            }
        }

        return n;
    }

    [Fact]
    public void A_fresh_start_shows_step_1_with_the_sweeping_hand_and_the_first_touch_turns_it_into_step_2()
    {
        StartLevel();

        Assert.True(Gameplay.IsPlayingTutorial);
        Assert.True(Shown(Tutorial.TutorialStep1BeforeTouch));
        Assert.True(Gameplay.IsUsingIgnoreArea);
        Assert.False(ScoreManager.Instance!.IsScoringAllowed);
        Assert.False(Shown(Tutorial.GameplayScoreGO));
        var a = Tutorial.Step1ToolTargetRect!.Position;
        // Twenty frames are enough for the sweep to move the hand away from its first position.
        Host.Step(20);
        Assert.NotEqual(a, Tutorial.Step1ToolTargetRect.Position);

        Tap();

        Assert.False(Shown(Tutorial.TutorialStep1BeforeTouch));
        Assert.True(Shown(Tutorial.TutorialStep2AfterTouch));
        Assert.True(Tutorial.DidPassStep1);
        Assert.Equal(1, SettingsStore.Current.GetInt(TutorialManager.PPKey_TutorialStep1));
    }

    [Fact]
    public void Losing_the_first_star_shows_step_3_which_a_tap_closes_only_after_its_countdown()
    {
        StartLevel();
        Tap();

        // Lives are set directly, so the loss does not depend on carving badly enough to lose a
        // star.
        Gameplay.SetNewLives(2);
        Host.Step();

        Assert.False(Shown(Tutorial.TutorialStep2AfterTouch));
        Assert.True(Shown(Tutorial.TutorialStep3AfterLifeLoss));
        Assert.True(Shown(Tutorial.StartStarLifeCanvasGroup!.GameObject));
        Assert.True(Gameplay.UseEntireScreehAsIgnoreArea);
        // The slider starts near 1 and runs down to 0; the range allows for the frame that has
        // already passed.
        Assert.InRange(Tutorial.Step3TimeSlider!.Value, 0.9f, 1f);

        var pulses = WarningPulses();
        // A tap during the countdown is refused with one warning pulse, and the step stays open
        // and unpassed.
        Tap();
        Assert.True(Shown(Tutorial.TutorialStep3AfterLifeLoss));
        Assert.Equal(pulses + 1, WarningPulses());
        Assert.False(Tutorial.DidPassStep3);

        Host.Step(120);
        Assert.Equal(0, Tutorial.Step3TimeSlider.Value);
        // The step is stored when its countdown ends, before the tap that closes it, so quitting
        // in between does not bring it back.
        Assert.Equal(1, SettingsStore.Current.GetInt(TutorialManager.PPKey_TutorialStep3));
        Tap();

        Assert.False(Shown(Tutorial.TutorialStep3AfterLifeLoss));
        Assert.False(Shown(Tutorial.TutorialPanelRootGOLeft));
        Assert.False(Shown(Tutorial.StartStarLifeCanvasGroup.GameObject));
        // Both ignore flags must be released with the panel, or presses on the clay would stay
        // blocked after it is gone.
        Assert.False(Gameplay.UseEntireScreehAsIgnoreArea);
        Assert.False(Gameplay.IsUsingIgnoreArea);
    }

    [Fact]
    public void A_level_won_while_step_3_shows_takes_the_step_away_so_the_won_screen_can_be_continued()
    {
        StartLevel(levelIndex: 4);
        Gameplay.SetNewLives(2);
        Host.Step();
        Assert.True(Shown(Tutorial.TutorialStep3AfterLifeLoss));

        // The level is won while step 3 still covers the screen and before anyone has tapped it
        // away.
        Gameplay.FakeSetGameWon();
        Assert.True(Host.StepUntil(() => Current == "GameStateLevelWon", 60));
        WaitForWonCard();

        Assert.False(Shown(Tutorial.TutorialStep3AfterLifeLoss));
        Assert.False(Gameplay.UseEntireScreehAsIgnoreArea);
        var button = Scene.FindObject("ContinueButton")!;
        var centre = button.GetComponent<Claywheel.Engine.UI.RectTransform>()!.ScreenRect.PointAt(new Vector2(0.5f, 0.5f));
        var hit = Claywheel.Engine.UI.EventSystem.Current!.Raycast(centre)!.GameObject.Transform;
        // The raycast may hit a child of the button, such as its label, so the loop climbs until
        // it meets the button or a root. If something else covers the button, the climb ends at
        // another object and the assertion fails.
        while (hit.Parent is not null && hit.GameObject != button)
        {
            hit = hit.Parent;
        }

        Assert.Same(button, hit.GameObject);
    }

    /// <summary>
    /// 3 to 1 skips over two, 1 to 2 reaches two by gaining a life, and 3 to 3 is no change. None
    /// of them is a loss that ends on two.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(1, 2)]
    [InlineData(3, 3)]
    public void Step_3_needs_a_drop_to_exactly_two_lives(int from, int to)
    {
        StartLevel();
        Tap();
        Gameplay.SetNewLives(from);

        Gameplay.SetNewLives(to);
        Host.Step();

        Assert.False(Shown(Tutorial.TutorialStep3AfterLifeLoss));
    }

    [Fact]
    public void Step_6_shows_once_per_level_index_and_is_stored_as_it_starts()
    {
        StartLevel(0);
        // Level 0 is within this limit, so running out of lives shows step 6 and play goes on, as
        // the state check at the end confirms.
        Gameplay.MaxLevelIndexToPreventGameOver = 2;

        Gameplay.SetNewLives(0);
        Host.Step();

        Assert.True(Shown(Tutorial.TutorialStep6));
        // Each level index has its own key. Only the one for index 0 is set, and already while the
        // panel is still open.
        Assert.Equal(1, SettingsStore.Current.GetInt(TutorialManager.PPKey_TutorialStep6_0));
        Assert.False(SettingsStore.Current.HasKey(TutorialManager.PPKey_TutorialStep6_1));
        Assert.Equal(0, SettingsStore.Current.GetInt(TutorialManager.PPKey_TutorialStep6_Tut));
        // Closing is ignored while the countdown runs; the same call works after 130 frames.
        Tutorial.DeactivateStep6();
        Assert.True(Shown(Tutorial.TutorialStep6));

        Host.Step(130);
        Tutorial.DeactivateStep6();
        Assert.False(Shown(Tutorial.TutorialStep6));
        Assert.False(Gameplay.UseEntireScreehAsIgnoreArea);

        // Lives are refilled first so that the second call is a real loss again, and the stored
        // key keeps the step from returning.
        Gameplay.SetNewLives(3);
        Gameplay.SetNewLives(0);
        Host.Step();
        Assert.False(Shown(Tutorial.TutorialStep6));
        Assert.Equal("GameStateGameplay", Current);
    }

    [Fact]
    public void Losing_the_last_star_on_a_level_that_can_be_lost_shows_step_4_over_the_lost_screen_until_tapped_away()
    {
        // Level 2 can be lost, so the same loss of all lives leads to the game-over state, with
        // step 4 on top of it.
        StartLevel(2);
        Gameplay.SetNewLives(0);
        Host.Step();

        Assert.Equal("GameStateGameOver", Current);
        Assert.True(Shown(Tutorial.TutorialStep4));
        Assert.True(Shown(Tutorial.EndStarLifeCanvasGroup!.GameObject));
        var veil = Tutorial.TutorialStep4!.GetComponentInChildren<Claywheel.Engine.UI.Button>()!;
        // The first click comes during the countdown and must change nothing; the same click
        // closes the step once 130 frames have passed.
        veil.Click();
        Assert.True(Shown(Tutorial.TutorialStep4));

        Host.Step(130);
        Assert.True(Tutorial.DidPassStep4);
        Assert.Equal(1, SettingsStore.Current.GetInt(TutorialManager.PPKey_TutorialStep4));
        veil.Click();
        Assert.False(Shown(Tutorial.TutorialStep4));
        Assert.False(Shown(Tutorial.TutorialPanelRootGOLeft));
    }

    [Fact]
    public void The_first_bonus_level_flashes_the_guide_then_hides_it_and_a_tap_puts_its_material_back()
    {
        // A cohort without the carve-from-memory bonus levels, whose own step 5 replaces the flash.
        StartLevel(4, GameScene.NoObstaclesCohortName);
        var outline = OutlineManager.Instance!;
        // Kept to check by reference that closing the step puts back this very material and not a
        // copy with the same look.
        var original = outline.OriginalLRMaterial;

        Assert.True(Shown(Tutorial.TutorialStep5));
        Assert.False(Tutorial.DidDeactivateStep5);
        // The flash runs on a separate material, so fading its alpha leaves the original's colour
        // untouched for comparison.
        Assert.NotSame(original, outline.LRRight!.Material);
        var flashed = outline.LRRight.Material!;
        Host.Step(10);
        Assert.True(flashed.Color.A < original!.Color.A);

        Host.Step(120);
        Assert.True(Tutorial.DidPassStep5);
        Assert.Equal(1, SettingsStore.Current.GetInt(TutorialManager.PPKey_TutorialStep5));
        // The guide is hidden as soon as the countdown ends, while the panel still waits for a
        // tap.
        Assert.False(outline.LRRoot!.ActiveSelf);

        Tap();
        Assert.False(Shown(Tutorial.TutorialStep5));
        Assert.True(Tutorial.DidDeactivateStep5);
        Assert.Same(original, outline.LRRight.Material);
        Assert.False(Gameplay.UseEntireScreehAsIgnoreArea);
    }

    [Fact]
    public void Once_step_5_is_passed_a_later_bonus_level_shows_no_panel_and_no_guide()
    {
        // Written before the game is built, so the tutorial finds step 5 already passed when the
        // level starts.
        SettingsStore.Current.SetInt(TutorialManager.PPKey_TutorialStep5, 1);

        StartLevel(9, GameScene.NoObstaclesCohortName);

        Assert.False(Shown(Tutorial.TutorialStep5));
        // The flag is set although no panel was shown, so code that waits for step 5 to be over is
        // not held up.
        Assert.True(Tutorial.DidDeactivateStep5);
        Assert.False(OutlineManager.Instance!.LRRoot!.ActiveSelf);
        Assert.False(Gameplay.UseEntireScreehAsIgnoreArea);
    }

    /// <summary>
    /// The stored value is compared with 1 exactly: 0 and 2 both leave step 1 to be shown, as if it
    /// had never been passed.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_step_counts_as_passed_only_when_its_stored_value_is_1(int stored, bool shown)
    {
        SettingsStore.Current.SetInt(TutorialManager.PPKey_TutorialStep1, stored);

        StartLevel();

        Assert.Equal(shown, Shown(Tutorial.TutorialStep1BeforeTouch));
    }

    [Fact]
    public void After_the_tutorial_level_the_score_and_the_labels_come_back()
    {
        StartLevel(1);

        Assert.True(ScoreManager.Instance!.IsScoringAllowed);
        Assert.True(Shown(Tutorial.GameplayScoreGO));
        Assert.True(Shown(Tutorial.LevelTextPrefixGO));
        Assert.False(Shown(Tutorial.TutorialPanelRootGOLeft));
        Assert.False(Gameplay.IsUsingIgnoreArea);
    }

    [Fact]
    public void The_built_in_player_taps_the_blocking_steps_away_and_plays_on()
    {
        // With the tutorial and step 1 marked as done, the built-in player starts on an ordinary
        // level and first meets step 3.
        SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        SettingsStore.Current.SetInt(TutorialManager.PPKey_TutorialStep1, 1);
        Build(withServices: true);
        var lost = false;
        var starts = 0;
        Gameplay.OnGameOver.AddListener(_ => lost = true);
        // Counts level starts from here on: the first is the level played below, so a count of 2
        // means the player got past the lost screen.
        Gameplay.OnGameStart.AddListener(_ => starts++);
        Claywheel.Engine.Input.Input.Driver = new AutoPlayer(seed: 3);
        try
        {
            // Lives are cut only once the player is carving, so the step interrupts real play. The
            // frame limits turn a stuck player into a failure instead of an endless loop.
            Assert.True(Host.StepUntil(() => Gameplay.ModifyingMeshController!.IsDeformingMesh, 2000));
            Gameplay.SetNewLives(2);
            Assert.True(Shown(Tutorial.TutorialStep3AfterLifeLoss));
            Assert.True(Host.StepUntil(() => !Shown(Tutorial.TutorialStep3AfterLifeLoss), 600), "step 3 tapped away");

            Assert.True(Host.StepUntil(() => Gameplay.ModifyingMeshController!.IsDeformingMesh, 600));
            Gameplay.SetNewLives(0);
            // No frame is stepped in between, so the game-over event and the step 4 panel must
            // both come from within SetNewLives.
            Assert.True(lost);
            Assert.True(Shown(Tutorial.TutorialStep4));
            Assert.True(Host.StepUntil(() => starts == 2, 1200), $"the next level starts once step 4 is tapped away; in {Current}");
            Assert.False(Shown(Tutorial.TutorialStep4));
        }
        finally
        {
            // The driver is static, so it is cleared even after a failed assertion; otherwise the
            // player would go on pressing in later tests.
            Claywheel.Engine.Input.Input.Driver = null;
        }
    }

    /// <summary>The screen point of a world point on the plane of the wheel's axis.</summary>
    private static Vector2 ScreenOf(float worldX, float worldY)
    {
        // Takes z as 0 and needs the main camera, so it can be called only once a level has been
        // built. It must be called again after a change of window size.
        var p = Claywheel.Engine.Rendering.Camera.Main!.WorldToScreenPoint(new Vector3(worldX, worldY, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Serves as the sign of carving: any change in surface area means a press reached the clay.
    /// </summary>
    private float ClaySize() => Scene.Find<MeshController>()!.GetSurfaceAreaSize();

    [Theory]
    [InlineData(-1.35f)] // beside the clay's left side, where the tutorial once ignored every press
    [InlineData(-0.8f)]  // on the clay, left of the axis
    [InlineData(0.8f)]   // on the clay, right of the axis
    [InlineData(1.35f)]  // beside its right side
    public void In_the_tutorial_a_press_on_or_beside_the_clay_carves(float worldX)
    {
        StartLevel();
        var before = ClaySize();

        Host.PointerDown(ScreenOf(worldX, 2.2f));
        // The press is held for 30 frames because carving happens over time while the pointer is
        // down.
        Host.Step(30);

        Assert.NotEqual(before, ClaySize());
        Assert.False(Shown(Tutorial.IgnoredPressHint));
        Host.PointerUp();
        Host.Step();
    }

    /// <summary>
    /// Covers a tall and a wide window, each pressed near its left and its right edge.
    /// </summary>
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(540, 960, true)]
    [InlineData(1280, 720, false)]
    [InlineData(1280, 720, true)]
    public void A_press_that_cannot_reach_the_clay_says_why_while_it_is_held(int width, int height, bool rightEdge)
    {
        StartLevel();
        (Claywheel.Engine.Input.Input.ScreenWidth, Claywheel.Engine.Input.Input.ScreenHeight) = (width, height);
        // The frames let the camera and the layout follow the new window size before anything is
        // measured or pressed.
        Host.Step(2);
        var before = ClaySize();

        // The press is 4 pixels from the edge, at x 4 or 536 in a window 540 wide. Its height is
        // that of the clay, so only the sideways distance puts it out of reach.
        Host.PointerDown(new Vector2(rightEdge ? width - 4 : 4, ScreenOf(0, 2.2f).Y));
        Host.Step(20);
        Assert.Equal(before, ClaySize());
        Assert.True(Shown(Tutorial.IgnoredPressHint));
        Assert.Equal("Press on or beside the clay", Tutorial.IgnoredPressHint!.GetComponentInChildren<Claywheel.Engine.UI.Text>()!.Value);

        Host.PointerUp();
        Host.Step();
        // Releasing takes the hint away within a frame, so it lasts no longer than the press.
        Assert.False(Shown(Tutorial.IgnoredPressHint));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_step_1_hand_points_where_a_press_carves_without_costing_a_star_in_any_window_shape(int width, int height)
    {
        StartLevel();
        (Claywheel.Engine.Input.Input.ScreenWidth, Claywheel.Engine.Input.Input.ScreenHeight) = (width, height);
        Host.Step(3);
        var lives = Gameplay.CurrentLives;
        var before = ClaySize();
        // Read after the resize and copied before the press, because the hand moves and the first
        // touch hides it.
        var tip = Tutorial.Step1ToolTargetRect!.Position;

        Host.PointerDown(new Vector2(tip.X, tip.Y));
        Host.Step(90);

        Assert.NotEqual(before, ClaySize());
        // Holding for 90 frames must carve without losing a life, so a player who copies the hand
        // is not punished for it.
        Assert.Equal(lives, Gameplay.CurrentLives);
        Host.PointerUp();
        Host.Step();
    }
}
