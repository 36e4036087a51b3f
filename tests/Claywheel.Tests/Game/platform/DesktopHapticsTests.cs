/*
 * Checks the desktop substitute for vibration, which logs each pulse and, if the player has
 * switched it on, shakes the camera a little. The shake may exist only while a frame is drawn, so
 * the tests sample the camera in two places: in the render hook, where a shift should show, and
 * before the frame, where the camera must be at rest. BuildFixture stores the setting, prepares
 * the component and installs the render hook. LargestShift then steps frames and reduces the
 * samples to one number.
 */
using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Settings;
using Claywheel.Engine.UI;
using Claywheel.Game.platform;
using Claywheel.Game.scene;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.platform;

public sealed class DesktopHapticsTests : SceneTest
{
    /// <summary>
    /// Y and Z are not zero, so a camera that was reset to the origin would not pass for one put
    /// back at rest.
    /// </summary>
    private static readonly Vector3 Rest = new(0, 2, -10);

    private Camera _camera = null!;
    private DesktopHaptics _haptics = null!;

    /// <summary>Camera x as drawn, one entry per frame.</summary>
    private readonly List<float> _drawnX = [];

    /// <summary>
    /// The setting is stored before the component is added and prepared, so the component starts
    /// with the wanted choice. The render hook reads the camera at drawing time, the moment at
    /// which a nudge is visible.
    /// </summary>
    private void BuildFixture(bool nudge)
    {
        _camera = NewObject("Main Camera").AddComponent<Camera>();
        _camera.Transform.LocalPosition = Rest;
        SettingsStore.Current.SetInt(DesktopHaptics.PPKey_Nudge, nudge ? 1 : 0);
        _haptics = NewObject("Haptics").AddComponent<DesktopHaptics>();
        _haptics.Prepare();
        Host.Render = () => _drawnX.Add(_camera.Transform.LocalPosition.X);
    }

    /// <summary>
    /// Steps the given number of frames and returns the largest sideways distance from rest.
    /// Samples of earlier calls are cleared first, so each call measures its own frames.
    /// </summary>
    private float LargestShift(int frames)
    {
        _drawnX.Clear();
        Host.Step(frames);
        var largest = 0f;
        foreach (var x in _drawnX)
        {
            largest = MathF.Max(largest, MathF.Abs(x - Rest.X));
        }

        return largest;
    }

    [Fact]
    public void Every_pulse_is_logged_and_the_nudge_is_off_by_default()
    {
        // Set up by hand, because BuildFixture writes the nudge key and the default for a missing
        // key would then go untested.
        _camera = NewObject("Main Camera").AddComponent<Camera>();
        _camera.Transform.LocalPosition = Rest;
        _haptics = NewObject("Haptics").AddComponent<DesktopHaptics>();
        _haptics.Prepare();

        _haptics.Pulse(HapticKind.Warning);
        _haptics.Pulse(HapticKind.Success);
        Host.Step(10);

        Assert.False(_haptics.NudgeEnabled);
        Assert.Equal(Rest, _camera.Transform.LocalPosition);
        Assert.Equal(2, _haptics.PulseCount);
        Assert.Equal(
            [(LogLevel.Info, "DesktopHaptics - pulse Warning"), (LogLevel.Info, "DesktopHaptics - pulse Success")],
            LogCapture.Entries.Select(e => (e.Level, e.Message)));
    }

    [Fact]
    public void A_nudge_shifts_the_camera_only_while_the_frame_is_drawn_and_ends_at_rest()
    {
        BuildFixture(nudge: true);
        var positionsInUpdate = new List<Vector3>();
        // Runs ahead of each frame, so these samples show what game code would see. If the shift
        // were left in place after drawing, one of them would differ from Rest.
        Host.BeforeFrame = _ => positionsInUpdate.Add(_camera.Transform.LocalPosition);

        _haptics.Pulse(HapticKind.Failure);
        // 40 frames are enough for the failure nudge to run out, which the checks for the end
        // state below rely on.
        var largest = LargestShift(40);

        Assert.True(largest > 0.03f, $"largest shift {largest}");
        Assert.All(positionsInUpdate, p => Assert.Equal(Rest, p));
        Assert.Equal(Rest, _camera.Transform.LocalPosition);
        Assert.False(_haptics.IsNudging);
        // The last drawn frame must be exactly at rest, with no remainder of the shift.
        Assert.Equal(Rest.X, _drawnX[^1]);
    }

    [Theory]
    [InlineData(HapticKind.Selection, HapticKind.LightImpact)]
    [InlineData(HapticKind.LightImpact, HapticKind.MediumImpact)]
    [InlineData(HapticKind.MediumImpact, HapticKind.HeavyImpact)]
    [InlineData(HapticKind.Warning, HapticKind.Failure)]
    [InlineData(HapticKind.LightImpact, HapticKind.Warning)]
    public void Stronger_kinds_nudge_further_and_longer(HapticKind weaker, HapticKind stronger)
    {
        BuildFixture(nudge: true);
        // The two kinds are pulsed one after the other on the same component, each with its own 40
        // frames, so their largest shifts can be compared directly.
        _haptics.Pulse(weaker);
        var weak = LargestShift(40);
        _haptics.Pulse(stronger);
        var strong = LargestShift(40);

        Assert.True(strong > weak, $"{stronger} {strong} against {weaker} {weak}");
        Assert.True(DesktopHaptics.NudgeDuration(stronger) > DesktopHaptics.NudgeDuration(weaker));
    }

    [Fact]
    public void No_nudge_before_prepare_or_after_release_and_release_puts_the_camera_back()
    {
        BuildFixture(nudge: true);
        // The setting stays on here, so it is the release alone that holds the nudge back.
        _haptics.Release();
        _haptics.Pulse(HapticKind.HeavyImpact);
        Assert.Equal(0f, LargestShift(20));

        _haptics.Prepare();
        _haptics.Pulse(HapticKind.HeavyImpact);
        // Three frames leave the nudge still running, so the release that follows has to cut it
        // short. The camera is checked without another step: Release itself must put it back.
        Assert.True(LargestShift(3) > 0);
        _haptics.Release();
        Assert.Equal(Rest, _camera.Transform.LocalPosition);
        Assert.Equal(0f, LargestShift(20));
    }

    [Fact]
    public void Switching_the_nudge_on_is_stored_and_gives_one_nudge_to_show_it_and_off_stops_a_running_one()
    {
        BuildFixture(nudge: false);
        // The setter both stores the choice and starts a nudge as a sample. That sample is not a
        // pulse, so PulseCount is still 0 at the end.
        _haptics.NudgeEnabled = true;

        Assert.Equal(1, SettingsStore.Current.GetInt(DesktopHaptics.PPKey_Nudge));
        Assert.True(LargestShift(2) > 0);
        // Switched off two frames into the sample nudge, so the 20 frames after it prove that a
        // running nudge stops as well.
        _haptics.NudgeEnabled = false;
        Assert.Equal(0, SettingsStore.Current.GetInt(DesktopHaptics.PPKey_Nudge));
        Assert.Equal(0f, LargestShift(20));
        Assert.Equal(0, _haptics.PulseCount);
    }

    [Fact]
    public void An_unknown_kind_is_refused_with_a_warning()
    {
        BuildFixture(nudge: true);
        // A cast can produce a value with no matching kind. It must be neither counted nor shown,
        // and must leave exactly one warning.
        _haptics.Pulse((HapticKind)42);

        Assert.Equal(0, _haptics.PulseCount);
        Assert.Equal(1, LogCapture.Count(LogLevel.Warning));
        Assert.Equal(0f, LargestShift(10));
    }

    [Fact]
    public void Without_a_camera_a_pulse_is_still_logged_and_nothing_fails()
    {
        // This test makes no camera and switches the nudge on, so the pulse has a shift to apply
        // and nothing to apply it to.
        SettingsStore.Current.SetInt(DesktopHaptics.PPKey_Nudge, 1);
        var haptics = NewObject("Haptics").AddComponent<DesktopHaptics>();
        haptics.Prepare();
        haptics.Pulse(HapticKind.Failure);
        Host.Step(5);

        Assert.False(haptics.IsNudging);
        Assert.Equal(1, LogCapture.Count(LogLevel.Info));
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void The_menu_switch_turns_the_nudge_on_and_the_choice_is_remembered_by_the_next_launch()
    {
        GameScene.Build(Scene);
        var haptics = Scene.Find<DesktopHaptics>()!;
        // Building the game scene already prepares the component, so the menu switch can work
        // without a call from here.
        Assert.True(haptics.IsPrepared);
        Assert.False(haptics.NudgeEnabled);

        // The switch sits at the card's lower left, (100, 56) on the 540 x 960 screen.
        Host.Click(new Vector2(100, 56));

        // One click has to reach three places: the component, the stored key that a later launch
        // reads, and the toggle's own state.
        Assert.True(haptics.NudgeEnabled);
        Assert.Equal(1, SettingsStore.Current.GetInt(DesktopHaptics.PPKey_Nudge));
        var toggle = Scene.FindObject("NudgeToggle")!.GetComponent<Toggle>()!;
        Assert.True(toggle.IsOn);
    }
}
