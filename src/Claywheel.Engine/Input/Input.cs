using System.Numerics;

namespace Claywheel.Engine.Input;

/// <summary>Keys the game can read. The backend maps its own key codes onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Delete,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Period, Comma,
}

/// <summary>
/// Buttons of a gamepad by their place, whatever the pad prints on them: the four face buttons (south is the
/// bottom one), the d-pad, the shoulders and the middle buttons.
/// </summary>
public enum PadButton
{
    None = 0,
    South, East, West, North,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder,
    Select, Start,
}

/// <summary>The device the player touched last: what the game's hints name.</summary>
public enum InputDevice
{
    Mouse,
    Keyboard,
    Gamepad,
}

/// <summary>
/// What the host saw of the input devices in one frame. The backend fills it from the window; tests fill it
/// by hand through the headless host.
/// </summary>
public sealed class InputState
{
    /// <summary>Primary pointer in pixels, origin at the bottom left, y up.</summary>
    public Vector2 PointerPosition;

    public bool PointerHeld;

    /// <summary>Touches on a touch screen (0 with a mouse).</summary>
    public int TouchCount;

    public Vector2 FirstTouchPosition;

    /// <summary>Text typed this frame (for text entries).</summary>
    public string TypedText = string.Empty;

    public float ScrollDelta;

    /// <summary>The window has the system's focus and is not minimised (the application is neither in the background nor paused).</summary>
    public bool HasFocus = true;

    internal readonly HashSet<Key> HeldKeys = [];

    internal readonly bool[] HeldButtons = new bool[(int)PadButton.Start + 1];

    /// <summary>The first gamepad's left stick, each axis -1 to 1, x right and y up.</summary>
    public Vector2 LeftStick;

    public void SetButton(PadButton button, bool held) => HeldButtons[(int)button] = held && button != PadButton.None;

    public bool IsButtonHeld(PadButton button) => HeldButtons[(int)button];

    /// <summary>Any key at all is held.</summary>
    public bool AnyKeyHeld => HeldKeys.Count > 0;

    /// <summary>Any pad button is held, or the stick is pushed past <see cref="Input.StickDeadZone"/>.</summary>
    public bool AnyPadInput
    {
        get
        {
            if (LeftStick.LengthSquared() > Input.StickDeadZone * Input.StickDeadZone)
            {
                return true;
            }

            foreach (var held in HeldButtons)
            {
                if (held)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public void SetKey(Key key, bool held)
    {
        if (held)
        {
            HeldKeys.Add(key);
        }
        else
        {
            HeldKeys.Remove(key);
        }
    }

    public bool IsKeyHeld(Key key) => HeldKeys.Contains(key);
}

/// <summary>
/// Rewrites a frame's input after the host has read the devices and before the engine takes it: a built-in
/// player, a replay. Installed through <see cref="Input.Driver"/>.
/// </summary>
public interface IInputDriver
{
    /// <summary>
    /// Called by <see cref="Scenes.Scene.Step"/> once per frame, after the fixed steps and just before the input is
    /// applied, with the state the host read; it may change any field. Sees the scene as the previous frame left
    /// it. Main thread; runs every frame, so it must not allocate.
    /// </summary>
    void Drive(InputState state);
}

/// <summary>
/// The game's view of the pointer and keys for the current frame. Edges (down, up) are derived by the engine
/// from the held state of this frame and the last, so a press shorter than a frame is never half seen.
/// Main thread only.
/// </summary>
public static class Input
{
    private static bool _pointerHeld;
    private static bool _pointerHeldLast;
    private static bool _hasFocus = true;
    private static bool _hasFocusLast = true;
    private static readonly HashSet<Key> Held = [];
    private static readonly HashSet<Key> HeldLast = [];

    public static Vector2 PointerPosition { get; private set; }

    public static int TouchCount { get; private set; }

    public static Vector2 FirstTouchPosition { get; private set; }

    public static string TypedText { get; private set; } = string.Empty;

    public static float ScrollDelta { get; private set; }

    /// <summary>The screen size until a host sets one, and again after <see cref="Reset"/>.</summary>
    public const int DefaultScreenWidth = 540;

    public const int DefaultScreenHeight = 960;

    /// <summary>Screen size in pixels, kept by the host.</summary>
    public static int ScreenWidth { get; set; } = DefaultScreenWidth;

    public static int ScreenHeight { get; set; } = DefaultScreenHeight;

    /// <summary>When set, rewrites every frame's input before it is applied (any host); <see cref="Reset"/> removes it.</summary>
    public static IInputDriver? Driver { get; set; }

    /// <summary>A stick pushed less than this far counts as at rest (worn sticks never quite centre).</summary>
    public const float StickDeadZone = 0.25f;

    private static readonly List<IInputDriver> DeviceDriverList = [];
    private static readonly bool[] Buttons = new bool[(int)PadButton.Start + 1];
    private static readonly bool[] ButtonsLast = new bool[(int)PadButton.Start + 1];

    /// <summary>
    /// Drivers that turn keys and pad buttons into the pointer (a virtual finger), run in the order added,
    /// before <see cref="Driver"/>: the one path the game reads stays the pointer, and a built-in player still
    /// has the last word. <see cref="Reset"/> removes them.
    /// </summary>
    public static void AddDeviceDriver(IInputDriver driver)
    {
        if (!DeviceDriverList.Contains(driver))
        {
            DeviceDriverList.Add(driver);
        }
    }

    public static void RemoveDeviceDriver(IInputDriver driver) => DeviceDriverList.Remove(driver);

    /// <summary>The device the player used last, as of this frame's <see cref="RunDrivers"/> (the pointer at first).</summary>
    public static InputDevice LastDevice { get; private set; }

    // The pointer as the host gave it and as the drivers left it, last frame: a pointer that matches either did not move.
    private static Vector2 _rawPointer;
    private static bool _rawPointerHeld;
    private static Vector2 _drivenPointer;
    private static bool _drivenPointerHeld;

    /// <summary>
    /// Notes the device the player touched (a key newly held, a pad button newly held or the stick pushed, the
    /// pointer moved, pressed or touched), then runs the device drivers and <see cref="Driver"/> over the frame's
    /// <paramref name="state"/>. Called by the scene once a frame, before the input is applied.
    /// </summary>
    public static void RunDrivers(InputState state)
    {
        NoteDevice(state);
        for (var i = 0; i < DeviceDriverList.Count; i++)
        {
            DeviceDriverList[i].Drive(state);
        }

        Driver?.Drive(state);
        _drivenPointer = state.PointerPosition;
        _drivenPointerHeld = state.PointerHeld;
    }

    private static void NoteDevice(InputState state)
    {
        var pointerMoved = state.PointerPosition != _rawPointer && state.PointerPosition != _drivenPointer;
        var pointerPressed = state.PointerHeld != _rawPointerHeld && state.PointerHeld != _drivenPointerHeld;
        _rawPointer = state.PointerPosition;
        _rawPointerHeld = state.PointerHeld;
        if (pointerMoved || pointerPressed || state.TouchCount > 0)
        {
            LastDevice = InputDevice.Mouse;
        }

        foreach (var k in state.HeldKeys)
        {
            if (!Held.Contains(k))
            {
                LastDevice = InputDevice.Keyboard;
                break;
            }
        }

        for (var b = 1; b < Buttons.Length; b++)
        {
            if (state.HeldButtons[b] && !Buttons[b])
            {
                LastDevice = InputDevice.Gamepad;
            }
        }

        if (state.LeftStick.LengthSquared() > StickDeadZone * StickDeadZone)
        {
            LastDevice = InputDevice.Gamepad;
        }
    }

    /// <summary>The first gamepad's left stick this frame, each axis -1 to 1, x right and y up.</summary>
    public static Vector2 LeftStick { get; private set; }

    public static bool GetButtonDown(PadButton button) => Buttons[(int)button] && !ButtonsLast[(int)button];

    public static bool GetButton(PadButton button) => Buttons[(int)button];

    public static bool GetButtonUp(PadButton button) => !Buttons[(int)button] && ButtonsLast[(int)button];

    /// <summary>The game's window has the focus and is not minimised this frame (always, headless, unless a test takes it away).</summary>
    public static bool HasFocus => _hasFocus;

    /// <summary>True in the one frame in which the window lost the focus (or was minimised).</summary>
    public static bool GetFocusLost() => !_hasFocus && _hasFocusLast;

    public static bool GetPointerDown() => _pointerHeld && !_pointerHeldLast;

    public static bool GetPointer() => _pointerHeld;

    public static bool GetPointerUp() => !_pointerHeld && _pointerHeldLast;

    public static bool GetKeyDown(Key key) => Held.Contains(key) && !HeldLast.Contains(key);

    public static bool GetKey(Key key) => Held.Contains(key);

    public static bool GetKeyUp(Key key) => !Held.Contains(key) && HeldLast.Contains(key);

    /// <summary>The first touch if there is one, else the mouse position.</summary>
    public static Vector2 PrimaryPosition => TouchCount > 0 ? FirstTouchPosition : PointerPosition;

    public static void Reset()
    {
        Driver = null;
        _pointerHeld = false;
        _pointerHeldLast = false;
        _hasFocus = true;
        _hasFocusLast = true;
        Held.Clear();
        HeldLast.Clear();
        DeviceDriverList.Clear();
        LastDevice = InputDevice.Mouse;
        _rawPointer = _drivenPointer = Vector2.Zero;
        _rawPointerHeld = _drivenPointerHeld = false;
        Array.Clear(Buttons);
        Array.Clear(ButtonsLast);
        LeftStick = Vector2.Zero;
        PointerPosition = Vector2.Zero;
        TouchCount = 0;
        FirstTouchPosition = Vector2.Zero;
        TypedText = string.Empty;
        ScrollDelta = 0;

        // A screen size left by an earlier run or test would lay out the next one's interface at that size.
        ScreenWidth = DefaultScreenWidth;
        ScreenHeight = DefaultScreenHeight;
    }

    internal static void Apply(InputState state)
    {
        _pointerHeldLast = _pointerHeld;
        _pointerHeld = state.PointerHeld;
        _hasFocusLast = _hasFocus;
        _hasFocus = state.HasFocus;
        PointerPosition = state.PointerPosition;
        TouchCount = state.TouchCount;
        FirstTouchPosition = state.FirstTouchPosition;
        TypedText = state.TypedText;
        ScrollDelta = state.ScrollDelta;
        HeldLast.Clear();
        foreach (var k in Held)
        {
            HeldLast.Add(k);
        }

        Held.Clear();
        foreach (var k in state.HeldKeys)
        {
            Held.Add(k);
        }

        Array.Copy(Buttons, ButtonsLast, Buttons.Length);
        Array.Copy(state.HeldButtons, Buttons, Buttons.Length);
        LeftStick = state.LeftStick;
    }
}
