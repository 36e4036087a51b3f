/*
 * Checks that Ray scales its direction to length 1, so GetPoint measures in world units, and that
 * a zero or NaN direction becomes the zero vector.
 */
using System.Numerics;
using Claywheel.Engine.Physics;

namespace Claywheel.Tests.Engine.Physics;

public class RayTests
{
    [Fact]
    public void DirectionIsNormalisedAndGetPointWalksIt()
    {
        var ray = new Ray(new Vector3(1, 0, 0), new Vector3(0, 0, 4));

        Assert.Equal(Vector3.UnitZ, ray.Direction);
        Assert.Equal(new Vector3(1, 0, 2.5f), ray.GetPoint(2.5f));
        Assert.Equal(Vector3.Zero, new Ray(Vector3.One, Vector3.Zero).Direction);
        Assert.Equal(Vector3.Zero, new Ray(Vector3.One, new Vector3(float.NaN, 0, 1)).Direction);
    }
}
