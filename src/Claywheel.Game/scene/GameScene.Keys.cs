using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.flow;
using Claywheel.Game.localisation;

namespace Claywheel.Game.scene;

public static partial class GameScene
{
    /// <summary>The buttons that take the focus first when their screen opens, in this order.</summary>
    private static readonly string[] DefaultFocusButtons = ["PlayButton", "ResumeButton", "ContinueButton", "ColouringContinueButton", "ReadyButton"];

    private const string HiddenDeveloperButtonName = "HiddenHoldButton";

    /// <summary>The buttons Escape presses, the first shown first: pause in play, resume on the pause card, then any back or close.</summary>
    private static readonly string[] CancelButtonNames = ["PauseButton", "ResumeButton", "CloseButton", "BackButton", "NotNowButton"];

    /// <summary>
    /// The keyboard and gamepad: the focus navigator over every screen's controls (its default and back buttons
    /// found by name once every screen is built) and the carving by keys, which feeds the carving controller the
    /// same pointer a finger would and keeps the gameplay hint naming the device used last.
    /// </summary>
    private static void BuildDesktopControls(GameObject root, GameObject screens, ClayRig rig, GameplayManager gameplay)
    {
        var controls = new GameObject("DesktopControls", root.Transform);
        var navigator = controls.AddComponent<FocusNavigator>();
        var buttons = new List<Selectable>();
        root.GetComponentsInChildren(buttons, includeInactive: true);
        foreach (var name in DefaultFocusButtons)
        {
            AddNamed(navigator.DefaultControls, buttons, name);
        }

        foreach (var name in CancelButtonNames)
        {
            AddNamed(navigator.CancelButtons, buttons, name);
        }

        // The developer menu's corner is found by those who know it, never by the focus.
        foreach (var button in buttons)
        {
            if (button.GameObject.Name == HiddenDeveloperButtonName)
            {
                button.Navigable = false;
            }
        }

        var carving = controls.AddComponent<KeyboardCarving>();
        carving.Controller = rig.Controller;
        carving.Gameplay = gameplay;
        carving.Navigator = navigator;
        carving.CoveringSortOrder = ServicesCanvasSortOrder;
        carving.Hint = screens.Transform.Find("GameplayScreen")?.Find(GameScreens.GameplayBottomTextName)?.GameObject.GetComponent<LocalizationUITextAssign>();
    }

    private static void AddNamed(List<Selectable> into, List<Selectable> buttons, string name)
    {
        foreach (var button in buttons)
        {
            if (button.GameObject.Name == name)
            {
                into.Add(button);
            }
        }
    }
}
