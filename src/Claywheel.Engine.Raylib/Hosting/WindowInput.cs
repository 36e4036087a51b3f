using System.Numerics;
using System.Text;
using Claywheel.Engine.Input;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Claywheel.Engine.Raylib.Hosting;

/// <summary>
/// Reads the window's mouse, touch, keys, typed characters and wheel into an <see cref="InputState"/>, in the
/// engine's convention: pixels with the origin at the bottom left and y up. Allocates only while the player types.
/// </summary>
public sealed class WindowInput
{
    private static readonly (KeyboardKey From, Key To)[] KeyMap = BuildKeyMap();

    /// <summary>The pad's buttons by place, as the window's gamepad layer names them.</summary>
    private static readonly (GamepadButton From, PadButton To)[] PadMap =
    [
        (GamepadButton.RightFaceDown, PadButton.South), (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West), (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.MiddleLeft, PadButton.Select), (GamepadButton.MiddleRight, PadButton.Start),
    ];
    private readonly StringBuilder _typed = new();
    private readonly bool[] _down = new bool[(int)Key.Comma + 1];
    private readonly PressGate _press = new();
    private readonly bool[] _tapped = new bool[512];

    /// <summary>The pairs of window key and engine key, for tests and tools.</summary>
    public static ReadOnlySpan<(KeyboardKey From, Key To)> Keys => KeyMap;

    /// <summary>The pairs of window gamepad button and engine pad button.</summary>
    public static ReadOnlySpan<(GamepadButton From, PadButton To)> PadButtons => PadMap;

    /// <summary>Fills <paramref name="state"/> from the window's devices as they were at the last poll.</summary>
    public void Poll(InputState state, int screenHeight)
    {
        var mouse = Rl.GetMousePosition();
        state.PointerPosition = ToEngine(mouse, screenHeight);
        var touches = Rl.GetTouchPointCount();
        state.TouchCount = touches;
        state.FirstTouchPosition = touches > 0 ? ToEngine(Rl.GetTouchPosition(0), screenHeight) : state.PointerPosition;
        var focused = Rl.IsWindowFocused() && !Rl.IsWindowMinimized();
        var inside = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Rl.GetScreenWidth() && mouse.Y < Rl.GetScreenHeight();
        state.HasFocus = focused;
        state.PointerHeld = _press.Filter(Rl.IsMouseButtonDown(MouseButton.Left) || touches > 0, focused, inside || touches > 0);
        state.ScrollDelta = Rl.GetMouseWheelMove();

        // A key pressed and let go between two polls shows only in the window's queue of presses: it is held
        // for this frame, so that no quick tap is lost.
        Array.Clear(_tapped);
        for (var k = Rl.GetKeyPressed(); k != 0; k = Rl.GetKeyPressed())
        {
            if (k > 0 && k < _tapped.Length)
            {
                _tapped[k] = true;
            }
        }

        // Several window keys may feed one engine key (both Enter keys): held when any of them is.
        Array.Clear(_down);
        foreach (var (from, to) in KeyMap)
        {
            _down[(int)to] |= Rl.IsKeyDown(from) || _tapped[(int)from];
        }

        foreach (var (_, to) in KeyMap)
        {
            state.SetKey(to, _down[(int)to]);
        }

        state.TypedText = ReadTypedText();
        PollPad(state, focused);
    }

    /// <summary>The first gamepad, while the window has the focus (a pad in another program's hands is not ours).</summary>
    private static void PollPad(InputState state, bool focused)
    {
        var pad = focused && Rl.IsGamepadAvailable(0);
        foreach (var (from, to) in PadMap)
        {
            state.SetButton(to, pad && (Rl.IsGamepadButtonDown(0, from) || Rl.IsGamepadButtonPressed(0, from)));
        }

        // The window's stick is y down; the engine's is y up.
        state.LeftStick = pad ? new Vector2(Rl.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Rl.GetGamepadAxisMovement(0, GamepadAxis.LeftY)) : Vector2.Zero;
    }

    /// <summary>A window position (origin top left, y down) as an engine position (origin bottom left, y up).</summary>
    public static Vector2 ToEngine(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);

    private string ReadTypedText()
    {
        _typed.Clear();
        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
        {
            if (c is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                _typed.Append(char.ConvertFromUtf32(c));
            }
        }

        return _typed.Length == 0 ? string.Empty : _typed.ToString();
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        for (var i = 0; i < 26; i++)
        {
            map.Add((KeyboardKey.A + i, Key.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            map.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        }

        for (var i = 0; i < 12; i++)
        {
            map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        }

        map.AddRange(
        [
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.LeftShift, Key.LeftShift),
            (KeyboardKey.RightShift, Key.RightShift), (KeyboardKey.LeftControl, Key.LeftControl),
            (KeyboardKey.RightControl, Key.RightControl), (KeyboardKey.Minus, Key.Minus),
            (KeyboardKey.KpSubtract, Key.Minus), (KeyboardKey.Equal, Key.Equals), (KeyboardKey.Period, Key.Period),
            (KeyboardKey.KpDecimal, Key.Period), (KeyboardKey.Comma, Key.Comma),
        ]);
        return [.. map];
    }
}
