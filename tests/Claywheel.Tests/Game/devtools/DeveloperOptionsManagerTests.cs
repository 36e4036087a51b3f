/*
 * Drives the developer menu on the headless game through its own controls: the hidden hold button,
 * the sliders, switches, number and colour fields, and export buttons. A test stores any settings
 * it needs first, because the menu takes them up while the scene is built, then calls Build, steps
 * the host and reaches the menu through its static instance. Effects are read back from the
 * managers, the settings store, the log or the exported files. The permission flag and the export
 * root are static, so they are put back after use.
 */
using System.Globalization;
using System.Numerics;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Game.colour;
using Claywheel.Game.devtools;
using Claywheel.Game.experiments;
using Claywheel.Game.flow;
using Claywheel.Game.scene;
using Claywheel.Game.scoring;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.devtools;

public sealed class DeveloperOptionsManagerTests : GameFlowTest
{
    /// <summary>
    /// Half the button's size in from the point (540, 960) on both axes, which puts the press in
    /// the middle of the button and not on its edge.
    /// </summary>
    private static readonly Vector2 HoldButton = new(540 - (GameScene.DevtoolsHoldButtonSize / 2), 960 - (GameScene.DevtoolsHoldButtonSize / 2));

    /// <summary>
    /// The flag is static and outlives a test, so it is cleared here as well as in Dispose; left
    /// true by another test, it would keep the menu from opening.
    /// </summary>
    public DeveloperOptionsManagerTests() => DeveloperOptionsDataManager.IsDisabledForRun = false;

    /// <summary>
    /// Looked up at each use because the instance belongs to the scene; it must not be read before
    /// Build.
    /// </summary>
    private DeveloperOptionsManager Menu => DeveloperOptionsManager.Instance!;

    public override void Dispose()
    {
        DeveloperOptionsDataManager.IsDisabledForRun = false;
        base.Dispose();
    }

    /// <summary>Presses the hidden button, keeps it down for <paramref name="seconds"/> of real time, and lets go.</summary>
    private void Hold(double seconds, Action? during = null)
    {
        // The first step lets the game see the press before time jumps. One frame is taken off the
        // jump because the step after it adds a frame itself, so a hold of 9.9 does not creep
        // towards ten. The last step delivers the release.
        Host.PointerDown(HoldButton);
        Host.Step();
        during?.Invoke();
        Host.AdvanceRealTime(seconds - Host.FrameTime);
        Host.Step();
        Host.PointerUp();
        Host.Step();
    }

    [Fact]
    public void A_hold_of_ten_seconds_opens_the_menu_and_nine_point_nine_does_not()
    {
        Build();
        Host.Step();
        Assert.False(Menu.MenuRoot!.ActiveSelf);

        // Nine point nine seconds held and two more after the release make 11.9, so a timer that
        // kept running once the pointer was up would open the menu here.
        Hold(9.9);
        Assert.False(Menu.IsActive);
        Host.AdvanceRealTime(2);
        Host.Step();
        Assert.False(Menu.IsActive);

        Hold(10.01);
        Assert.True(Menu.IsActive);
        Assert.True(Menu.MenuRoot.ActiveInHierarchy);
        // The ignore area follows the menu: the whole screen while it is open, and back to normal
        // once the close button has been clicked.
        Assert.True(Gameplay.UseEntireScreehAsIgnoreArea);

        Menu.DevOpsCloseButton!.Click();
        Assert.False(Menu.IsActive);
        Assert.False(Menu.MenuRoot.ActiveSelf);
        Assert.False(Gameplay.UseEntireScreehAsIgnoreArea);
    }

    [Fact]
    public void Losing_the_focus_during_the_hold_cancels_it()
    {
        Build();
        Host.Step();
        // Twelve seconds would be enough to open the menu, and the pointer stays down throughout,
        // so the single frame without focus is what must stop it. The callback runs after the
        // press has been seen, so there is a hold to cancel.
        Hold(12, () =>
        {
            Host.Input.HasFocus = false;
            Host.Step();
            Host.Input.HasFocus = true;
        });
        Assert.False(Menu.IsActive);
    }

    [Fact]
    public void Without_permission_the_hold_never_opens_and_the_stored_cohort_is_not_read()
    {
        SettingsStore.Current.SetString(DeveloperOptionsManager.PrefsCohort, GameScene.NoObstaclesCohortName);
        // Both the stored cohort and the missing permission must be in place before Build, since
        // the cohort is picked up at the start.
        DeveloperOptionsDataManager.IsDisabledForRun = true;
        Build();
        Host.Step();

        Hold(15);
        Assert.False(Menu.IsActive);
        // -1 means that no override was set, and the final index stays at 0. With permission the
        // same stored name gives 1 in both places, as the next test shows.
        Assert.Equal(-1, TolvaneQuarnCohortManager.Instance!.OverrideSavedCohortIndexValue);
        Assert.Equal(0, TolvaneQuarnCohortManager.Instance.FinalCohortIndex);
    }

    [Fact]
    public void The_stored_cohort_is_in_force_from_the_start_and_the_slider_at_zero_deletes_it()
    {
        SettingsStore.Current.SetString(DeveloperOptionsManager.PrefsCohort, GameScene.NoObstaclesCohortName);
        Build();
        Host.Step();
        var cohorts = TolvaneQuarnCohortManager.Instance!;
        Assert.Equal(1, cohorts.OverrideSavedCohortIndexValue);
        Assert.Equal(1, cohorts.FinalCohortIndex);
        Assert.Equal(1f, Menu.CohortSlider!.CurrentValue);
        Assert.Equal(GameScene.NoObstaclesCohortName, Menu.CohortSlider.ValueText!.Value);

        // Position 0 is the default cohort, which is expressed by having no key at all and not by
        // storing its name. Moving to 1 writes the cohort's name, not its index.
        Menu.CohortSlider.ChangeValueExternal(0);
        Assert.False(SettingsStore.Current.HasKey(DeveloperOptionsManager.PrefsCohort));
        Assert.Equal(GameScene.DefaultCohortName, Menu.CohortSlider.ValueText.Value);

        Menu.CohortSlider.ChangeValueExternal(1);
        Assert.Equal(GameScene.NoObstaclesCohortName, SettingsStore.Current.GetString(DeveloperOptionsManager.PrefsCohort));
    }

    [Fact]
    public void The_publishers_cohort_shows_on_the_slider_without_being_stored()
    {
        // The cohort is handed to the scene builder and not put in the settings, so the slider has
        // to take its position from the cohort in force. Finding a key afterwards would mean that
        // showing the value had stored it as the tester's own choice.
        GameScene.Build(Scene, GameScene.NoObstaclesCohortName);
        Host.Step();
        Assert.Equal(1f, DeveloperOptionsManager.Instance!.CohortSlider!.CurrentValue);
        Assert.False(SettingsStore.Current.HasKey(DeveloperOptionsManager.PrefsCohort));
    }

    [Fact]
    public void A_level_number_out_of_range_turns_red_and_leaving_puts_the_last_one_back()
    {
        Build();
        Host.Step();
        Menu.Activate();
        var field = Menu.JumpToTargetLevelIntInputField!;
        var entry = field.InputField!;
        // Focused first, because the correction tested at the end happens when the field loses
        // focus.
        entry.Focus();
        entry.Text = "7";
        Assert.Equal(7, Menu.DebugNextLevel);
        Assert.Equal(field.OkColor, field.InputFieldBGImage!.Color);

        // A refused entry changes the colour alone: the typed text stays while editing, and both
        // the field's number and the menu's level keep the last good value, 7.
        entry.Text = "0";
        Assert.Equal(field.NotOkColor, field.InputFieldBGImage.Color);
        Assert.Equal(7, Menu.DebugNextLevel);
        Assert.Equal(7, field.CurrentNumber);

        // Leaving the field writes that last good number back into the text, which also brings
        // back the normal colour.
        entry.Unfocus();
        Assert.Equal("7", entry.Text);
        Assert.Equal(field.OkColor, field.InputFieldBGImage.Color);
    }

    [Fact]
    public void Jumping_to_level_twelve_sets_up_index_eleven_without_the_stored_curve()
    {
        // A curve saved for index 3, so that a jump which kept using stored curves would leave
        // that index in the settings.
        SettingsStore.Current.SetString(GameplayManager.PPKey_LevelCurve, "0;1;0;0");
        SettingsStore.Current.SetInt(GameplayManager.PPKey_LevelIndexForCurve, 3);
        Build();
        Host.Step();
        Menu.Activate();
        // The field takes level numbers counted from 1, while the game counts indices from 0, so
        // 12 becomes 11.
        Menu.JumpToTargetLevelIntInputField!.InputField!.Text = "12";
        Menu.ButtonJumpToTargetLevel!.Click();
        Host.Step(3);

        Assert.Equal(11, Gameplay.CurrentLevelIndex);
        Assert.Equal(nameof(GameStateGameplay), Current);
        Assert.False(Gameplay.IsPlayingTutorial);
        // The fallback of -1 lets the check pass when the key has been removed as well as when it
        // holds another index.
        Assert.NotEqual(3, SettingsStore.Current.GetInt(GameplayManager.PPKey_LevelIndexForCurve, -1));

        Menu.ButtonResetGameProgress!.Click();
        Host.Step(3);
        Assert.Equal(0, Gameplay.CurrentLevelIndex);
    }

    [Fact]
    public void The_camera_starts_level_and_follows_its_sliders()
    {
        Build();
        Host.Step();
        Menu.Activate();
        var root = Menu.RootCameraTransform!;
        Assert.Equal(4f, Menu.GameplayCamera!.OrthographicSize);
        Assert.Equal(Quaternion.Identity, root.LocalRotation);
        Assert.Equal(new Vector3(0, GameScene.CameraHeight, -GameScene.CameraDistance), Menu.GameplayCamera.Transform.Position);

        // Yaw and roll are set by hand to values other than zero, so that the pitch slider can be
        // seen to replace the pitch and keep the other two. From (0, 30, 5), a slider value of 12
        // must give (12, 30, 5).
        root.LocalRotation = MathUtil.Euler(0, 30, 5);
        Menu.CameraRotationSliderProperty!.ChangeValueExternal(12);
        var (pitch, yaw, roll) = DeveloperOptionsManager.ToEuler(root.LocalRotation);
        Assert.Equal(12f, pitch, 3);
        Assert.Equal(30f, yaw, 3);
        Assert.Equal(5f, roll, 3);

        // The height slider works in tenths of a unit: 15 on the slider is 1.5 on the transform.
        Menu.CameraPositionYSliderProperty!.ChangeValueExternal(15);
        Assert.Equal(1.5f, root.LocalPosition.Y, 5);
        Menu.CameraOrthoSizeSliderProperty!.ChangeValueExternal(6);
        Assert.Equal(6f, Menu.GameplayCamera.OrthographicSize);
        // Reset returns to 4, the size the camera had at the start, and not to the previous slider
        // value.
        Menu.CameraOrthoSizeSliderProperty.ResetButton!.Click();
        Assert.Equal(4f, Menu.GameplayCamera.OrthographicSize);
    }

    [Fact]
    public void Switches_act_on_their_managers_at_once()
    {
        Build();
        Host.Step();
        // No frame is stepped between a switch and its check, so each change has to be carried out
        // inside the setter's own callbacks. The menu is not opened either; the controls work
        // while it is hidden.
        Menu.ToggleNoDeathMode!.IsOn = true;
        Assert.True(Gameplay.OverridePreventLose);
        Menu.ToggleUIScoreVisible!.IsOn = false;
        Assert.False(ScoreManager.Instance!.IsScoringAllowed);
        Menu.ToggleUIAwesomeTextsVisible!.IsOn = false;
        Assert.False(GameplayUI.Instance!.CanSpawnDifferenceAwesomeTexts);
        Menu.ToggleUIPreventObstacles!.IsOn = true;
        Assert.True(Claywheel.Game.obstacles.ABTestingManager.Instance!.UseOverrideGameplaySetupableBehaviour);
        Menu.ToggleUIUseVibration!.IsOn = true;
        Assert.True(Claywheel.Game.feedback.VibrationManager.Instance!.OverrideUseVibration);
        Menu.VibrationModeSliderProperty!.ChangeValueExternal(2);
        Assert.Equal(2, (int)Claywheel.Game.feedback.VibrationManager.Instance.ContinuousVibrationMode);
        Menu.ToggleUILevelTextVisible!.IsOn = false;
        // Checked first because Assert.All passes on an empty list, which would make the next line
        // prove nothing.
        Assert.NotEmpty(Menu.LevelTextUIObjects);
        Assert.All(Menu.LevelTextUIObjects, o => Assert.False(o.ActiveSelf));
        Menu.ToggleOnlySculptMode!.IsOn = true;
        // The log line is the effect observed for this switch.
        Assert.True(LogCapture.Contains(Claywheel.Engine.Logging.LogLevel.Info, "Toggled Only Sculpt Mode to True"));
    }

    [Fact]
    public void Opening_shows_the_themes_colours_and_a_typed_colour_overrides_the_background()
    {
        Build();
        // A level has to be running before the menu opens, because the fields are filled on
        // opening from the current theme's colour data.
        PlayFromMenu();
        Menu.Activate();
        var colours = ColorRuntimeManager.Instance!;
        // Position 0 of the gradient is the top of the background.
        var top = colours.CurrentColorData!.BackgroundGradient!.Evaluate(0);
        Assert.Equal(top.ToHtmlRGB(), Menu.BGTopColorInputField!.InputField!.Text);
        Assert.Equal(colours.BlinkingDefaultColor.ToHtmlRGB(), Menu.ReferenceBlinkColorInputField!.InputField!.Text);

        Menu.ToggleOverrideBGColor!.IsOn = true;
        // Six hex digits without a leading sign, read as red 0x10, green 0x20 and blue 0x30;
        // turning the colour back into text must give the same digits.
        Menu.BGTopColorInputField.InputField.Text = "102030";
        Assert.True(colours.IsOverrideBGColor);
        Assert.Equal("102030", colours.OverrideTopBGColor.ToHtmlRGB());
    }

    [Fact]
    public void The_export_buttons_write_the_carved_and_the_target_pot()
    {
        // A fresh name for each run, so files left by another run cannot satisfy the checks or
        // push the numbering past 0.
        var folder = Path.Combine(Path.GetTempPath(), "claywheel-devtools-" + Guid.NewGuid().ToString("N"));
        RuntimeObjExporter.ExportRoot = folder;
        try
        {
            Build();
            PlayFromMenu();
            Host.Step(3);
            Menu.Activate();
            Menu.ButtonExportCarvedPot!.Click();
            Menu.ButtonExportTargetPot!.Click();

            var carved = Path.Combine(folder, DeveloperOptionsManager.ExportFolderName, "carved0.obj");
            Assert.True(File.Exists(carved));
            Assert.True(File.Exists(Path.Combine(folder, DeveloperOptionsManager.ExportFolderName, "target0.obj")));
            // The status shows the latest export, so the target's path has replaced the carved
            // pot's.
            Assert.Equal("Saved " + Path.Combine(folder, DeveloperOptionsManager.ExportFolderName, "target0.obj"), Menu.ExportStatusText!.Value);

            // The points read back are the clay's, mirrored in x.
            var mesh = Menu.CarvedPotMeshFilter!.Mesh!;
            // The file holds world positions, so the mesh's local vertices must go through this
            // matrix before they can be compared.
            var world = Menu.CarvedPotMeshFilter.Transform.LocalToWorldMatrix;
            var points = new List<Vector3>();
            foreach (var line in File.ReadLines(carved))
            {
                // The space after the letter matters: it keeps out the vn and vt lines that OBJ
                // uses for normals and texture coordinates.
                if (line.StartsWith("v ", StringComparison.Ordinal))
                {
                    var p = line.Split(' ');
                    points.Add(new Vector3(float.Parse(p[1], CultureInfo.InvariantCulture), float.Parse(p[2], CultureInfo.InvariantCulture), float.Parse(p[3], CultureInfo.InvariantCulture)));
                }
            }

            // Equal counts let one index stand for the same vertex in both lists; vertex 7 is then
            // the sample. Its x comes back negated and its y unchanged, compared to four decimals
            // because the numbers went through text.
            Assert.Equal(mesh.VertexCount, points.Count);
            var expected = Vector3.Transform(mesh.Vertices[7], world);
            Assert.Equal(-expected.X, points[7].X, 4);
            Assert.Equal(expected.Y, points[7].Y, 4);
        }
        finally
        {
            RuntimeObjExporter.ExportRoot = null;
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [Fact]
    public void The_priority_check_adds_and_removes_its_request_and_shows_what_is_in_force()
    {
        Build();
        Host.Step();
        Menu.Activate();
        // Value and priority are entered before the click, since Add makes the request from what
        // the controls hold then.
        Menu.TogglePriorityCheckValue!.IsOn = true;
        Menu.PriorityCheckPriorityField!.InputField!.Text = "-4";
        Menu.ButtonPriorityCheckAdd!.Click();

        Assert.True(Menu.PriorityCheck!.CurrentValue);
        Assert.Equal([-4], Menu.PriorityCheck.Priorities);
        Assert.Equal("In force: True; requests at -4", Menu.PriorityCheckText!.Value);

        // With its one request gone the check falls back to false, although the value switch is
        // still on.
        Menu.ButtonPriorityCheckRemove!.Click();
        Assert.False(Menu.PriorityCheck.CurrentValue);
        Assert.Equal("In force: False; requests at none", Menu.PriorityCheckText.Value);
    }

    [Theory]
    [InlineData("100000")]
    [InlineData("-3")]
    public void Level_numbers_beyond_the_field_range_are_refused(string text)
    {
        Build();
        Host.Step();
        Menu.Activate();
        Menu.JumpToTargetLevelIntInputField!.InputField!.Text = text;
        // 1 is the level held before typing, so neither the number above the range nor the
        // negative one has got through.
        Assert.Equal(1, Menu.DebugNextLevel);
        Assert.Equal(GameScene.MaxDevtoolsLevelNumber, Menu.JumpToTargetLevelIntInputField.MaxValue);
    }

    [Fact]
    public void The_menu_column_scrolls_to_its_last_row()
    {
        Build();
        Host.Step();
        Menu.Activate();
        Host.Step();
        var scroll = Menu.MenuRoot!.GetComponentInChildren<Claywheel.Engine.UI.ScrollView>()!;
        // The column must be taller than its window, or the last row would be visible without
        // scrolling and the test would show nothing.
        Assert.True(scroll.Content!.Rect.Height > scroll.Viewport.Rect.Height);
        // 0 is the bottom end of the scroll range. The step after it lets the layout move before
        // the row's place on screen is read.
        scroll.VerticalNormalizedPosition = 0;
        Host.Step();
        var note = Menu.PriorityCheckText!.RectTransform.ScreenRect;
        Assert.True(scroll.Viewport.ScreenRect.Contains(new Vector2(note.Center.X, note.Center.Y)));
    }
}
