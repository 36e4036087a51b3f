using System.Numerics;
using Claywheel.Engine.Input;
using Claywheel.Engine.UI;

namespace Claywheel.Game.devtools;

/// <summary>
/// One click on a control as a person makes it, a frame at a time: the pointer over the control first, then
/// held for <see cref="ClickFrames"/> frames, then let go. A helper the built-in players keep as a field.
/// </summary>
internal struct ControlClick
{
    /// <summary>Frames the pointer is held down for a click.</summary>
    public const int ClickFrames = 3;

    private Button? _target;
    private int _held;

    /// <summary>
    /// Drives this frame of the click on <paramref name="button"/> at <paramref name="at"/>; true in the frame the
    /// pointer is let go, which ends the click (the next call starts a new one).
    /// </summary>
    public bool Step(InputState state, Button button, Vector2 at)
    {
        state.PointerPosition = at;
        if (button != _target)
        {
            _target = button;
            _held = 0;
            state.PointerHeld = false;
            return false;
        }

        if (_held < ClickFrames)
        {
            _held++;
            state.PointerHeld = true;
            return false;
        }

        state.PointerHeld = false;
        Reset();
        return true;
    }

    /// <summary>Forgets a click under way.</summary>
    public void Reset()
    {
        _target = null;
        _held = 0;
    }
}
