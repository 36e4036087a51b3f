using System.Numerics;

namespace Claywheel.Engine.Rendering;

/// <summary>
/// Triangle mesh data on the CPU. Every change bumps <see cref="Version"/> so the backend re-uploads and
/// colliders rebuild. Vertex arrays are exposed directly for the hot carving path, which writes in place and
/// then calls <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    private static int _liveCount;
    private readonly List<int[]> _subMeshes = [];

    public Mesh(string name = "Mesh")
    {
        Name = name;
        Interlocked.Increment(ref _liveCount);
    }

    /// <summary>Meshes made and not yet destroyed, over the whole process: a count that keeps rising is a leak of backend buffers.</summary>
    public static int LiveCount => Volatile.Read(ref _liveCount);

    public string Name { get; set; }

    public Vector3[] Vertices { get; private set; } = [];

    public Vector3[] Normals { get; private set; } = [];

    public Vector2[] UV { get; private set; } = [];

    public Vector4[] Tangents { get; private set; } = [];

    public Bounds Bounds { get; private set; }

    public int Version { get; private set; }

    /// <summary>The backend's own data (its GPU buffers); the engine never reads it.</summary>
    public object? BackendData { get; set; }

    public bool IsDestroyed { get; private set; }

    public int VertexCount => Vertices.Length;

    public int SubMeshCount => _subMeshes.Count;

    /// <summary>All triangles of sub-mesh 0 (the common single-material case).</summary>
    public int[] Triangles
    {
        get => _subMeshes.Count > 0 ? _subMeshes[0] : [];
        set => SetTriangles(value, 0);
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    /// <summary>Number of indices (three per triangle) of one sub-mesh; 0 for a sub-mesh that does not exist.</summary>
    public int GetIndexCount(int subMesh) => (uint)subMesh < (uint)_subMeshes.Count ? _subMeshes[subMesh].Length : 0;

    /// <summary>Total number of triangles over every sub-mesh.</summary>
    public int TriangleCount
    {
        get
        {
            var n = 0;
            foreach (var tris in _subMeshes)
            {
                n += tris.Length / 3;
            }

            return n;
        }
    }

    /// <summary>Appends a sub-mesh with <paramref name="triangles"/> and returns its index.</summary>
    public int AddSubMesh(int[] triangles)
    {
        var index = _subMeshes.Count;
        SetTriangles(triangles, index);
        return index;
    }

    /// <summary>Every sub-mesh's triangles joined into one list, in sub-mesh order.</summary>
    public int[] GetAllTriangles()
    {
        var all = new int[TriangleCount * 3];
        var at = 0;
        foreach (var tris in _subMeshes)
        {
            tris.CopyTo(all, at);
            at += tris.Length;
        }

        return all;
    }

    /// <summary>Folds every sub-mesh into sub-mesh 0 (one material for the whole mesh).</summary>
    public void MergeSubMeshes()
    {
        if (_subMeshes.Count <= 1)
        {
            return;
        }

        var all = GetAllTriangles();
        _subMeshes.Clear();
        _subMeshes.Add(all);
        MarkChanged();
    }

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

    /// <summary>A deep copy: fresh vertex, normal, UV, tangent and triangle arrays, the same bounds; version 0.</summary>
    public Mesh Clone(string? name = null)
    {
        var copy = new Mesh(name ?? Name)
        {
            Vertices = (Vector3[])Vertices.Clone(),
            Normals = (Vector3[])Normals.Clone(),
            UV = (Vector2[])UV.Clone(),
            Tangents = (Vector4[])Tangents.Clone(),
            Bounds = Bounds,
        };
        foreach (var tris in _subMeshes)
        {
            copy._subMeshes.Add((int[])tris.Clone());
        }

        return copy;
    }

    /// <summary>Releases the backend's copy; the CPU data stays readable.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        Interlocked.Decrement(ref _liveCount);
        Graphics.Backend.Release(this);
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

    /// <summary>
    /// Per-vertex tangents from the UV layout (xyz the direction of increasing u, w = ±1 the handedness of the
    /// bitangent, so that bitangent = cross(normal, tangent) × w). Needs normals and UVs for every vertex; without
    /// them the call is logged and the tangents are left as they were. Reuses the tangent array when its size fits.
    /// </summary>
    public void RecalculateTangents()
    {
        var n = Vertices.Length;
        if (Normals.Length != n || UV.Length != n)
        {
            Logging.Log.Error($"Mesh {Name}: tangents need normals and UVs for all {n} vertices.");
            return;
        }

        var tan = new Vector3[n];
        var bit = new Vector3[n];
        foreach (var tris in _subMeshes)
        {
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                var e1 = Vertices[b] - Vertices[a];
                var e2 = Vertices[c] - Vertices[a];
                var d1 = UV[b] - UV[a];
                var d2 = UV[c] - UV[a];
                var det = (d1.X * d2.Y) - (d2.X * d1.Y);
                if (MathF.Abs(det) < 1e-12f)
                {
                    continue;
                }

                var r = 1f / det;
                var sdir = ((e1 * d2.Y) - (e2 * d1.Y)) * r;
                var tdir = ((e2 * d1.X) - (e1 * d2.X)) * r;
                tan[a] += sdir;
                tan[b] += sdir;
                tan[c] += sdir;
                bit[a] += tdir;
                bit[b] += tdir;
                bit[c] += tdir;
            }
        }

        var tangents = Tangents.Length == n ? Tangents : new Vector4[n];
        for (var i = 0; i < n; i++)
        {
            var normal = Normals[i];
            // Gram-Schmidt: the part of the u direction that lies in the surface.
            var t = tan[i] - (normal * Vector3.Dot(normal, tan[i]));
            if (t.LengthSquared() < 1e-16f)
            {
                t = Vector3.Cross(normal, MathF.Abs(normal.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
            }

            t = Vector3.Normalize(t);
            var w = Vector3.Dot(Vector3.Cross(normal, t), bit[i]) < 0f ? -1f : 1f;
            tangents[i] = new Vector4(t, w);
        }

        Tangents = tangents;
        MarkChanged();
    }
}
