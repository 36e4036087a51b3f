/*
 * Checks that LayerMask turns layer numbers 0 to 31 into bits of an int, and that numbers outside
 * that range are logged and ignored.
 */
using Claywheel.Engine.Logging;
using Claywheel.Engine.Physics;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Engine.Physics;

public class LayerMaskTests : SceneTest
{
    [Fact]
    public void MaskHasOneBitPerLayerNumber()
    {
        Assert.Equal(0, LayerMask.GetMask());
        Assert.Equal(0b1001, LayerMask.GetMask(0, 3));
        Assert.Equal(int.MinValue, LayerMask.GetMask(31));
        Assert.True(LayerMask.Contains(LayerMask.GetMask(8, 9), 9));
        Assert.False(LayerMask.Contains(LayerMask.GetMask(8, 9), 10));
        // C# takes an int's shift count modulo 32, so an unchecked 1 << 32 would be layer 0's bit
        // and match.
        Assert.False(LayerMask.Contains(-1, 32));
    }

    [Fact]
    public void LayerOutsideTheRangeIsLoggedAndLeftOut()
    {
        Assert.Equal(1 << 4, LayerMask.GetMask(4, 32, -1));
        Assert.Equal(2, LogCapture.Count(LogLevel.Warning));
    }
}
