namespace Claywheel.Engine.Raylib.Hosting;

/// <summary>
/// Decides whether the game sees the pointer held. A press counts only when it began inside the window while
/// the window already had the focus: the click that brings the window to the front, or a press dragged in
/// from outside, never carves. Losing the focus ends a press. Allocates nothing.
/// </summary>
public sealed class PressGate
{
    private bool _wasDown;
    // A button already down when the window opens was pressed before it: not a press of the game's.
    private bool _wasFocused;
    private bool _blocked;

    /// <summary>
    /// Takes one poll of the devices: the button (or a touch) is down, the window has the focus, the pointer is
    /// inside the window. Returns whether the game sees the pointer held this frame.
    /// </summary>
    public bool Filter(bool down, bool focused, bool inside)
    {
        if (down && !_wasDown)
        {
            _blocked = !focused || !_wasFocused || !inside;
        }
        else if (!down || !focused)
        {
            // Once the focus goes the press is over for the game, even if the button is still down on return.
            _blocked = down;
        }

        _wasDown = down;
        _wasFocused = focused;
        return down && !_blocked;
    }
}
