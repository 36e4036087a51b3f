/*
 * Adds a pot-saving button to the won card and a two-line message strip at the top of the won
 * screen, then hands both to a SavePotButton component. BuildPotSaving extends screens that must
 * already exist, and takes the clay's mesh filter from the rig while the scene is being built. No
 * saving happens here: the component receives the button, the mesh filter, the bound heading, the
 * path text and the strip's root to work with.
 */
using System.Numerics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.devtools;
using Claywheel.Game.feedback;

namespace Claywheel.Game.scene;

/// <summary>
/// The won screen's "save my pot" control, beside Continue on the won card, and the line that says where the
/// pot went, over the won heading at the top (by then read), clear of the pot and the card.
/// </summary>
public static partial class GameScene
{
    // The button on the right of the card's foot, level with Continue.
    public const float SavePotButtonX = 108f;
    public const float SavePotButtonY = 54f;
    public const float SavePotButtonHeight = 80f;
    /// <summary>
    /// Holds two lines: the heading covers 1 to 25 units below the top and the path 2 to 24 above
    /// the foot, which leaves 3 units between them.
    /// </summary>
    public const float SavePotMessageHeight = 52f;

    /// <summary>
    /// Adds nothing at all when the won screen or its card is not found.
    /// </summary>
    private static void BuildPotSaving(GameObject screens, ClayRig rig)
    {
        if (screens.Transform.Find("LevelWonScreen") is not { } won || won.Find("Card") is not { } card)
        {
            return;
        }

        var bottom = new Vector2(0.5f, 0f);
        var button = UiKit.Button("SavePotButton", card, bottom, new Vector2(SavePotButtonX, SavePotButtonY), new Vector2(196, SavePotButtonHeight), UiPalette.Sky, string.Empty, null, 30);
        var label = button.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        // Insets the label within the button: 196 - 28 leaves 168 units of width for the text to
        // shrink into.
        label.RectTransform.SizeDelta = new Vector2(-28, -8);
        label.AutoSize = true;
        label.MinSize = 14;
        label.MaxSize = 28;
        GameScreens.Bind(label, "UI_won_save_pot", GameScreens.BoldSlot);
        button.GameObject.AddComponent<PlayAudioOnButtonClick>().Data = GameSounds.Effect(GameSounds.Click, 0.6f);

        var message = UiKit.Anchored("SavePotMessage", won, new Vector2(0.5f, 1f), new Vector2(0, GameScreens.WonHeadingY), new Vector2(500, SavePotMessageHeight));
        UiKit.Panel(message, UiPalette.Cream.WithAlpha(0.9f), 16);
        var heading = UiKit.Rect("Saved", message.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -13), new Vector2(-20, 24));
        var headingText = Plain(UiKit.Label(heading, string.Empty, 20, UiPalette.Cocoa, bold: true));
        var binder = GameScreens.Bind(headingText, SavePotButton.SavedKey, GameScreens.BoldSlot);
        var path = UiKit.Rect("Path", message.Transform, Vector2.Zero, new Vector2(1, 0), new Vector2(0, 13), new Vector2(-20, 22));
        var pathText = Plain(UiKit.Label(path, string.Empty, 16, UiPalette.Cocoa.WithAlpha(0.85f)));
        pathText.AutoSize = true;
        pathText.MinSize = 9;
        pathText.MaxSize = 16;
        // A path stays on one line, so a long one shrinks towards size 9 and does not wrap up into
        // the heading.
        pathText.Wrap = false;

        var control = button.GameObject.AddComponent<SavePotButton>();
        control.Button = button;
        // The search includes inactive objects, so the clay may be hidden while the scene is
        // built.
        control.PotMeshFilter = rig.Clay.GameObject.GetComponentInChildren<MeshFilter>(includeInactive: true);
        control.MessageLabel = binder;
        control.PathText = pathText;
        control.MessageRoot = message.GameObject;
        message.GameObject.SetActive(false);
    }
}
