/*
 * Checks ray and sphere casts against a MeshCollider, and when the search tree behind it is built,
 * refitted or left alone. Small meshes with hand-worked contacts pin down distance, normal,
 * triangle index and texture coordinate. MakeClay supplies a larger random mesh, on which the
 * tree's answers are compared with BruteRay and BruteSphere, which try every triangle in turn.
 * BuildCount and RefitCount show which kind of update a change caused: moved vertices need a
 * refit, a changed triangle list a build. Vertices written in place count only after MarkChanged.
 */
using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;

namespace Claywheel.Tests.Engine.Physics;

public class MeshColliderTests : PhysicsTestBase
{
    [Theory]
    // From the front and from the back: the normal faces the ray either way.
    [InlineData(-5f, -1f)]
    [InlineData(5f, 1f)]
    public void RayHitsAQuadFromEitherSideWithItsTextureCoordinate(float originZ, float normalZ)
    {
        var collider = AddMesh(MakeQuad());

        // The direction is the opposite sign of originZ, so both cases travel 5 units toward the
        // quad in the plane z = 0.
        Assert.True(Raycast(new(0.5f, -0.25f, originZ), new(0, 0, -MathF.Sign(originZ)), out var hit));

        Assert.Same(collider, hit.Collider);
        AssertClose(5, hit.Distance);
        AssertClose(new Vector3(0.5f, -0.25f, 0), hit.Point);
        AssertClose(new Vector3(0, 0, normalZ), hit.Normal);
        AssertClose(new Vector2(0.75f, 0.375f), hit.TextureCoord);
        // (0.5, -0.25) lies below the diagonal, in the first triangle (0, 2, 1).
        Assert.Equal(0, hit.TriangleIndex);
        Assert.False(Raycast(new(1.01f, 0, -5), Vector3.UnitZ, out _));
    }

    /// <summary>
    /// Triangles 0, 1 and 2 lie in the planes z = 0, y = 0 and x = 0, and triangle 3 is the slanted
    /// face. Their order matters because tests check the triangle index of a hit.
    /// </summary>
    private static Mesh MakeTetrahedron() => MakeMesh(
        [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ],
        [0, 1, 2, 0, 3, 1, 0, 2, 3, 1, 3, 2],
        [new(0, 0), new(1, 0), new(0, 1), new(1, 1)]);

    [Theory]
    // The slanted face x + y + z = 1 (corners 1, 2, 3 as triangle 3 lists them 1, 3, 2) at corner weights
    // (0.2, 0.3, 0.5) for x, y, z: the point (0.2, 0.3, 0.5), UV = 0.2 (1, 0) + 0.3 (0, 1) + 0.5 (1, 1).
    [InlineData(0.2f, 0.3f, 0.5f, 0.7f, 0.8f)]
    [InlineData(1 / 3f, 1 / 3f, 1 / 3f, 2 / 3f, 2 / 3f)]
    public void RayHitsATetrahedronFaceWithInterpolatedTextureCoordinate(float x, float y, float z, float u, float v)
    {
        AddMesh(MakeTetrahedron());
        var inward = -Vector3.Normalize(Vector3.One);
        var target = new Vector3(x, y, z);

        // The ray starts two units out along the face's normal, so it meets the target head on at
        // distance 2.
        Assert.True(Raycast(target - (inward * 2), inward, out var hit));

        AssertClose(2, hit.Distance);
        AssertClose(target, hit.Point);
        AssertClose(-inward, hit.Normal);
        Assert.Equal(3, hit.TriangleIndex);
        AssertClose(new Vector2(u, v), hit.TextureCoord);
        // The weights follow the triangle's own corner order 1, 3, 2, which lie on the x, z and y
        // axes; the point (0.2, 0.3, 0.5) therefore gives (0.2, 0.5, 0.3).
        AssertClose(new Vector3(x, z, y), hit.BarycentricCoordinate);
    }

    [Fact]
    public void RayFromInsideATetrahedronHitsTheInnerSide()
    {
        AddMesh(MakeTetrahedron());

        // The coordinates add up to 0.75, less than 1, so the start is inside. The ray leaves
        // through triangle 0 at z = 0, and the normal is turned back toward the ray.
        Assert.True(Raycast(new(0.25f, 0.25f, 0.25f), -Vector3.UnitZ, out var hit));

        AssertClose(0.25f, hit.Distance);
        AssertClose(Vector3.UnitZ, hit.Normal);
        Assert.Equal(0, hit.TriangleIndex);
    }

    // The right triangle (0, 0, 0), (2, 0, 0), (0, 2, 0) with UV = xy / 2.
    private MeshCollider AddTriangle() => AddMesh(MakeMesh(
        [Vector3.Zero, new(2, 0, 0), new(0, 2, 0)],
        [0, 2, 1],
        [Vector2.Zero, new(1, 0), new(0, 1)]));

    [Theory]
    // Face: the sphere's front meets the plane: t = 5 - 0.5.
    [InlineData(0.5f, 0.5f, 4.5f, 0.5f, 0.5f, 0f, 0f, 0f, -1f)]
    // Edge y = 0: lateral 0.3 leaves the centre 0.4 before the plane.
    [InlineData(1f, -0.3f, 4.6f, 1f, 0f, 0f, 0f, -0.6f, -0.8f)]
    // Corner (0, 0, 0): lateral (-0.24, -0.32) is 0.4 away, so 0.3 before the plane.
    [InlineData(-0.24f, -0.32f, 4.7f, 0f, 0f, 0f, -0.48f, -0.64f, -0.6f)]
    public void SphereCastMeetsTriangleFaceEdgeAndCorner(float ox, float oy, float distance, float px, float py, float pz, float nx, float ny, float nz)
    {
        AddTriangle();

        Assert.True(SphereCast(new(ox, oy, -5), 0.5f, Vector3.UnitZ, out var hit));

        AssertClose(distance, hit.Distance);
        AssertClose(new Vector3(px, py, pz), hit.Point);
        AssertClose(new Vector3(nx, ny, nz), hit.Normal);
        // The texture coordinate belongs to the contact point, not to the sphere's centre: the
        // edge contact (1, 0, 0) gives (0.5, 0), although the centre passes at y = -0.3.
        AssertClose(new Vector2(px, py) / 2, hit.TextureCoord);
        Assert.Equal(0, hit.TriangleIndex);
    }

    [Fact]
    public void SphereCastTouchingATriangleAtTheStartReportsZero()
    {
        AddTriangle();

        // The centre is 0.3 from the plane with a radius of 0.5, so the sphere already overlaps.
        // The normal then comes from the nearest point to the centre and has nothing to do with
        // the direction of travel.
        Assert.True(SphereCast(new(0.5f, 0.5f, -0.3f), 0.5f, Vector3.UnitX, out var hit));

        Assert.Equal(0, hit.Distance);
        AssertClose(new Vector3(0.5f, 0.5f, 0), hit.Point);
        AssertClose(-Vector3.UnitZ, hit.Normal);
        // The nearest point is the corner at the origin, sqrt(0.09 + 0.09 + 0.25) = 0.66 away and
        // so out of reach of 0.5, and the sphere moves off from there.
        Assert.False(SphereCast(new(-0.3f, -0.3f, -0.5f), 0.5f, -Vector3.UnitZ, out _));
    }

    [Fact]
    public void MovedVerticesRefitAndNewTrianglesRebuild()
    {
        var mesh = MakeQuad();
        var collider = AddMesh(mesh);
        Assert.True(Raycast(new(0.5f, 0.5f, -5), Vector3.UnitZ, out var hit));
        AssertClose(5, hit.Distance);
        var builds = collider.BuildCount;

        // Written in place, as carving does, then announced.
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            mesh.Vertices[i].Z = 1;
        }

        // Without MarkChanged the collider still answers from the old positions, hence 5 and not
        // 6.
        Assert.True(Raycast(new(0.5f, 0.5f, -5), Vector3.UnitZ, out hit));
        AssertClose(5, hit.Distance);
        mesh.MarkChanged();
        Assert.True(Raycast(new(0.5f, 0.5f, -5), Vector3.UnitZ, out hit));
        AssertClose(6, hit.Distance);
        // The same triangles with moved corners keep the tree's structure, so the build count
        // stands still and one refit is enough.
        Assert.Equal(builds, collider.BuildCount);
        Assert.Equal(1, collider.RefitCount);

        // Only the lower-right triangle is left.
        mesh.SetTriangles([0, 2, 1], 0);
        // This ray meets the half of the quad that was removed, the next one the half that was
        // kept. The new triangle list costs one build for both casts together.
        Assert.False(Raycast(new(-0.5f, 0.5f, -5), Vector3.UnitZ, out _));
        Assert.True(Raycast(new(0.5f, -0.5f, -5), Vector3.UnitZ, out _));
        Assert.Equal(builds + 1, collider.BuildCount);
    }

    [Fact]
    public void TransformChangesAreSeenAtTheNextQuery()
    {
        var parent = NewObject("Wheel");
        var collider = AddMesh(MakeQuad());
        collider.Transform.SetParent(parent.Transform, false);
        Assert.True(Raycast(new(0.5f, 0.5f, -5), Vector3.UnitZ, out _));

        // Nothing tells the collider about the move; the next cast has to notice the changed
        // transform by itself. The quad is now at z = 2, so the distance is 5 + 2.
        collider.Transform.LocalPosition = new Vector3(0, 0, 2);
        Assert.True(Raycast(new(0.5f, 0.5f, -5), Vector3.UnitZ, out var hit));
        AssertClose(7, hit.Distance);

        // Turned by the parent to face along x: a ray along z no longer meets it; one along x does.
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        Assert.False(Raycast(new(0.5f, 0.5f, -5), Vector3.UnitZ, out _));
        // The parent's turn also swings the child's offset of 2 around the y axis, so the centre
        // is read from the transform.
        var centre = collider.Transform.Position;
        Assert.True(Raycast(centre - (Vector3.UnitX * 3), Vector3.UnitX, out hit));
        AssertClose(3, hit.Distance);
        AssertClose(-Vector3.UnitX, hit.Normal);
    }

    [Fact]
    public void BadMeshesCollideWithNothing()
    {
        var collider = AddMesh(MakeQuad());
        collider.SharedMesh = null;
        Assert.False(Raycast(new(0, 0, -5), Vector3.UnitZ, out _));

        var broken = MakeQuad();
        // Two vertices are left while the triangle list still names vertex 2, so the mesh cannot
        // be used.
        broken.SetVertices([Vector3.Zero, Vector3.UnitX]);
        collider.SharedMesh = broken;
        Assert.False(Raycast(new(0, 0, -5), Vector3.UnitZ, out _));
        // The null mesh is silent; the single warning is for the broken one, and the cast after
        // the assignment does not repeat it.
        Assert.Equal(1, LogCapture.Count(LogLevel.Warning));
    }

    private static float Range(Random random, float min, float max) => min + ((max - min) * random.NextSingle());

    /// <summary>A wavy closed cylinder like the clay: rings bottom up, side quads, and fan caps.</summary>
    internal static Mesh MakeClay(int rings, int segments, Random random)
    {
        // Vertices are stored ring by ring, with the two cap centres last: 16 rings of 24 fill 0
        // to 383 and the centres are 384 and 385. At least two rings are needed, because heights
        // are divided by rings - 1.
        var vertices = new Vector3[(rings * segments) + 2];
        var uv = new Vector2[vertices.Length];
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var angle = MathF.Tau * s / segments;
                // Each vertex draws its own radius between 0.8 and 1.2, always in the same loop
                // order, so a given seed and size produce the same mesh again.
                var radius = 1 + Range(random, -0.2f, 0.2f);
                vertices[(r * segments) + s] = new Vector3(MathF.Cos(angle) * radius, 4f * r / (rings - 1), MathF.Sin(angle) * radius);
                uv[(r * segments) + s] = new Vector2((float)s / segments, 0.5f + (0.5f * r / (rings - 1)));
            }
        }

        var bottom = rings * segments;
        vertices[bottom] = Vector3.Zero;
        vertices[bottom + 1] = new Vector3(0, 4, 0);
        var triangles = SideTriangles(rings, segments);

        for (var s = 0; s < segments; s++)
        {
            triangles.AddRange([bottom, s, (s + 1) % segments]);
            var top = (rings - 1) * segments;
            // The rim corners are named in the reverse order of the bottom fan, so that the two
            // caps are wound to face opposite ways.
            triangles.AddRange([bottom + 1, top + ((s + 1) % segments), top + s]);
        }

        var mesh = new Mesh("Clay");
        mesh.SetVertices(vertices);
        mesh.SetUV(uv);
        mesh.SetTriangles([.. triangles], 0);
        return mesh;
    }

    /// <summary>Two triangles for each segment between neighbouring rings of a ring-major cylinder, wound as the clay's.</summary>
    internal static List<int> SideTriangles(int rings, int segments)
    {
        var triangles = new List<int>();
        for (var r = 0; r + 1 < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                // The modulo closes the ring: with 24 segments, the last one on ring 0 has a = 23
                // and b = 0, giving the triangles (23, 47, 0) and (0, 47, 24).
                var a = (r * segments) + s;
                var b = (r * segments) + ((s + 1) % segments);
                triangles.AddRange([a, a + segments, b, b, a + segments, b + segments]);
            }
        }

        return triangles;
    }

    /// <summary>
    /// Flattens the indexed mesh into three world-space corners for each triangle, which is why the
    /// brute-force loops step by 3. The result is a snapshot and must be taken again after the mesh
    /// or its transform changes.
    /// </summary>
    private static Vector3[] WorldCorners(Mesh mesh, Matrix4x4 toWorld)
    {
        var tris = mesh.Triangles;
        var corners = new Vector3[tris.Length];
        for (var i = 0; i < tris.Length; i++)
        {
            corners[i] = Vector3.Transform(mesh.Vertices[tris[i]], toWorld);
        }

        return corners;
    }

    /// <summary>
    /// Keeps the smallest hit distance over all triangles; infinity doubles as the mark for no hit.
    /// </summary>
    private static bool BruteRay(Vector3[] corners, Vector3 o, Vector3 d, out float best)
    {
        best = float.PositiveInfinity;
        for (var i = 0; i < corners.Length; i += 3)
        {
            if (Geometry.RayTriangle(o, d, corners[i], corners[i + 1], corners[i + 2], out var t, out _, out _) && t < best)
            {
                best = t;
            }
        }

        return best < float.PositiveInfinity;
    }

    /// <summary>How far a sphere centred at <paramref name="p"/> is from touching any triangle (negative: overlapping).</summary>
    private static float Gap(Vector3[] corners, Vector3 p, float radius)
    {
        var best = float.PositiveInfinity;
        for (var i = 0; i < corners.Length; i += 3)
        {
            best = MathF.Min(best, Vector3.Distance(p, Geometry.ClosestPointOnTriangle(p, corners[i], corners[i + 1], corners[i + 2], out _)));
        }

        return best - radius;
    }

    private static bool BruteSphere(Vector3[] corners, Vector3 o, float radius, Vector3 d, float maxDistance, out float best)
    {
        best = float.PositiveInfinity;
        // Contact at the start is settled before any sweep and reported as distance 0, the same
        // rule the collider follows.
        if (Gap(corners, o, radius) <= 0)
        {
            best = 0;
            return true;
        }

        for (var i = 0; i < corners.Length; i += 3)
        {
            if (Geometry.SweepSphereTriangle(o, radius, d, corners[i], corners[i + 1], corners[i + 2], maxDistance, out var t, out _) && t < best)
            {
                best = t;
            }
        }

        return best < float.PositiveInfinity;
    }

    [Fact]
    public void TreeAgreesWithEveryTriangleTestedOneByOne()
    {
        // The fixed seed makes every run use the same mesh, rays and changes, so a failure can be
        // repeated.
        var random = new Random(7);
        var mesh = MakeClay(16, 24, random);
        var collider = AddMesh(mesh, new Vector3(0.3f, -1, 0.5f));
        collider.Transform.Rotation = MathUtil.Euler(10, 30, 0);

        for (var round = 0; round < 3; round++)
        {
            // Taken afresh in each round, because the end of the previous round moved both the
            // vertices and the object.
            var corners = WorldCorners(mesh, collider.Transform.LocalToWorldMatrix);
            for (var i = 0; i < 150; i++)
            {
                var origin = new Vector3(Range(random, -4f, 4f), Range(random, -2f, 5f), Range(random, -4f, 4f));
                // Aiming at a random point around the clay's axis gives rays from all sides, and
                // hit or miss must agree before distances are compared.
                var toward = new Vector3(Range(random, -1f, 1f), Range(random, 0f, 3f), Range(random, -1f, 1f));
                var direction = Vector3.Normalize(toward - origin);
                var expected = BruteRay(corners, origin, direction, out var expectedDistance);
                Assert.Equal(expected, Raycast(origin, direction, out var hit));
                if (expected)
                {
                    AssertClose(expectedDistance, hit.Distance, 1e-4f);
                }
            }

            for (var i = 0; i < 150; i++)
            {
                var origin = new Vector3(Range(random, -4f, 4f), Range(random, -2f, 5f), Range(random, -5f, 0f));
                var direction = Vector3.Normalize(new Vector3(Range(random, -0.3f, 0.3f), Range(random, -0.3f, 0.3f), 1));
                var expected = BruteSphere(corners, origin, 0.2f, direction, 12, out var expectedDistance);
                Assert.Equal(expected, SphereCast(origin, 0.2f, direction, out var hit, 12));
                // The full name is needed because a bare Physics would here mean the enclosing
                // test namespace, not the class.
                Assert.Equal(expected, Claywheel.Engine.Physics.Physics.CheckSphereCast(origin, 0.2f, direction, 12));
                if (!expected)
                {
                    continue;
                }

                AssertClose(expectedDistance, hit.Distance, 1e-4f);
                if (hit.Distance == 0)
                {
                    // A reported distance of 0 is right only if the sphere really touches at its
                    // start; there is no path to check after that.
                    Assert.True(Gap(corners, origin, 0.2f) <= 0);
                    continue;
                }

                // A true first contact: touching at the hit, clear of every triangle on the way there.
                AssertClose(0, Gap(corners, origin + (direction * hit.Distance), 0.2f), 1e-4f);
                for (var k = 0; k < 10; k++)
                {
                    // Ten points from the start to 0.001 short of the contact must all be clear.
                    // The small margin keeps rounding at the contact itself from failing the
                    // check.
                    Assert.True(Gap(corners, origin + (direction * (hit.Distance - 1e-3f) * k / 9), 0.2f) > 0);
                }
            }

            // Carve-like change: every vertex pulled toward the axis a little, then a turn of the object.
            for (var v = 0; v < mesh.Vertices.Length; v++)
            {
                var p = mesh.Vertices[v];
                mesh.Vertices[v] = new Vector3(p.X * Range(random, 0.8f, 1f), p.Y, p.Z * Range(random, 0.8f, 1f));
            }

            // The vertices were written in place, so the next round would meet a stale tree
            // without this call.
            mesh.MarkChanged();
            collider.Transform.RotateLocal(MathUtil.Euler(0, 17, 0));
        }

        // Three rounds of moved vertices and turns kept the same triangles, so the build made at
        // the start has served throughout.
        Assert.Equal(1, collider.BuildCount);
    }

    [Fact]
    public void TheTreeIsBuiltWhenTheColliderComesIntoPlaySoItsFirstQueryAllocatesNothing()
    {
        var mesh = MakeClay(32, 48, new Random(5));
        var collider = AddMesh(mesh);
        // No cast has been made yet, so this build came from adding the collider, and the measured
        // cast below has nothing left to prepare.
        Assert.Equal(1, collider.BuildCount);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(Raycast(new(0, 2, -5), Vector3.UnitZ, out _));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Given another mesh of the same shape while off: brought up to date as it is enabled again, by a refit.
        collider.Enabled = false;
        collider.SharedMesh = MakeClay(32, 48, new Random(6));
        // While disabled the collider puts the work off; the refit happens on enabling, and the
        // cast after that adds nothing.
        Assert.Equal(0, collider.RefitCount);
        collider.Enabled = true;
        Assert.Equal(1, collider.RefitCount);
        Assert.True(Raycast(new(0, 2, -5), Vector3.UnitZ, out _));
        Assert.Equal((1, 1), (collider.BuildCount, collider.RefitCount));

        // A mesh with more triangles is built as it is given.
        collider.SharedMesh = MakeClay(40, 48, new Random(6));
        // 40 rings give 2 x 39 x 48 + 96 = 3840 triangles against 3072 before, so a refit cannot
        // serve. The collider is enabled, so the build happens at the assignment, without waiting
        // for a cast.
        Assert.Equal(2, collider.BuildCount);
    }

    [Fact]
    public void RefitAfterMovedVerticesAndTurnsAllocatesNothing()
    {
        var mesh = MakeClay(32, 48, new Random(3));
        var collider = AddMesh(mesh);
        // Run once before measuring, so that one-time costs of a first cast stay out of the count.
        Raycast(new(0, 2, -5), Vector3.UnitZ, out _);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 50; frame++)
        {
            // Each frame moves a different single vertex and also turns the object, so every cast
            // finds both the mesh and the transform changed.
            mesh.Vertices[frame].X *= 0.99f;
            mesh.MarkChanged();
            collider.Transform.RotateLocal(MathUtil.Euler(0, 3, 0));
            Assert.True(Raycast(new(0, 2, -5), Vector3.UnitZ, out _));
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, collider.BuildCount);
        // One refit for each of the 50 frames: the vertex change and the turn are handled
        // together.
        Assert.Equal(50, collider.RefitCount);
    }
}
