/*
 * Checks the geometry a mesh derives from its vertices and indices: normals, bounds, tangents,
 * sub-meshes and deep copies. Most tests start from the same one-unit quad and change only what
 * they need. Normals have to be calculated before tangents, which depend on them. The last test
 * covers a bounding box under a transform, without a mesh.
 */
using System.Numerics;
using Claywheel.Engine.Rendering;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Engine.Rendering;

public sealed class MeshTests : SceneTest
{
    // A unit quad in the z = 0 plane facing the viewer (-z), wound clockwise as seen from the camera.
    private static Mesh Quad()
    {
        var mesh = new Mesh("Quad");
        mesh.SetVertices([new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)]);
        mesh.SetUV([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        // The two triangles share the diagonal from vertex 0 to 2 and turn the same way, so their
        // normals agree at the shared vertices.
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }

    [Fact]
    public void Normals_of_a_clockwise_quad_face_the_camera()
    {
        var mesh = Quad();
        mesh.RecalculateNormals();
        foreach (var n in mesh.Normals)
        {
            Assert.Equal(-Vector3.UnitZ, n);
        }
    }

    [Fact]
    public void Bounds_hold_every_vertex()
    {
        var mesh = Quad();
        mesh.SetVertices([new(-2, 0, 1), new(0, 3, 1), new(1, 1, -4), new(1, 0, 0)]);
        mesh.RecalculateBounds();
        Assert.Equal(new Vector3(-2, 0, -4), mesh.Bounds.Min);
        Assert.Equal(new Vector3(1, 3, 1), mesh.Bounds.Max);
    }

    // With x right, y up and z forward, a camera-facing quad with v up has bitangent = -cross(normal, tangent).
    [Theory]
    [InlineData(false, -1f)]
    [InlineData(true, 1f)]
    public void Tangents_follow_increasing_u_with_the_handedness_of_v(bool mirrorV, float expectedW)
    {
        var mesh = Quad();
        if (mirrorV)
        {
            // This flips v only: u still grows with x, so the tangent stays +x and only the sign
            // in W changes.
            mesh.SetUV([new(0, 1), new(0, 0), new(1, 0), new(1, 1)]);
        }

        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        foreach (var t in mesh.Tangents)
        {
            Assert.Equal(1f, t.X, 5);
            Assert.Equal(0f, t.Y, 5);
            Assert.Equal(0f, t.Z, 5);
            Assert.Equal(expectedW, t.W);
        }
    }

    [Fact]
    public void Tangents_without_normals_are_refused_and_logged()
    {
        var mesh = Quad();
        // The quad has no normals yet. A refused call must leave the version as it was, because
        // the mesh has not changed.
        var version = mesh.Version;
        mesh.RecalculateTangents();
        Assert.Empty(mesh.Tangents);
        Assert.Equal(version, mesh.Version);
        Assert.Contains(LogCapture.Entries, e => e.Message.Contains("tangents need normals", StringComparison.Ordinal));
    }

    [Fact]
    public void Clone_is_deep_and_sub_mesh_helpers_count_indices()
    {
        var mesh = Quad();
        var second = mesh.AddSubMesh([0, 2, 3]);
        var copy = mesh.Clone();
        // Writing straight into the copy's arrays would show up in the source if the clone shared
        // either of them.
        copy.Vertices[0] = new Vector3(9, 9, 9);
        copy.GetTriangles(0)[0] = 3;

        Assert.Equal(1, second);
        Assert.Equal(Vector3.Zero, mesh.Vertices[0]);
        Assert.Equal(0, mesh.GetTriangles(0)[0]);
        Assert.Equal(2, copy.SubMeshCount);
        Assert.Equal(3, mesh.TriangleCount);
        Assert.Equal(3, mesh.GetIndexCount(1));
        // A sub-mesh index that does not exist gives a count of 0 and no exception.
        Assert.Equal(0, mesh.GetIndexCount(5));

        mesh.MergeSubMeshes();
        Assert.Equal(1, mesh.SubMeshCount);
        // Merging appends the index lists in sub-mesh order, keeping the order of the triangles.
        Assert.Equal([0, 1, 2, 0, 2, 3, 0, 2, 3], mesh.Triangles);
    }

    [Fact]
    public void Bounds_transformed_by_a_turn_and_move_stay_tight()
    {
        var box = new Bounds(Vector3.Zero, new Vector3(2, 4, 6));
        // Rows multiply from the left, so the box turns first and moves second; the other order
        // would swing its centre onto the z axis. The quarter turn about y swaps the x and z
        // sizes, 2 and 6.
        var m = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        var moved = box.Transformed(m);
        Assert.Equal(10f, moved.Center.X, 4);
        Assert.Equal(6f, moved.Size.X, 4);
        Assert.Equal(4f, moved.Size.Y, 4);
        Assert.Equal(2f, moved.Size.Z, 4);
    }
}
