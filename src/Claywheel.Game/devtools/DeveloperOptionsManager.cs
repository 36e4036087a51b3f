using System.Numerics;
using Claywheel.Engine.Input;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Engine.Timing;
using Claywheel.Engine.UI;
using Claywheel.Game.colour;
using Claywheel.Game.experiments;
using Claywheel.Game.flow;

namespace Claywheel.Game.devtools;

/// <summary>
/// The hidden menu for tuning and testing: held open by a ten-second press on a hidden button (when the build
/// allows it), its controls act at once on the other managers. Only the cohort override is stored.
/// </summary>
public sealed partial class DeveloperOptionsManager : Component
{
    public const string PrefsCohort = "Tov_QuarnKit_Cohort";
    public const string ExportFolderName = "devtools";

    private static DeveloperOptionsManager? _instance;

    public GameObject? MenuRoot;
    public Button? DevOpsCloseButton;
    public Button? ButtonToHoldToActivate;
    public float ActivateHoldTime = 10f;
    public bool IsTrackingActivateTime;
    public float ActivateStartHoldTime;
    public bool IsActive;
    public FloatSliderProperty? CohortSlider;
    public Toggle? ToggleOnlySculptMode;
    public Toggle? ToggleTrackerVisible;
    public Canvas? TrackerCanvas;
    public RectTransform? TrackerTransform;
    public TapHoldUI? TapHoldUI;
    public bool UseTracker;
    public bool RefreshColorsOnExit;

    public Toggle? ToggleOverrideBGColor;
    public ColorInputField? BGTopColorInputField;
    public ColorInputField? BGBottomColorInputField;
    public Toggle? ToggleAreTrianglesVisible;
    public Toggle? ToggleOverrideCylColor;
    public ColorInputField? CylTopColorInputField;
    public ColorInputField? CylBottomColorInputField;
    public Toggle? ToggleOverridePlatformColor;
    public ColorInputField? PlatformTopColorInputField;
    public ColorInputField? PlatformBottomColorInputField;
    public Toggle? ToggleOverrideReferenceBlinkColor;
    public ColorInputField? ReferenceBlinkColorInputField;
    public Toggle? ToggleUIScoreVisible;
    public Toggle? ToggleUIGuideVisible;
    public Toggle? ToggleUIStarsVisible;
    public Toggle? ToggleUIZonesVisible;
    public Toggle? ToggleUIAwesomeTextsVisible;
    public Toggle? ToggleUILevelTextVisible;
    public Toggle? ToggleUIGameplayBottomText;
    public Toggle? ToggleProgressSliderVisible;

    public List<GameObject> LevelTextUIObjects = [];
    public GameObject? UIGameplayBottomText;
    public Toggle? ToggleNoDeathMode;
    public Button? ButtonResetGameProgress;
    public Button? ButtonJumpToTargetLevel;
    public int DebugNextLevel;
    public IntInputField? JumpToTargetLevelIntInputField;
    public Transform? RootCameraTransform;
    public Camera? GameplayCamera;
    public FloatSliderProperty? CameraRotationSliderProperty;
    public FloatSliderProperty? CameraPositionYSliderProperty;
    public FloatSliderProperty? CameraOrthoSizeSliderProperty;
    public FloatSliderProperty? VibrationDelaySliderProperty;
    public FloatSliderProperty? VibrationModeSliderProperty;
    public Toggle? ToggleUIUseVibration;
    public Toggle? ToggleUIPreventObstacles;

    private TolvaneQuarnCohortManager? _cohorts;

    // True while the slider only shows the cohort the manager announced: that is not a choice to store.
    private bool _isShowingAnnouncedCohort;
    private bool _hadFocus = true;

    /// <summary>The scene's menu; found in the scene on first use.</summary>
    public static DeveloperOptionsManager? Instance
    {
        get
        {
            if (!Exists(_instance))
            {
                _instance = Scene.Current?.Find<DeveloperOptionsManager>(includeInactive: true);
            }

            return _instance;
        }
    }

    public void Activate()
    {
        IsActive = true;
        MenuRoot?.SetActive(true);
        if (GameplayManager.Instance is { } gameplay)
        {
            gameplay.UseEntireScreehAsIgnoreArea = true;
        }

        var colours = ColorRuntimeManager.Instance;
        if (colours is null)
        {
            return;
        }

        var theme = colours.CurrentColorData;
        if (theme?.BackgroundGradient is { } background)
        {
            BGTopColorInputField?.SetCurrentColorExternal(background.Evaluate(0));
            BGBottomColorInputField?.SetCurrentColorExternal(background.Evaluate(1));
        }

        if (theme?.PotteryGradient is { } clay)
        {
            CylTopColorInputField?.SetCurrentColorExternal(clay.Evaluate(1));
            CylBottomColorInputField?.SetCurrentColorExternal(clay.Evaluate(0));
        }

        if (theme?.PotteryWheelGradient is { } wheel)
        {
            PlatformTopColorInputField?.SetCurrentColorExternal(wheel.Evaluate(1));
            PlatformBottomColorInputField?.SetCurrentColorExternal(wheel.Evaluate(0));
        }

        ReferenceBlinkColorInputField?.SetCurrentColorExternal(colours.BlinkingDefaultColor);
    }

    public void Deactivate()
    {
        IsActive = false;
        MenuRoot?.SetActive(false);
        if (GameplayManager.Instance is { } gameplay)
        {
            gameplay.UseEntireScreehAsIgnoreArea = false;
        }

        if (RefreshColorsOnExit)
        {
            ColorRuntimeManager.Instance?.RefreshBGColor();
        }
    }

    public void ButtonActivatePressed()
    {
        ActivateStartHoldTime = (float)Time.RealtimeSinceStartup;
        IsTrackingActivateTime = true;
    }

    public void ButtonActivateReleased() => IsTrackingActivateTime = false;

    /// <summary>Going to the background or being paused cancels a hold.</summary>
    public void OnApplicationFocusLost() => IsTrackingActivateTime = false;

    /// <summary>
    /// Builds level <paramref name="nextLevelNumber"/> (as the player counts): the stored curve is dropped, the
    /// next set-up takes index number − 1, and the game goes to the set-up state. The tutorial counts as played
    /// for this run, or the set-up would give the tutorial level instead.
    /// </summary>
    public void SetNextLevelNumber(int nextLevelNumber)
    {
        if (nextLevelNumber < 1)
        {
            Log.Warning("DeveloperOptionsManager - level number " + nextLevelNumber + " is not a level; no jump", this);
            return;
        }

        if (GameplayManager.Instance is not { } gameplay)
        {
            return;
        }

        gameplay.ClearCurveStoredValues();
        gameplay.OverrideNextLevelIndex = nextLevelNumber - 1;
        gameplay.DidPlayTutorial = true;
        GameLogic.Instance?.ChangeState<GameStateSetup>();
    }

    public void SetSculptMode() => ToggleOnlySculptMode?.IsOn = true;

    public void SetNoSculptMode() => ToggleOnlySculptMode?.IsOn = false;

    /// <summary>In the gameplay state: back to level 0 and end the level as lost; elsewhere nothing.</summary>
    public void ResetLevels()
    {
        if (GameLogic.Instance?.CurrentState is GameStateGameplay && GameplayManager.Instance is { } gameplay)
        {
            gameplay.ResetLevel();
            gameplay.FakeSetGameOver();
        }
    }

    public void DebugSetNextLevelIndex() => SetNextLevelNumber(DebugNextLevel);

    public void DeletePrefsCohort() => SettingsStore.Current.DeleteKey(PrefsCohort);

    protected override void Awake()
    {
        _instance = this;
        TapHoldUI ??= Scene.Find<TapHoldUI>(includeInactive: true);
        if (DevOpsCloseButton is not null)
        {
            DevOpsCloseButton.OnClick += Deactivate;
        }

        MenuRoot?.SetActive(false);

        if (ButtonToHoldToActivate is not null)
        {
            ButtonToHoldToActivate.OnPress += ButtonActivatePressed;
            ButtonToHoldToActivate.OnRelease += ButtonActivateReleased;
        }

        if (DeveloperOptionsDataManager.CanUse)
        {
            SetUpCohortSlider();
        }

        SetUpControls();
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }

        if (DevOpsCloseButton is not null)
        {
            DevOpsCloseButton.OnClick -= Deactivate;
        }

        if (ButtonToHoldToActivate is not null)
        {
            ButtonToHoldToActivate.OnPress -= ButtonActivatePressed;
            ButtonToHoldToActivate.OnRelease -= ButtonActivateReleased;
        }

        _cohorts?.OnCohortIndexSet.RemoveListener(OnCohortIndexSet);
    }

    protected override void Update()
    {
        var hasFocus = Input.HasFocus;
        if (!hasFocus && _hadFocus)
        {
            OnApplicationFocusLost();
        }

        _hadFocus = hasFocus;
    }

    protected override void OnEndOfFrame()
    {
        if (!IsActive && IsTrackingActivateTime
            && Time.RealtimeSinceStartup - ActivateStartHoldTime >= ActivateHoldTime
            && DeveloperOptionsDataManager.CanUse)
        {
            IsTrackingActivateTime = false;
            Activate();
        }

        if (UseTracker && TrackerTransform is not null)
        {
            var shown = TapHoldUI is { IsRectActive: true };
            if (TrackerTransform.GameObject.ActiveSelf != shown)
            {
                TrackerTransform.GameObject.SetActive(shown);
            }

            if (shown)
            {
                TrackerTransform.Position = new Vector3(Input.PrimaryPosition, 0);
            }
        }
    }

    /// <summary>
    /// The stored override becomes the cohort manager's saved index before it announces the cohort; the slider
    /// then shows the cohort in force, and follows the announcement.
    /// </summary>
    private void SetUpCohortSlider()
    {
        _cohorts = TolvaneQuarnCohortManager.Instance;
        if (_cohorts is null)
        {
            return;
        }

        ApplySavedCohortOverride(_cohorts);
        if (CohortSlider is not null)
        {
            CohortSlider.Slider?.SetRange(0, Math.Max(0, _cohorts.SpecialCohortNames.Count - 1));
            CohortSlider.Slider?.WholeNumbers = true;
            CohortSlider.UseTextValueList = true;
            CohortSlider.TextValueList = [.. _cohorts.SpecialCohortNames];

            // Until the manager has its cohort, the slider waits on its announcement rather than forcing index 0.
            var known = _cohorts.OverrideSavedCohortIndexValue >= 0 || _cohorts.ShouldOverrideCohortIndex || _cohorts.CohortIndex != -1;
            CohortSlider.Apply(0, known ? _cohorts.FinalCohortIndex : 0);
        }

        _cohorts.OnCohortIndexSet.AddListener(OnCohortIndexSet);
        CohortSlider?.OnCurrentValueChanged.AddListener(OnCohortSliderChanged);
    }

    /// <summary>
    /// Makes the stored cohort name the cohort manager's saved index (-1 when absent or unknown). The scene
    /// calls it as it is assembled, so the override is in place before the cohort manager announces its cohort.
    /// </summary>
    public static void ApplySavedCohortOverride(TolvaneQuarnCohortManager cohorts)
    {
        if (!DeveloperOptionsDataManager.CanUse)
        {
            return;
        }

        var stored = SettingsStore.Current.GetString(PrefsCohort, string.Empty);
        cohorts.OverrideSavedCohortIndexValue = cohorts.SpecialCohortNames.IndexOf(stored);
    }

    private void OnCohortIndexSet(int index)
    {
        _isShowingAnnouncedCohort = true;
        try
        {
            CohortSlider?.ChangeValueExternal(index);
        }
        finally
        {
            _isShowingAnnouncedCohort = false;
        }
    }
}
