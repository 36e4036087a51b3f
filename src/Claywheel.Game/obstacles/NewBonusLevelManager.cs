using Claywheel.Engine.Logging;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;
using Claywheel.Engine.UI;
using Claywheel.Game.clay;
using Claywheel.Game.colouring;
using Claywheel.Game.core;
using Claywheel.Game.flow;
using Claywheel.Game.tutorial;

namespace Claywheel.Game.obstacles;

/// <summary>
/// The bonus level of the cohorts that switch it on: every fifth level shows the target for a short
/// countdown while nothing carves, then hides the guide; the player carves from memory, with no star lost for
/// a deep cut and no restoring of cut rings, and presses Ready, which ends the level as won with stars for
/// the progress reached. A level that ends during its countdown ends the countdown too.
/// </summary>
public sealed class NewBonusLevelManager : Component
{
    public const string CountdownSequence = "CountdownCRT";

    /// <summary>Logged, with the level index, as a bonus level is set up.</summary>
    public const string SetupText = "Bonus level - remember the shape, level index ";

    private static NewBonusLevelManager? _instance;

    public bool IsUsed;

    /// <summary>Layers the camera shows during the countdown, so the target can be seen.</summary>
    public int CameraCullingMaskToSet = Camera.EverythingMask;

    public Camera? CameraToSet;
    private int _originalCullingMask = Camera.EverythingMask;
    public GameObject? SliderObject;
    public Slider? Slider;

    /// <summary>Seconds of the countdown.</summary>
    public float SliderTime = 2f;

    public GameObject? ReadyButtonObject;
    public Canvas? BonusLevelCanvas;
    public GameObject? GameplayObjectToDeactivate;

    /// <summary>While set, a bonus level cannot be lost by running out of lives.</summary>
    public bool PreventLose;

    private GameplayManager? _gameplay;
    private StateMachine? _machine;
    private bool _isSetUp;
    private bool _isSubscribed;
    private bool _isReadyPressed;
    private bool _isCountdownOver;

    /// <summary>The scene's bonus level manager, found in the scene on first use.</summary>
    public static NewBonusLevelManager? Instance
    {
        get
        {
            if (!Exists(_instance))
            {
                _instance = Scene.Current?.Find<NewBonusLevelManager>(includeInactive: true);
            }

            return _instance;
        }
    }

    /// <summary>True from the set-up of a bonus level to its tear-down.</summary>
    public bool IsSetUp => _isSetUp;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        SetIsUsed(false);
        if (_instance == this)
        {
            _instance = null;
        }
    }

    public void SetIsUsed(bool value)
    {
        IsUsed = value;
        if (value == _isSubscribed)
        {
            // Switching on twice must not set a level up twice.
            return;
        }

        if (value)
        {
            _gameplay ??= GameplayManager.Instance;
            _machine ??= GameLogic.Instance;
            _machine?.OnStateChanged.AddListener(OnStateChanged);
            _gameplay?.OnGameStart.AddListener(OnGameStart);
        }
        else
        {
            _machine?.OnStateChanged.RemoveListener(OnStateChanged);
            _gameplay?.OnGameStart.RemoveListener(OnGameStart);
        }

        _isSubscribed = value;
    }

    public void OnGameStart(int levelIndex)
    {
        if (_gameplay is not null && _gameplay.IsBonusLevel())
        {
            Setup();
        }
    }

    public void OnStateChanged(State? oldState, State? newState)
    {
        // Only a level this manager set up is torn down: other levels keep what other switches chose. A level
        // abandoned for the menu is torn down too, or its screen and Ready button would stay behind.
        if (_isSetUp && newState is GameStateGameOver or GameStateLevelWon or GameStateMenu)
        {
            Unsetup();
        }
        else if (_isSetUp && newState is GameStateGameplay && !_isReadyPressed)
        {
            // The HUD shows its stars on every entry to the gameplay (the level's first, a resume); they stay
            // hidden until Ready gives them.
            GameplayUI.Instance?.StarsLivesRootObject?.SetActive(false);

            // The guide lines come back on every entry as well; after the countdown the carving is from memory.
            // Before its end, a resume from the pause must not let the finger carve.
            if (_isCountdownOver)
            {
                _gameplay?.SetGuideRenderersVisible(false);
            }
            else if (_gameplay is not null)
            {
                _gameplay.UseEntireScreehAsIgnoreArea = true;
            }
        }
    }

    public void Setup()
    {
        var gameplay = _gameplay;
        if (gameplay is null)
        {
            return;
        }

        Log.Info(SetupText + gameplay.CurrentLevelIndex, this);
        _isSetUp = true;
        _isReadyPressed = false;
        _isCountdownOver = false;
        GameplayUI.Instance?.StarsLivesRootObject?.SetActive(false);
        gameplay.UseEntireScreehAsIgnoreArea = true;

        var outline = OutlineManager.Instance;
        if (outline is not null && outline.LRRoot is not null)
        {
            outline.LRRoot.SetActive(false);
        }
        else
        {
            gameplay.SetGuideRenderersVisible(false);
        }

        if (CameraToSet is not null)
        {
            _originalCullingMask = CameraToSet.CullingMask;
            CameraToSet.CullingMask = CameraCullingMaskToSet;
        }

        var clay = Clay();
        if (clay is not null)
        {
            clay.CanInflate = false;
            clay.CanCheckDeformTooMuch = false;
        }

        SliderObject?.SetActive(true);
        ReadyButtonObject?.SetActive(false);
        if (BonusLevelCanvas is not null)
        {
            BonusLevelCanvas.Enabled = true;
        }

        GameplayObjectToDeactivate?.SetActive(false);
        if (PreventLose)
        {
            gameplay.OverridePreventLose = true;
        }

        StartSequence(CountdownSequence, CountdownCRT());
    }

    public IEnumerator<Wait> CountdownCRT()
    {
        var gameplay = _gameplay!;
        gameplay.UseEntireScreehAsIgnoreArea = true;

        // The tutorial's bonus step comes first: its panel tells what the countdown is about.
        while (TutorialManager.Instance is { DidPassStep5: false })
        {
            yield return Wait.NextFrame;
        }

        gameplay.UseEntireScreehAsIgnoreArea = true;
        while (TutorialManager.Instance is { DidDeactivateStep5: false })
        {
            yield return Wait.NextFrame;
        }

        gameplay.UseEntireScreehAsIgnoreArea = true;
        var t = 0f;
        while (t < SliderTime)
        {
            Slider?.SetValueWithoutNotify(1f - (t / SliderTime));
            yield return Wait.NextFrame;
            t += Time.DeltaTime;
        }

        Slider?.SetValueWithoutNotify(0f);
        SliderObject?.SetActive(false);
        if (CameraToSet is not null)
        {
            CameraToSet.CullingMask = _originalCullingMask;
        }

        ReadyButtonObject?.SetActive(true);
        gameplay.SetGuideRenderersVisible(false);
        gameplay.UseEntireScreehAsIgnoreArea = false;
        _isCountdownOver = true;
    }

    /// <summary>Stars for the progress reached, out of the level's initial lives, then the level ends as won.</summary>
    public void ReadyClicked()
    {
        var gameplay = _gameplay;
        if (gameplay is null || !_isSetUp || GameLogic.Instance?.CurrentState is not GameStateGameplay)
        {
            return;
        }

        _isReadyPressed = true;
        gameplay.SetNewLives(StarsForProgress(gameplay.DebugProgressForLivesInNewBonusLevel, gameplay.InitialLives));
        GameplayUI.Instance?.StarsLivesRootObject?.SetActive(true);
        ReadyButtonObject?.SetActive(false);

        // No stars on a level that can be lost has just lost it; a forced win would then carry into the next level.
        if (GameLogic.Instance?.CurrentState is GameStateGameplay)
        {
            gameplay.FakeSetGameWon();
        }
    }

    /// <summary>
    /// The stars for a progress of 0 (nothing carved) to 1 (no ring wider than the target): that share of the
    /// initial lives, rounded half to even.
    /// </summary>
    public static int StarsForProgress(float progress, int initialLives) =>
        (int)MathF.Round(Math.Clamp(progress, 0f, 1f) * initialLives, MidpointRounding.ToEven);

    public void Unsetup()
    {
        _isSetUp = false;
        var gameplay = _gameplay;

        // A level left during its countdown (for the menu) ends the countdown with it: run on, it would hide the
        // guides and the wall of whatever level came next, and keep the clay out of the camera's view meanwhile.
        if (!_isCountdownOver)
        {
            StopSequence(CountdownSequence);
            _isCountdownOver = true;
            SliderObject?.SetActive(false);
            if (CameraToSet is not null)
            {
                CameraToSet.CullingMask = _originalCullingMask;
            }

            if (gameplay is not null)
            {
                gameplay.UseEntireScreehAsIgnoreArea = false;
            }
        }

        GameplayUI.Instance?.StarsLivesRootObject?.SetActive(true);
        ReadyButtonObject?.SetActive(false);
        // Back unless the colouring already hid them for its own screen (it shows them again as it ends); a
        // level lost, or won before the colouring starts, must not keep the guides hidden for the levels after.
        if (gameplay is not null && ColoringManager.Instance is not { IsColoring: true })
        {
            gameplay.SetGuideRenderersVisible(true);
        }

        var clay = Clay();
        if (clay is not null)
        {
            clay.CanInflate = true;
            clay.CanCheckDeformTooMuch = true;
        }

        if (BonusLevelCanvas is not null)
        {
            BonusLevelCanvas.Enabled = false;
        }

        GameplayObjectToDeactivate?.SetActive(true);
        if (PreventLose && gameplay is not null)
        {
            gameplay.OverridePreventLose = false;
        }
    }

    private MeshDeform? Clay()
    {
        var controller = _gameplay?.ModifyingMeshController;
        return Exists(controller) ? controller!.MeshDeform : null;
    }
}
