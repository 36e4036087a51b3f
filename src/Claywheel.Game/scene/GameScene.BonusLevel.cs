using System.Numerics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.clay;
using Claywheel.Game.flow;
using Claywheel.Game.obstacles;

namespace Claywheel.Game.scene;

public static partial class GameScene
{
    public const string BonusLevelScreenName = "BonusLevelScreen";
    public const string ReadyButtonName = "ReadyButton";

    /// <summary>Seconds the target is shown before the player carves from memory.</summary>
    public const float BonusCountdownSeconds = 2.5f;

    /// <summary>
    /// The bonus level's screen (the countdown bar where the progress bar stands, the Ready button) and its
    /// manager. During the countdown the camera leaves the clay out, so the player sees the target pot
    /// itself; a bonus level cannot be lost. The guide lines join the gameplay manager's guide renderers, so
    /// that hiding the guide for carving from memory hides them.
    /// </summary>
    internal static NewBonusLevelManager BuildBonusLevel(GameObject root, GameObject screens, GameplayManager gameplay, ClayRig rig)
    {
        var outline = root.Scene.Find<OutlineManager>(includeInactive: true);
        foreach (var line in new Renderer?[] { outline?.LRLeft, outline?.LRRight, outline?.LROutlineLeft, outline?.LROutlineRight })
        {
            if (line is not null && !gameplay.GuideRenderers.Contains(line))
            {
                gameplay.GuideRenderers.Add(line);
            }
        }

        var screen = UiKit.Stretch(BonusLevelScreenName, screens.Transform);
        var canvas = screen.GameObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = UiLayers.LevelScreens;
        canvas.Enabled = false;

        var countdown = UiKit.Anchored("Countdown", screen.Transform, new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(440, 120));
        var bar = UiKit.Anchored("Bar", countdown.Transform, new Vector2(0.5f, 1f), new Vector2(-34, -38), new Vector2(320, 28));
        UiKit.Panel(bar, UiPalette.Ink.WithAlpha(0.35f), 14);
        var slider = bar.GameObject.AddComponent<Slider>();
        slider.Interactable = false;
        var fillArea = UiKit.Stretch("FillArea", bar.Transform);
        fillArea.SizeDelta = new Vector2(-6, -6);
        var fill = UiKit.Stretch("Fill", fillArea.Transform);
        UiKit.Panel(fill, UiPalette.Terracotta, 11);
        slider.FillRect = fill;
        slider.SetRange(0, 1);
        slider.SetValueWithoutNotify(1);
        var remember = GameScreens.BoundLabel(UiKit.Anchored("Label", countdown.Transform, new Vector2(0.5f, 1f), new Vector2(0, -76), new Vector2(440, 56)), "UI_bonus_remember", 38, UiPalette.Cream, bold: true);
        remember.OutlineWidth = 4;
        countdown.GameObject.SetActive(false);

        var manager = new GameObject("NewBonusLevelManager", root.Transform).AddComponent<NewBonusLevelManager>();
        // Below the wheel and left of the tool picker, clear of the pot being judged.
        var ready = UiKit.Button(ReadyButtonName, screen.Transform, new Vector2(0.5f, 0f), new Vector2(-62, 96), new Vector2(280, 88), UiPalette.Sage, string.Empty, manager.ReadyClicked);
        BindButtonLabel(ready, "UI_bonus_ready", 44);
        ready.GameObject.SetActive(false);

        manager.SliderObject = countdown.GameObject;
        manager.Slider = slider;
        manager.SliderTime = BonusCountdownSeconds;
        manager.ReadyButtonObject = ready.GameObject;
        manager.BonusLevelCanvas = canvas;
        manager.CameraToSet = rig.Camera;
        manager.CameraCullingMaskToSet = Camera.EverythingMask & ~(1 << GameLayers.Clay);
        manager.PreventLose = true;
        manager.GameplayObjectToDeactivate = screens.Transform.Find("GameplayScreen")?.Find("ProgressBar")?.GameObject;
        return manager;
    }
}
