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
    }
}
