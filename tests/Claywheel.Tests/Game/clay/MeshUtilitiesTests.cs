/*
 * Checks the MeshUtilities helpers by calling them on small hand-computed inputs and comparing the
 * returned number or mesh. Float results are mostly compared to a few decimals. SceneTest is the
 * base because the bad-index case also reads the error captured in LogCapture.
 */
using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Game.clay;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.clay;

public sealed class MeshUtilitiesTests : SceneTest
{
    [Fact]
    public void TotalDistanceIsTheLengthOfAllPointsTogether()
    {
        // The two lengths are 5 and 12, and the root of 25 + 144 is 13, so adding the lengths (17)
        // would fail. No points give 0.
        Assert.Equal(13f, MeshUtilities.GetTotalDistance([new(3, 4, 0), new(0, 0, 12)]), 5);
        Assert.Equal(0f, MeshUtilities.GetTotalDistance([]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PolygonAreaOnZIgnoresOrientationAndDepth(bool reversed)
    {
        // The differing Z values must not change the unit area, and reversing the winding must not
        // turn it negative.
        Vector3[] square = [new(0, 0, 5), new(1, 0, -3), new(1, 1, 0), new(0, 1, 9)];
        if (reversed)
        {
            Array.Reverse(square);
        }

        Assert.Equal(1f, MeshUtilities.GetSurfaceSizeOfPolygonOnZ(square), 6);
    }

    [Fact]
    public void PolygonAreaOfATriangleAndOfNothing()
    {
        Assert.Equal(3f, MeshUtilities.GetSurfaceSizeOfPolygonOnZ([new(0, 0, 0), new(3, 0, 0), new(0, 2, 0)]), 6);
        Assert.Equal(0f, MeshUtilities.GetSurfaceSizeOfPolygonOnZ([]));
        Assert.Equal(0f, MeshUtilities.GetSurfaceSizeOfPolygonOnZ([new(1, 1, 1)]));
    }

    [Fact]
    public void MeshFromTrianglesLiesInItsPlane()
    {
        // This order is clockwise in X/Y, which makes the normals point to -Z.
        var mesh = MeshUtilities.GenerateMeshFromTriangles([new(0, 0), new(0, 1), new(1, 0)], [0, 1, 2], 2.5f);

        Assert.Equal("MeshFromTriangles", mesh.Name);
        Assert.Equal([new(0, 0, 2.5f), new(0, 1, 2.5f), new(1, 0, 2.5f)], mesh.Vertices);
        Assert.Equal([0, 1, 2], mesh.Triangles);
        Assert.Equal(new Vector3(0.5f, 0.5f, 2.5f), mesh.Bounds.Center);
        Assert.All(mesh.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void MeshFromBadTrianglesKeepsItsVerticesAndLogs()
    {
        // Index 2 is out of range for two vertices.
        var mesh = MeshUtilities.GenerateMeshFromTriangles([new(0, 0), new(0, 1)], [0, 1, 2], 0);

        Assert.Equal(2, mesh.VertexCount);
        Assert.Empty(mesh.Triangles);
        Assert.Equal(1, LogCapture.Count(LogLevel.Error));
    }
}
