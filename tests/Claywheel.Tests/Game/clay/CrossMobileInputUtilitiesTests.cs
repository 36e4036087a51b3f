/*
 * Checks that CrossMobileInputUtilities reports the first touch while one or more fingers are down
 * and the mouse pointer otherwise. The two positions differ, and a host step makes the faked input
 * current before it is read.
 */
using System.Numerics;
using Claywheel.Game.clay;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.clay;

public sealed class CrossMobileInputUtilitiesTests : SceneTest
{
    [Theory]
    [InlineData(0, 10f, 20f)]
    [InlineData(1, 300f, 400f)]
    [InlineData(2, 300f, 400f)]
    public void A_press_is_at_touch_0_when_a_touch_is_down_else_at_the_mouse(int touches, float x, float y)
    {
        Host.Input.PointerPosition = new Vector2(10, 20);
        Host.Input.TouchCount = touches;
        Host.Input.FirstTouchPosition = new Vector2(300, 400);
        Host.Step();

        Assert.Equal(new Vector2(x, y), CrossMobileInputUtilities.GetFirstMouseTouchPosition());
    }
}
