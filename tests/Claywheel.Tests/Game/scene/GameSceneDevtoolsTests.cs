/*
 * Drives the developer menu's controls in the built game and checks what they change: whether the
 * guide lines reach the renderer, which haptic kind is in use, and whether the slider rows fit on
 * screen. Each test builds the scene and steps the host before reading results that need a frame.
 * A static flag that can disable the developer options is cleared before and after each test.
 */
using Claywheel.Engine.Rendering;
using Claywheel.Engine.UI;
using Claywheel.Game.clay;
using Claywheel.Game.devtools;
using Claywheel.Game.feedback;
using Claywheel.Game.flow;
using Claywheel.Game.platform;
using Claywheel.Game.scene;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.scene;

/// <summary>What the developer menu's controls change in the game as the scene assembles them.</summary>
public sealed class GameSceneDevtoolsTests : GameFlowTest
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one and undoes a flag
    /// left set elsewhere in the process.
    /// </summary>
    public GameSceneDevtoolsTests() => DeveloperOptionsDataManager.IsDisabledForRun = false;

    private DeveloperOptionsManager Menu => DeveloperOptionsManager.Instance!;

    private bool GuideLinesDrawn()
    {
        var lines = RenderWorld.For(Scene).LineRenderers;
        var outline = OutlineManager.Instance!;
        return lines.Contains(outline.LRLeft!) && lines.Contains(outline.LRRight!);
    }

    /// <summary>
    /// Not the negation of GuideLinesDrawn: with just one line drawn both methods return false, so
    /// a half-hidden guide fails either assertion.
    /// </summary>
    private bool NoGuideLineDrawn()
    {
        var lines = RenderWorld.For(Scene).LineRenderers;
        var outline = OutlineManager.Instance!;
        return !lines.Contains(outline.LRLeft!) && !lines.Contains(outline.LRRight!);
    }

    [Fact]
    public void The_guide_lines_switch_hides_the_lines_in_play_and_they_stay_hidden_into_the_next_level()
    {
        Build();
        PlayFromMenu();
        Host.Step(3);
        Assert.IsType<GameStateGameplay>(Logic.CurrentState);
        Assert.True(GuideLinesDrawn());

        Menu.Activate();
        Menu.ToggleUIGuideVisible!.IsOn = false;
        Menu.Deactivate();
        Host.Step();
        Assert.True(NoGuideLineDrawn());

        // Back to the menu and into play again: the play state shows the guide's own root at every entry.
        Go<GameStateMenu>();
        Host.Step();
        PlayFromMenu();
        Host.Step(3);
        // The root is active again here, so the lines can only be missing because the switch holds
        // them back by other means than the root.
        Assert.True(OutlineManager.Instance!.LRRoot!.ActiveSelf);
        Assert.True(NoGuideLineDrawn());

        Menu.ToggleUIGuideVisible.IsOn = true;
        Host.Step();
        Assert.True(GuideLinesDrawn());
    }

    [Fact]
    public void The_tick_kind_slider_names_each_haptic_kind_and_stops_at_the_last()
    {
        Build();
        Host.Step();
        var kind = Menu.VibrationModeSliderProperty!;
        var vibration = VibrationManager.Instance!;
        // The slider's value serves as an index into the names, so a haptic kind added without a
        // name has to fail here.
        Assert.Equal(Enum.GetValues<HapticKind>().Length, GameScene.HapticKindNames.Length);
        Assert.Equal(HapticKind.LightImpact, vibration.ContinuousVibrationMode);
        Assert.Equal("Light impact", kind.ValueText!.Value);

        // Overshooting by 5 shows that the value is held at the last kind instead of running past
        // the end of the names.
        kind.Slider!.Value = kind.Slider.MaxValue + 5;
        Assert.Equal(HapticKind.HeavyImpact, vibration.ContinuousVibrationMode);
        Assert.Equal("Heavy impact", kind.ValueText.Value);

        kind.Slider.Value = kind.Slider.MinValue;
        Assert.Equal(HapticKind.Selection, vibration.ContinuousVibrationMode);
        Assert.Equal("Selection", kind.ValueText.Value);
    }

    [Fact]
    public void Every_slider_row_keeps_its_track_its_value_and_its_reset_apart_and_each_tick_kind_name_fits()
    {
        Build();
        Host.Step();
        Menu.Activate();
        Host.Step();
        var sliders = new List<FloatSliderProperty>();
        Menu.MenuRoot!.GetComponentsInChildren(sliders, includeInactive: true);
        Assert.Contains(Menu.VibrationModeSliderProperty, sliders);
        foreach (var slider in sliders)
        {
            var row = slider.GetComponent<RectTransform>()!.ScreenRect;
            var track = slider.Slider!.GetComponent<RectTransform>()!.ScreenRect;
            var value = slider.ValueText!.RectTransform.ScreenRect;
            // The value text must end before the reset button's left edge, or before the row's
            // right edge when the row has no reset button.
            var end = slider.ResetButton is { } reset ? reset.GetComponent<RectTransform>()!.ScreenRect.XMin : row.XMax;
            Assert.True(track.XMax <= value.XMin && value.XMax <= end, $"{slider.Name}: track {track}, value {value}, ends by {end}");
        }

        var kind = Menu.VibrationModeSliderProperty!;
        var label = kind.ValueText!;
        for (var i = 0; i < GameScene.HapticKindNames.Length; i++)
        {
            // Setting each index in turn refreshes the label, so the width check covers the
            // longest name and not just the one shown first.
            kind.Slider!.Value = i;
            Assert.Equal(GameScene.HapticKindNames[i], label.Value);
            Assert.True(label.PreferredSize.X <= label.RectTransform.Rect.Width, $"\"{label.Value}\" is {label.PreferredSize.X} wide in {label.RectTransform.Rect.Width}");
        }
    }

    /// <summary>
    /// The flag is static and outlives this instance, so it is cleared before the base class tears
    /// the game down.
    /// </summary>
    public override void Dispose()
    {
        DeveloperOptionsDataManager.IsDisabledForRun = false;
        base.Dispose();
    }
}
