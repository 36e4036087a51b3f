using System.Numerics;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Rendering;

namespace Claywheel.Tests.Engine.Physics;

public class TriangleBvhTests : PhysicsTestBase
{
    private const float Radius = 0.2f;
    private const float MaxDistance = 100f;

    private static TriangleBvh Tree(Mesh mesh)
    {
        var tree = new TriangleBvh();
        tree.SetPositions(mesh.Vertices, Matrix4x4.Identity);
        tree.SetTriangles(mesh);
        tree.Build();
        return tree;
    }

    /// <summary>A cylinder of radius 1 and height 4 with even rings and segments, side only: neighbours tie on shared edges and corners.</summary>
    private static Mesh RegularCylinder(int rings, int segments)
    {
        var vertices = new Vector3[rings * segments];
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var angle = MathF.Tau * s / segments;
                vertices[(r * segments) + s] = new Vector3(MathF.Sin(angle), 4f * r / (rings - 1), -MathF.Cos(angle));
            }
        }

        return MakeMesh(vertices, [.. MeshColliderTests.SideTriangles(rings, segments)]);
    }

    public static TheoryData<string> Shapes => ["regular", "wavy"];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Casts_of_a_held_press_match_a_tree_that_has_cast_nothing_before(string shape)
    {
        var mesh = shape == "regular" ? RegularCylinder(41, 32) : MeshColliderTests.MakeClay(41, 32, new Random(9));
        var built = (Vector3[])mesh.Vertices.Clone();
        var vertices = (Vector3[])mesh.Vertices.Clone();
        var hinted = Tree(mesh);

        // The press sweeps across the clay and past its sides (casts that miss), rising and falling.
        for (var i = 0; i <= 300; i++)
        {
            var x = -1.6f + (3.2f * i / 300);
            var y = 2f + (1.2f * MathF.Sin(i * 0.05f));
            var origin = new Vector3(x, y, -10);
            AssertSameAsFresh(hinted, mesh, built, origin);

            if (i % 50 == 25)
            {
                // A carve under the press: the rings it just hit move in, so the triangle it hit lies farther
                // back and its neighbours above and below are nearer. The next cast, from the same point,
                // must not keep the old contact.
                for (var v = 0; v < vertices.Length; v++)
                {
                    if (MathF.Abs(vertices[v].Y - y) < 0.15f)
                    {
                        vertices[v] = new Vector3(vertices[v].X * 0.9f, vertices[v].Y, vertices[v].Z * 0.9f);
                    }
                }

                mesh.SetVertices(vertices);
                hinted.SetPositions(mesh.Vertices, Matrix4x4.Identity);
                hinted.Refit();
                AssertSameAsFresh(hinted, mesh, built, origin);
            }
        }
    }

    [Fact]
    public void A_cast_past_the_last_contact_finds_the_nearer_triangle_in_front()
    {
        // Two parallel squares; the first cast reaches only the far one, the second passes through both.
        var mesh = MakeMesh(
            [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0), new(0.5f, -1, -2), new(3, -1, -2), new(3, 1, -2), new(0.5f, 1, -2)],
            [0, 2, 1, 0, 3, 2, 4, 6, 5, 4, 7, 6]);
        var hinted = Tree(mesh);

        Assert.True(hinted.SphereCast(new(-0.5f, 0, -10), Radius, Vector3.UnitZ, MaxDistance, out var far, out _, out _, out _));
        AssertClose(10 - Radius, far);

        Assert.True(hinted.SphereCast(new(0.6f, 0, -10), Radius, Vector3.UnitZ, MaxDistance, out var near, out var triangle, out _, out _));
        AssertClose(8 - Radius, near);
        Assert.True(triangle >= 2);
        AssertSameAsFresh(hinted, mesh, mesh.Vertices, new(0.6f, 0, -10));
    }

    /// <summary>
    /// Casts with <paramref name="hinted"/> and with a tree of the same shape (built on <paramref name="built"/>,
    /// refitted to the mesh as it is now) that has cast nothing before; among contacts at the same distance
    /// both take the first in the tree's order, so every field must match.
    /// </summary>
    private static void AssertSameAsFresh(TriangleBvh hinted, Mesh mesh, Vector3[] built, Vector3 origin)
    {
        TriangleBvh Fresh()
        {
            var tree = new TriangleBvh();
            tree.SetPositions(built, Matrix4x4.Identity);
            tree.SetTriangles(mesh);
            tree.Build();
            tree.SetPositions(mesh.Vertices, Matrix4x4.Identity);
            tree.Refit();
            return tree;
        }

        var expected = Fresh().SphereCast(origin, Radius, Vector3.UnitZ, MaxDistance, out var distance, out var triangle, out var point, out var weights);
        Assert.Equal(expected, Fresh().SphereCastAny(origin, Radius, Vector3.UnitZ, MaxDistance));

        // The any-hit cast first, so it meets the hint the nearest cast before left.
        Assert.Equal(expected, hinted.SphereCastAny(origin, Radius, Vector3.UnitZ, MaxDistance));
        Assert.Equal(expected, hinted.SphereCast(origin, Radius, Vector3.UnitZ, MaxDistance, out var d, out var t, out var p, out var w));
        Assert.Equal((distance, triangle, point, weights), (d, t, p, w));
    }

    [Fact]
    public void The_early_out_never_turns_away_a_contact_the_exact_sweep_finds()
    {
        var random = new Random(11);
        for (var i = 0; i < 20000; i++)
        {
            var centre = new Vector3(Range(random, -2, 2), Range(random, -2, 2), Range(random, -2, 2));
            var size = Range(random, 0.01f, 0.4f);
            var a = centre + (RandomUnit(random) * size);
            var b = centre + (RandomUnit(random) * size);
            var c = centre + (RandomUnit(random) * size);
            var direction = RandomUnit(random);

            // Mostly near-grazing paths: the centre line passes about a radius from the triangle.
            var side = Vector3.Normalize(Vector3.Cross(direction, RandomUnit(random)));
            var lateral = i % 4 == 0 ? Range(random, 0, Radius + size) : Radius + Range(random, -size, size * 0.2f);
            var origin = centre - (direction * Range(random, 1, 12)) + (side * lateral);
            if (Vector3.DistanceSquared(origin, Geometry.ClosestPointOnTriangle(origin, a, b, c, out _)) <= Radius * Radius)
            {
                continue;
            }

            if (Geometry.SweepSphereTriangle(origin, Radius, direction, a, b, c, MaxDistance, out var t, out _))
            {
                Assert.False(Geometry.SweepCannotReach(origin, Radius, direction, a, b, c, t), $"case {i}: contact at {t} turned away");
            }
        }

        // And it does turn away what lies well aside or well beyond.
        Vector3 p = new(-0.05f, -0.05f, 0), q = new(0.05f, -0.05f, 0), r = new(0, 0.05f, 0);
        Assert.True(Geometry.SweepCannotReach(new(0.5f, 0, -5), Radius, Vector3.UnitZ, p, q, r, MaxDistance));
        Assert.True(Geometry.SweepCannotReach(new(0.15f, 0, -5), Radius, Vector3.UnitZ, p, q, r, 4.7f));
        Assert.True(Geometry.SweepSphereTriangle(new(0.15f, 0, -5), Radius, Vector3.UnitZ, p, q, r, MaxDistance, out var contact, out _));
        Assert.False(Geometry.SweepCannotReach(new(0.15f, 0, -5), Radius, Vector3.UnitZ, p, q, r, contact));
    }

    private static float Range(Random random, float min, float max) => min + ((max - min) * random.NextSingle());

    private static Vector3 RandomUnit(Random random)
    {
        while (true)
        {
            var v = new Vector3(Range(random, -1, 1), Range(random, -1, 1), Range(random, -1, 1));
            var l = v.LengthSquared();
            if (l is > 0.01f and <= 1)
            {
                return v / MathF.Sqrt(l);
            }
        }
    }
}
