using System.Numerics;
using Claywheel.Engine.Input;

namespace Claywheel.Game.clay;

/// <summary>The screen position of a press, whether it comes from a touch screen or a mouse.</summary>
public static class CrossMobileInputUtilities
{
    /// <summary>Touch 0 when at least one touch is down, otherwise the mouse; in pixels, origin bottom left, y up.</summary>
    public static Vector2 GetFirstMouseTouchPosition() => Input.TouchCount > 0 ? Input.FirstTouchPosition : Input.PointerPosition;
}
