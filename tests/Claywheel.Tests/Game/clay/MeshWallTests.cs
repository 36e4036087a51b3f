/*
 * Drives MeshWall.CreateMesh with ring points and checks the flat wall built around the pot's
 * silhouette. The rings become a closed 2D outline (right side, left side, four frame corners),
 * which is triangulated into WallMesh and handed to the MeshFilter. With Generate3DWall set, the
 * same outline becomes a slab with a front, a back and a side band. Bad input is observed through
 * the errors in LogCapture.
 */
using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Game.clay;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.clay;

public sealed class MeshWallTests : SceneTest
{
    /// <summary>
    /// The filter is assigned before any CreateMesh call, because the tests expect the finished
    /// mesh to appear in it.
    /// </summary>
    private MeshWall NewWall(bool slab = false)
    {
        var go = NewObject("Wall");
        var wall = go.AddComponent<MeshWall>();
        wall.Filter = go.AddComponent<MeshFilter>();
        wall.Generate3DWall = slab;
        return wall;
    }

    /// <summary>The shipped clay's rings shaped by a bellied, necked profile.</summary>
    private static Vector3[] ShippedTarget()
    {
        var model = new PotteryModelData
        {
            Curve = new Curve(),
            RingVertices = ClayMeshFactory.CreateRingVertexTemplate(1f),
        };
        // The key times run from 0 at the base to 1 at the top, and ApplyCurve writes each radius
        // as a negative Z into the ring points.
        model.Curve.AddKey(0, 0.55f);
        model.Curve.AddKey(0.4f, 0.8f);
        model.Curve.AddKey(0.8f, 0.45f);
        model.Curve.AddKey(1, 0.6f);
        model.ApplyCurve();
        return model.RingVertices;
    }

    [Fact]
    public void TheOutlineRunsUpTheRightDownTheLeftAndRoundTheFrame()
    {
        var wall = NewWall();

        // Each pair is a height and a radius. Three rings give 2 * 3 + 4 = 10 outline points. The
        // radius 0 comes out as 0.001, so the right and left points of that ring stay apart
        // instead of meeting at X = 0.
        wall.CreateMesh(ClayFixtures.Target((1, 0.5f), (2, 0f), (3, 0.25f)));

        Vector3[] expected =
        [
            new(0.5f, 1, 0), new(0.001f, 2, 0), new(0.25f, 3, 0),
            new(-0.25f, 3, 0), new(-0.001f, 2, 0), new(-0.5f, 1, 0),
            new(-10, 1, 0), new(-10, 10, 0), new(10, 10, 0), new(10, 1, 0),
        ];
        Assert.Equal(expected, wall.verticesNo3D);
        Assert.Equal(expected.Length, wall.vertices2DForTriangulation!.Length);
        var mesh = wall.WallMesh!;
        Assert.Equal(MeshWall.MeshName, mesh.Name);
        Assert.Same(mesh, wall.Filter!.Mesh);
        Assert.Equal(expected, mesh.Vertices);
        // A simple polygon of n points splits into n - 2 triangles, here 8 triangles or 24
        // indices.
        Assert.Equal(3 * (expected.Length - 2), mesh.Triangles.Length);
        // UVs span the frame: X = 0.5 in a wall from -10 to 10 gives 10.5 / 20 = 0.525, and the
        // lowest ring's height maps to V = 0.
        Assert.Equal(new Vector2(0.525f, 0), mesh.UV[0]);
        Assert.Equal(new Vector2(0, 1), mesh.UV[7]);
        Assert.Equal(new Vector2(1, 0), mesh.UV[9]);
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void TheShippedRingOrderNeedsNoReorderingAndTheAuthoredReorderWouldCrossItself()
    {
        var rings = ShippedTarget();
        var n = rings.Length;
        var wall = NewWall();

        wall.CreateMesh(rings);

        Assert.True(EarClipping.IsSimplePolygon(wall.vertices2DForTriangulation));
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));

        // The reorder written for a mesh whose end rings were authored elsewhere in its ring order.
        var c = (Vector3[])rings.Clone();
        (c[0], c[1], c[n - 3], c[n - 2], c[n - 1]) = (rings[n - 2], rings[n - 3], rings[n - 1], rings[1], rings[0]);
        // The swap takes its values from rings, not from the clone, so no entry is overwritten
        // before it is read. The outline now starts near the top and jumps between the ends, which
        // makes its edges cross and logs exactly one error.
        wall.CreateMesh(c);

        Assert.False(EarClipping.IsSimplePolygon(wall.vertices2DForTriangulation));
        Assert.Equal(1, LogCapture.Count(LogLevel.Error, MeshWall.NotSimpleMessage));
    }

    [Fact]
    public void TheFrontFacesTheCameraAndCoversTheWallMinusThePot()
    {
        var rings = ShippedTarget();
        var wall = NewWall();

        wall.CreateMesh(rings);

        var mesh = wall.WallMesh!;
        var area = 0.0;
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[t]];
            var b = mesh.Vertices[mesh.Triangles[t + 1]];
            var c = mesh.Vertices[mesh.Triangles[t + 2]];
            // Half of this cross product's Z is the triangle's signed area, negative when it faces
            // the camera at -Z. The small tolerance admits triangles of almost no area.
            var normal = Vector3.Cross(b - a, c - a);
            Assert.True(normal.Z <= 1e-6f, $"triangle {t / 3} faces away from the camera");
            area += -normal.Z / 2;
        }

        // The pot's silhouette, by the trapezoid rule over its rings.
        var pot = 0.0;
        for (var k = 0; k + 1 < rings.Length; k++)
        {
            // A ring of radius r is 2r wide and Z holds -r, so a band's area is its height times
            // the sum of its two radii.
            pot += (rings[k + 1].Y - rings[k].Y) * (-rings[k].Z - rings[k + 1].Z);
        }

        // The frame is 20 wide and reaches from the lowest ring up to 10. Matching the remainder
        // shows that the triangles neither leave gaps nor overlap.
        Assert.Equal((20 * (10 - rings[0].Y)) - pot, area, 3);
        Assert.All(mesh.Normals, normal => Assert.True(normal.Z < -0.99f));
    }

    [Fact]
    public void ASlabHasFourCopiesAFlippedBackAndASideBand()
    {
        var wall = NewWall(slab: true);
        wall.WallThickness = 0.4f;

        wall.CreateMesh(ClayFixtures.Target((0, 0.5f), (1, 0.6f), (2, 0.4f)));

        // Three rings give 2 * 3 + 4 = 10 outline points. The vertices lie in four blocks of m:
        // front, back, then a second front and back that the side band indexes. Half the thickness
        // goes to each side of Z = 0.
        const int m = 10;
        var mesh = wall.WallMesh!;
        Assert.Equal(4 * m, mesh.VertexCount);
        Assert.Equal(-0.2f, mesh.Vertices[3].Z);
        Assert.Equal(0.2f, mesh.Vertices[m + 3].Z);
        Assert.Equal(mesh.Vertices[3], mesh.Vertices[(2 * m) + 3]);
        Assert.Equal(mesh.Vertices[m + 3], mesh.Vertices[(3 * m) + 3]);
        Assert.Equal(mesh.UV[3], mesh.UV[(3 * m) + 3]);

        var tris = mesh.Triangles;
        var front = 3 * (m - 2);
        // Front and back take 24 indices each, and every outline edge adds a quad of 6: 48 + 60 =
        // 108.
        Assert.Equal((2 * front) + (6 * m), tris.Length);
        // A back triangle is the front one shifted by m and read in reverse, which turns it to
        // face the other way.
        Assert.Equal([tris[2] + m, tris[1] + m, tris[0] + m], tris[front..(front + 3)]);
        var side = 2 * front;
        Assert.Equal([2 * m, 3 * m, (2 * m) + 1, (2 * m) + 1, 3 * m, (3 * m) + 1], tris[side..(side + 6)]);
        // The last quad must wrap from outline point 9 back to point 0, or the band would stay
        // open.
        Assert.Equal([(3 * m) - 1, (4 * m) - 1, 2 * m, 2 * m, (4 * m) - 1, 3 * m], tris[^6..]);
    }

    [Fact]
    public void RebuildingReusesTheOutlineAndReplacesTheMesh()
    {
        var wall = NewWall();
        wall.CreateMesh(ClayFixtures.Target((0, 0.5f), (1, 0.6f), (2, 0.4f)));
        var outline = wall.verticesNo3D;
        var first = wall.WallMesh;

        wall.CreateMesh(ClayFixtures.Target((0, 0.3f), (1, 0.3f), (2, 0.3f)));

        Assert.Same(outline, wall.verticesNo3D);
        Assert.NotSame(first, wall.WallMesh);
        Assert.Same(wall.WallMesh, wall.Filter!.Mesh);
        // The first mesh still holds the old radius, so the rebuild did not write into vertices it
        // had already handed out. Only the outline array is reused, and only while the ring count
        // stays equal: four rings need 2 * 4 + 4 = 12 points.
        Assert.Equal(new Vector3(0.5f, 0, 0), first!.Vertices[0]);

        wall.CreateMesh(ClayFixtures.Target((0, 0.3f), (1, 0.3f), (2, 0.3f), (3, 0.3f)));
        Assert.Equal(12, wall.verticesNo3D!.Length);
    }

    [Fact]
    public void TooFewRingsOrAPotWiderThanTheWallAreLogged()
    {
        var wall = NewWall();

        wall.CreateMesh(ClayFixtures.Target((0, 0.5f), (1, 0.6f)));
        Assert.Null(wall.WallMesh);
        Assert.True(LogCapture.Contains(LogLevel.Error, MeshWall.TooFewRingsMessage));

        // A half width of 0.5 puts the frame inside the ring of radius 0.9, so the pot's outline
        // crosses the frame's sides.
        wall.XExtent = 0.5f;
        wall.CreateMesh(ClayFixtures.Target((0, 0.4f), (1, 0.9f), (2, 0.4f)));
        Assert.True(LogCapture.Contains(LogLevel.Error, MeshWall.NotSimpleMessage));
    }
}
