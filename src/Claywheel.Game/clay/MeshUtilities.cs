using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Rendering;

namespace Claywheel.Game.clay;

/// <summary>Stateless helpers on ring vertex arrays and meshes.</summary>
public static class MeshUtilities
{
    public const string GeneratedMeshName = "MeshFromTriangles";

    /// <summary>Square root of the sum of the squared lengths (x, y and z) of all points: the size measure of a shape.</summary>
    public static float GetTotalDistance(Vector3[]? ringVertices)
    {
        if (ringVertices is null)
        {
            return 0;
        }

        var sum = 0f;
        for (var i = 0; i < ringVertices.Length; i++)
        {
            sum += ringVertices[i].LengthSquared();
        }

        return MathF.Sqrt(sum);
    }

    /// <summary>Area of the closed polygon through the points projected on the x-y plane, the last point joined to the first.</summary>
    public static float GetSurfaceSizeOfPolygonOnZ(Vector3[]? ringVertices)
    {
        if (ringVertices is null || ringVertices.Length == 0)
        {
            return 0;
        }

        var sum = 0f;
        for (var k = 0; k < ringVertices.Length; k++)
        {
            var a = ringVertices[k];
            var b = ringVertices[(k + 1) % ringVertices.Length];
            sum += (a.X * b.Y) - (b.X * a.Y);
        }

        return MathF.Abs(sum) * 0.5f;
    }

    /// <summary>
    /// A new mesh named "MeshFromTriangles": one vertex (x, y, <paramref name="zPos"/>) per 2D point and the
    /// given triangles, with bounds and normals computed. Triangles that name a missing vertex are logged and
    /// left out, leaving the vertices only.
    /// </summary>
    public static Mesh GenerateMeshFromTriangles(IReadOnlyList<Vector2> positions, int[] triangleIndices, float zPos)
    {
        var vertices = new Vector3[positions.Count];
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] = new Vector3(positions[i].X, positions[i].Y, zPos);
        }

        var mesh = new Mesh(GeneratedMeshName);
        mesh.SetVertices(vertices);
        try
        {
            mesh.Triangles = (int[])triangleIndices.Clone();
        }
        catch (ArgumentException e)
        {
            Log.Error("MeshUtilities - " + e.Message);
        }

        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        return mesh;
    }
}
