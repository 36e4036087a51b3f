using System.Numerics;
using Claywheel.Engine.Audio;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.clay;
using Claywheel.Game.colour;
using Claywheel.Game.core;
using Claywheel.Game.feedback;
using Claywheel.Game.flow;
using Claywheel.Game.localisation;
using Claywheel.Game.platform;
using Claywheel.Game.scoring;

namespace Claywheel.Game.scene;

/// <summary>
/// Assembles the one game scene: every object, reference and tuned value, one method per area. Everything
/// is built under an inactive root that is switched on at the end, so that each component wakes with its
/// references already set; the root's children wake in order, so the managers come before
/// <see cref="GameLogic"/>, which enters the menu as it wakes.
/// </summary>
public static partial class GameScene
{
    public const string RootName = "Game";

    /// <summary>
    /// Half the visible height in world units: 8 units over the 960-pixel portrait height, so the 4-unit pot
    /// fills half of it (and its 2-unit width a little under half of the 4.5 visible units across).
    /// </summary>
    public const float CameraOrthographicSize = 4f;

    /// <summary>The camera looks at the pot's middle, raised a little so the wheel shows under it.</summary>
    public const float CameraHeight = 2.3f;

    public const float CameraDistance = 10f;

    public const float WheelDegreesPerSecond = 150f;

    /// <summary>Radial step of a carve step at full strength, in world units per frame; a tool replaces it.</summary>
    public const float CarvingStrengthMultiplier = 0.02f;

    /// <summary>Width of the drawn reference pot as a fraction of the target's.</summary>
    public const float ReferencePotDrawnWidth = 0.9f;

    /// <summary>The reference pot's colour: a rose that shows wherever the clay was cut too far.</summary>
    public static readonly Color ReferenceBlinkColor = new(0.86f, 0.33f, 0.38f);

    /// <summary>
    /// The reference pot's flash on a lost star, with or without a skin: a pure red, as far as a red can be
    /// from the reddest clay of the themes and from every skin's colour.
    /// </summary>
    public static readonly Color ReferenceDangerColor = new(1f, 0.02f, 0.02f);

    /// <summary>
    /// The clay's tint on a lost star. The press that lost it ends by filling the cut back out over the
    /// reference pot, which hides the reference's own flash; the clay flashing red with it is what shows.
    /// </summary>
    public static readonly Color ClayDangerTint = new(1f, 0.2f, 0.2f);

    /// <summary>
    /// Milestone base as a factor of the level's starting difference: 0 puts the praise at a quarter, a half
    /// and three quarters of the way to the target, all of them passed before the win. The default of 2
    /// would put every one above the starting difference, where none is ever reached.
    /// </summary>
    public const float MilestoneBase = 0f;

    /// <summary>Number of points of the background line, so its colour follows a gradient of several keys.</summary>
    public const int BackgroundLinePoints = 17;

    /// <summary>
    /// The background line stands behind everything, inside the far plane, and is wider than any window's
    /// view so that it fills the screen at every aspect.
    /// </summary>
    public const float BackgroundDepth = 25f;

    public const float BackgroundWidth = 60f;

    // The slider's track and the switch's box: a shade darker than the card so they read as recessed.
    private static readonly Color SettingsGroove = new(0.86f, 0.78f, 0.68f);

    /// <summary>Builds the game into <paramref name="scene"/> and starts it; returns the root object.</summary>
    public static GameObject Build(Scene scene) => Build(scene, string.Empty);

    /// <summary>Builds the game with the publisher stand-in reporting the cohort <paramref name="cohortName"/> (empty for none).</summary>
    public static GameObject Build(Scene scene, string cohortName) => Build(scene, cohortName, new LocalServicesOptions());

    /// <summary>As <see cref="Build(Scene, string)"/>, with the local services run as <paramref name="services"/> says.</summary>
    public static GameObject Build(Scene scene, string cohortName, LocalServicesOptions services)
    {
        var root = new GameObject(RootName, null, scene, active: false);
        var screens = new GameObject("Screens", root.Transform);

        var audio = BuildAudio(root);
        var haptics = BuildVibration(root);
        BuildLocalisation(root);
        var gameplay = BuildGameplay(root);
        var rig = BuildClayRig(root, gameplay);
        var colours = BuildColours(root, gameplay, rig);
        BuildGuides(root, rig);
        BuildWall(rig, gameplay, colours);
        BuildScoring(root);
        BuildGameLogic(root, screens);
        BuildTapHoldIndicator(screens, rig.Controller);
        var sdk = BuildServices(root, screens, services);
        sdk.CohortName = cohortName;
        BuildExperiments(root, sdk, gameplay, rig);
        BuildHud(root, screens);
        BuildColouring(root, screens, rig);
        BuildBonusLevel(root, screens, gameplay, rig);
        BuildMenuSettings(root, screens, audio, haptics);
        BuildShops(root, screens, rig);
        BuildTutorial(root, screens, gameplay, rig);
        BuildDevtools(root, screens, rig, gameplay);
        BuildPotSaving(screens, rig);
        BuildWinMoment(root, rig);
        BuildThemedInterface(screens, colours);
        BuildDesktopControls(root, screens, rig, gameplay);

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
        manager.SFXRingFinished = GameSounds.Effect(GameSounds.RingTick, 0.35f);
        manager.SFXObstacleHit = GameSounds.Effect(GameSounds.ObstacleHit, 0.8f);
        manager.SFXStarPops = [.. GameSounds.StarPops.Select(name => GameSounds.Effect(name, 0.7f))];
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

    private static GameplayManager BuildGameplay(GameObject root)
    {
        var manager = new GameObject("GameplayManager", root.Transform);
        var gameplayRoot = new GameObject("GameplayRoot", root.Transform, active: false);
        var gameplay = manager.AddComponent<GameplayManager>();
        gameplay.RootObjectToActivate = gameplayRoot;
        gameplay.MaxDistanceDifference = MilestoneBase;
        return gameplay;
    }

    /// <summary>
    /// The camera, the light and the wheel with the clay on it: the clay (carved, with its uncarved collider on
    /// the clay layer) stands still while its model turns with the wheel, since carving ignores rotation and a
    /// still collider is never refitted; the reference pot (same authored mesh, its own collider on the
    /// reference layer, which each level's set-up gives the target shape, so the tool's danger tint starts
    /// at the target and not at the uncarved clay) sits inside it in its blink colour; the
    /// carving controller with its masks, strength and chips. Shown in the menu too, where the pot turns on
    /// the wheel.
    /// </summary>
    internal static ClayRig BuildClayRig(GameObject root, GameplayManager gameplay)
    {
        var cameraObject = new GameObject("MainCamera", root.Transform) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, CameraHeight, -CameraDistance);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = CameraOrthographicSize;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 40f;

        var sun = new GameObject("Sun", root.Transform);
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.45f, -0.55f, 0.7f)), Vector3.UnitY);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.96f, 0.9f);
        light.Intensity = 0.8f;

        var rig = new GameObject("ClayRig", root.Transform);

        var wheel = new GameObject("Wheel", rig.Transform);
        wheel.AddComponent<MeshFilter>().Mesh = ClayRigAssets.WheelDisc();
        var wheelMaterial = new Material(ClayRigAssets.ClayShader, "Wheel");
        wheel.AddComponent<MeshRenderer>().Material = wheelMaterial;
        wheel.AddComponent<ObjectRotator>().YRotationSpeed = WheelDegreesPerSecond;

        // One authored mesh for both cylinders, so their vertex indices match.
        var authored = ClayMeshFactory.Create();

        var clayObject = new GameObject("Clay", rig.Transform) { Layer = GameLayers.Clay };
        var clayModel = new GameObject("ClayModel", clayObject.Transform) { Layer = GameLayers.Clay };
        var clayFilter = clayModel.AddComponent<MeshFilter>();
        clayFilter.Mesh = authored;
        var clayMaterial = new Material(ClayRigAssets.ClayShader, "Clay");
        var clayRenderer = clayModel.AddComponent<MeshRenderer>();
        clayRenderer.Material = clayMaterial;
        clayModel.AddComponent<ObjectRotator>().YRotationSpeed = WheelDegreesPerSecond;
        var clay = clayObject.AddComponent<MeshDeform>();
        clay.MeshView = new MeshFilterView(clayFilter);
        clay.UseClayCollider = true;
        clay.Gameplay = gameplay;
        clayObject.AddComponent<ClayRingNormals>().Clay = clay;

        var referenceObject = new GameObject("ReferenceCylinder", rig.Transform) { Layer = GameLayers.ReferencePot };

        // Drawn a little inside the target: a finished pot sits at 95 % of the target radius, so a full-size
        // reference would show all over every won pot; at this width it shows only where a cut nears the
        // too-deep line (about 87 %), which is what it is there to warn of. Inflating to the reference reads
        // its mesh, not this scale, so the finished shape is unchanged.
        referenceObject.Transform.LocalScale = new Vector3(ReferencePotDrawnWidth, 1, ReferencePotDrawnWidth);
        var referenceFilter = referenceObject.AddComponent<MeshFilter>();
        referenceFilter.Mesh = authored;
        var referenceMaterial = new Material(ClayRigAssets.UnlitShader, "ReferencePot") { Color = ReferenceBlinkColor };
        var referenceRenderer = referenceObject.AddComponent<MeshRenderer>();
        referenceRenderer.Material = referenceMaterial;
        var referenceCollider = referenceObject.AddComponent<MeshCollider>();
        var reference = referenceObject.AddComponent<MeshDeform>();
        reference.MeshView = new MeshFilterView(referenceFilter);
        reference.UseClayCollider = true;
        reference.Gameplay = gameplay;
        var occluder = referenceObject.AddComponent<ClayOccluder>();
        occluder.Clay = clay;
        occluder.ClayRenderer = clayRenderer;
        occluder.Reference = reference;
        referenceRenderer.Occluder = occluder;

        var chipsObject = new GameObject("ClayChips", rig.Transform);
        var chips = chipsObject.AddComponent<ParticleEffect>();
        chips.PlayOnAwake = false;
        chips.MaxParticles = 160;
        chips.RateOverTime = 90f;
        chips.StartLifetime = 0.45f;
        chips.StartSpeed = 2.6f;
        chips.StartSize = 0.07f;
        chips.StartSizeVariation = 0.4f;
        chips.GravityModifier = 0.6f;
        chips.ShapeRadius = 0.05f;
        chips.ConeAngle = 40f;
        var chipsFade = new Gradient();
        chipsFade.SetKeys([new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f)], [new GradientAlphaKey(1f, 0.6f), new GradientAlphaKey(0f, 1f)]);
        chips.ColorOverLifetime = chipsFade;
        chips.Material = new Material(ClayRigAssets.UnlitShader, "ClayChips") { Color = Color.White };

        var controllerObject = new GameObject("CarvingController", rig.Transform);
        var controller = controllerObject.AddComponent<MeshController>();
        controller.MeshDeform = clay;
        controller.GeneralLayerMask = LayerMask.GetMask(GameLayers.Clay);
        controller.DangerCastLayerMask = GameLayers.DangerCastMask;
        controller.DangerDetectLayerMask = GameLayers.DangerDetectMask;
        controller.ReferencePotLayerMask = GameLayers.ReferencePotMask;
        controller.StrenghtCurve = ClayRigAssets.CarvingStrength();
        controller.StrenghtCurveMultiplier = CarvingStrengthMultiplier;
        controller.DeformHitParticle = chips;

        gameplay.ModifyingMeshController = controller;
        gameplay.ReferenceCylinderMeshDeform = reference;
        gameplay.ReferenceMeshCollider = referenceCollider;
        gameplay.DeformingBigCylinderTransform = clayObject.Transform;
        gameplay.TransformsToScaleList.Add(clayObject.Transform);
        gameplay.TransformsToScaleList.Add(referenceObject.Transform);

        return new ClayRig(camera, light, wheel, clay, reference, controller, chips, clayMaterial);
    }

    /// <summary>
    /// The colour themes: the theme manager over the rig's materials and chips, and the background line it
    /// colours, a vertical strip across the whole view whose top is time 0 of the theme's background gradient.
    /// The themes decide every colour of the rig; the clay takes the theme's pattern so its turning shows.
    /// </summary>
    /// <summary>Where the middle of the wheel stands on the background line that runs from <paramref name="top"/> (time 0) to <paramref name="bottom"/>.</summary>
    private static float WheelBackgroundTime(Mesh wheel, float top, float bottom) =>
        Math.Clamp((top - wheel.Bounds.Center.Y) / (top - bottom), 0f, 1f);

    internal static ColorRuntimeManager BuildColours(GameObject root, GameplayManager gameplay, ClayRig rig)
    {
        var background = new GameObject("BackgroundLine", root.Transform);
        var line = background.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        var top = CameraHeight + CameraOrthographicSize + 1f;
        var bottom = CameraHeight - CameraOrthographicSize - 1f;
        var points = new Vector3[BackgroundLinePoints];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = new Vector3(0, top + ((bottom - top) * i / (points.Length - 1)), BackgroundDepth);
        }

        line.SetPositions(points);
        line.StartWidth = line.EndWidth = BackgroundWidth;
        line.Material = new Material(ClayRigAssets.UnlitShader, "Background") { Color = Color.White };
        line.IsBackdrop = true;

        var managerObject = new GameObject("ColorRuntimeManager", root.Transform);
        var manager = managerObject.AddComponent<ColorRuntimeManager>();
        manager.UsedInRuntime = true;
        manager.Gameplay = gameplay;
        manager.BackgroundLineRenderer = line;
        manager.BackgroundCamera = rig.Camera;
        manager.PotteryMaterial = rig.ClayMaterial;
        manager.PotteryWheelMaterial = rig.Wheel.GetComponent<MeshRenderer>()!.Material;
        manager.WheelBackgroundTime = WheelBackgroundTime(rig.Wheel.GetComponent<MeshFilter>()!.Mesh!, top, bottom);
        manager.PotteryParticleSystem = rig.Chips;
        manager.BlinkingTargetCylinderMaterial = rig.Reference.GetComponent<MeshRenderer>()!.Material;
        manager.BlinkingDefaultColor = ReferenceBlinkColor;
        manager.BlinkGradient = ColorRuntimeManager.GradFromColors(ReferenceDangerColor, ReferenceBlinkColor, 0.85f, 1f);

        // A skin turns the blink override on with only its own colour: the danger stays this red.
        manager.OverrideReferenceDangerColor = ReferenceDangerColor;
        manager.OverrideReferenceBlinkGradient = ColorRuntimeManager.GradFromColors(ReferenceDangerColor, manager.OverrideReferenceBlinkColor, 0.85f, 1f);
        manager.AddExtraBlinkSet(rig.ClayMaterial, ClayDangerTint, rig.ClayMaterial.Color);
        manager.CanUsePatternOnSculptingCylinder = true;
        manager.IsCurrentColorDataSculptingCylinderPatternSource = true;
        return manager;
    }

    /// <summary>
    /// The interface that takes the theme's colours, once every screen is built: the tool picker's round
    /// button (the theme's pick colour) and the gameplay hint over the background (its UI colour, dark on
    /// the light themes and light on the dark ones, so it needs no outline).
    /// </summary>
    private static void BuildThemedInterface(GameObject screens, ColorRuntimeManager colours)
    {
        var root = screens.Transform.Parent!;
        colours.PickUIImage = root.Find("ToolPicker")?.Find("CurrentTool")?.GameObject.GetComponent<Image>();
        if (screens.Transform.Find("GameplayScreen")?.Find(GameScreens.GameplayBottomTextName)?.GameObject.GetComponent<Text>() is { } hint)
        {
            hint.OutlineWidth = 0;
            colours.UIGraphicsList.Add(hint);
        }
    }

    private static void BuildLocalisation(GameObject root)
    {
        var localisation = new GameObject("Localisation", root.Transform);
        localisation.AddComponent<LocalizationRuntimeManager>();
    }

    /// <summary>
    /// The pool, the HUD's manager and the score. The HUD wakes first so that it hears the score's first
    /// announcements; both wake before <see cref="GameLogic"/>, so the HUD sees the menu being entered.
    /// </summary>
    private static void BuildScoring(GameObject root)
    {
        new GameObject("Pool", root.Transform).AddComponent<Pool>();
        new GameObject("HUD", root.Transform).AddComponent<GameplayUI>();
        var score = new GameObject("Score", root.Transform).AddComponent<ScoreManager>();
        score.ScoreOnLevelCompletePerLifeStar = 10;
        score.UseStreakBonusScore = false;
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
        GameScreens.Build(screens, logic);
    }

    /// <summary>
    /// The menu's settings card under the Play button: the master volume slider (bound both ways to the audio
    /// manager) and the switch for the desktop's stand-in for vibration. Every button of the screens clicks.
    /// </summary>
    private static void BuildMenuSettings(GameObject root, GameObject screens, AudioManager audio, DesktopHaptics haptics)
    {
        var menuScreen = screens.Transform.Find("MenuScreen")!;
        var menu = root.Transform.Find("GameLogic")!.GameObject.GetComponent<GameStateMenu>()!;
        var click = GameSounds.Effect(GameSounds.Click, 0.6f);

        var buttons = new List<Button>();
        screens.GetComponentsInChildren(buttons, includeInactive: true);
        foreach (var button in buttons)
        {
            button.GameObject.AddComponent<PlayAudioOnButtonClick>().Data = click;
        }

        // Above the ad banner strip (36 high) and under the language control.
        var card = UiKit.Anchored("SettingsCard", menuScreen, new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(440, 136));
        UiKit.Panel(card, UiPalette.Cream.WithAlpha(0.92f), 32).GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -6);

        var volumeLabel = UiKit.Anchored("VolumeLabel", card.Transform, new Vector2(0, 1), new Vector2(90, -28), new Vector2(140, 40));
        var volumeText = UiKit.Label(volumeLabel, string.Empty, 28, UiPalette.Cocoa, bold: true, TextAnchor.MiddleLeft);
        volumeText.OutlineWidth = 0;
        GameScreens.Bind(volumeText, "UI_menu_volume", GameScreens.BoldSlot);

        var slider = BuildVolumeSlider(card.Transform);
        menu.VolumeSlider = slider;
        slider.OnValueChanged += audio.ChangeVolume;
        audio.OnVolumeChanged.AddListener(slider.SetValueWithoutNotify);

        var toggleRect = UiKit.Anchored("NudgeToggle", card.Transform, new Vector2(0, 0), new Vector2(50, 34), new Vector2(40, 40));
        UiKit.Panel(toggleRect, SettingsGroove, 10, raycastTarget: true);
        var check = UiKit.Panel(UiKit.Anchored("Checkmark", toggleRect.Transform, UiKit.Centre, Vector2.Zero, new Vector2(24, 24)), UiPalette.Terracotta, 6);
        var toggle = toggleRect.GameObject.AddComponent<Toggle>();
        toggle.Checkmark = check;
        toggle.SetIsOnWithoutNotify(haptics.NudgeEnabled);
        toggle.OnValueChanged += on =>
        {
            haptics.NudgeEnabled = on;
            click.Play();
        };

        var nudgeLabel = UiKit.Anchored("NudgeLabel", card.Transform, new Vector2(0, 0), new Vector2(235, 34), new Vector2(310, 40));
        var nudgeText = UiKit.Label(nudgeLabel, string.Empty, 24, UiPalette.Cocoa, alignment: TextAnchor.MiddleLeft);
        nudgeText.OutlineWidth = 0;

        // One line in every language: a second one would run off the card's foot.
        nudgeText.Wrap = false;
        nudgeText.AutoSize = true;
        nudgeText.MinSize = 12;
        nudgeText.MaxSize = 24;
        GameScreens.Bind(nudgeText, "UI_menu_nudge", GameScreens.RegularSlot);
    }

    /// <summary>A thin rounded track with a terracotta fill and a round handle, inside a taller clear hit area.</summary>
    private static Slider BuildVolumeSlider(Transform card)
    {
        var rect = UiKit.Anchored("VolumeSlider", card, UiKit.Centre, new Vector2(0, 2), new Vector2(380, 44));
        UiKit.Panel(rect, Color.Clear, raycastTarget: true);

        var track = UiKit.Anchored("Track", rect.Transform, UiKit.Centre, Vector2.Zero, new Vector2(380, 12));
        UiKit.Panel(track, SettingsGroove, 6);
        var fill = UiKit.Stretch("Fill", track.Transform);
        UiKit.Panel(fill, UiPalette.Terracotta, 6);

        var handleArea = UiKit.Stretch("HandleArea", rect.Transform);
        var handle = UiKit.Rect("Handle", handleArea.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(38, -6));
        var handleImage = UiKit.Panel(handle, Color.White, 19);
        handle.GameObject.AddComponent<Shadow>().EffectColor = UiPalette.Ink.WithAlpha(0.35f);

        var slider = rect.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = handleImage;
        slider.SetRange(0, 1);
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return slider;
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
