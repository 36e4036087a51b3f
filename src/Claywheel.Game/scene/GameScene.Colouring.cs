using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.colouring;
using Claywheel.Game.feedback;

namespace Claywheel.Game.scene;

public static partial class GameScene
{
    public const string TexturedShader = "textured";
    public const string ColouringScreenName = "ColouringScreen";
    public const string ColouringContinueButtonName = "ColouringContinueButton";
    public const string ClearPaintButtonName = "ClearPaintButton";
    public const string SwatchName = "Swatch";

    /// <summary>The paint colours, in swatch order: warm to cool, then a dark glaze.</summary>
    public static readonly Color[] PaintColours =
    [
        new(0.86f, 0.24f, 0.2f),
        new(0.96f, 0.6f, 0.2f),
        new(0.98f, 0.84f, 0.3f),
        new(0.36f, 0.66f, 0.42f),
        new(0.26f, 0.46f, 0.8f),
        new(0.56f, 0.36f, 0.7f),
    ];

    /// <summary>
    /// Side of a swatch and of the clear button. Corner radii are half the side, which is what
    /// makes the shapes round, so derive new sizes from this value.
    /// </summary>
    private const float SwatchSize = 64;

    /// <summary>The swatch tray's and Continue's middles above the screen's foot, inside the won card's band.</summary>
    public const float SwatchTrayY = GameScreens.WonCardBottom + 48;
    public const float ColouringContinueY = GameScreens.WonCardBottom + GameScreens.WonCardHeight - 38;

    /// <summary>
    /// The colouring screen over the won screen (whose card it hides while the player paints), the painter
    /// with its paint texture and brush, and the collider on the turning pot that the finger's ray hits.
    /// </summary>
    internal static ColoringManager BuildColouring(GameObject root, GameObject screens, ClayRig rig)
    {
        var painterObject = new GameObject("Painter", root.Transform);
        var drawMaterial = new Material(TexturedShader, "PaintedPot") { Color = Color.White };
        var painter = painterObject.AddComponent<DrawOnCylinder>();
        painter.CanPaint = false;
        painter.BrushTexture = BrushStamp.SoftRound();
        painter.RTMaterial = new Material(BrushStamp.ShaderName, "Brush");
        painter.RTMeshMaterial = drawMaterial;
        painter.BrushScale = 1.4f;

        // The pot's model turns with the wheel, so a collider on it carries the paint around the pot.
        var model = rig.Clay.Transform.Find("ClayModel")!.GameObject;
        var potCollider = model.AddComponent<MeshCollider>();
        potCollider.Enabled = false;

        // The clay's own (still, uncarved) collider and the reference pot's stand around the painted pot; each
        // cylinder takes the one made here when it wakes.
        var clayCollider = rig.Clay.GetComponent<MeshCollider>() ?? rig.Clay.AddComponent<MeshCollider>();
        var referenceCollider = rig.Reference.GetComponent<MeshCollider>() ?? rig.Reference.AddComponent<MeshCollider>();

        var screen = UiKit.Stretch(ColouringScreenName, screens.Transform);
        var canvas = screen.GameObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = UiLayers.LevelScreens;
        canvas.Enabled = false;

        var manager = new GameObject("ColoringManager", root.Transform).AddComponent<ColoringManager>();
        manager.ColoringCanvas = canvas;
        manager.DrawScript = painter;
        manager.DrawMaterial = drawMaterial;
        manager.OriginalCylinderMaterial = rig.ClayMaterial;
        manager.MeshRenderer = model.GetComponent<MeshRenderer>();
        manager.MeshDeform = rig.Clay;
        manager.MeshCollider = potCollider;
        manager.CollidersToDisable.Add(clayCollider);
        manager.CollidersToDisable.Add(referenceCollider);
        manager.ReferenceRendererToDisable = rig.Reference.GetComponent<MeshRenderer>();
        manager.ColorsList.AddRange(PaintColours);
        manager.NonSelectedColor = Color.White;

        var wonScreen = screens.Transform.Find("LevelWonScreen");
        manager.PaintOfferObject = wonScreen?.Find("Card")?.Find(GameScreens.WonOffersName)?.Find(GameScreens.PaintOfferName)?.GameObject;
        foreach (var name in new[] { "Veil", "Card", "Heading" })
        {
            if (wonScreen?.Find(name) is { } part)
            {
                manager.ObjectsToHideWhileColoring.Add(part.GameObject);
            }
        }

        // The hints take the place of the level's title of the end screens at the top.
        if (screens.Transform.Find("HudOverlay")?.Find("ResultLevelTitle") is { } title)
        {
            var texts = new List<Text>();
            title.GameObject.GetComponentsInChildren(texts, includeInactive: true);
            manager.ComponentsToDisableWhileColoring.AddRange(texts);
        }

        manager.Step1_ChooseColor = Hint(screen.Transform, "Step1_ChooseColor", "UI_colouring_choose");
        manager.Step2_TouchThePot = Hint(screen.Transform, "Step2_TouchThePot", "UI_colouring_touch");

        // Continue over the swatches, both where the won card stands: under the framed pot, never over it.
        var step3 = UiKit.Anchored("Step3_Button", screen.Transform, new Vector2(0.5f, 0f), new Vector2(0, ColouringContinueY), new Vector2(280, 72));
        var next = UiKit.Button(ColouringContinueButtonName, step3.Transform, UiKit.Centre, Vector2.Zero, new Vector2(280, 72), UiPalette.Sage, string.Empty, FinishColouring);
        BindButtonLabel(next, "UI_button_continue", 40, sidePadding: 12);
        step3.GameObject.SetActive(false);
        manager.Step3_Button = step3.GameObject;

        var tray = UiKit.Anchored("SwatchTray", screen.Transform, new Vector2(0.5f, 0f), new Vector2(0, SwatchTrayY), new Vector2(516, 96));
        UiKit.Panel(tray, UiPalette.Sand.WithAlpha(0.95f), 40, raycastTarget: true).GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -6);
        var row = UiKit.Stretch("Swatches", tray.Transform);
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.Spacing = 6;
        manager.PaintColorUIRoot = row;
        manager.PaintColorUITemplate = new Template(SwatchName, BuildSwatch);

        var clear = UiKit.Button(ClearPaintButtonName, row.Transform, UiKit.Centre, Vector2.Zero, new Vector2(SwatchSize, SwatchSize), UiPalette.Terracotta, string.Empty, manager.ClearPaint);
        BindButtonLabel(clear, "UI_colouring_clear", 16, sidePadding: 12);
        manager.ClearButtonTransform = clear.GameObject.GetComponent<RectTransform>();
        return manager;
    }

    /// <summary>A swatch: a cream ring that shows while it is selected, around a round button in its colour.</summary>
    private static void BuildSwatch(GameObject swatch)
    {
        var rect = swatch.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(SwatchSize, SwatchSize);
        var ring = UiKit.Anchored("Selection", rect.Transform, UiKit.Centre, Vector2.Zero, new Vector2(SwatchSize, SwatchSize));
        UiKit.Panel(ring, UiPalette.Cocoa, SwatchSize / 2);
        ring.GameObject.SetActive(false);
        // The dot is 14 smaller than the disc behind it, 50 against 64, which leaves a rim of 7
        // visible all round when the disc is active.
        var dot = UiKit.Anchored("Colour", rect.Transform, UiKit.Centre, Vector2.Zero, new Vector2(SwatchSize - 14, SwatchSize - 14));
        var image = UiKit.Panel(dot, Color.White, (SwatchSize - 14) / 2, raycastTarget: true);
        var button = dot.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;

        // Made after the screens' buttons got their click, so a swatch brings its own.
        dot.GameObject.AddComponent<PlayAudioOnButtonClick>().Data = GameSounds.Effect(GameSounds.Click, 0.6f);
        var ui = swatch.AddComponent<PaintColorUI>();
        ui.SelectionObject = ring.GameObject;
        ui.ColorImage = image;
        ui.SelectionButton = button;
    }

    /// <summary>A hint card near the top of the screen, under the level's title.</summary>
    private static GameObject Hint(Transform screen, string name, string key)
    {
        var card = UiKit.Anchored(name, screen, new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(440, 84));
        UiKit.Panel(card, UiPalette.Sand.WithAlpha(0.95f), 30).GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -5);
        var label = GameScreens.BoundLabel(UiKit.Stretch("Label", card.Transform), key, 32, UiPalette.Cocoa, bold: true);
        label.OutlineWidth = 0;
        // On a stretched label a negative size delta is an inset: the text gets 408 by 72 of the
        // 440 by 84 card.
        label.RectTransform.SizeDelta = new Vector2(-32, -12);
        card.GameObject.SetActive(false);
        return card.GameObject;
    }

    private static void FinishColouring() => ColoringManager.Instance?.FinishColoring();
}
