using System.Numerics;
using Claywheel.Engine.Audio;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.core;
using Claywheel.Game.feedback;
using Claywheel.Game.flow;
using Claywheel.Game.platform;

namespace Claywheel.Game.scene;

/// <summary>
/// Assembles the one game scene: every object, reference and tuned value, one method per area. Everything
/// is built under an inactive root that is switched on at the end, so that each component wakes with its
/// references already set; the root's children wake in order, so the managers come before
/// <see cref="GameLogic"/>, which enters the menu as it wakes.
/// </summary>
public static class GameScene
{
    public const string RootName = "Game";

    /// <summary>Builds the game into <paramref name="scene"/> and starts it; returns the root object.</summary>
    public static GameObject Build(Scene scene)
    {
        var root = new GameObject(RootName, null, scene, active: false);
        var screens = new GameObject("Screens", root.Transform);

        var audio = BuildAudio(root);
        var haptics = BuildVibration(root);
        BuildGameplay(root);
        BuildGameLogic(root, screens);
        BuildMenuSettings(root, screens, audio, haptics);

        root.SetActive(true);
        return root;
    }

    private static AudioManager BuildAudio(GameObject root)
    {
        var audio = new GameObject("Audio", root.Transform);

        var music = new GameObject("Music", audio.Transform).AddComponent<AudioSource>();
        music.Clip = GameSounds.Load(GameSounds.Music);
        music.Loop = true;
        music.PlayOnAwake = true;
        music.Volume = 0.55f;

        var effects = new GameObject("Effects", audio.Transform).AddComponent<AudioSource>();
        effects.Volume = 1f;

        // Silent until the first stroke fades it in.
        var clayLoop = new GameObject("ClayDeformationLoop", audio.Transform).AddComponent<AudioSource>();
        clayLoop.Clip = GameSounds.Load(GameSounds.ClayLoop);
        clayLoop.Loop = true;
        clayLoop.Volume = 0f;

        var manager = audio.AddComponent<AudioManager>();
        manager.AudioSourceMusic = music;
        manager.AudioSourceEffects = effects;
        manager.AudioSourceClayDeformationLoop = clayLoop;
        manager.DeformationVolumeCurve = Curve.EaseInOut(0, 0, 1, 1);
        manager.MaxClayDeformationVolumeInitial = 0.6f;
        manager.SFXGameStart = GameSounds.Effect(GameSounds.LevelStart, 0.8f);
        manager.SFXGameOver = GameSounds.Effect(GameSounds.GameOver, 0.9f);
        manager.SFXGameWon = GameSounds.Effect(GameSounds.GameWon);
        manager.SFXGameWonPerfect = GameSounds.Effect(GameSounds.GameWonPerfect);
        manager.SFXDifferenceProgress = GameSounds.Effect(GameSounds.Milestone, 0.7f);
        manager.SFXOnLifeLost = GameSounds.Effect(GameSounds.LifeLost, 0.9f);
        return manager;
    }

    private static DesktopHaptics BuildVibration(GameObject root)
    {
        var vibration = new GameObject("Vibration", root.Transform);
        var haptics = vibration.AddComponent<DesktopHaptics>();
        var manager = vibration.AddComponent<VibrationManager>();
        manager.Haptics = haptics;
        return haptics;
    }

    private static void BuildGameplay(GameObject root)
    {
        var manager = new GameObject("GameplayManager", root.Transform);
        var gameplayRoot = new GameObject("GameplayRoot", root.Transform, active: false);
        var gameplay = manager.AddComponent<GameplayManager>();
        gameplay.RootObjectToActivate = gameplayRoot;
    }

    private static void BuildGameLogic(GameObject root, GameObject screens)
    {
        var logicObject = new GameObject("GameLogic", root.Transform);

        // Every screen starts hidden; a state shows its own while it is current.
        var menu = AddState<GameStateMenu>(logicObject, screens, "MenuScreen");
        var setup = AddState<GameStateSetup>(logicObject, screens, "SetupScreen");
        var gameplay = AddState<GameStateGameplay>(logicObject, screens, "GameplayScreen");
        var paused = AddState<GameStatePaused>(logicObject, screens, "PausedScreen");
        var won = AddState<GameStateLevelWon>(logicObject, screens, "LevelWonScreen");
        var over = AddState<GameStateGameOver>(logicObject, screens, "GameOverScreen");
        var postOver = AddState<GameStatePostOver>(logicObject, screens, "PostOverScreen");
        gameplay.MySubStateMachine = BuildGameplaySubMachine(logicObject, gameplay.ObjectToActivate!);

        var logic = logicObject.AddComponent<GameLogic>();
        logic.States.AddRange([menu, setup, gameplay, paused, won, over, postOver]);
        logic.InitialState = menu;
    }

    /// <summary>
    /// The menu's settings card at the bottom of the title screen: the master volume slider (bound both ways to
    /// the audio manager) and the switch for the desktop's stand-in for vibration.
    /// </summary>
    private static void BuildMenuSettings(GameObject root, GameObject screens, AudioManager audio, DesktopHaptics haptics)
    {
        var menuScreen = screens.Transform.Find("MenuScreen")!.GameObject;
        var menu = root.Transform.Find("GameLogic")!.GameObject.GetComponent<GameStateMenu>()!;
        var click = GameSounds.Effect(GameSounds.Click, 0.6f);

        var canvasObject = new GameObject("MenuSettingsCanvas", menuScreen.Transform);
        RectTransform.Of(canvasObject);
        canvasObject.AddComponent<Canvas>().SortOrder = 10;

        var card = UIRect("SettingsCard", canvasObject, new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(440, 170));
        var cardImage = card.GameObject.AddComponent<Image>();
        cardImage.Color = new Color(1f, 0.98f, 0.95f, 0.92f);
        cardImage.CornerRadius = 28;

        var volumeLabel = UIText("VolumeLabel", card.GameObject, "Volume", new Vector2(0.5f, 1f), new Vector2(0, -34), new Vector2(380, 36));
        volumeLabel.Alignment = TextAnchor.MiddleLeft;

        var slider = BuildSlider(card.GameObject);
        menu.VolumeSlider = slider;
        slider.OnValueChanged += audio.ChangeVolume;
        audio.OnVolumeChanged.AddListener(slider.SetValueWithoutNotify);

        var toggleRect = UIRect("NudgeToggle", card.GameObject, new Vector2(0.5f, 0f), new Vector2(-170, 38), new Vector2(40, 40));
        var box = toggleRect.GameObject.AddComponent<Image>();
        box.Color = new Color(0.88f, 0.84f, 0.8f);
        box.CornerRadius = 10;
        var checkRect = UIRect("Checkmark", toggleRect.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(24, 24));
        var check = checkRect.GameObject.AddComponent<Image>();
        check.Color = new Color(0.91f, 0.55f, 0.36f);
        check.CornerRadius = 6;
        check.RaycastTarget = false;
        var toggle = toggleRect.GameObject.AddComponent<Toggle>();
        toggle.Checkmark = check;
        toggle.SetIsOnWithoutNotify(haptics.NudgeEnabled);
        toggle.OnValueChanged += on =>
        {
            haptics.NudgeEnabled = on;
            click.Play();
        };

        var nudgeLabel = UIText("NudgeLabel", card.GameObject, "Screen nudge for vibration", new Vector2(0.5f, 0f), new Vector2(30, 38), new Vector2(320, 36));
        nudgeLabel.Alignment = TextAnchor.MiddleLeft;
        nudgeLabel.FontSize = 24;
    }

    private static Slider BuildSlider(GameObject card)
    {
        var rect = UIRect("VolumeSlider", card, new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(360, 40));
        var hit = rect.GameObject.AddComponent<Image>();

        // A wide, clear hit area around the thin visible track.
        hit.Color = Color.Clear;

        var track = UIRect("Track", rect.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 12));
        var trackImage = track.GameObject.AddComponent<Image>();
        trackImage.Color = new Color(0.86f, 0.82f, 0.78f);
        trackImage.CornerRadius = 6;
        trackImage.RaycastTarget = false;

        var fill = UIRect("Fill", track.GameObject, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.Pivot = new Vector2(0, 0.5f);
        var fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Color = new Color(0.91f, 0.55f, 0.36f);
        fillImage.CornerRadius = 6;
        fillImage.RaycastTarget = false;

        var handleArea = UIRect("HandleArea", rect.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 40));
        var handle = UIRect("Handle", handleArea.GameObject, Vector2.Zero, Vector2.Zero, new Vector2(36, -4));
        var handleImage = handle.GameObject.AddComponent<Image>();
        handleImage.Color = Color.White;
        handleImage.CornerRadius = 18;
        handleImage.RaycastTarget = false;
        handle.GameObject.AddComponent<Shadow>();

        var slider = rect.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = handleImage;
        slider.SetRange(0, 1);
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return slider;
    }

    private static RectTransform UIRect(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = new GameObject(name, parent.Transform).AddComponent<RectTransform>();
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    private static Text UIText(string name, GameObject parent, string value, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var text = UIRect(name, parent, anchor, position, size).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = 28;
        text.Color = new Color(0.36f, 0.27f, 0.22f);
        text.RaycastTarget = false;
        return text;
    }

    private static StateMachine BuildGameplaySubMachine(GameObject logicObject, GameObject gameplayScreen)
    {
        var subObject = new GameObject("GameplaySubStates", logicObject.Transform);
        var executing = AddState<GameplaySubStateExecuting>(subObject, gameplayScreen, "ExecutingPanel");
        var waiting = AddState<GameplaySubStateWaitingForInput>(subObject, gameplayScreen, "WaitingForInputPanel");
        var machine = subObject.AddComponent<StateMachine>();
        machine.States.AddRange([executing, waiting]);
        machine.InitialState = executing;
        return machine;
    }

    private static T AddState<T>(GameObject owner, GameObject screensParent, string screenName) where T : State, new()
    {
        var state = owner.AddComponent<T>();
        state.ObjectToActivate = new GameObject(screenName, screensParent.Transform, active: false);
        return state;
    }
}
