/*
 * Checks parts of the gameplay screen as the built scene connects them: the bottom hint, the row
 * of level dots and the look of floating texts. Settings that decide how a run starts, such as the
 * tutorial flag, are stored before Build, and the tests then enter gameplay from the menu where
 * they need it. The developer menu's toggles act on the same objects as the HUD and the tutorial,
 * so the tests check both identity and visibility. Floating texts are taken from the pool until it
 * must copy its templates.
 */
using Claywheel.Engine.Logging;
using Claywheel.Engine.Settings;
using Claywheel.Engine.UI;
using Claywheel.Game.core;
using Claywheel.Game.devtools;
using Claywheel.Game.experiments;
using Claywheel.Game.flow;
using Claywheel.Game.localisation;
using Claywheel.Game.scene;
using Claywheel.Game.scoring;
using Claywheel.Game.tutorial;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.scene;

/// <summary>The gameplay screen's bottom hint, the zone markers and the floating-text template as the scene wires them.</summary>
public sealed class GameSceneHudTests : GameFlowTest
{
    /// <summary>
    /// The flag is static and outlives a single test, so it is reset before each one.
    /// </summary>
    public GameSceneHudTests() => DeveloperOptionsDataManager.IsDisabledForRun = false;

    private DeveloperOptionsManager Menu => DeveloperOptionsManager.Instance!;

    private GameplayUI Hud => GameplayUI.Instance!;

    /// <summary>
    /// Looked up through the gameplay state on each use, so it can be read only after Build has
    /// made the scene.
    /// </summary>
    private Text BottomText => Logic.GetState<GameStateGameplay>()!.ObjectToActivate!.Transform.Find(GameScreens.GameplayBottomTextName)!.GameObject.GetComponent<Text>()!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bottom_hint_is_hidden_on_the_tutorial_level_and_shown_on_the_others(bool returning)
    {
        // Without this key the run counts as a first visit and starts with the tutorial level.
        if (returning)
        {
            SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        }

        Build();
        Host.Step();
        PlayFromMenu();
        Host.Step();

        Assert.Equal(!returning, Gameplay.IsPlayingTutorial);
        // The tutorial and the developer menu hold the very same object, so either of them can
        // hide the hint.
        Assert.Same(BottomText.GameObject, TutorialManager.Instance!.GameplayBottomTextRootGO);
        Assert.Same(BottomText.GameObject, Menu.UIGameplayBottomText);
        Assert.Equal(returning, BottomText.GameObject.ActiveInHierarchy);

        // A hint must not swallow the touches that carve the pot behind it.
        Assert.False(BottomText.RaycastTarget);
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void The_bottom_hint_is_localised_and_the_menu_switches_it_and_the_zone_markers()
    {
        // Marks the tutorial as played; on the tutorial level the hint would be hidden.
        SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        Build();
        Host.Step();
        PlayFromMenu();
        Host.Step();
        Assert.Equal("Press and hold to carve", BottomText.Value);
        LocalizationRuntimeManager.Instance.SetLanguage("de");
        // The text is checked a frame after the language change, while the hint stays on screen.
        Host.Step();
        Assert.Equal("Gedrückt halten zum Formen", BottomText.Value);

        // Setting IsOn runs the toggle's handler at once, so no frame is needed before the check.
        Menu.ToggleUIGameplayBottomText!.IsOn = false;
        Assert.False(BottomText.GameObject.ActiveSelf);
        Menu.ToggleUIGameplayBottomText.IsOn = true;
        Assert.True(BottomText.GameObject.ActiveSelf);

        // The zone markers are the row of level dots: switched off, no dot shows, whatever the HUD does with the row.
        Assert.Same(Hud.LevelDotsRootRootObject, Hud.ZonesAreasRootObject);
        // The toggle acts on the row, not on the dot, so the dot has to be checked through the
        // hierarchy; its own active flag would not show the change.
        Assert.True(Hud.LevelAreaNodeList[0].GameObject.ActiveInHierarchy);
        Menu.ToggleUIZonesVisible!.IsOn = false;
        Assert.False(Hud.LevelAreaNodeList[0].GameObject.ActiveInHierarchy);
        Menu.ToggleUIZonesVisible.IsOn = true;
        Assert.True(Hud.LevelAreaNodeList[0].GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_special_floating_look_reaches_texts_built_after_the_pool_runs_dry_and_leaves_with_it()
    {
        SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        Build(withServices: true, cohortName: GameScene.PrettyPotsCohortName);
        Host.Step();
        // Inactive objects are included so that a look left switched off fails on the next check
        // and not as a missing object.
        var look = Scene.Find<ABTestFloatingTextSetup>(includeInactive: true)!;
        Assert.True(look.GameObject.ActiveSelf);
        Assert.NotNull(look.FloatingTextTemplate);
        // The template is there to be copied and must not show up on screen itself.
        Assert.False(look.FloatingTextTemplate!.GameObject.ActiveInHierarchy);

        // More than the pool holds of each, so the last ones are new copies from the templates.
        var scores = Spawn(Hud.ScoreFloatingTextWordTemplate!, 6);
        var words = Spawn(Hud.FloatingTextWordTemplate!, 5);
        Assert.All(scores, t => Assert.True(t.UseOverrideGradient && !t.UseGradient && t.ScaleCurve == look.SpecialCurveScale && t.PositionCurve == look.SpecialCurvePosition));
        Assert.All(words, t => Assert.True(t.UseOverrideGradient && !t.UseGradient && t.ScaleCurve == look.SpecialCurveScale));

        look.GameObject.SetActive(false);
        // The texts spawned above were never returned, so this one is also a new copy and shows
        // what the template looks like now. Switching the look off must have put the normal
        // gradient and curve back.
        var laterScore = Spawn(Hud.ScoreFloatingTextWordTemplate!, 1)[0];
        Assert.True(!laterScore.UseOverrideGradient && laterScore.UseGradient && laterScore.ScaleCurve == look.NormalCurveScale);
        var laterWord = Spawn(Hud.FloatingTextWordTemplate!, 1)[0];
        Assert.True(!laterWord.UseOverrideGradient && laterWord.UseGradient);
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void Without_the_cohort_new_floating_texts_keep_their_own_look()
    {
        Build();
        Host.Step();
        // The last of several is taken, since the first ones may have been prepared by the pool.
        var score = Spawn(Hud.ScoreFloatingTextWordTemplate!, 5)[4];
        var word = Spawn(Hud.FloatingTextWordTemplate!, 4)[3];

        Assert.False(score.UseOverrideGradient || word.UseOverrideGradient);
        Assert.NotSame(score.ScaleCurve, word.ScaleCurve);
        // The starting scales, 1.1 for scores and 0.5 for words, show that each kind keeps its own
        // curve.
        Assert.Equal(1.1f, score.ScaleCurve.Evaluate(0), 4);
        Assert.Equal(0.5f, word.ScaleCurve.Evaluate(0), 4);
    }

    /// <summary>
    /// Takes the given number of texts and returns none to the pool, so a large enough count forces
    /// it to build new copies.
    /// </summary>
    private static List<FloatingText> Spawn(Claywheel.Engine.Scenes.Template template, int count)
    {
        var list = new List<FloatingText>();
        for (var i = 0; i < count; i++)
        {
            list.Add(Pool.Instance.Spawn(template).GameObject.GetComponent<FloatingText>()!);
        }

        return list;
    }
}
