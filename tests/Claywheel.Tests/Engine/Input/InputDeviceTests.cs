/*
 * Sets raw device state on Host.Input, steps the host, and checks what the game reads through the
 * static EngineInput. Changes show only after a step, and down and up edges are judged between one
 * step and the next. The tests cover which device counts as last used, a driver that turns a key
 * into a pointer press, and pad button edges. The alias is needed because the plain name Input
 * would mean this namespace.
 */
using System.Numerics;
using Claywheel.Engine.Input;
using Claywheel.Tests.TestSupport;
using EngineInput = Claywheel.Engine.Input.Input;

namespace Claywheel.Tests.Engine.Input;

public sealed class InputDeviceTests : SceneTest
{
    /// <summary>Holds the pointer at a fixed place whenever Space is held, as a virtual finger does.</summary>
    private sealed class SpacePresses : IInputDriver
    {
        public static readonly Vector2 At = new(300, 400);

        public void Drive(InputState state)
        {
            // The position is written on every call, even with Space up; only the press follows
            // the key.
            state.PointerPosition = At;
            state.PointerHeld = state.IsKeyHeld(Key.Space);
        }
    }

    [Theory]
    [InlineData("key", InputDevice.Keyboard)]
    [InlineData("button", InputDevice.Gamepad)]
    [InlineData("stick", InputDevice.Gamepad)]
    [InlineData("stick at rest", InputDevice.Mouse)]
    [InlineData("pointer moved", InputDevice.Mouse)]
    [InlineData("pointer pressed", InputDevice.Mouse)]
    public void The_last_device_is_the_one_touched_last(string touch, InputDevice expected)
    {
        // A key press and release first makes Keyboard the last device, so the mouse and pad cases
        // must really change it.
        Host.Input.SetKey(Key.A, true);
        Host.Step();
        Host.Input.SetKey(Key.A, false);
        Host.Step();
        Assert.Equal(InputDevice.Keyboard, EngineInput.LastDevice);

        switch (touch)
        {
            case "key":
                Host.Input.SetKey(Key.B, true);
                break;
            case "button":
                Host.Input.SetButton(PadButton.South, true);
                break;
            case "stick":
                // A push of 0.8 counts as use of the pad, while the offset of about 0.14 in the
                // resting case does not.
                Host.Input.LeftStick = new Vector2(0, -0.8f);
                break;
            case "stick at rest":
                // A stick that never quite centres is not a player at the pad; the mouse was moved first.
                Host.PointerMove(new Vector2(5, 5));
                Host.Step();
                Host.Input.LeftStick = new Vector2(0.1f, -0.1f);
                break;
            case "pointer moved":
                Host.PointerMove(new Vector2(10, 10));
                break;
            case "pointer pressed":
                Host.Input.PointerHeld = true;
                break;
        }

        // More than one step, so the answer must also hold while the input stays as it is.
        Host.Step(3);
        Assert.Equal(expected, EngineInput.LastDevice);
    }

    [Fact]
    public void A_device_driver_s_own_pointer_is_not_taken_for_the_mouse_and_the_game_sees_its_press()
    {
        var driver = new SpacePresses();
        // From here on the driver writes the pointer, so holding Space must read as a pointer
        // press at its fixed place.
        EngineInput.AddDeviceDriver(driver);
        Host.Input.SetKey(Key.Space, true);
        Host.Step();
        Assert.True(EngineInput.GetPointerDown());
        Assert.Equal(SpacePresses.At, EngineInput.PointerPosition);

        // The host keeps what the driver wrote from frame to frame; that is no move of the mouse.
        Host.Step(5);
        Assert.Equal(InputDevice.Keyboard, EngineInput.LastDevice);
        Assert.True(EngineInput.GetPointer());

        // Letting go of the key makes the driver write an unheld pointer, which the game sees as a
        // release.
        Host.Input.SetKey(Key.Space, false);
        Host.Step();
        Assert.True(EngineInput.GetPointerUp());

        EngineInput.RemoveDeviceDriver(driver);
        // The same key press again, now with the driver removed, must leave the pointer alone.
        Host.Input.SetKey(Key.Space, true);
        Host.Step();
        Assert.False(EngineInput.GetPointer());
    }

    [Fact]
    public void Pad_buttons_have_edges_as_keys_do()
    {
        Host.Input.SetButton(PadButton.Start, true);
        Host.Step();
        Assert.True(EngineInput.GetButtonDown(PadButton.Start));
        // With the button still held, a second step ends the down edge but not the held state.
        Host.Step();
        Assert.False(EngineInput.GetButtonDown(PadButton.Start));
        Assert.True(EngineInput.GetButton(PadButton.Start));
        Host.Input.SetButton(PadButton.Start, false);
        Host.Step();
        Assert.True(EngineInput.GetButtonUp(PadButton.Start));
    }
}
