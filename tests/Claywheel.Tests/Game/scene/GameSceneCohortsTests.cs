using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Engine.UI;
using Claywheel.Game.colouring;
using Claywheel.Game.experiments;
using Claywheel.Game.flow;
using Claywheel.Game.obstacles;
using Claywheel.Game.platform;
using Claywheel.Game.scene;
using Claywheel.Game.scoring;
using Claywheel.Tests.Game.colouring;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.scene;

/// <summary>
/// What each cohort plays in the whole game, and the default cohort as the whole game: the streak, a bonus level
/// every fifth level, painting offered on the won screen and the video that doubles a won level's score.
/// </summary>
public sealed class GameSceneCohortsTests : GameFlowTest
{
    private Transform WonCard => Scene.FindObject("LevelWonScreen")!.Transform.Find("Card")!;

    private GameObject PaintOffer => WonCard.Find(GameScreens.WonOffersName)!.Find(GameScreens.PaintOfferName)!.GameObject;

    private GameObject DoubleOffer => WonCard.Find(GameScreens.WonOffersName)!.Find(GameScreens.DoubleScoreOfferName)!.GameObject;

    private ScoreManager Score => ScoreManager.Instance!;

    /// <summary>A returning player in <paramref name="cohort"/>, playing level index <paramref name="levelIndex"/>.</summary>
    private void PlayLevel(string cohort, int levelIndex, LocalServicesOptions? services = null, int keptScore = 0)
    {
        ColoringManagerTests.StorePassedTutorial();
        Claywheel.Tests.Game.obstacles.ObstacleIntroCardsTests.StoreAllIntroduced();
        Build(withServices: true, services, cohort);
        Gameplay.OverrideNextLevelIndex = levelIndex;
        Host.Step();

        // The score of the levels before, kept as a replay keeps it.
        if (keptScore > 0)
        {
            Score.SetCurrentScore(keptScore);
            Get<GameStateSetup>().ResetLevelKeepScore = true;
        }

        Go<GameStateSetup>();
        Assert.True(Host.StepUntil(() => Logic.CurrentState is GameStateGameplay, 120));
        Assert.Equal(levelIndex, Gameplay.CurrentLevelIndex);
    }

    /// <summary>Every ring counts as inside at the next check: the level is won by the check, stars and all.</summary>
    private void WinByTheCheck()
    {
        Gameplay.PercentageOfRingInsideToWin = 0f;
        Assert.True(Host.StepUntil(() => Logic.CurrentState is GameStateLevelWon, 120));
        WaitForWonCard();
    }

    /// <summary>A click in the middle of <paramref name="control"/>, as the player's pointer makes it.</summary>
    private void Press(GameObject control)
    {
        Assert.True(control.ActiveInHierarchy, control.Name + " is not shown");
        var rect = control.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(rect.Width > 0 && rect.Height > 0);
        Host.Click(rect.PointAt(new Vector2(0.5f, 0.5f)));
    }

    /// <summary>The screen point on the clay's front at <paramref name="heightFraction"/> of its height.</summary>
    private Vector2 ClayPoint(float heightFraction, float x = 0f)
    {
        var camera = Gameplay.ModifyingMeshController!.CarvingCamera!;
        var clay = Gameplay.ModifyingMeshController.MeshDeform!;
        var p = camera.WorldToScreenPoint(new Vector3(x, clay.Transform.Position.Y + (Gameplay.CurrentActiveScale * 4f * heightFraction), -2));
        return new Vector2(p.X, p.Y);
    }

    [Theory]
    [InlineData("default", GameScene.DefaultCohortName)]
    [InlineData("DEFAULT", GameScene.DefaultCohortName)]
    [InlineData("bonuslevels", GameScene.BonusLevelsCohortName)]
    [InlineData("soundAndTouch", GameScene.SoundAndTouchCohortName)]
    [InlineData("SeeThroughGuide", GameScene.SeeThroughGuideCohortName)]
    public void A_cohort_name_matches_its_cohort_whatever_its_case(string given, string cohort)
    {
        Build(cohortName: given);
        Host.Step();

        Assert.Equal(cohort, TolvaneQuarnCohortManager.Instance!.CurrentCohortName);
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void An_unknown_cohort_name_plays_the_default_cohort_and_logs_its_error()
    {
        Build(cohortName: "Defaults");
        Host.Step();

        Assert.Equal(GameScene.DefaultCohortName, TolvaneQuarnCohortManager.Instance!.CurrentCohortName);
        Assert.Equal(1, LogCapture.Count(LogLevel.Error, "TOV - TolvaneCohortManager - Invalid Cohort Name \"Defaults\", setting cohort index to 0"));
    }

    [Theory]
    [InlineData(GameScene.DefaultCohortName, 3, false)]
    [InlineData(GameScene.DefaultCohortName, 4, true)]
    [InlineData(GameScene.DefaultCohortName, 5, false)]
    [InlineData(GameScene.DefaultCohortName, 9, true)]
    [InlineData(GameScene.DefaultCohortName, 14, true)]
    [InlineData(GameScene.BonusLevelsCohortName, 9, true)]
    [InlineData(GameScene.SpikesOnlyCohortName, 4, false)]
    public void Every_fifth_level_of_the_default_cohort_is_a_bonus_level_with_its_countdown(string cohort, int levelIndex, bool bonus)
    {
        PlayLevel(cohort, levelIndex);
        var manager = NewBonusLevelManager.Instance!;

        Assert.Equal(bonus, manager.IsSetUp);
        Assert.Equal(bonus, manager.BonusLevelCanvas!.Enabled);
        Assert.Equal(bonus, manager.SliderObject!.ActiveInHierarchy);
        Assert.Equal(bonus, Gameplay.UseEntireScreehAsIgnoreArea);
        Assert.Equal(bonus ? 1 : 0, LogCapture.Count(LogLevel.Info, NewBonusLevelManager.SetupText + levelIndex));
    }

    [Fact]
    public void The_default_cohort_carves_with_the_streak_bonus_and_shows_its_display()
    {
        PlayLevel(GameScene.DefaultCohortName, 2);

        Assert.True(Score.UseStreakBonusScore);
        Assert.True(GameplayUI.Instance!.StreakScoreUI!.Enabled);
    }

    [Fact]
    public void Painting_is_a_choice_on_the_default_won_screen_and_its_press_opens_the_colouring()
    {
        PlayLevel(GameScene.DefaultCohortName, 2);
        var coloring = ColoringManager.Instance!;
        WinByTheCheck();

        // Offered, not forced: the card stays up and the pot keeps its own look until the player chooses.
        Assert.True(PaintOffer.ActiveInHierarchy);
        Assert.False(coloring.IsColoring);
        Assert.False(coloring.ColoringCanvas!.Enabled);
        Assert.True(WonCard.GameObject.ActiveInHierarchy);
        Assert.NotSame(coloring.DrawMaterial, coloring.MeshRenderer!.Material);
        Assert.Equal(1, LogCapture.Count(LogLevel.Info, ColoringManager.OfferedText));

        Press(PaintOffer);

        Assert.True(coloring.IsColoring);
        Assert.True(coloring.ColoringCanvas.Enabled);
        Assert.Same(coloring.DrawMaterial, coloring.MeshRenderer.Material);
        Assert.True(coloring.Step1_ChooseColor!.ActiveSelf);
        Assert.False(WonCard.GameObject.ActiveInHierarchy);
        Assert.Equal(GameScene.PaintColours.Length, coloring.PaintColorUIList.Count);

        // The colouring's own Continue brings the card back under the painted pot; the card's goes on to the
        // next level and gives the pot back its look.
        Press(coloring.PaintColorUIList[1].ColorImage!.GameObject);
        Host.PointerDown(ClayPoint(0.5f));
        Host.Step(3);
        Host.PointerUp();
        Host.Step();
        Assert.True(coloring.Step3_Button!.ActiveSelf);
        Press(coloring.Step3_Button.GetComponentInChildren<Button>()!.GameObject);
        Host.Step();
        Assert.False(coloring.IsColoring);
        Assert.False(coloring.ColoringCanvas.Enabled);
        Assert.True(WonCard.GameObject.ActiveInHierarchy);
        Assert.False(PaintOffer.ActiveSelf);
        Assert.Same(coloring.DrawMaterial, coloring.MeshRenderer.Material);
        Press(WonCard.Find("ContinueButton")!.GameObject);
        Assert.True(Host.StepUntil(() => Logic.CurrentState is GameStateGameplay, 120));
        Assert.Equal(3, Gameplay.CurrentLevelIndex);
        Assert.False(coloring.IsColoring);
        Assert.NotSame(coloring.DrawMaterial, coloring.MeshRenderer.Material);
    }

    [Fact]
    public void Going_on_from_the_default_won_screen_skips_the_painting()
    {
        PlayLevel(GameScene.DefaultCohortName, 2);
        WinByTheCheck();

        Press(WonCard.Find("ContinueButton")!.GameObject);

        Assert.True(Host.StepUntil(() => Logic.CurrentState is GameStateGameplay, 120));
        Assert.False(ColoringManager.Instance!.IsColoring);
        Assert.False(PaintOffer.ActiveSelf);
    }

    [Fact]
    public void The_painting_cohort_paints_every_win_without_the_offer()
    {
        PlayLevel(GameScene.PaintingCohortName, 2);
        WinByTheCheck();

        Assert.True(ColoringManager.Instance!.IsColoring);
        Assert.False(PaintOffer.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_video_offered_on_a_default_win_doubles_the_levels_score_only_when_watched_to_the_end(bool watched)
    {
        PlayLevel(GameScene.DefaultCohortName, 2, new LocalServicesOptions { CompleteAtOnce = false }, keptScore: 500);
        Assert.Equal(500, Score.CurrentScore);

        // The level earns its carving and its stars; that is what the video doubles, not the 500 brought in.
        Score.AddToCurrentScore(7);
        WinByTheCheck();
        var award = Score.CurrentScore - 500;
        Assert.Equal(7 + (Score.ScoreOnLevelCompletePerLifeStar * Gameplay.InitialLives), award);
        Assert.True(DoubleOffer.ActiveInHierarchy);
        var walletBefore = Score.Coins;

        // Nothing was pressed in the level, so the first launch's consent banner still lies over the card's
        // foot: the player puts it away with a press elsewhere, and the sign-in it held back with "Not now".
        Host.Click(new Vector2(Claywheel.Engine.Input.Input.ScreenWidth / 2f, Claywheel.Engine.Input.Input.ScreenHeight - 20));
        Host.Step();
        if (Scene.FindObject("SignIn") is { ActiveInHierarchy: true } signIn)
        {
            Press(signIn.Transform.Find("Card")!.Find("NotNowButton")!.GameObject);
        }

        Press(DoubleOffer);
        var sdk = Scene.Find<LocalPublisherSdk>()!;
        Assert.True(sdk.IsVideoOpen);
        if (watched)
        {
            Assert.True(Host.StepUntil(() => sdk.IsVideoFinished, (int)(sdk.VideoLength * 60) + 30));
        }
        else
        {
            Host.Step(30);
        }

        sdk.CloseVideo();
        Host.Step(3);

        Assert.Equal(500 + (watched ? 2 * award : award), Score.CurrentScore);
        Assert.Equal(walletBefore + (watched ? award : 0), Score.Coins);
        Assert.Equal(Score.CurrentScore, Score.DisplayScore);
        Assert.Equal(!watched, DoubleOffer.ActiveInHierarchy);
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void A_paid_video_pays_once_and_the_next_win_offers_it_again()
    {
        PlayLevel(GameScene.DefaultCohortName, 2);
        WinByTheCheck();
        var won = Score.CurrentScore;
        Press(DoubleOffer);
        Host.Step(3);
        Assert.Equal(2 * won, Score.CurrentScore);
        Assert.False(DoubleOffer.ActiveSelf);

        // A second video of the same intent (another control, a late callback) is not the offer's.
        var ads = Claywheel.Game.services.TolvaneQuarnAdsManager.Instance!;
        ads.ShowRewardVideoGameWonDoubleCoinsIntent();
        Host.Step(3);
        Assert.Equal(2 * won, Score.CurrentScore);

        Press(WonCard.Find("ContinueButton")!.GameObject);
        Assert.True(Host.StepUntil(() => Logic.CurrentState is GameStateGameplay, 120));
        WinByTheCheck();
        Assert.True(DoubleOffer.ActiveInHierarchy);
    }

    [Fact]
    public void Without_ads_a_win_offers_no_video()
    {
        PlayLevel(GameScene.DefaultCohortName, 2, new LocalServicesOptions { AdsAvailable = false });
        WinByTheCheck();

        Assert.True(Score.CurrentScore > 0);
        Assert.False(DoubleOffer.ActiveSelf);
        Assert.True(PaintOffer.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(GameScene.NoObstaclesCohortName)]
    [InlineData(GameScene.PaintingCohortName)]
    public void Cohorts_other_than_the_default_play_without_the_won_screens_video(string cohort)
    {
        PlayLevel(cohort, 2);
        WinByTheCheck();

        Assert.False(DoubleOffer.ActiveSelf);
        Assert.Null(ShopWinOfferBehaviour.Current);
    }

    [Fact]
    public void Leaving_for_the_menu_during_a_bonus_countdown_ends_it_there_and_then()
    {
        PlayLevel(GameScene.DefaultCohortName, 4);
        var bonus = NewBonusLevelManager.Instance!;
        var camera = bonus.CameraToSet!;
        Assert.Equal(0, camera.CullingMask & (1 << GameLayers.Clay));
        Host.Step(20);

        Go<GameStatePaused>();
        Get<GameStatePaused>().GoToMenu();
        Host.Step();

        // The clay turns on the wheel in the menu again at once.
        Assert.IsType<GameStateMenu>(Logic.CurrentState);
        Assert.NotEqual(0, camera.CullingMask & (1 << GameLayers.Clay));
        Assert.False(bonus.SliderObject!.ActiveSelf);

        // The next level, long after the countdown would have run out, keeps its guides and wall and carves.
        Gameplay.OverrideNextLevelIndex = 5;
        Go<GameStateSetup>();
        Assert.True(Host.StepUntil(() => Logic.CurrentState is GameStateGameplay, 120));
        Host.Step((int)(GameScene.BonusCountdownSeconds * 60) + 30);
        Assert.NotEmpty(Gameplay.GuideRenderers);
        Assert.All(Gameplay.GuideRenderers, r => Assert.True(r.Enabled, r.GameObject.Name + " was hidden"));
        Assert.False(Gameplay.UseEntireScreehAsIgnoreArea);
        Assert.False(bonus.ReadyButtonObject!.ActiveSelf);
    }

    [Theory]
    [InlineData(GameScene.DefaultCohortName, false)]
    [InlineData(GameScene.SoundAndTouchCohortName, true)]
    public void Only_the_sound_and_touch_cohort_ticks_while_carving(string cohort, bool ticks)
    {
        PlayLevel(cohort, 2);
        var haptics = Scene.Find<DesktopHaptics>()!;
        var pulses = haptics.PulseCount;
        var strokes = 0;
        Gameplay.OnClayDeformationStart.AddListener(() => strokes++);

        // The level's opening lets the clay settle before the finger can carve.
        Host.Step(30);

        // Down the pot's front and back up, so the tool meets clay outside the target somewhere.
        for (var i = 0; i < 60; i++)
        {
            Host.PointerDown(ClayPoint(0.9f - (0.7f * MathF.Abs((i / 30f) - 1f)), 0.55f));
            Host.Step();
        }

        Host.PointerUp();
        Host.Step();
        Assert.True(strokes > 0, "the finger never carved");

        Assert.Equal(ticks, Claywheel.Game.feedback.VibrationManager.Instance!.CanUseVibration);
        if (ticks)
        {
            Assert.True(haptics.PulseCount - pulses >= 2, $"{haptics.PulseCount - pulses} pulses");
        }
        else
        {
            Assert.Equal(pulses, haptics.PulseCount);
        }
    }

    [Fact]
    public void Without_carving_ticks_a_lost_star_still_pulses_and_the_menus_nudge_switch_still_nudges()
    {
        SettingsStore.Current.SetInt(DesktopHaptics.PPKey_Nudge, 1);
        PlayLevel(GameScene.DefaultCohortName, 2);
        var haptics = Scene.Find<DesktopHaptics>()!;
        var pulses = haptics.PulseCount;

        Gameplay.SetNewLives(Gameplay.CurrentLives - 1);
        Host.Step();

        Assert.Equal(pulses + 1, haptics.PulseCount);
        Assert.True(haptics.IsNudging);
    }
}
