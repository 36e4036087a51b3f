using System.Numerics;
using Claywheel.Engine.Scenes;

namespace Claywheel.Tests.Engine.Physics;

public class BoxColliderTests : PhysicsTestBase
{
    // The box spans x in [-1, 1], y in [-2, 2], z in [-3, 3].
    private static readonly Vector3 Size = new(2, 4, 6);

    [Theory]
    [InlineData(5f, 0.5f, 0.5f, -1f, 0f, 0f, 4f)]
    [InlineData(-5f, 0.5f, 0.5f, 1f, 0f, 0f, 4f)]
    [InlineData(0.5f, 6f, 0.5f, 0f, -1f, 0f, 4f)]
    [InlineData(0.5f, -6f, 0.5f, 0f, 1f, 0f, 4f)]
    [InlineData(0.5f, 0.5f, 7f, 0f, 0f, -1f, 4f)]
    [InlineData(0.5f, 0.5f, -7f, 0f, 0f, 1f, 4f)]
    public void RayHitsEachFaceWithItsOutwardNormal(float ox, float oy, float oz, float dx, float dy, float dz, float distance)
    {
        AddBox(Vector3.Zero, Size);
        var direction = new Vector3(dx, dy, dz);

        Assert.True(Raycast(new(ox, oy, oz), direction, out var hit));

        AssertClose(distance, hit.Distance);
        AssertClose(-direction, hit.Normal);
        AssertClose(new Vector3(ox, oy, oz) + (direction * distance), hit.Point);
        Assert.Equal(-1, hit.TriangleIndex);
    }

    [Theory]
    [InlineData(1.001f, 0f, -5f, 0f, 0f, 1f)] // beside the x = 1 face
    [InlineData(0f, 0f, 5f, 0f, 0f, 1f)] // the box is behind
    [InlineData(0f, 2.5f, -5f, 0f, 0f, 1f)] // above the top
    public void RayMisses(float ox, float oy, float oz, float dx, float dy, float dz)
    {
        AddBox(Vector3.Zero, Size);

        Assert.False(Raycast(new(ox, oy, oz), new(dx, dy, dz), out _));
    }

    [Fact]
    public void RayStartingInsideReportsDistanceZero()
    {
        AddBox(Vector3.Zero, Size);

        Assert.True(Raycast(new(0.5f, 1, 2), Vector3.UnitX, out var hit));

        Assert.Equal(0, hit.Distance);
        AssertClose(new Vector3(0.5f, 1, 2), hit.Point);
        AssertClose(-Vector3.UnitX, hit.Normal);
    }

    [Fact]
    public void RotatedBoxIsHitOnItsTurnedFace()
    {
        // A unit-half cube turned 45 degrees about y is a diamond in the xz plane; the face facing (1, 0, 1)
        // satisfies x + z = sqrt(2). The ray z = 0.2 along -x meets it at x = sqrt(2) - 0.2.
        AddBox(Vector3.Zero, new(2, 2, 2), MathUtil.Euler(0, 45, 0));

        Assert.True(Raycast(new(5, 0, 0.2f), -Vector3.UnitX, out var hit));

        AssertClose(5.2f - MathF.Sqrt(2), hit.Distance);
        AssertClose(Vector3.Normalize(new Vector3(1, 0, 1)), hit.Normal);
    }

    [Fact]
    public void RotationAndScaleOfParentAndBoxAreHonoured()
    {
        // Turned 90 degrees about z, the box's local x (scaled to 4 long) lies along world y.
        var parent = NewObject("Parent");
        parent.Transform.Position = new Vector3(0, 0, 10);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var box = AddBox(Vector3.Zero, new(1, 0.5f, 1), MathUtil.Euler(0, 0, 90));
        box.Transform.SetParent(parent.Transform, false);
        box.Center = new Vector3(0.25f, 0, 0);

        // World: centre (0, 0.5, 10) (the local offset turned onto y and doubled); half sizes 0.5 along x, 1 along y and z.
        AssertClose(new Vector3(0, 0.5f, 10), box.WorldCenter);
        Assert.True(Raycast(new(5, 0.5f, 10), -Vector3.UnitX, out var hit));
        AssertClose(4.5f, hit.Distance);
        AssertClose(Vector3.UnitX, hit.Normal);
        Assert.True(Raycast(new(0, 5, 10), -Vector3.UnitY, out hit));
        AssertClose(3.5f, hit.Distance);
        AssertClose(Vector3.UnitY, hit.Normal);
        AssertClose(new Vector3(1, 2, 2), box.Bounds.Size);
    }

    [Theory]
    // Face: straight at z = -1, r 0.5: t = 5 - 1 - 0.5.
    [InlineData(0f, 0f, 3.5f, 0f, 0f, -1f, 0f, 0f, -1f)]
    // Edge (x = 1, z = -1): lateral 0.3, so the centre is 0.4 short of the edge in z: t = 3.6.
    [InlineData(1.3f, 0f, 3.6f, 1f, 0f, -1f, 0.6f, 0f, -0.8f)]
    // Corner (1, 1, -1): lateral (0.2, 0.2), so the centre is sqrt(0.25 - 0.08) short in z.
    [InlineData(1.2f, 1.2f, 3.587689f, 1f, 1f, -1f, 0.4f, 0.4f, -0.824621f)]
    public void SphereCastMeetsFaceEdgeAndCorner(float ox, float oy, float distance, float px, float py, float pz, float nx, float ny, float nz)
    {
        AddBox(Vector3.Zero, new(2, 2, 2));

        Assert.True(SphereCast(new(ox, oy, -5), 0.5f, Vector3.UnitZ, out var hit));

        AssertClose(distance, hit.Distance);
        AssertClose(new Vector3(px, py, pz), hit.Point);
        AssertClose(new Vector3(nx, ny, nz), hit.Normal);
    }

    [Fact]
    public void SphereCastAgainstATurnedBoxMeetsItsEdge()
    {
        // The diamond of RotatedBoxIsHitOnItsTurnedFace: its front edge at (0, y, -sqrt 2) meets a sphere coming along +z.
        AddBox(Vector3.Zero, new(2, 2, 2), MathUtil.Euler(0, 45, 0));

        Assert.True(SphereCast(new(0, 0, -5), 0.5f, Vector3.UnitZ, out var hit));

        AssertClose(5 - MathF.Sqrt(2) - 0.5f, hit.Distance);
        AssertClose(new Vector3(0, 0, -MathF.Sqrt(2)), hit.Point);
        AssertClose(-Vector3.UnitZ, hit.Normal);
    }

    [Fact]
    public void SphereCastPassingBesideMisses()
    {
        AddBox(Vector3.Zero, new(2, 2, 2));

        // Lateral distance to the edge sqrt(0.36 + 0.36) = 0.85 > 0.5.
        Assert.False(SphereCast(new(1.6f, 1.6f, -5), 0.5f, Vector3.UnitZ, out _));
    }

    [Fact]
    public void SphereCastStartingInContactReportsZeroAndTheNearestPoint()
    {
        AddBox(Vector3.Zero, new(2, 2, 2));

        Assert.True(SphereCast(new(1.3f, 0.5f, 0), 0.5f, Vector3.UnitZ, out var hit));

        Assert.Equal(0, hit.Distance);
        AssertClose(new Vector3(1, 0.5f, 0), hit.Point);
        AssertClose(Vector3.UnitX, hit.Normal);
    }
}
