using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using EngineMesh = Claywheel.Engine.Rendering.Mesh;
using HeightBand = Claywheel.Engine.Rendering.HeightBand;
using Rl = Raylib_cs.Raylib;
using TriangleHeightIndex = Claywheel.Engine.Rendering.TriangleHeightIndex;

namespace Claywheel.Engine.Raylib.Rendering;

/// <summary>
/// The GPU copy of one engine mesh: one vertex array per sub-mesh. <see cref="Sync"/> re-sends the data only when
/// the mesh's version moved, in place when the sizes still fit, so the carved clay costs one buffer update per
/// change and nothing when it stands still. Main thread only.
/// </summary>
public sealed class GpuMesh
{
    /// <summary>Above this many vertices a sub-mesh is sent unindexed (raylib's indices are 16-bit).</summary>
    public const int MaxIndexedVertices = ushort.MaxValue + 1;

    private readonly List<Mesh> _parts = [];
    private readonly List<int> _partIndexCounts = [];
    private Vector3[] _vectorScratch = [];
    private Vector2[] _uvScratch = [];
    private int _vertexCount = -1;
    private bool _unindexed;

    // Narrowed draws: the triangles that can show sit at the front of the one part's index buffer.
    private readonly TriangleHeightIndex _heights = new();
    private readonly List<HeightBand> _narrowedBands = [];
    private int[] _narrowScratch = [];
    private int _heightsVersion = -1;
    private int _narrowedTriangles;

    // Any new version of the mesh sends the whole index list again, which clears this.
    private bool _indicesNarrowed;

    public GpuMesh(EngineMesh mesh) => Source = mesh;

    public EngineMesh Source { get; }

    /// <summary>The mesh version last sent; -1 before the first upload.</summary>
    public int SyncedVersion { get; private set; } = -1;

    /// <summary>Frame on which the renderer last drew it, for releasing meshes nobody draws.</summary>
    public int LastUsedFrame { get; set; }

    /// <summary>Lowest object-space height and one over the height span, for the height-sampled gradients.</summary>
    public Vector2 HeightRange { get; private set; } = new(0, 1);

    public int PartCount => _parts.Count;

    /// <summary>Full uploads so far (the self-test checks that a changing mesh is not sent anew).</summary>
    public int UploadCount { get; private set; }

    /// <summary>In-place updates so far.</summary>
    public int UpdateCount { get; private set; }

    /// <summary>The raylib mesh of sub-mesh <paramref name="subMesh"/>, or false when it has nothing to draw.</summary>
    public bool TryGetPart(int subMesh, out Mesh part)
    {
        if ((uint)subMesh < (uint)_parts.Count && _partIndexCounts[subMesh] > 0)
        {
            if (_indicesNarrowed)
            {
                RestoreIndices();
            }

            part = _parts[subMesh];
            return true;
        }

        part = default;
        return false;
    }

    /// <summary>
    /// The raylib mesh of a one-part indexed mesh drawing only its triangles that reach into
    /// <paramref name="bands"/> (mesh heights, lowest first, apart); false when the mesh cannot be drawn so
    /// (then <see cref="TryGetPart"/> draws it whole). A part with no triangle left has a triangle count of 0.
    /// Changes the index buffer only when the bands or the mesh changed.
    /// </summary>
    public unsafe bool TryGetNarrowedPart(List<HeightBand> bands, out Mesh part)
    {
        part = default;
        if (bands.Count == 0 || _parts.Count != 1 || _unindexed || _partIndexCounts[0] == 0)
        {
            return false;
        }

        PrepareNarrowing();
        var triangles = Source.GetTriangles(0);
        part = _parts[0];
        if (!_indicesNarrowed || !SameBands(bands))
        {
            var count = _heights.Select(triangles, bands, _narrowScratch);
            for (var i = 0; i < count; i++)
            {
                part.Indices[i] = (ushort)_narrowScratch[i];
            }

            if (count > 0)
            {
                Rl.UpdateMeshBuffer(part, Mesh.VboIdIndexIndices, part.Indices, count * sizeof(ushort), 0);
            }

            _narrowedTriangles = count / 3;
            _indicesNarrowed = true;
            _narrowedBands.Clear();
            _narrowedBands.AddRange(bands);
        }

        part.TriangleCount = _narrowedTriangles;
        return true;
    }

    /// <summary>Brings the GPU copy up to the mesh's version.</summary>
    public void Sync()
    {
        if (SyncedVersion == Source.Version)
        {
            return;
        }

        HeightRange = MeasureHeights(Source.Vertices);
        if (FitsInPlace())
        {
            Update();
        }
        else
        {
            Release();
            Upload();
        }

        SyncedVersion = Source.Version;
    }

    /// <summary>Frees every GPU buffer; the next <see cref="Sync"/> uploads again.</summary>
    public void Release()
    {
        for (var i = 0; i < _parts.Count; i++)
        {
            var part = _parts[i];
            if (part.VaoId != 0)
            {
                Rl.UnloadMesh(part);
            }
        }

        _parts.Clear();
        _partIndexCounts.Clear();
        _indicesNarrowed = false;
        _vertexCount = -1;
        SyncedVersion = -1;
    }

    private static Vector2 MeasureHeights(Vector3[] vertices)
    {
        if (vertices.Length == 0)
        {
            return new Vector2(0, 1);
        }

        float min = vertices[0].Y, max = vertices[0].Y;
        for (var i = 1; i < vertices.Length; i++)
        {
            min = MathF.Min(min, vertices[i].Y);
            max = MathF.Max(max, vertices[i].Y);
        }

        var span = max - min;
        return new Vector2(min, span > 1e-6f ? 1f / span : 1f);
    }

    private bool FitsInPlace()
    {
        if (_vertexCount != Source.VertexCount || _parts.Count != Source.SubMeshCount || _unindexed != (Source.VertexCount > MaxIndexedVertices))
        {
            return false;
        }

        for (var i = 0; i < _parts.Count; i++)
        {
            if (_partIndexCounts[i] != Source.GetTriangles(i).Length)
            {
                return false;
            }
        }

        return true;
    }

    private unsafe void Upload()
    {
        UploadCount++;
        _vertexCount = Source.VertexCount;
        _unindexed = _vertexCount > MaxIndexedVertices;
        for (var s = 0; s < Source.SubMeshCount; s++)
        {
            var triangles = Source.GetTriangles(s);
            _partIndexCounts.Add(triangles.Length);
            var part = new Mesh();
            if (triangles.Length == 0 || _vertexCount == 0)
            {
                _parts.Add(part);
                continue;
            }

            var count = _unindexed ? triangles.Length : _vertexCount;
            var positions = Gather(Source.Vertices, triangles, count, ref _vectorScratch);
            var normals = GatherNormals(triangles, count);
            var uvs = GatherUV(triangles, count);
            fixed (Vector3* p = positions)
            fixed (Vector3* n = normals)
            fixed (Vector2* t = uvs)
            {
                part.VertexCount = count;
                part.TriangleCount = triangles.Length / 3;
                part.Vertices = (float*)p;
                part.Normals = (float*)n;
                part.TexCoords = (float*)t;
                if (!_unindexed)
                {
                    // raylib draws indexed only while the mesh holds CPU indices, so these stay, in raylib's own
                    // memory, and go with the mesh when it is unloaded.
                    part.Indices = (ushort*)Rl.MemAlloc((uint)(triangles.Length * sizeof(ushort)));
                    CopyIndices(triangles, part.Indices);
                }

                Rl.UploadMesh(ref part, true);

                // The vertex arrays are the engine's: unloading must not free them.
                part.Vertices = null;
                part.Normals = null;
                part.TexCoords = null;
            }

            _parts.Add(part);
        }
    }

    private unsafe void Update()
    {
        UpdateCount++;
        for (var s = 0; s < _parts.Count; s++)
        {
            var triangles = Source.GetTriangles(s);
            if (triangles.Length == 0 || _vertexCount == 0)
            {
                continue;
            }

            var part = _parts[s];
            var count = part.VertexCount;
            var positions = Gather(Source.Vertices, triangles, count, ref _vectorScratch);
            fixed (Vector3* p = positions)
            {
                Rl.UpdateMeshBuffer(part, Mesh.VboIdIndexVertices, p, count * sizeof(Vector3), 0);
            }

            var normals = GatherNormals(triangles, count);
            fixed (Vector3* n = normals)
            {
                Rl.UpdateMeshBuffer(part, Mesh.VboIdIndexNormals, n, count * sizeof(Vector3), 0);
            }

            var uvs = GatherUV(triangles, count);
            fixed (Vector2* t = uvs)
            {
                Rl.UpdateMeshBuffer(part, Mesh.VboIdIndexTexCoords, t, count * sizeof(Vector2), 0);
            }

            if (!_unindexed)
            {
                CopyIndices(triangles, part.Indices);
                Rl.UpdateMeshBuffer(part, Mesh.VboIdIndexIndices, part.Indices, triangles.Length * sizeof(ushort), 0);
            }
        }

        _indicesNarrowed = false;
    }

    /// <summary>Indexes the triangles of a one-part indexed mesh by height for <see cref="TryGetNarrowedPart"/>, when the mesh changed since.</summary>
    public void PrepareNarrowing()
    {
        if (_heightsVersion == SyncedVersion || _parts.Count != 1 || _unindexed)
        {
            return;
        }

        var triangles = Source.GetTriangles(0);
        _heights.Build(Source.Vertices, triangles);
        if (_narrowScratch.Length < triangles.Length)
        {
            _narrowScratch = new int[triangles.Length];
        }

        _heightsVersion = SyncedVersion;
    }

    private bool SameBands(List<HeightBand> bands)
    {
        if (bands.Count != _narrowedBands.Count)
        {
            return false;
        }

        for (var i = 0; i < bands.Count; i++)
        {
            if (bands[i] != _narrowedBands[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Puts the whole index list back after narrowed draws.</summary>
    private unsafe void RestoreIndices()
    {
        _indicesNarrowed = false;
        var part = _parts[0];
        var triangles = Source.GetTriangles(0);
        CopyIndices(triangles, part.Indices);
        Rl.UpdateMeshBuffer(part, Mesh.VboIdIndexIndices, part.Indices, triangles.Length * sizeof(ushort), 0);
    }

    /// <summary>The source array itself when it can be sent as it is, else a scratch copy (expanded per index when unindexed).</summary>
    private Vector3[] Gather(Vector3[] source, int[] triangles, int count, ref Vector3[] scratch)
    {
        if (!_unindexed && source.Length == count)
        {
            return source;
        }

        if (scratch.Length < count)
        {
            scratch = new Vector3[count];
        }

        if (_unindexed)
        {
            for (var i = 0; i < count; i++)
            {
                var v = triangles[i];
                scratch[i] = v < source.Length ? source[v] : Vector3.Zero;
            }
        }
        else
        {
            Array.Clear(scratch, 0, count);
            Array.Copy(source, scratch, Math.Min(source.Length, count));
        }

        return scratch;
    }

    private Vector3[] _normalScratch = [];

    private Vector3[] GatherNormals(int[] triangles, int count) => Gather(Source.Normals, triangles, count, ref _normalScratch);

    private Vector2[] GatherUV(int[] triangles, int count)
    {
        var source = Source.UV;
        if (!_unindexed && source.Length == count)
        {
            return source;
        }

        if (_uvScratch.Length < count)
        {
            _uvScratch = new Vector2[count];
        }

        for (var i = 0; i < count; i++)
        {
            var v = _unindexed ? triangles[i] : i;
            _uvScratch[i] = v < source.Length ? source[v] : Vector2.Zero;
        }

        return _uvScratch;
    }

    private static unsafe void CopyIndices(int[] triangles, ushort* into)
    {
        for (var i = 0; i < triangles.Length; i++)
        {
            Debug.Assert(triangles[i] < MaxIndexedVertices, "Indexed parts hold 16-bit indices only.");
            into[i] = (ushort)triangles[i];
        }
    }
}
