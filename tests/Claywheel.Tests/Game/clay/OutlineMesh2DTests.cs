/*
 * Checks OutlineMesh2D, which turns a row of radii into a flat, symmetric silhouette mesh. The
 * Create2DMesh overloads take the radii from ring points, from a MeshDeform or from a curve, scale
 * them and spread them evenly over the given height. Vertices are stored right side first, then
 * left side. The mesh and its arrays are kept between calls, which the reuse and allocation tests
 * depend on.
 */
using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Game.clay;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.clay;

public sealed class OutlineMesh2DTests : SceneTest
{
    private OutlineMesh2D NewOutline()
    {
        var go = NewObject("Silhouette");
        var outline = go.AddComponent<OutlineMesh2D>();
        outline.MyMeshView = go.AddComponent<MeshFilter>();
        return outline;
    }

    [Fact]
    public void ThreeSamplesMakeTwoBandsOfTwoTriangles()
    {
        var outline = NewOutline();

        // The radii are multiplied by 0.5, while the targets' own heights 0, 7 and 9 are ignored.
        // The vertical step is 3 / 3 = 1, so the last sample lies at 2, not at 3.
        outline.Create2DMesh(0.5f, 3f, ClayFixtures.Target((0, 0.8f), (7, 0.4f), (9, 0.6f)));

        var mesh = outline.Mesh!;
        Assert.Same(mesh, outline.MyMeshView!.Mesh);
        Assert.Equal(
            [new(0.4f, 0, 0), new(0.2f, 1, 0), new(0.3f, 2, 0), new(-0.4f, 0, 0), new(-0.2f, 1, 0), new(-0.3f, 2, 0)],
            mesh.Vertices);
        // With n = 3, band i uses right points i and i + 1 and left points i + n and i + n + 1.
        Assert.Equal([0, 3, 1, 1, 3, 4, 1, 4, 2, 2, 4, 5], mesh.Triangles);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitZ, n));
        Assert.Equal(new Vector3(0, 1, 0), mesh.Bounds.Center);
    }

    [Fact]
    public void OneSampleHasTwoVerticesAndNoTriangles()
    {
        var outline = NewOutline();

        outline.Create2DMesh(1f, 1f, ClayFixtures.Target((0, 0.5f)));

        Assert.Equal(2, outline.Mesh!.VertexCount);
        Assert.Empty(outline.Mesh.Triangles);
    }

    [Fact]
    public void TheTriangleListIsRebuiltOnlyWhenTheSampleCountChanges()
    {
        var outline = NewOutline();
        outline.Create2DMesh(1f, 1f, ClayFixtures.Target((0, 0.5f), (1, 0.5f), (2, 0.5f)));
        var mesh = outline.Mesh!;
        var triangles = mesh.Triangles;
        var vertices = mesh.Vertices;

        outline.Create2DMesh(1f, 1f, ClayFixtures.Target((0, 0.7f), (1, 0.7f), (2, 0.7f)));
        Assert.Same(mesh, outline.Mesh);
        // With an equal sample count both arrays stay the same objects and the new radii are
        // written in place. A fourth sample makes 3 bands of 6 indices and 8 vertices.
        Assert.Same(triangles, mesh.Triangles);
        Assert.Same(vertices, mesh.Vertices);
        Assert.Equal(0.7f, mesh.Vertices[2].X);

        outline.Create2DMesh(1f, 1f, ClayFixtures.Target((0, 0.7f), (1, 0.7f), (2, 0.7f), (3, 0.7f)));
        Assert.Equal(18, mesh.Triangles.Length);
        Assert.Equal(8, mesh.VertexCount);
    }

    [Fact]
    public void TheClaySilhouetteReadsEachRingsWidestVertexAndAllocatesNothing()
    {
        var outline = NewOutline();
        var clay = NewObject("Clay").AddComponent<MeshDeform>();
        clay.InitialMesh = ClayFixtures.Rings((0, 1f, 8), (1, 0.5f, 8));
        // The mesh copy has to be filled before the silhouette is taken from the clay.
        clay.CopyInitialMeshToMeshCopy();

        outline.Create2DMesh(0.5f, 2f, clay);
        Assert.Equal([new(0.5f, 0, 0), new(0.25f, 1, 0), new(-0.5f, 0, 0), new(-0.25f, 1, 0)], outline.Mesh!.Vertices);

        // The call above already made the mesh and arrays for this ring count, so only the
        // repeated work is measured.
        Assert.Equal(0, Allocations.Quietest(_ => outline.Create2DMesh(0.5f, 2f, clay), 100));
    }

    [Fact]
    public void ACurveIsSampledFromItsStartToItsEnd()
    {
        var outline = NewOutline();

        outline.Create2DMesh(2f, 4f, Curve.Linear(0, 0.1f, 1, 0.3f), 3);

        // Three samples fall at times 0, 0.5 and 1, end included: 0.1, 0.2 and 0.3, each doubled.
        Assert.Equal([0.2f, 0.4f, 0.6f], [outline.Mesh!.Vertices[0].X, outline.Mesh.Vertices[1].X, outline.Mesh.Vertices[2].X]);
    }
}
