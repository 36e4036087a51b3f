using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.core;
using Claywheel.Game.experiments;
using Claywheel.Game.flow;
using Claywheel.Game.scoring;

namespace Claywheel.Game.scene;

/// <summary>
/// The HUD that outlives the state screens, over them on the screen canvas: level dots and stars, the level
/// title of the end screens, the floating texts and the streak display, which mirrors with the tap-and-hold
/// indicator of the gameplay screen. Everything is anchored to the top or the middle so that a resized
/// window keeps it in place.
/// </summary>
public static partial class GameScene
{
    /// <summary>
    /// Shared by the star images and the floating-text gradients, so changing it recolours both.
    /// </summary>
    private static readonly Color HudGold = new(1f, 0.79f, 0.26f);
    private static readonly Color HudLeaf = new(0.45f, 0.80f, 0.47f);
    /// <summary>
    /// Anchor at the top centre of the parent. Height grows upwards, so offsets from it are
    /// negative: -108 is 108 units below the top edge.
    /// </summary>
    private static readonly Vector2 HudTop = new(0.5f, 1f);

    public const string FloatingWordName = "FloatingTextWord";
    public const string FloatingScoreName = "FloatingTextScore";

    private static void BuildHud(GameObject root, GameObject screens)
    {
        screens.AddComponent<CanvasFit>();
        var logic = root.GetComponentInChildren<GameLogic>(includeInactive: true)!;
        var hud = root.GetComponentInChildren<GameplayUI>(includeInactive: true)!;
        var overlay = UiKit.Stretch("HudOverlay", screens.Transform);

        BuildLevelDots(overlay, hud);
        BuildStars(overlay, hud, HudSprites.Star());

        var header = UiKit.Anchored("ResultLevelTitle", overlay.Transform, UiKit.Centre, new Vector2(0, GameScreens.ResultLevelTitleY), new Vector2(400, 50));
        var layout = header.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.Spacing = 14;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = true;
        header.GameObject.AddComponent<FitRowToWidth>();
        hud.LevelPrefixTextGameOver = HeaderText(header, "Prefix");
        hud.LevelTextGameOver = HeaderText(header, "Number");
        var visibility = overlay.GameObject.AddComponent<StateVisibility>();
        visibility.Target = header.GameObject;
        visibility.States.Add(logic.GetState<GameStateLevelWon>()!);
        visibility.States.Add(logic.GetState<GameStateGameOver>()!);

        hud.FloatingTextScreenMiddleRoot = UiKit.Anchored("FloatingTexts", overlay.Transform, UiKit.Centre, new Vector2(0, 170), new Vector2(460, 120));
        BuildFloatingTextTemplates(root, overlay, hud);

        // Enough copies for the texts that can be on screen at once, so that carving never builds one, and
        // room for them all under the root they fly in.
        var pool = root.GetComponentInChildren<Pool>(includeInactive: true)!;
        const int scoreTexts = 4, wordTexts = 3;
        pool.SpawnToDespawned(hud.ScoreFloatingTextWordTemplate!, scoreTexts);
        pool.SpawnToDespawned(hud.FloatingTextWordTemplate!, wordTexts);
        var floatingRoot = hud.FloatingTextScreenMiddleRoot.Transform;
        floatingRoot.EnsureChildCapacity(floatingRoot.ChildCount + scoreTexts + wordTexts);
        hud.ScoreFloatingTextOffsetStart = new Vector3(0, 70, 0);
        hud.ResetFloatingTextKeys();

        BuildStreakDisplay(overlay, hud);
    }

    /// <summary>
    /// Uses two nested objects: the outer one stays active and serves as root and zone marker,
    /// while the inner one holds the dots and starts switched off. The HUD gets both, so the dots
    /// can be hidden without touching the root.
    /// </summary>
    private static void BuildLevelDots(RectTransform overlay, GameplayUI hud)
    {
        var dotsRoot = UiKit.Anchored("LevelDots", overlay.Transform, HudTop, new Vector2(0, -108), new Vector2(240, 30));
        var dots = UiKit.Stretch("Dots", dotsRoot.Transform);
        dots.GameObject.SetActive(false);
        hud.LevelDotsRootRootObject = dotsRoot.GameObject;
        hud.LevelDotsRootObject = dots.GameObject;

        // The dots are the level areas of the current run of five: the HUD's zone markers.
        hud.ZonesAreasRootObject = dotsRoot.GameObject;
        // The index runs from left to right and is also the position in LevelAreaNodeList, so the
        // list order must match the order on screen.
        for (var i = 0; i < 5; i++)
        {
            // (i - 2) * 46 centres five dots on the root: x is -92, -46, 0, 46 and 92. Each corner
            // radius is half the panel's size, 14 of 28 and 9 of 18, which makes both shapes
            // circles.
            var ring = UiKit.Panel(UiKit.Anchored("Dot" + i, dots.Transform, UiKit.Centre, new Vector2((i - 2) * 46, 0), new Vector2(28, 28)), Color.White, 14);
            var fill = UiKit.Panel(UiKit.Anchored("Fill", ring.Transform, UiKit.Centre, Vector2.Zero, new Vector2(18, 18)), Color.White, 9);
            var node = ring.GameObject.AddComponent<LevelAreaNode>();
            node.BGImage = ring;
            node.FillImage = fill;
            node.BGSelectedColor = Color.White;
            node.BGDeselectedColor = new Color(1, 1, 1, 0.45f);
            node.FillActiveColor = HudLeaf;
            node.FillInactiveColor = UiPalette.Cocoa.WithAlpha(0.45f);
            // The starting state is set once the images and all four colours are in place.
            node.SetBGSelected(false);
            node.SetFillActive(false);
            hud.LevelAreaNodeList.Add(node);
        }
    }

    private static void BuildStars(RectTransform overlay, GameplayUI hud, Sprite star)
    {
        var lives = UiKit.Anchored("Stars", overlay.Transform, HudTop, new Vector2(0, -202), new Vector2(210, 64));
        lives.GameObject.SetActive(false);
        hud.LivesObject = lives.GameObject;
        hud.StarsLivesRootObject = lives.GameObject;
        hud.LifeNormalColor = HudGold;
        // A lost life keeps its place as an empty star in the same gold: plainly gone, never a warning colour.
        hud.LifeLostColor = HudGold;
        hud.LifeNormalSprite = star;
        hud.LifeLostSprite = HudSprites.StarOutline();
        for (var i = 0; i < 3; i++)
        {
            var image = UiKit.Anchored("Star" + i, lives.Transform, UiKit.Centre, new Vector2((i - 1) * 66, 0), new Vector2(58, 58)).GameObject.AddComponent<Image>();
            image.Sprite = star;
            image.Color = HudGold;
            image.RaycastTarget = false;
            var shadow = image.GameObject.AddComponent<Shadow>();
            shadow.EffectColor = UiPalette.Ink.WithAlpha(0.3f);
            shadow.EffectDistance = new Vector2(0, -3);
            hud.LivesImageList.Add(image);
        }
    }

    /// <summary>Hidden until an experiment enables its component: "+factor" in a ring that fills toward the next step.</summary>
    private static void BuildStreakDisplay(RectTransform overlay, GameplayUI hud)
    {
        var holder = new GameObject("StreakDisplay", overlay.Transform);
        var streak = holder.AddComponent<StreakScoreUI>();
        streak.Enabled = false;

        // On the gameplay screen, beside the clay: on the menu it stood over Play and the skins shop.
        var gameplayScreen = overlay.Transform.Parent!.Find("GameplayScreen") ?? overlay.Transform;
        var root = UiKit.Anchored("StreakRoot", gameplayScreen, UiKit.Centre, new Vector2(0, 40), new Vector2(10, 10));
        root.GameObject.SetActive(false);
        var ring = UiKit.Panel(UiKit.Anchored("Ring", root.Transform, UiKit.Centre, new Vector2(170, 0), new Vector2(90, 90)), UiPalette.Cream.WithAlpha(0.5f), 45);
        var fill = UiKit.Anchored("Fill", ring.Transform, UiKit.Centre, Vector2.Zero, new Vector2(90, 90)).GameObject.AddComponent<Image>();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        fill.FillAmount = 0;
        fill.Color = UiPalette.Terracotta;
        fill.RaycastTarget = false;
        UiKit.Panel(UiKit.Anchored("Face", ring.Transform, UiKit.Centre, Vector2.Zero, new Vector2(68, 68)), UiPalette.Sand, 34);
        var factor = UiKit.Label(UiKit.Anchored("Factor", ring.Transform, UiKit.Centre, Vector2.Zero, new Vector2(68, 50)), "+1", 30, UiPalette.Cocoa, bold: true);
        factor.OutlineWidth = 0;
        streak.StreakFactorText = factor;
        streak.FillImage = fill;
        streak.StreakScoreUIRootTransform = root.Transform;
        hud.StreakScoreUI = streak;
    }

    /// <summary>A part of the level title on an end-of-level card: dark on the light card.</summary>
    private static Text HeaderText(RectTransform row, string name)
    {
        // The width of 10 is only a starting value, because the row's layout group controls the
        // children's width. The text stays empty until the HUD writes it.
        var text = UiKit.Label(UiKit.Anchored(name, row.Transform, UiKit.Centre, Vector2.Zero, new Vector2(10, 44)), string.Empty, 30, UiPalette.Cocoa.WithAlpha(0.8f), bold: true);
        text.Wrap = false;
        text.OutlineWidth = 0;
        return text;
    }

    /// <summary>
    /// The score text the others are made like, kept switched off in the scene: a cohort's look is set on it
    /// and on the pooled copies, and every copy built later takes the look from it. A word built while the
    /// special look is on takes it too, as the pooled words already have.
    /// </summary>
    private static void BuildFloatingTextTemplates(GameObject root, RectTransform overlay, GameplayUI hud)
    {
        var holder = new GameObject("FloatingTextTemplates", overlay.Transform, active: false);
        var model = BuildFloatingScore(new GameObject(FloatingScoreName, holder.Transform));
        // Score texts stop short of the score they fly to, so its digits stay readable.
        model.KeepClearOf = hud.CurrentScoreGameplay?.RectTransform;
        hud.ScoreFloatingTextWordTemplate = new Template(FloatingScoreName, go => CopyFloatingLook(model, BuildFloatingScore(go)));
        hud.FloatingTextWordTemplate = new Template(FloatingWordName, go =>
        {
            var word = BuildFloatingWord(go);
            if (model.UseOverrideGradient)
            {
                CopyFloatingLook(model, word);
            }
        });

        if (root.GetComponentInChildren<ABTestFloatingTextSetup>(includeInactive: true) is { } look)
        {
            look.FloatingTextTemplate = model;
        }
    }

    private static FloatingText CopyFloatingLook(FloatingText from, FloatingText to)
    {
        to.UseOverrideGradient = from.UseOverrideGradient;
        to.UseGradient = from.UseGradient;
        to.PositionCurve = from.PositionCurve;
        to.ScaleCurve = from.ScaleCurve;
        to.KeepClearOf = from.KeepClearOf;
        return to;
    }

    /// <summary>
    /// A large word that rises 150 units over 1.1 seconds.
    /// </summary>
    private static FloatingText BuildFloatingWord(GameObject go)
    {
        var text = FloatingLabel(go, new Vector2(460, 96), 58, Color.White);
        var floating = go.AddComponent<FloatingText>();
        // Built disabled, so a copy waiting in the pool does not animate.
        floating.Enabled = false;
        floating.Text = text;
        floating.GraphicsToColor.Add(text);
        floating.Duration = 1.1f;
        floating.PositionOffset = new Vector3(0, 150, 0);
        floating.PositionCurve = Curve.EaseInOut(0, 0, 1, 1);
        // A pop: the scale goes from 0.5 to 1.15 at 18% of the duration, about 0.2 seconds,
        // settles to 1 at 35% and stays there.
        floating.ScaleCurve = new Curve(new Keyframe(0, 0.5f, 0, 6), new Keyframe(0.18f, 1.15f), new Keyframe(0.35f, 1f), new Keyframe(1, 1f));
        floating.Gradient.SetKeys(
            [new GradientColorKey(HudGold, 0), new GradientColorKey(Color.White, 0.6f)],
            [new GradientAlphaKey(1, 0), new GradientAlphaKey(1, 0.65f), new GradientAlphaKey(0, 1)]);
        floating.OverrideGradient = FloatingSpecialGradient();
        // Slightly longer than the 1.1-second animation, so the fade to alpha 0 ends before the
        // text is despawned. Change the two together.
        go.AddComponent<DespawnTimed>().TimeToDespawn = 1.15f;
        return floating;
    }

    private static FloatingText BuildFloatingScore(GameObject go)
    {
        var text = FloatingLabel(go, new Vector2(170, 64), 40, HudGold);
        var floating = go.AddComponent<FloatingText>();
        floating.Enabled = false;
        floating.Text = text;
        floating.GraphicsToColor.Add(text);
        floating.Duration = 0.55f;
        // Starts flat and ends with a slope of 2.2, so the text leaves slowly and speeds up
        // towards its end point.
        floating.PositionCurve = new Curve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 2.2f, 2.2f));
        floating.ScaleCurve = Curve.Linear(0, 1.1f, 1, 0.7f);
        // Alpha only drops to 0.85: the score is still visible when its flight ends, unlike the
        // word, which fades out.
        floating.Gradient.SetKeys(
            [new GradientColorKey(Color.White, 0), new GradientColorKey(HudGold, 0.5f)],
            [new GradientAlphaKey(1, 0), new GradientAlphaKey(0.85f, 1)]);
        floating.OverrideGradient = FloatingSpecialGradient();
        // Outlasts the 0.55-second flight by 0.05 seconds, so the text is not removed before it
        // arrives.
        go.AddComponent<DespawnTimed>().TimeToDespawn = 0.6f;
        go.AddComponent<OnDisableRefreshScore>();
        return floating;
    }

    /// <summary>The special look's colours: a fresh leaf green warming to gold as the text goes.</summary>
    private static Gradient FloatingSpecialGradient()
    {
        // Each text gets a gradient of its own, so changing the keys on one leaves the others
        // alone.
        var gradient = new Gradient();
        gradient.SetKeys(
            [new GradientColorKey(HudLeaf, 0), new GradientColorKey(HudGold, 0.7f)],
            [new GradientAlphaKey(1, 0), new GradientAlphaKey(1, 0.7f), new GradientAlphaKey(0, 1)]);
        return gradient;
    }

    private static Text FloatingLabel(GameObject go, Vector2 size, float fontSize, Color color)
    {
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        var text = go.AddComponent<Text>();
        text.Font = UiKit.BoldFont;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Wrap = false;
        // Long texts shrink to fit the rectangle, down to size 14, and short ones never grow past
        // the requested size.
        text.AutoSize = true;
        text.MinSize = 14;
        text.MaxSize = fontSize;
        text.Color = color;
        text.OutlineColor = UiPalette.Cocoa.WithAlpha(0.9f);
        text.OutlineWidth = 4;
        text.RaycastTarget = false;
        return text;
    }
}
