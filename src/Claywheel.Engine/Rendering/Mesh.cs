using System.Numerics;

namespace Claywheel.Engine.Rendering;

/// <summary>
/// Triangle mesh data on the CPU. Every change bumps <see cref="Version"/> so the backend re-uploads and
/// colliders rebuild. Vertex arrays are exposed directly for the hot carving path, which writes in place and
/// then calls <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh(string name = "Mesh")
{
    private readonly List<int[]> _subMeshes = [];

    public string Name { get; set; } = name;

    public Vector3[] Vertices { get; private set; } = [];

    public Vector3[] Normals { get; private set; } = [];

    public Vector2[] UV { get; private set; } = [];

    public Vector4[] Tangents { get; private set; } = [];

    public Bounds Bounds { get; private set; }

    public int Version { get; private set; }

    public int VertexCount => Vertices.Length;

    public int SubMeshCount => _subMeshes.Count;

    /// <summary>All triangles of sub-mesh 0 (the common single-material case).</summary>
    public int[] Triangles
    {
        get => _subMeshes.Count > 0 ? _subMeshes[0] : [];
        set => SetTriangles(value, 0);
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    public void SetVertices(Vector3[] vertices)
    {
        Vertices = vertices;
        MarkChanged();
    }

    public void SetNormals(Vector3[] normals)
    {
        Normals = normals;
        MarkChanged();
    }

    public void SetUV(Vector2[] uv)
    {
        UV = uv;
        MarkChanged();
    }

    public void SetTangents(Vector4[] tangents)
    {
        Tangents = tangents;
        MarkChanged();
    }

    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException("Triangle index count must be a multiple of 3.", nameof(triangles));
        }

        foreach (var i in triangles)
        {
            if ((uint)i >= (uint)Vertices.Length)
            {
                throw new ArgumentException($"Triangle index {i} is outside the {Vertices.Length} vertices of {Name}.", nameof(triangles));
            }
        }

        while (_subMeshes.Count <= subMesh)
        {
            _subMeshes.Add([]);
        }

        _subMeshes[subMesh] = triangles;
        MarkChanged();
    }

    public void SetSubMeshCount(int count)
    {
        while (_subMeshes.Count > count)
        {
            _subMeshes.RemoveAt(_subMeshes.Count - 1);
        }

        while (_subMeshes.Count < count)
        {
            _subMeshes.Add([]);
        }

        MarkChanged();
    }

    public void Clear()
    {
        Vertices = [];
        Normals = [];
        UV = [];
        Tangents = [];
        _subMeshes.Clear();
        Bounds = default;
        MarkChanged();
    }

    /// <summary>Call after writing into the arrays in place.</summary>
    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = Vertices[0];
        var max = Vertices[0];
        for (var i = 1; i < Vertices.Length; i++)
        {
            min = Vector3.Min(min, Vertices[i]);
            max = Vector3.Max(max, Vertices[i]);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted smooth normals from every sub-mesh. Reuses the normal array when its size fits.</summary>
    public void RecalculateNormals()
    {
        var normals = Normals.Length == Vertices.Length ? Normals : new Vector3[Vertices.Length];
        Array.Clear(normals);
        foreach (var tris in _subMeshes)
        {
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                // Clockwise front faces (the engine's left-handed convention): normal = (b-a) x (c-a).
                var n = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }

        for (var i = 0; i < normals.Length; i++)
        {
            var len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }

        Normals = normals;
        MarkChanged();
    }
}
