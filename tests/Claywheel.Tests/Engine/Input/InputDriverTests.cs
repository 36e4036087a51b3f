/*
 * Tests a driver that overrides the input state each frame in place of a person at the devices.
 * PressOnFrames holds the pointer down over a span of frames, and PointerRecorder notes the
 * presses and releases that a component sees in its Update. The host steps the frames, calling the
 * driver before the game reads its input, so a driven press must reach both components and
 * buttons. EngineInput is static, so the driver is set there and not on the scene.
 */
using System.Numerics;
using Claywheel.Engine.Input;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Tests.TestSupport;
using EngineInput = Claywheel.Engine.Input.Input;

namespace Claywheel.Tests.Engine.Input;

public class InputDriverTests : SceneTest
{
    /// <summary>Presses at <see cref="At"/> on the frames given, whatever the devices say; counts what it was shown.</summary>
    private sealed class PressOnFrames(int from, int until) : IInputDriver
    {
        public static readonly Vector2 At = new(120, 340);

        public int Calls;
        public bool SawHostKey;

        public void Drive(InputState state)
        {
            Calls++;
            // Once true it stays true. The state passed in already carries the host's keys, so a
            // driver can add to them or read them.
            SawHostKey |= state.IsKeyHeld(Key.Space);
            var frame = Claywheel.Engine.Timing.Time.FrameCount;
            // The span includes its first frame and excludes its last: from 3 until 5 holds on
            // frames 3 and 4, so the release is seen on frame 5.
            state.PointerHeld = frame >= from && frame < until;
            state.PointerPosition = At;
        }
    }

    private sealed class PointerRecorder : Component
    {
        public readonly List<string> Seen = [];

        protected internal override void Update()
        {
            var frame = Claywheel.Engine.Timing.Time.FrameCount;
            if (EngineInput.GetPointerDown())
            {
                Seen.Add($"down {frame} at {EngineInput.PointerPosition}");
            }

            if (EngineInput.GetPointerUp())
            {
                Seen.Add($"up {frame}");
            }
        }
    }

    [Fact]
    public void A_driven_press_reaches_the_game_and_its_interface_as_a_mouse_press_would()
    {
        var recorder = NewObject("recorder").AddComponent<PointerRecorder>();
        var canvas = NewObject("Canvas");
        RectTransform.Of(canvas);
        canvas.AddComponent<Canvas>();
        var buttonObject = new GameObject("Button", canvas.Transform, Scene);
        var rect = buttonObject.AddComponent<RectTransform>();
        // Both anchors sit at zero, so the anchored position counts from the canvas's corner and
        // the button lies where the driver presses.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = PressOnFrames.At;
        rect.SizeDelta = new Vector2(80, 80);
        buttonObject.AddComponent<Image>().RaycastTarget = true;
        var clicks = 0;
        buttonObject.AddComponent<Button>().OnClick += () => clicks++;
        var driver = new PressOnFrames(from: 3, until: 5);
        EngineInput.Driver = driver;
        Host.KeyDown(Key.Space);

        // The host itself never presses.
        Host.Step(6);

        Assert.Equal([$"down 3 at {PressOnFrames.At}", "up 5"], recorder.Seen);
        Assert.Equal(1, clicks);
        // The driver runs once a step, also on the frames where it does not press.
        Assert.Equal(6, driver.Calls);
        Assert.True(driver.SawHostKey);
    }

    [Fact]
    public void Reset_removes_the_driver_and_the_screen_size_a_host_left()
    {
        var recorder = NewObject("recorder").AddComponent<PointerRecorder>();
        EngineInput.Driver = new PressOnFrames(from: 1, until: 100);
        EngineInput.ScreenHeight = 1050;
        EngineInput.Reset();

        // The driver's span begins at frame 1, so had it survived the reset, these three steps
        // would have recorded a press.
        Host.Step(3);

        Assert.Null(EngineInput.Driver);
        Assert.Empty(recorder.Seen);
        Assert.Equal((540, 960), (EngineInput.ScreenWidth, EngineInput.ScreenHeight));
    }
}
