using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;

namespace Claywheel.Game.clay;

/// <summary>
/// A flat filled silhouette of a profile, in its object's x-y plane: for N samples evenly spaced in height
/// from 0, vertex i is the right edge (x_i, y_i, 0) and vertex N + i the left edge (-x_i, y_i, 0), with two
/// triangles per band between neighbouring samples. Built from the target ring vertex array, from the clay
/// (rebuilt after every carve step, allocating nothing while the ring count stays) or from a curve.
/// Main thread only.
/// </summary>
public sealed class OutlineMesh2D : Component, IClayOutline
{
    public const string MeshName = "OutlineMesh2D";

    /// <summary>Shows the silhouette.</summary>
    public MeshFilter? MyMeshView;

    private Mesh? _mesh;
    private Vector3[]? _vertices;
    private int _verticesCount = -1;
    private int[]? _indices;
    private Vector3[]? _normals;
    private bool _isMeshDataDirty = true;

    /// <summary>The silhouette mesh; null until the first build.</summary>
    public Mesh? Mesh => _mesh;

    /// <summary>
    /// The silhouette of a ring vertex array: x_i = minus z of point i (its radius) times
    /// <paramref name="radius"/>, over <paramref name="height"/>.
    /// </summary>
    public void Create2DMesh(float radius, float height, Vector3[] vertices)
    {
        var n = vertices.Length;
        PrepareMesh(n);
        for (var i = 0; i < n; i++)
        {
            SetSample(i, n, -vertices[i].Z * radius, height);
        }

        PostPrepareMesh();
    }

    /// <summary>
    /// The clay's own silhouette: per ring, the radius of its vertex of greatest initial x, times
    /// <paramref name="radius"/>, over <paramref name="height"/>. Allocates nothing while the ring count stays.
    /// </summary>
    public void Create2DMesh(float radius, float height, MeshDeform meshDeform)
    {
        var n = meshDeform.RingCount;
        PrepareMesh(n);
        var vertices = meshDeform.Vertices;
        for (var i = 0; i < n; i++)
        {
            var v = vertices[meshDeform.RingVertexIndices(i)[meshDeform.MaxXRingSliceIndices[i]]];
            SetSample(i, n, MathF.Sqrt((v.X * v.X) + (v.Z * v.Z)) * radius, height);
        }

        PostPrepareMesh();
    }

    /// <summary>The silhouette of a profile curve sampled <paramref name="sampleCount"/> times from time 0 to 1.</summary>
    public void Create2DMesh(float radius, float height, Curve curve, int sampleCount)
    {
        var n = Math.Max(0, sampleCount);
        PrepareMesh(n);
        for (var i = 0; i < n; i++)
        {
            var t = n > 1 ? (float)i / (n - 1) : 0f;
            SetSample(i, n, curve.Evaluate(t) * radius, height);
        }

        PostPrepareMesh();
    }

    /// <summary>Makes the arrays and the triangle list for <paramref name="sampleCount"/> samples when that count changed, and the mesh when there is none.</summary>
    public void PrepareMesh(int sampleCount)
    {
        var count = 2 * sampleCount;
        if (_vertices is null || count != _verticesCount)
        {
            _verticesCount = count;
            _vertices = new Vector3[count];
            _normals = new Vector3[count];
            Array.Fill(_normals, Vector3.UnitZ);
            _indices = new int[Math.Max(0, sampleCount - 1) * 6];
            var w = 0;
            for (var i = 0; i < sampleCount - 1; i++)
            {
                var left = sampleCount + i;
                _indices[w++] = i;
                _indices[w++] = left;
                _indices[w++] = i + 1;
                _indices[w++] = i + 1;
                _indices[w++] = left;
                _indices[w++] = left + 1;
            }

            _isMeshDataDirty = true;
        }

        if (_mesh is null)
        {
            _mesh = new Mesh(MeshName);
            if (MyMeshView is not null)
            {
                MyMeshView.Mesh = _mesh;
            }
        }
    }

    /// <summary>Uploads the positions, and the triangles and normals only when they were rebuilt; recomputes the bounds.</summary>
    public void PostPrepareMesh()
    {
        var mesh = _mesh!;
        mesh.SetVertices(_vertices!);
        if (_isMeshDataDirty)
        {
            mesh.SetNormals(_normals!);
            mesh.Triangles = _indices!;
            _isMeshDataDirty = false;
        }

        mesh.RecalculateBounds();
    }

    private void SetSample(int i, int n, float x, float height)
    {
        var y = height / n * i;
        _vertices![i] = new Vector3(x, y, 0);
        _vertices[n + i] = new Vector3(-x, y, 0);
    }
}
