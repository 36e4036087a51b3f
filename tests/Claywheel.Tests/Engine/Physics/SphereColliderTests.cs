using System.Numerics;

namespace Claywheel.Tests.Engine.Physics;

public class SphereColliderTests : PhysicsTestBase
{
    [Theory]
    // Straight at the centre: the near surface.
    [InlineData(0f, 0f, -5f, 0f, 0f, 1f, 4f, 0f, 0f, -1f)]
    // Off the axis: t = 5 - sqrt(1 - 0.6^2).
    [InlineData(0.6f, 0f, -5f, 0f, 0f, 1f, 4.2f, 0.6f, 0f, -0.8f)]
    // Grazing: the ray touches the sphere at one point.
    [InlineData(-5f, 1f, 0f, 1f, 0f, 0f, 5f, 0f, 1f, 0f)]
    public void RayHitsTheNearSurface(float ox, float oy, float oz, float dx, float dy, float dz, float distance, float nx, float ny, float nz)
    {
        var sphere = AddSphere(Vector3.Zero, 1);

        Assert.True(Raycast(new(ox, oy, oz), new(dx, dy, dz), out var hit));

        AssertClose(distance, hit.Distance);
        AssertClose(new Vector3(nx, ny, nz), hit.Normal);
        AssertClose(new Vector3(nx, ny, nz), hit.Point);
        Assert.Same(sphere, hit.Collider);
        Assert.Equal(-1, hit.TriangleIndex);
        Assert.Equal(Vector2.Zero, hit.TextureCoord);
    }

    [Theory]
    [InlineData(0f, 1.001f, -5f, 0f, 0f, 1f)] // passes just beside
    [InlineData(0f, 0f, -5f, 0f, 0f, -1f)] // points away
    [InlineData(0f, 0f, 5f, 0f, 0f, 1f)] // the sphere lies behind the origin
    public void RayMisses(float ox, float oy, float oz, float dx, float dy, float dz)
    {
        AddSphere(Vector3.Zero, 1);

        Assert.False(Raycast(new(ox, oy, oz), new(dx, dy, dz), out var hit));
        Assert.Null(hit.Collider);
    }

    [Fact]
    public void RayStartingInsideReportsDistanceZeroAtItsOrigin()
    {
        AddSphere(Vector3.Zero, 1);

        Assert.True(Raycast(new(0.2f, 0, 0), Vector3.UnitZ, out var hit));

        Assert.Equal(0, hit.Distance);
        AssertClose(new Vector3(0.2f, 0, 0), hit.Point);
        AssertClose(-Vector3.UnitZ, hit.Normal);
    }

    [Fact]
    public void RadiusScalesWithTheLargestAxisAndCenterIsLocal()
    {
        var sphere = AddSphere(new(0, 0, 3), 0.5f);
        sphere.Center = new Vector3(0, 0, 1);
        sphere.Transform.LocalScale = new Vector3(1, 4, 2);

        // The centre moves to z = 3 + 1 * 2 = 5; the radius becomes 0.5 * 4 = 2.
        Assert.True(Raycast(new(0, 0, -5), Vector3.UnitZ, out var hit));

        AssertClose(8, hit.Distance);
        AssertClose(new Vector3(0, 0, 5), sphere.WorldCenter);
        AssertClose(2, sphere.WorldRadius);
    }

    [Theory]
    // Centre line through the target: |d| - r1 - r2.
    [InlineData(0f, 3.5f, 0f, -1f, 4f)]
    // Offset 0.9 from the line, combined reach 1.5: t = 5 - sqrt(1.5^2 - 0.9^2) = 3.8; normal (0.6, 0, -0.8).
    [InlineData(0.9f, 3.8f, 0.6f, -0.8f, 4.2f)]
    public void SphereCastDistanceIsHowFarTheCentreTravelled(float offsetX, float distance, float nx, float nz, float pointZ)
    {
        AddSphere(new(0, 0, 5), 1);

        Assert.True(SphereCast(new(offsetX, 0, 0), 0.5f, Vector3.UnitZ, out var hit));

        AssertClose(distance, hit.Distance);
        AssertClose(new Vector3(nx, 0, nz), hit.Normal);
        AssertClose(new Vector3(nx, 0, 5 + nz), hit.Point);
        AssertClose(pointZ, hit.Point.Z);
    }

    [Fact]
    public void SphereCastThatMissesByAHairMisses()
    {
        AddSphere(new(0, 0, 5), 1);

        Assert.False(SphereCast(new(1.501f, 0, 0), 0.5f, Vector3.UnitZ, out _));
        Assert.True(SphereCast(new(1.499f, 0, 0), 0.5f, Vector3.UnitZ, out _));
    }

    [Fact]
    public void SphereCastStartingInContactReportsZeroAndTheNearestSurfacePoint()
    {
        AddSphere(new(0, 0, 1), 1);

        // The cast sphere (radius 0.5 at the origin) already overlaps; its centre is outside the target.
        Assert.True(SphereCast(new(0, -0.9f, 0.2f), 0.5f, Vector3.UnitX, out var hit));
        Assert.Equal(0, hit.Distance);
        var towardCentre = Vector3.Normalize(new Vector3(0, -0.9f, -0.8f));
        AssertClose(new Vector3(0, 0, 1) + towardCentre, hit.Point);
        AssertClose(towardCentre, hit.Normal);

        // A centre inside the solid: the point is the centre itself and the normal faces back along the cast.
        Assert.True(SphereCast(new(0, 0, 1.2f), 0.5f, Vector3.UnitX, out hit));
        Assert.Equal(0, hit.Distance);
        AssertClose(new Vector3(0, 0, 1.2f), hit.Point);
        AssertClose(-Vector3.UnitX, hit.Normal);
    }
}
