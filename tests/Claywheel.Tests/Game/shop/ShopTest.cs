/*
 * Builds the scene that shop tests share, entirely in the constructor, and offers helpers to fill
 * the shops and to read back sounds and warnings. Objects hang under one inactive root, so
 * references can be set in any order before activation at the end wakes them together. Derived
 * tests add their data with AddTools and AddSkins, act on the managers, and then ask Played and
 * Warnings what happened.
 */
using System.Numerics;
using Claywheel.Engine.Audio;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.clay;
using Claywheel.Game.feedback;
using Claywheel.Game.flow;
using Claywheel.Game.scoring;
using Claywheel.Game.shop;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.shop;

/// <summary>
/// A small shop scene: the score, an audio manager whose effects player records, the gameplay manager with a
/// carving controller, the finger's tool picture, and a tool shop and a skin shop with plain templates.
/// </summary>
public abstract class ShopTest : SceneTest
{
    /// <summary>
    /// Ten silent samples at 1000 a second last 10 ms. The name is the part that matters, since
    /// Played reports it.
    /// </summary>
    protected static readonly AudioClip ClickClip = AudioClip.FromSamples("click", new float[10], 1000);
    protected static readonly AudioClip SuccessClip = AudioClip.FromSamples("success", new float[10], 1000);
    protected static readonly AudioClip FailClip = AudioClip.FromSamples("fail", new float[10], 1000);

    protected ShopTest()
    {
        // Inactive until the last statement, so no component wakes before the managers, templates
        // and sounds it refers to are in place.
        var root = NewObject("Root", active: false);
        var audio = new GameObject("Audio", root.Transform);
        Effects = new GameObject("Effects", audio.Transform).AddComponent<AudioSource>();
        audio.AddComponent<AudioManager>().AudioSourceEffects = Effects;
        Score = new GameObject("Score", root.Transform).AddComponent<ScoreManager>();
        Gameplay = new GameObject("Gameplay", root.Transform).AddComponent<GameplayManager>();
        Controller = new GameObject("Controller", root.Transform).AddComponent<MeshController>();
        // The tool shop's choice can affect carving only through a controller, so the gameplay
        // manager needs one even in this small scene.
        Gameplay.ModifyingMeshController = Controller;

        var holder = new GameObject("TapHold", root.Transform);
        TapHold = holder.AddComponent<TapHoldUI>();
        // A zero-sized parent with corner anchors adds no offset of its own, so the tool picture's
        // position can be compared with the plain numbers in the tool data.
        var indicator = new GameObject("Indicator", holder.Transform).AddComponent<RectTransform>();
        (indicator.AnchorMin, indicator.AnchorMax, indicator.Pivot, indicator.SizeDelta) = (Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        TapHold.ToolRectTransform = new GameObject("Tool", indicator.Transform).AddComponent<RectTransform>();
        (TapHold.ToolRectTransform.AnchorMin, TapHold.ToolRectTransform.AnchorMax) = (Vector2.Zero, Vector2.Zero);
        TapHold.ToolImage = TapHold.ToolRectTransform.GameObject.AddComponent<Image>();

        var toolObject = new GameObject("ToolShop", root.Transform);
        Tools = toolObject.AddComponent<ToolManager>();
        Tools.TapHold = TapHold;
        Tools.ToolCanvas = new GameObject("ToolCanvas", toolObject.Transform).AddComponent<Canvas>();
        // The shop starts closed, so that a test can tell opening it from its first state.
        Tools.ToolCanvas.Enabled = false;
        Tools.RootScrollTransform = new GameObject("Grid", toolObject.Transform).AddComponent<RectTransform>();
        Tools.TextCurrentScore = new GameObject("ScoreText", toolObject.Transform).AddComponent<Text>();
        // The column and the coming-soon entry need no parts, so their templates leave the new
        // object as it is.
        Tools.VerticalGroupTemplate = new Template("Column", static _ => { });
        Tools.ToolButtonUIDummyComingSoonTemplate = new Template("ComingSoon", static _ => { });
        // The delegate runs on an object made from the template and gives it the parts a tool
        // button refers to. It is static and captures nothing, so buttons share no state through
        // it.
        Tools.ToolButtonUITemplate = new Template("ToolButton", static go =>
        {
            var ui = go.AddComponent<ToolButtonUI>();
            (ui.SelectedRoot, ui.PurchasedRoot, ui.UnpurchasedRoot) = Roots(go);
            ui.ToolSpriteImage = go.AddComponent<Image>();
            ui.PriceText = new GameObject("Price", go.Transform).AddComponent<Text>();
            ui.PurchaseButton = go.AddComponent<Button>();
        });
        (Tools.SFXClick, Tools.SFXPurchaseSuccess, Tools.SFXPurchaseFail) = (new AudioSFXData(ClickClip), new AudioSFXData(SuccessClip), new AudioSFXData(FailClip));

        var skinObject = new GameObject("SkinShop", root.Transform);
        Skins = skinObject.AddComponent<SkinManager>();
        Skins.SkinCanvas = new GameObject("SkinCanvas", skinObject.Transform).AddComponent<Canvas>();
        Skins.SkinCanvas.Enabled = false;
        Skins.RootScrollTransform = new GameObject("Grid", skinObject.Transform).AddComponent<RectTransform>();
        Skins.VerticalGroupTemplate = new Template("Column", static _ => { });
        Skins.SkinButtonUIDummyComingSoonTemplate = new Template("ComingSoon", static _ => { });
        Skins.SkinButtonUITemplate = new Template("SkinButton", static go =>
        {
            // Skin buttons get no picture and no purchase button here, unlike tool buttons, so a
            // skin test has to do without them.
            var ui = go.AddComponent<SkinButtonUI>();
            (ui.SelectedRoot, ui.PurchasedRoot, ui.UnpurchasedRoot) = Roots(go);
            ui.PriceText = new GameObject("Price", go.Transform).AddComponent<Text>();
        });
        (Skins.SFXClick, Skins.SFXPurchaseSuccess, Skins.SFXPurchaseFail) = (new AudioSFXData(ClickClip), new AudioSFXData(SuccessClip), new AudioSFXData(FailClip));

        Root = root;
        // Comes after all the wiring above; anything a component needs on waking must be set
        // before this line.
        root.SetActive(true);
    }

    protected GameObject Root { get; }

    protected AudioSource Effects { get; }

    protected ScoreManager Score { get; }

    protected GameplayManager Gameplay { get; }

    protected MeshController Controller { get; }

    protected TapHoldUI TapHold { get; }

    protected ToolManager Tools { get; }

    protected SkinManager Skins { get; }

    /// <summary>The names of the effects played so far, in order.</summary>
    protected List<string> Played()
    {
        // Goes through the recorded commands in order and keeps one-shot plays that have a clip;
        // other commands are left out. With nothing played the list is empty.
        var names = new List<string>();
        foreach (var e in Effects.History)
        {
            if (e.Kind == AudioCommandKind.PlayOneShot && e.Clip is not null)
            {
                names.Add(e.Clip.Name);
            }
        }

        return names;
    }

    /// <summary>Tools of distinct radius, strength and price 100 × (index + 1); the first is owned from the start.</summary>
    protected void AddTools(int count)
    {
        // Index 2, for example, gets price 300, radius 0.2, strength 0.03, size (102, 92) and
        // position (-2, 2), so a mixed-up tool shows in each value. The tools are appended, so a
        // second call would begin again at index 0 and repeat the values.
        for (var i = 0; i < count; i++)
        {
            Tools.ToolDataList.Add(new ToolData
            {
                IsPrepurchased = i == 0,
                Price = 100 * (i + 1),
                DeformRadius = 0.1f + (0.05f * i),
                Strength = 0.01f * (i + 1),
                UISize = new Vector2(100 + i, 90 + i),
                UIPosition = new Vector2(-i, i),
            });
        }
    }

    protected void AddSkins(int count)
    {
        // Index 2 gets price 300, the texture pattern2, tiling (3, 4) and a colour with red 0.2
        // and blue 0.8. The colour channels stay between 0 and 1 for up to 11 skins.
        for (var i = 0; i < count; i++)
        {
            Skins.SkinDataList.Add(new SkinData
            {
                IsPrepurchased = i == 0,
                Price = 100 * (i + 1),
                Texture = new Claywheel.Engine.Rendering.Texture2D(2, 2, "pattern" + i),
                Tiling = new Vector2(i + 1, i + 2),
                BaseColor = new Claywheel.Engine.Maths.Color(0.1f * i, 0.5f, 1f - (0.1f * i)),
            });
        }
    }

    /// <summary>
    /// Compares only the beginning of the message, by exact characters, so a changing end such as
    /// an index or price need not be known. Errors with the same text are not counted.
    /// </summary>
    protected int Warnings(string startingWith)
    {
        var n = 0;
        foreach (var entry in LogCapture.Entries)
        {
            if (entry.Level == LogLevel.Warning && entry.Message.StartsWith(startingWith, StringComparison.Ordinal))
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// The order of the three results matters: callers assign them by position to the selected,
    /// purchased and unpurchased roots, and a swap would make a button show the wrong state. As
    /// children of the button's object they live and go with it.
    /// </summary>
    private static (GameObject, GameObject, GameObject) Roots(GameObject go) =>
        (new GameObject("Selected", go.Transform), new GameObject("Purchased", go.Transform), new GameObject("Unpurchased", go.Transform));
}
