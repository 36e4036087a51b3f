/*
 * Connects the developer menu's toggles, sliders, fields and buttons to the running game, so that
 * a change in the menu reaches the manager, camera or interface object it concerns. SetUpControls
 * goes first: through Bind and BindSlider it gives the controls their start values and attaches
 * their handlers, passing over any control that is null. From then on the handlers do the work,
 * looking up their manager at each call and doing nothing while it is absent. Colour changes share
 * SetColour, exports share ExportMesh, and the cohort choice is written to the settings store
 * instead of a manager.
 */
using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Engine.UI;
using Claywheel.Game.colour;
using Claywheel.Game.core;
using Claywheel.Game.feedback;
using Claywheel.Game.flow;
using Claywheel.Game.obstacles;
using Claywheel.Game.platform;
using Claywheel.Game.scoring;
using Claywheel.Game.tutorial;

namespace Claywheel.Game.devtools;

/// <summary>The menu's controls: each is set to its start value when the menu is made, then acts at once.</summary>
public sealed partial class DeveloperOptionsManager
{
    /// <summary>
    /// Serves as both the reset value and the current value of the size slider, so the slider
    /// starts at 4 without the camera's own size being read.
    /// </summary>
    public const float CameraOrthoSizeStart = 4f;

    /// <summary>The carved clay and the target pot, for the export buttons.</summary>
    public MeshFilter? CarvedPotMeshFilter;
    public MeshFilter? TargetPotMeshFilter;
    public Button? ButtonExportCarvedPot;
    public Button? ButtonExportTargetPot;

    /// <summary>Where the menu says what an export did.</summary>
    public Text? ExportStatusText;

    /// <summary>The priority-property check and its controls: the value to request, add, remove, and what is in force.</summary>
    public TestPriorityProperty? PriorityCheck;
    public Toggle? TogglePriorityCheckValue;
    public IntInputField? PriorityCheckPriorityField;
    public Button? ButtonPriorityCheckAdd;
    public Button? ButtonPriorityCheckRemove;
    public Text? PriorityCheckText;

    /// <summary>
    /// Meant to run once for a set of controls: handlers are added and nothing here takes them off,
    /// so a second pass would attach them again and one click on a button would then run its action
    /// twice.
    /// </summary>
    private void SetUpControls()
    {
        // Bind shows these start values without calling the handlers, so each must agree with the
        // state the game is already in. A toggle started at true for something hidden would
        // mislead until someone changed it.
        Bind(ToggleOnlySculptMode, false, OnToggleOnlySculptMode);
        Bind(ToggleTrackerVisible, false, OnToggleTrackerVisible);
        Bind(ToggleOverrideBGColor, false, OnToggleOverrideBGColor);
        Bind(ToggleAreTrianglesVisible, true, OnToggleAreTrianglesVisible);
        Bind(ToggleOverrideCylColor, false, OnToggleOverrideCylColor);
        Bind(ToggleOverridePlatformColor, false, OnToggleOverridePlatformColor);
        Bind(ToggleOverrideReferenceBlinkColor, false, OnToggleOverrideReferenceBlinkColor);
        Bind(ToggleUIScoreVisible, true, OnToggleUIScoreVisible);
        Bind(ToggleUIGuideVisible, true, OnToggleUIGuideVisible);
        Bind(ToggleUIStarsVisible, true, OnToggleUIStarsVisible);
        Bind(ToggleUIZonesVisible, true, OnToggleUIZonesVisible);
        Bind(ToggleUIAwesomeTextsVisible, true, OnToggleUIAwesomeTextsVisible);
        Bind(ToggleUILevelTextVisible, true, OnToggleUILevelTextVisible);
        Bind(ToggleUIGameplayBottomText, true, OnToggleUIGameplayBottomText);
        Bind(ToggleProgressSliderVisible, false, OnToggleProgressSliderVisible);
        Bind(ToggleNoDeathMode, false, OnToggleNoDeathMode);
        Bind(ToggleUIUseVibration, false, OnToggleUIUseVibration);
        Bind(ToggleUIPreventObstacles, false, OnToggleUIPreventObstacles);

        // The colour fields get a listener but no start value, so no override colour is stored
        // from here until a field reports a change.
        BGTopColorInputField?.OnColorChanged.AddListener(OnBGTopColor);
        BGBottomColorInputField?.OnColorChanged.AddListener(OnBGBottomColor);
        CylTopColorInputField?.OnColorChanged.AddListener(OnCylTopColor);
        CylBottomColorInputField?.OnColorChanged.AddListener(OnCylBottomColor);
        PlatformTopColorInputField?.OnColorChanged.AddListener(OnPlatformTopColor);
        PlatformBottomColorInputField?.OnColorChanged.AddListener(OnPlatformBottomColor);
        ReferenceBlinkColorInputField?.OnColorChanged.AddListener(OnReferenceBlinkColor);

        if (ButtonResetGameProgress is not null)
        {
            ButtonResetGameProgress.OnClick += OnButtonResetGameProgress;
        }

        if (ButtonJumpToTargetLevel is not null)
        {
            ButtonJumpToTargetLevel.OnClick += DebugSetNextLevelIndex;
        }

        if (JumpToTargetLevelIntInputField is not null)
        {
            JumpToTargetLevelIntInputField.OnValueChanged.AddListener(OnJumpToTargetLevel);
            JumpToTargetLevelIntInputField.SetCurrentNumberExternal(1);
            // Read back from the field instead of assuming 1, so DebugNextLevel matches what the
            // field holds even if setting the number raises no change event.
            DebugNextLevel = JumpToTargetLevelIntInputField.CurrentNumber;
        }

        BindSlider(CameraRotationSliderProperty, OnCameraRotation, 0, 0);
        BindSlider(CameraPositionYSliderProperty, OnCameraPositionY, 0, 0);
        BindSlider(CameraOrthoSizeSliderProperty, OnCameraOrthoSize, CameraOrthoSizeStart, CameraOrthoSizeStart);
        var vibration = VibrationManager.Instance;
        // The vibration sliders start from the manager's present delay and mode, so without a
        // manager there is nothing to show and both stay unattached. The mode travels as a float,
        // and OnVibrationMode turns it back into a HapticKind.
        if (vibration is not null)
        {
            BindSlider(VibrationDelaySliderProperty, OnVibrationDelay, vibration.ContinuousVibrationDelay, vibration.ContinuousVibrationDelay);
            BindSlider(VibrationModeSliderProperty, OnVibrationMode, (float)vibration.ContinuousVibrationMode, (float)vibration.ContinuousVibrationMode);
        }

        if (ButtonExportCarvedPot is not null)
        {
            ButtonExportCarvedPot.OnClick += ExportCarvedPot;
        }

        if (ButtonExportTargetPot is not null)
        {
            ButtonExportTargetPot.OnClick += ExportTargetPot;
        }

        SetUpPriorityCheck();
    }

    /// <summary>
    /// Fills the controls from the check's own TestValue and TestPriority, so they begin by showing
    /// what an add would request. With no check, the controls stay unattached and the text is left
    /// as it was.
    /// </summary>
    private void SetUpPriorityCheck()
    {
        if (PriorityCheck is null)
        {
            return;
        }

        Bind(TogglePriorityCheckValue, PriorityCheck.TestValue, OnTogglePriorityCheckValue);
        if (PriorityCheckPriorityField is not null)
        {
            PriorityCheckPriorityField.OnValueChanged.AddListener(OnPriorityCheckPriority);
            PriorityCheckPriorityField.SetCurrentNumberExternal(PriorityCheck.TestPriority);
        }

        if (ButtonPriorityCheckAdd is not null)
        {
            ButtonPriorityCheckAdd.OnClick += AddPriorityCheckRequest;
        }

        if (ButtonPriorityCheckRemove is not null)
        {
            ButtonPriorityCheckRemove.OnClick += RemovePriorityCheckRequest;
        }

        ShowPriorityCheck();
    }

    /// <summary>
    /// Only stores the value for the check to use. The status text is not rewritten here; that
    /// happens after an add or a remove.
    /// </summary>
    public void OnTogglePriorityCheckValue(bool value) => PriorityCheck?.TestValue = value;

    public void OnPriorityCheckPriority(int value) => PriorityCheck?.TestPriority = value;

    public void AddPriorityCheckRequest()
    {
        PriorityCheck?.AddPriority();
        ShowPriorityCheck();
    }

    public void RemovePriorityCheckRequest()
    {
        PriorityCheck?.RemovePriority();
        ShowPriorityCheck();
    }

    /// <summary>
    /// Reads the property afresh each time, so callers must change the requests first and call this
    /// afterwards. With requests at 5 and 10 and a true result, the text is "In force: True;
    /// requests at 5, 10"; with no requests the list reads "none".
    /// </summary>
    private void ShowPriorityCheck()
    {
        if (PriorityCheck is null || PriorityCheckText is null)
        {
            return;
        }

        var property = PriorityCheck.PPBool;
        PriorityCheckText.Value = "In force: " + (property.GetCurrentValue() ? "True" : "False")
            + "; requests at " + (property.GetPriorityCount() == 0 ? "none" : string.Join(", ", property.GetPriorities()));
    }

    /// <summary>
    /// Sets the state silently and attaches the handler last, so binding a toggle changes nothing
    /// in the game; the handler first runs when the toggle next changes.
    /// </summary>
    private static void Bind(Toggle? toggle, bool start, Action<bool> handler)
    {
        if (toggle is null)
        {
            return;
        }

        toggle.SetIsOnWithoutNotify(start);
        toggle.OnValueChanged += handler;
    }

    /// <summary>
    /// Unlike Bind, attaches the handler before applying the values, so any change that Apply
    /// raises already reaches the game.
    /// </summary>
    private static void BindSlider(FloatSliderProperty? slider, Action<float> handler, float reset, float current)
    {
        if (slider is null)
        {
            return;
        }

        slider.OnCurrentValueChanged.AddListener(handler);
        slider.Apply(reset, current);
    }

    public void OnCohortSliderChanged(float value)
    {
        // While an announced cohort is being shown, slider changes must not overwrite the saved
        // choice. The list is needed too, since it turns the slider's position into a name.
        if (_isShowingAnnouncedCohort || _cohorts is null)
        {
            return;
        }

        var index = (int)MathF.Round(value);
        var store = SettingsStore.Current;
        // Position 0 stands for no special cohort, so it removes the key, as does any position
        // past the list. With four names, 1 to 3 store a name, while 0 and 4 delete the key.
        if (index <= 0 || index >= _cohorts.SpecialCohortNames.Count)
        {
            store.DeleteKey(PrefsCohort);
        }
        else
        {
            store.SetString(PrefsCohort, _cohorts.SpecialCohortNames[index]);
        }

        store.Save();
    }

    public void OnToggleOnlySculptMode(bool value)
    {
        Log.Info("Toggled Only Sculpt Mode to " + (value ? "True" : "False"), this);
        GameplayManager.Instance?.SetSculptOnlyMode(value);
    }

    public void OnToggleTrackerVisible(bool value)
    {
        // The flag is kept even when there is no canvas to switch.
        UseTracker = value;
        if (TrackerCanvas is not null)
        {
            TrackerCanvas.Enabled = value;
        }
    }

    /// <summary>
    /// The override toggles refresh straight away, whatever RefreshColorsOnExit says; only the
    /// colour fields, which go through SetColour, heed that flag.
    /// </summary>
    public void OnToggleOverrideBGColor(bool value)
    {
        if (ColorRuntimeManager.Instance is { } colours)
        {
            colours.IsOverrideBGColor = value;
            colours.RefreshBGColor();
        }
    }

    /// <summary>
    /// The colour is stored whether or not the override toggle is on, so it can be picked first and
    /// switched on later.
    /// </summary>
    public void OnBGTopColor(Color c) => SetColour(m => m.OverrideTopBGColor = c, m => m.RefreshBGColor());

    public void OnBGBottomColor(Color c) => SetColour(m => m.OverrideBottomBGColor = c, m => m.RefreshBGColor());

    public void OnToggleAreTrianglesVisible(bool value) => GameplayManager.Instance?.BackgroundRootObject?.SetActive(value);

    public void OnToggleOverrideCylColor(bool value)
    {
        if (ColorRuntimeManager.Instance is { } colours)
        {
            colours.IsOverrideCylColor = value;
            colours.RefreshCylColor();
        }
    }

    public void OnCylTopColor(Color c) => SetColour(m => m.OverrideTopCylColor = c, m => m.RefreshCylColor());

    public void OnCylBottomColor(Color c) => SetColour(m => m.OverrideBottomCylColor = c, m => m.RefreshCylColor());

    public void OnToggleOverridePlatformColor(bool value)
    {
        if (ColorRuntimeManager.Instance is { } colours)
        {
            colours.IsOverridePlatformColor = value;
            colours.RefreshPlatformColor();
        }
    }

    public void OnPlatformTopColor(Color c) => SetColour(m => m.OverrideTopPlatformColor = c, m => m.RefreshPlatformColor());

    public void OnPlatformBottomColor(Color c) => SetColour(m => m.OverrideBottomPlatformColor = c, m => m.RefreshPlatformColor());

    public void OnToggleOverrideReferenceBlinkColor(bool value)
    {
        if (ColorRuntimeManager.Instance is { } colours)
        {
            colours.IsOverrideReferenceBlinkColor = value;
            colours.RefreshReferenceCylinderColor();
        }
    }

    public void OnReferenceBlinkColor(Color c) => SetColour(m => m.OverrideReferenceBlinkColor = c, m => m.RefreshReferenceCylinderColor());

    /// <summary>
    /// Does more than hide the score: the same value goes to IsScoringAllowed, so turning the
    /// toggle off also withdraws permission to score. The two managers are checked separately, so
    /// one being absent does not hold back the other.
    /// </summary>
    public void OnToggleUIScoreVisible(bool value)
    {
        if (TutorialManager.Instance is { } tutorial)
        {
            tutorial.GameplayScoreGO?.SetActive(value);
            tutorial.WinStateScoreGO?.SetActive(value);
            tutorial.LoseStateScoreGO?.SetActive(value);
        }

        if (ScoreManager.Instance is { } score)
        {
            score.IsScoringAllowed = value;
        }
    }

    public void OnToggleUIGuideVisible(bool value) => GameplayManager.Instance?.SetGuidesVisibleDevops(value);

    public void OnToggleUIStarsVisible(bool value) => GameplayUI.Instance?.StarsLivesRootObject?.SetActive(value);

    public void OnToggleUIZonesVisible(bool value) => GameplayUI.Instance?.ZonesAreasRootObject?.SetActive(value);

    public void OnToggleUIAwesomeTextsVisible(bool value)
    {
        if (GameplayUI.Instance is { } hud)
        {
            hud.CanSpawnDifferenceAwesomeTexts = value;
        }
    }

    public void OnToggleUILevelTextVisible(bool value)
    {
        foreach (var o in LevelTextUIObjects)
        {
            // Entries in the list may be null and are passed over, but the list itself must exist.
            o?.SetActive(value);
        }
    }

    public void OnToggleUIGameplayBottomText(bool value) => UIGameplayBottomText?.SetActive(value);

    public void OnToggleProgressSliderVisible(bool value) => GameplayUI.Instance?.SetProgressSliderActive(value);

    public void OnToggleNoDeathMode(bool value)
    {
        if (GameplayManager.Instance is { } gameplay)
        {
            gameplay.OverridePreventLose = value;
        }
    }

    /// <summary>
    /// Resetting progress here amounts to making level 1 the next level.
    /// </summary>
    public void OnButtonResetGameProgress() => SetNextLevelNumber(1);

    /// <summary>
    /// Choosing a number only remembers it; the jump itself waits for the button bound to
    /// DebugSetNextLevelIndex.
    /// </summary>
    public void OnJumpToTargetLevel(int value) => DebugNextLevel = value;

    /// <summary>Pitch in degrees; the root keeps its yaw and roll.</summary>
    public void OnCameraRotation(float value)
    {
        if (RootCameraTransform is null)
        {
            return;
        }

        // The slider gives the whole pitch, not a step to add, so the old pitch is dropped. With a
        // yaw of 30 and a roll of 0, a value of 15 gives Euler(15, 30, 0).
        var (_, yaw, roll) = ToEuler(RootCameraTransform.LocalRotation);
        RootCameraTransform.LocalRotation = MathUtil.Euler(value, yaw, roll);
    }

    /// <summary>The slider counts tenths of a unit.</summary>
    public void OnCameraPositionY(float value)
    {
        if (RootCameraTransform is not null)
        {
            var p = RootCameraTransform.LocalPosition;
            // Replaces only the height, so a value of 25 puts the root at 2.5 with X and Z
            // unchanged.
            RootCameraTransform.LocalPosition = new Vector3(p.X, value / 10f, p.Z);
        }
    }

    public void OnCameraOrthoSize(float value)
    {
        if (GameplayCamera is not null)
        {
            GameplayCamera.OrthographicSize = value;
        }
    }

    public void OnToggleUIUseVibration(bool value)
    {
        if (VibrationManager.Instance is { } vibration)
        {
            vibration.OverrideUseVibration = value;
        }
    }

    public void OnVibrationDelay(float value)
    {
        if (VibrationManager.Instance is { } vibration)
        {
            vibration.ContinuousVibrationDelay = value;
        }
    }

    public void OnVibrationMode(float value)
    {
        if (VibrationManager.Instance is { } vibration)
        {
            // Rounds before the cast, which alone would cut 1.9 down to 1. Halves go to the even
            // number, so 1.5 and 2.5 both give mode 2. The cast checks nothing, so the slider's
            // range has to match HapticKind.
            vibration.ContinuousVibrationMode = (HapticKind)(int)MathF.Round(value);
        }
    }

    public void OnToggleUIPreventObstacles(bool value)
    {
        if (ABTestingManager.Instance is not { } testing)
        {
            return;
        }

        testing.UseOverrideGameplaySetupableBehaviour = value;
        // The override is stored in every state, but the obstacles are set up again at once only
        // outside the menu state. A missing GameLogic or current state counts as outside the menu,
        // because null does not match the type.
        if (GameLogic.Instance?.CurrentState is not GameStateMenu)
        {
            testing.RefreshObstacleSetup();
        }
    }

    /// <summary>Writes the carved clay as it stands to the developer export folder.</summary>
    public void ExportCarvedPot() => ExportMesh(CarvedPotMeshFilter, "carved");

    /// <summary>Writes the level's target pot to the developer export folder.</summary>
    public void ExportTargetPot() => ExportMesh(TargetPotMeshFilter, "target");

    private void ExportMesh(MeshFilter? filter, string fileName)
    {
        var mesh = ObjMesh.From(filter);
        // A null path covers both ways to fail: no mesh could be made from the filter, in which
        // case the exporter is not called, or the exporter itself returned no path. The export
        // runs even when there is no text to report to.
        var path = mesh is null ? null : RuntimeObjExporter.Export(mesh, ExportFolderName, fileName);
        if (ExportStatusText is not null)
        {
            ExportStatusText.Value = path is null ? "Export failed; see the log." : "Saved " + path;
        }
    }

    /// <summary>
    /// Stores the colour first and refreshes second, so the refresh sees the new value. When
    /// RefreshColorsOnExit is set the refresh is left out, and the stored colour waits for a later
    /// one.
    /// </summary>
    private void SetColour(Action<ColorRuntimeManager> set, Action<ColorRuntimeManager> refresh)
    {
        if (ColorRuntimeManager.Instance is not { } colours)
        {
            return;
        }

        set(colours);
        if (!RefreshColorsOnExit)
        {
            refresh(colours);
        }
    }

    /// <summary>Angles in degrees of <see cref="MathUtil.Euler(float, float, float)"/>'s order (z, then x, then y).</summary>
    internal static (float Pitch, float Yaw, float Roll) ToEuler(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);

        // Rows of System.Numerics matrices are the turned axes: M32 is the z axis' y, i.e. −sin(pitch).
        var sinPitch = Math.Clamp(-m.M32, -1f, 1f);
        // The clamp keeps rounding error from pushing the sine past 1, where Asin would return
        // NaN. Pitch therefore lies between −90 and 90 degrees; an M32 of −0.5 gives 30.
        var pitch = MathF.Asin(sinPitch);
        float yaw, roll;
        if (MathF.Abs(sinPitch) < 0.9999f)
        {
            // Away from the poles, both arguments of each Atan2 carry the same positive factor,
            // cos(pitch), which cancels and leaves the pure yaw and roll in their right quadrants.
            yaw = MathF.Atan2(m.M31, m.M33);
            roll = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Within about 0.8 degrees of straight up or down that factor nears zero, and yaw and
            // roll turn about nearly the same axis, so only their combination can be recovered. It
            // is all given to yaw: pitch 90, yaw 30 and roll 10 come back as 90, 20 and 0.
            yaw = MathF.Atan2(-m.M13, m.M11);
            roll = 0;
        }

        return (pitch * MathUtil.Rad2Deg, yaw * MathUtil.Rad2Deg, roll * MathUtil.Rad2Deg);
    }
}
