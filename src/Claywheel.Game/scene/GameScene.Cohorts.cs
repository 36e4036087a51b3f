using System.Numerics;
using Claywheel.Engine.Audio;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.clay;
using Claywheel.Game.core;
using Claywheel.Game.experiments;
using Claywheel.Game.feedback;
using Claywheel.Game.flow;
using Claywheel.Game.obstacles;
using Claywheel.Game.platform;

namespace Claywheel.Game.scene;

public static partial class GameScene
{
    public const string PrettyPotsCohortName = "PrettyPots";
    public const string NoRingsTodayCohortName = "NoRingsToday";
    public const string LeaderboardsCohortName = "Leaderboards";
    public const string GentleStartCohortName = "GentleStart";
    public const string SoundAndTouchCohortName = "SoundAndTouch";
    public const string SeeThroughGuideCohortName = "SeeThroughGuide";
    public const string FrequentAdsCohortName = "FrequentAds";

    /// <summary>Every cohort the services' and feature tests add, in index order after the ones before them.</summary>
    public static readonly string[] ServiceCohortNames =
    [
        PrettyPotsCohortName, NoRingsTodayCohortName, LeaderboardsCohortName, GentleStartCohortName,
        SoundAndTouchCohortName, SeeThroughGuideCohortName, FrequentAdsCohortName,
    ];

    /// <summary>
    /// The cohorts that try the feature switches, each with the scene content its switches act on: looks, a
    /// lasting skip video, leaderboards, an easier start, sound and touch, a see-through target, and paced ads.
    /// The content that only a cohort uses starts switched off.
    /// </summary>
    private static void BuildServiceCohorts(GameObject experiments, TolvaneQuarnCohortManager cohorts, ABTestingManager testing, SpikeSphereController spikes, GameplayManager gameplay, ClayRig rig, IPublisherCohorts cohortSource)
    {
        var root = experiments.Transform.Parent!;
        var sdk = cohortSource as IPublisherSdk;
        var screens = root.Find("Screens")!;
        var gameplayScreen = screens.Find("GameplayScreen")!;
        var behaviours = new GameObject("CohortBehaviours", experiments.Transform);

        void Add(string name, params CustomABTestingBehaviourBase[] list)
        {
            cohorts.SpecialCohortNames.Add(name);
            testing.SetupableDataPerCohortList.Add(new SetupableDataPerCohort { Name = name, SetupableBehaviourList = [spikes], CustomAbTestingBehaviourList = [.. list] });
        }

        T Behaviour<T>() where T : CustomABTestingBehaviourBase, new() => behaviours.AddComponent<T>();

        // Looks: patterned pots, a flash of the whole screen with a lost star, the streak bonus, special score texts.
        var flash = UiKit.Stretch("ScreenFlash", gameplayScreen).GameObject.AddComponent<Image>();
        flash.Color = Color.Clear;
        flash.RaycastTarget = false;
        var screenFlash = Behaviour<ABTestScreenFlash>();
        screenFlash.ScreenFlashImage = flash;
        screenFlash.ScreenFlashGradient.SetKeys(
            [new GradientColorKey(new Color(1f, 0.15f, 0.1f), 0), new GradientColorKey(new Color(1f, 0.15f, 0.1f), 1)],
            [new GradientAlphaKey(0, 0), new GradientAlphaKey(0.4f, 0.3f), new GradientAlphaKey(0, 1)]);
        var floatingLook = new GameObject("FloatingTextSetup", behaviours.Transform, active: false).AddComponent<ABTestFloatingTextSetup>();
        floatingLook.PooledFloatingTextRoot = root.GameObject.GetComponentInChildren<Pool>(includeInactive: true)?.Transform;
        floatingLook.NormalCurvePosition = new Curve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 2.2f, 2.2f));
        floatingLook.NormalCurveScale = Curve.Linear(0, 1.1f, 1, 0.7f);
        floatingLook.SpecialCurvePosition = Curve.EaseInOut(0, 0, 1, 1);
        floatingLook.SpecialCurveScale = new Curve(new Keyframe(0, 0.6f), new Keyframe(0.3f, 1.5f), new Keyframe(1, 1f));
        var prettyOn = Behaviour<ABTestObjectsOnOff>();
        prettyOn.ObjectsToActivate.Add(floatingLook.GameObject);
        Add(PrettyPotsCohortName, Behaviour<ABTestBeautifulPots>(), Behaviour<ABTestBeautifulPotsOutside>(), screenFlash, Behaviour<ABTestStreakScore>(), prettyOn);

        // A skip video that keeps obstacles away for a day, on its own button.
        var skipCanvas = root.Find("Services")!.Find("SkipCanvas")!;
        var todayButton = skipCanvas.Find("TodaySkipButton")!.GameObject;
        var noRings = Behaviour<ABTestNoRingsToday>();
        noRings.TodaySkipButton = todayButton.GetComponent<Button>();
        noRings.TodayShakeAnchorTransform = todayButton.GetComponent<RectTransform>();
        var swapButtons = Behaviour<ABTestObjectsOnOff>();
        swapButtons.ObjectsToActivate.Add(todayButton);
        swapButtons.ObjectsToDeactivate.Add(skipCanvas.Find("SkipButton")!.GameObject);
        Add(NoRingsTodayCohortName, noRings, swapButtons);

        // Leaderboards, with the publisher's pacing a little tighter.
        var leaderboardPacing = Behaviour<CustomABTestingBehaviourAdsDisplayConditions>();
        leaderboardPacing.Sdk = sdk;
        leaderboardPacing.DelayInSecondsBeforeFirstInterstitialAd = 45;
        leaderboardPacing.DelayInSecondsBetweenInterstitialAds = 45;
        leaderboardPacing.MaxGamesBetweenInterstitialAds = 4;
        Add(LeaderboardsCohortName, Behaviour<ABTestLeaderboards>(), leaderboardPacing);

        // An easier start: the first levels cannot be lost, a short grace for deep cuts, the danger colour in
        // the tutorial only, an outline of the target instead of the guide, and the second and third levels swapped.
        // The silhouette is built at half the radius, N samples over the height scale; this scale lays sample i
        // on ring i of the clay, whose rings span its full height in N - 1 steps.
        var outline = new GameObject("TargetOutline", rig.Clay.Transform.Parent, active: false);
        const int outlineRings = ClayMeshFactory.DefaultRingCount;
        outline.Transform.LocalPosition = new Vector3(0, 0, GuideLinesDepth);
        outline.Transform.LocalScale = new Vector3(2f, ClayMeshFactory.Height * outlineRings / (outlineRings - 1), 1f);
        var outlineFilter = outline.AddComponent<MeshFilter>();
        var outlineMaterial = new Material(ClayRigAssets.UnlitShader, "TargetOutline") { Color = new Color(1f, 1f, 1f, 0.22f), RenderQueue = Material.TransparentQueue };
        outline.AddComponent<MeshRenderer>().Material = outlineMaterial;
        var outlineMesh = outline.AddComponent<OutlineMesh2D>();
        outlineMesh.MyMeshView = outlineFilter;
        gameplay.OutlineMesh2DTarget = outlineMesh;

        // The silhouette stands in front of the clay, so it takes the theme's see-through front-pot colour.
        if (root.GameObject.GetComponentInChildren<colour.ColorRuntimeManager>(includeInactive: true) is { } colours)
        {
            colours.FrontPotReferenceMaterial = outlineMaterial;
        }

        // The lines' own switch stays off in this cohort: each level's set-up shows the lines' root again.
        var hideLines = Behaviour<ABTestObjectsOnOff>();
        if (root.GameObject.GetComponentInChildren<OutlineManager>(includeInactive: true)?.LRDevopsRoot is { } guideSwitch)
        {
            hideLines.ObjectsToDeactivate.Add(guideSwitch);
        }
        var preventLoss = Behaviour<ABTestLevelIndexPreventGameOver>();
        preventLoss.MaxLevelIndexToPreventGameOver = 3;
        var grace = Behaviour<CustomABTestingBehaviorCarveTimeBeforeTakingLife>();
        grace.AllowedCarveTime = 0.5f;
        var onboarding = Behaviour<ABTestOnboardingSetup>();
        onboarding.OnboardingSetup = 1;
        var optimal = Behaviour<ABTestOptimalShape>();
        optimal.OutlineObject = outline;
        var indexing = Behaviour<ABTestCustomLevelIndexing>();
        indexing.CustomLevelIndexList.AddRange([0, 2, 1, 3, 4]);
        Add(GentleStartCohortName, preventLoss, grace, onboarding, optimal, indexing, hideLines);

        // Sound and touch: a steady carving tone, vibration, and a soft layer under the music that follows the volume.
        // The carving ticks are this cohort's: everyone else carves without them (the pulses of a lost star, a
        // win and a loss stay, and the menu's nudge switch decides whether any of them is felt).
        if (root.GameObject.GetComponentInChildren<VibrationManager>(includeInactive: true) is { } vibration)
        {
            vibration.CanUseVibration = false;
        }

        var carvingSound = Behaviour<ABTestCarvingSound>();
        carvingSound.CarvingAudioClip = GameSounds.Load(GameSounds.ClayLoop);
        carvingSound.CanChangePitch = false;
        var extraObject = new GameObject("ExtraAudio", behaviours.Transform, active: false);
        var extraSource = extraObject.AddComponent<AudioSource>();
        extraSource.Clip = GameSounds.Load(GameSounds.Music);
        extraSource.Loop = true;
        extraSource.Pitch = 0.5f;
        extraSource.Volume = 0;
        extraSource.PlayOnAwake = true;
        var extra = extraObject.AddComponent<ABTestExtraAudio>();
        extra.Source = extraSource;
        extra.TargetVolumeBase = 0.3f;
        var soundOn = Behaviour<ABTestObjectsOnOff>();
        soundOn.ObjectsToActivate.Add(extraObject);
        Add(SoundAndTouchCohortName, carvingSound, Behaviour<ABTestVibration>(), soundOn);

        // A see-through target drawn by its own camera while the tool is on the clay, the wheel hidden, and a
        // ribbon on bonus levels.
        var referenceCameraObject = new GameObject("ReferenceCamera", root);
        referenceCameraObject.Transform.Position = rig.Camera.Transform.Position;
        var referenceCamera = referenceCameraObject.AddComponent<Camera>();
        referenceCamera.Orthographic = true;
        referenceCamera.OrthographicSize = rig.Camera.OrthographicSize;
        referenceCamera.NearClipPlane = rig.Camera.NearClipPlane;
        referenceCamera.FarClipPlane = rig.Camera.FarClipPlane;
        referenceCamera.CullingMask = GameLayers.ReferencePotMask;
        referenceCamera.ClearFlags = CameraClearFlags.Depth;
        referenceCamera.Depth = 1;
        referenceCamera.Enabled = false;
        var seeThrough = Behaviour<ABTestTransparentGuide>();
        seeThrough.Enabled = false;
        seeThrough.MainCamera = rig.Camera;
        seeThrough.ReferenceCamera = referenceCamera;
        seeThrough.NewCullingMask = ~GameLayers.ReferencePotMask;
        seeThrough.CanInflateValue = true;
        var hideWheel = Behaviour<ABTestRenderersOnOff>();
        hideWheel.RenderersToTurnOff.Add(rig.Wheel.GetComponent<MeshRenderer>()!);
        var ribbon = UiKit.Anchored("BonusRibbon", gameplayScreen, new Vector2(0.5f, 1), new Vector2(0, -212), new Vector2(240, 50));
        UiKit.Panel(ribbon, HudGold, 25);
        GameScreens.BoundLabel(UiKit.Stretch("Label", ribbon.Transform), "UI_gameplay_bonuslevel_title", 28, UiPalette.Cream, bold: true);
        ribbon.GameObject.SetActive(false);
        var bonusExtras = Behaviour<ABTestBonusLevelExtras>();
        bonusExtras.ObjectsToAddToBonusLevelList.Add(ribbon.GameObject);
        Add(SeeThroughGuideCohortName, seeThrough, hideWheel, bonusExtras);

        // Interstitials as often as the game asks for them, to see them between levels.
        var frequent = Behaviour<CustomABTestingBehaviourAdsDisplayConditions>();
        frequent.Sdk = sdk;
        frequent.DelayInSecondsBeforeFirstInterstitialAd = 0;
        frequent.DelayInSecondsBetweenInterstitialAds = 0;
        frequent.MaxGamesBetweenInterstitialAds = 1;
        Add(FrequentAdsCohortName, frequent);
    }
}
