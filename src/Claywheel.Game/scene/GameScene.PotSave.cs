using System.Numerics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.devtools;
using Claywheel.Game.feedback;

namespace Claywheel.Game.scene;

/// <summary>
/// The won screen's "save my pot" control, under the result card: a pill button, and below it the line that
/// says where the pot went.
/// </summary>
public static partial class GameScene
{
    // Between the result card's foot (170 pixels up) and the ad banner strip (36 high): the button under the
    // card, the message under the button, clear of the strip.
    public const float SavePotButtonY = 128f;
    public const float SavePotButtonHeight = 64f;
    public const float SavePotMessageY = 66f;
    public const float SavePotMessageHeight = 52f;

    private static void BuildPotSaving(GameObject screens, ClayRig rig)
    {
        if (screens.Transform.Find("LevelWonScreen") is not { } won)
        {
            return;
        }

        var bottom = new Vector2(0.5f, 0f);
        var button = UiKit.Button("SavePotButton", won, bottom, new Vector2(0, SavePotButtonY), new Vector2(260, SavePotButtonHeight), UiPalette.Sky, string.Empty, null, 30);
        var label = button.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        label.RectTransform.SizeDelta = new Vector2(-28, -8);
        label.AutoSize = true;
        label.MinSize = 14;
        label.MaxSize = 28;
        GameScreens.Bind(label, "UI_won_save_pot", GameScreens.BoldSlot);
        button.GameObject.AddComponent<PlayAudioOnButtonClick>().Data = GameSounds.Effect(GameSounds.Click, 0.6f);

        var message = UiKit.Anchored("SavePotMessage", won, bottom, new Vector2(0, SavePotMessageY), new Vector2(500, SavePotMessageHeight));
        UiKit.Panel(message, UiPalette.Cream.WithAlpha(0.9f), 16);
        var heading = UiKit.Rect("Saved", message.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -13), new Vector2(-20, 24));
        var headingText = Plain(UiKit.Label(heading, string.Empty, 20, UiPalette.Cocoa, bold: true));
        var binder = GameScreens.Bind(headingText, SavePotButton.SavedKey, GameScreens.BoldSlot);
        var path = UiKit.Rect("Path", message.Transform, Vector2.Zero, new Vector2(1, 0), new Vector2(0, 13), new Vector2(-20, 22));
        var pathText = Plain(UiKit.Label(path, string.Empty, 16, UiPalette.Cocoa.WithAlpha(0.85f)));
        pathText.AutoSize = true;
        pathText.MinSize = 9;
        pathText.MaxSize = 16;
        pathText.Wrap = false;

        var control = button.GameObject.AddComponent<SavePotButton>();
        control.Button = button;
        control.PotMeshFilter = rig.Clay.GameObject.GetComponentInChildren<MeshFilter>(includeInactive: true);
        control.MessageLabel = binder;
        control.PathText = pathText;
        control.MessageRoot = message.GameObject;
        message.GameObject.SetActive(false);
    }
}
