using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.flow;
using Claywheel.Game.shop;
using Claywheel.Game.tutorial;

namespace Claywheel.Game.scene;

/// <summary>
/// The first-run tutorial: the manager and its six panels on the gameplay screen. Step 1 is a hand sweeping
/// along the clay's right side, where a press carves while the left band is blocked; step 2 a hint under the
/// stars; the others a dimmed screen with a card, a countdown bar and a tap hint, steps 3 and 4 with a
/// blinking star. Taps on the clay dismiss steps 3 to 5; a tap on the dimmed screen dismisses steps 4 (shown
/// over the lost screen, where nothing carves) and 6.
/// </summary>
public static partial class GameScene
{
    public const string TutorialHandPath = "tutorial/Hand.png";

    /// <summary>
    /// Where the step-1 hand's press cuts, in world units: the clay's right side, top to bottom, where the tool
    /// takes the clay's skin and stays clear of the guide; the hand itself stands farther out by the finger's shift.
    /// </summary>
    public static readonly Vector3 Step1Top = new(1.13f, 3.3f, 0);

    public static readonly Vector3 Step1Bottom = new(1.13f, 0.9f, 0);

    private static void BuildTutorial(GameObject root, GameObject screens, GameplayManager gameplay, ClayRig rig)
    {
        var tutorialObject = new GameObject("Tutorial", root.Transform);
        var tutorial = tutorialObject.AddComponent<TutorialManager>();
        gameplay.Tutorial = tutorial;
        rig.Controller.Tutorial = tutorial;

        var hud = root.GetComponentInChildren<GameplayUI>(includeInactive: true);
        tutorial.LevelTextPrefixGO = hud?.LevelPrefixText?.GameObject;
        tutorial.GameplayScoreGO = hud?.CurrentScoreGameplay?.GameObject;
        tutorial.WinStateScoreGO = hud?.CurrentScoreGameWon?.GameObject;
        tutorial.LoseStateScoreGO = hud?.CurrentScoreGameOver?.GameObject;
        tutorial.GameplayBottomTextRootGO = GameplayBottomText(screens);

        var top = new GameObject("Step1Top", tutorialObject.Transform);
        top.Transform.Position = Step1Top;
        var bottom = new GameObject("Step1Bottom", tutorialObject.Transform);
        bottom.Transform.Position = Step1Bottom;
        tutorial.Step1TopPosition = top.Transform;
        tutorial.Step1BottomPosition = bottom.Transform;
        tutorial.Step1ToolTweenTime = 1.1f;
        tutorial.Step1ToolCurve = Curve.EaseInOut(0, 0, 1, 1);
        tutorial.BlinkPeriod = 0.45f;
        tutorial.BlinkCurve = Curve.EaseInOut(0, 1, 1, 0.15f);
        tutorial.Step5BlinkPeriod = 0.3f;
        tutorial.Step5BlinkCurve = Curve.EaseInOut(0, 0, 1, 1);

        // Over every state screen while a level runs or has just ended: the lost-level step shows over the lost screen.
        var overlay = UiKit.Stretch("TutorialOverlay", screens.Transform);
        var logic = root.GetComponentInChildren<GameLogic>(includeInactive: true)!;
        var visibility = screens.AddComponent<StateVisibility>();
        visibility.Target = overlay.GameObject;
        visibility.States.AddRange([logic.GetState<GameStateGameplay>()!, logic.GetState<GameStateGameOver>()!, logic.GetState<GameStateLevelWon>()!]);
        overlay.GameObject.SetActive(false);
        var panels = UiKit.Stretch("TutorialPanels", overlay.Transform);
        tutorial.TutorialPanelRootGOLeft = panels.GameObject;

        var step1 = UiKit.Stretch("Step1", panels.Transform);
        HintCard(step1.Transform, "UI_tutorial_step1");
        var hand = UiKit.Anchored("Hand", step1.Transform, Vector2.Zero, Vector2.Zero, new Vector2(110, 110));
        hand.Pivot = new Vector2(52f / 128f, 1f - (14f / 128f));
        var handImage = hand.GameObject.AddComponent<Image>();
        handImage.Sprite = ShopArt.LoadSprite(TutorialHandPath);
        handImage.RaycastTarget = false;
        tutorial.Step1ToolTargetRect = hand;
        tutorial.TutorialStep1BeforeTouch = step1.GameObject;

        var step2 = UiKit.Stretch("Step2", panels.Transform);
        tutorial.Step2TextPart2 = HintCard(step2.Transform, "UI_tutorial_step2");
        tutorial.TutorialStep2AfterTouch = step2.GameObject;

        var star = HudSprites.Star();
        (tutorial.TutorialStep3AfterLifeLoss, tutorial.Step3TimeSlider, tutorial.Step3Text, tutorial.StartStarLifeCanvasGroup) = StepPanel(panels.Transform, "Step3", "UI_tutorial_step3", star, null);
        (tutorial.TutorialStep4, tutorial.Step4TimeSlider, _, tutorial.EndStarLifeCanvasGroup) = StepPanel(panels.Transform, "Step4", "UI_tutorial_step4", star, tutorial.DeactivateStep4);
        (tutorial.TutorialStep5, tutorial.Step5TimeSlider, tutorial.Step5Text, _) = StepPanel(panels.Transform, "Step5", "UI_tutorial_step5", null, null);
        (tutorial.TutorialStep6, tutorial.Step6TimeSlider, _, _) = StepPanel(panels.Transform, "Step6", "UI_tutorial_step6", null, tutorial.DeactivateStep6);

        foreach (var panel in new[] { step1.GameObject, step2.GameObject, tutorial.TutorialStep3AfterLifeLoss, tutorial.TutorialStep4, tutorial.TutorialStep5, tutorial.TutorialStep6 })
        {
            panel!.SetActive(false);
        }

        panels.GameObject.SetActive(false);

        // Why a press far from the clay does nothing; it catches nothing itself.
        var reason = UiKit.Anchored("OutOfReachHint", overlay.Transform, new Vector2(0.5f, 0), new Vector2(-62, 186), new Vector2(360, 56));
        UiKit.Panel(reason, UiPalette.Cocoa.WithAlpha(0.88f), 28);
        var reasonText = UiKit.Label(UiKit.Stretch("Text", reason.Transform), string.Empty, 22, UiPalette.Cream, bold: true);
        reasonText.RectTransform.SizeDelta = new Vector2(-24, -8);
        reasonText.OutlineWidth = 0;
        FitWrapped(reasonText, 22);
        GameScreens.Bind(reasonText, "UI_tutorial_out_of_reach", GameScreens.BoldSlot);
        reason.GameObject.SetActive(false);
        tutorial.IgnoredPressHint = reason.GameObject;

        // Over the tutorial's own panels: the first obstacle of a kind is met with a card of its own.
        var intro = tutorialObject.AddComponent<obstacles.ObstacleIntroCards>();
        (intro.Panel, intro.Countdown, intro.Text, _) = StepPanel(overlay.Transform, "ObstacleIntro", "UI_obstacle_intro_spikes", null, null);
        intro.Panel.SetActive(false);
    }

    /// <summary>
    /// A light card with a bound text, low on the screen below the wheel and left of the tool picker, so the
    /// clay and its guide stay in view; it catches nothing, so carving goes on under it.
    /// </summary>
    private static Text HintCard(Transform parent, string key)
    {
        var card = UiKit.Anchored("Card", parent, new Vector2(0.5f, 0), new Vector2(-62, 104), new Vector2(360, 88));
        UiKit.Panel(card, UiPalette.Cream.WithAlpha(0.93f), 30).GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -5);
        var text = UiKit.Label(UiKit.Stretch("Text", card.Transform), string.Empty, 28, UiPalette.Cocoa, bold: true);
        text.RectTransform.SizeDelta = new Vector2(-30, -16);
        text.OutlineWidth = 0;
        FitWrapped(text, 28);
        GameScreens.Bind(text, key, GameScreens.BoldSlot);
        return text;
    }

    /// <summary>Wrapped text that shrinks when a language's words run long.</summary>
    private static void FitWrapped(Text text, float size)
    {
        text.Wrap = true;
        text.AutoSize = true;
        text.MinSize = 14;
        text.MaxSize = size;
    }

    /// <summary>
    /// A step that blocks the screen: a veil that catches presses (a button for <paramref name="dismiss"/> when
    /// given), a card low on the screen with the text, an optional blinking star, the countdown bar and a tap hint.
    /// </summary>
    private static (GameObject Panel, Slider Bar, Text Text, CanvasGroup? Star) StepPanel(Transform parent, string name, string key, Sprite? star, Action? dismiss)
    {
        var panel = UiKit.Stretch(name, parent);
        var veil = UiKit.Panel(UiKit.Stretch("Veil", panel.Transform), UiPalette.Veil.WithAlpha(0.35f), raycastTarget: true);
        if (dismiss is not null)
        {
            var button = veil.GameObject.AddComponent<Button>();
            button.TargetGraphic = veil;
            button.NormalColor = button.HighlightedColor = button.PressedColor = Color.White;
            button.OnClick += dismiss;
        }

        var card = UiKit.Anchored("Card", panel.Transform, new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(440, star is null ? 250 : 310));
        UiKit.Panel(card, UiPalette.Sand, 36).GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -7);

        CanvasGroup? group = null;
        if (star is not null)
        {
            var starRect = UiKit.Anchored("Star", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(64, 64));
            var image = starRect.GameObject.AddComponent<Image>();
            image.Sprite = star;
            image.Color = new Color(1f, 0.79f, 0.26f);
            image.RaycastTarget = false;
            group = starRect.GameObject.AddComponent<CanvasGroup>();
            starRect.GameObject.SetActive(false);
        }

        var textTop = star is null ? -20f : -80f;
        var textRect = UiKit.Rect("Text", card.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, textTop - 60), new Vector2(-40, 120));
        var text = UiKit.Label(textRect, string.Empty, 30, UiPalette.Cocoa, bold: true);
        text.OutlineWidth = 0;
        FitWrapped(text, 30);
        GameScreens.Bind(text, key, GameScreens.BoldSlot);

        var bar = UiKit.Anchored("Countdown", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 74), new Vector2(320, 18));
        UiKit.Panel(bar, UiPalette.Cocoa.WithAlpha(0.18f), 9);
        var fillArea = UiKit.Stretch("FillArea", bar.Transform);
        var fill = UiKit.Stretch("Fill", fillArea.Transform);
        UiKit.Panel(fill, UiPalette.Terracotta, 9);
        var slider = bar.GameObject.AddComponent<Slider>();
        slider.Interactable = false;
        slider.FillRect = fill;
        slider.SetRange(0, 1);
        slider.SetValueWithoutNotify(1);

        var tap = UiKit.Label(UiKit.Anchored("TapHint", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(380, 32)), string.Empty, 20, UiPalette.Cocoa.WithAlpha(0.6f));
        tap.OutlineWidth = 0;
        GameScreens.Bind(tap, "UI_tutorial_tap", GameScreens.RegularSlot);
        return (panel.GameObject, slider, text, group);
    }
}
