using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;

namespace Claywheel.Game.clay;

/// <summary>
/// Keeps the lighting of the carved clay right. The clay is a surface of revolution whose rings only ever
/// change radius, so a side vertex's normal follows from its own horizontal direction d and the slope of the
/// radius over height at its ring, taken from the two neighbouring rings: n = normalize(d - slope * up). After
/// every change of the clay's working copy (checked after the frame's updates), only the rings whose radius or
/// height changed, and their neighbours, get new normals: one square root per ring, none per vertex. Cap
/// vertices (authored normals mostly vertical) keep theirs. Tangents need no update: around a ring they stay
/// horizontal and at right angles to d, which is at right angles to the new normal too.
/// Neighbours are taken by ring number, which is height order for the shipped clay (rings bottom up).
/// Allocates only when the clay is initialised anew.
/// </summary>
public sealed class ClayRingNormals : Component
{
    /// <summary>The clay whose working copy is kept lit right.</summary>
    public MeshDeform? Clay;

    private Mesh? _mesh;
    private int _seenVersion;
    private float[] _ringRadiusSqr = [];
    private float[] _ringRadius = [];
    private float[] _ringHeight = [];
    private bool[] _ringDirty = [];
    private Vector3[] _directions = [];
    private bool[] _isSide = [];

    // Each ring's side vertices (the ones relit), packed in ring order: ring k's are from _sideStarts[k].
    private int[] _sideStarts = [0];
    private int[] _sideVertices = [];
    private bool _reportedMissingNormals;

    /// <summary>Rings given new normals by the last refresh that found a change.</summary>
    public int LastRecomputedRingCount { get; private set; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void LateUpdate() => Refresh();

    /// <summary>Brings the normals of the rings that moved since the last call up to date; nothing when the clay did not change.</summary>
    public void Refresh()
    {
        var clay = Clay;
        var mesh = clay?.MeshCopy;
        if (clay is null || mesh is null)
        {
            return;
        }

        if (!ReferenceEquals(mesh, _mesh))
        {
            Track(clay, mesh);
        }
        else if (mesh.Version == _seenVersion)
        {
            return;
        }
        else
        {
            MarkMovedRings(clay);
        }

        Recompute(clay, mesh);
        _seenVersion = mesh.Version;
    }

    // A new working copy: learn its directions and sides from the authored layout, and light every ring.
    private void Track(MeshDeform clay, Mesh mesh)
    {
        _mesh = mesh;
        var vertices = clay.Vertices;
        var normals = mesh.Normals;
        if (_directions.Length != vertices.Length)
        {
            _directions = new Vector3[vertices.Length];
            _isSide = new bool[vertices.Length];
        }

        for (var i = 0; i < vertices.Length; i++)
        {
            var flat = new Vector3(vertices[i].X, 0, vertices[i].Z);
            var length = flat.Length();
            _directions[i] = length < 0.00001f ? Vector3.Zero : flat / length;
            var n = i < normals.Length ? normals[i] : Vector3.Zero;
            _isSide[i] = _directions[i] != Vector3.Zero && n.Y * n.Y < 0.5f;
        }

        var rings = clay.RingCount;
        if (_ringRadius.Length != rings)
        {
            _ringRadiusSqr = new float[rings];
            _ringRadius = new float[rings];
            _ringHeight = new float[rings];
            _ringDirty = new bool[rings];
        }

        for (var k = 0; k < rings; k++)
        {
            var v = vertices[clay.RingVertexIndices(k)[0]];
            _ringRadiusSqr[k] = (v.X * v.X) + (v.Z * v.Z);
            _ringRadius[k] = MathF.Sqrt(_ringRadiusSqr[k]);
            _ringHeight[k] = v.Y;
            _ringDirty[k] = true;
        }

        if (_sideStarts.Length != rings + 1)
        {
            _sideStarts = new int[rings + 1];
        }

        var sides = 0;
        for (var k = 0; k < rings; k++)
        {
            foreach (var w in clay.RingVertexIndices(k))
            {
                sides += _isSide[w] ? 1 : 0;
            }
        }

        if (_sideVertices.Length != sides)
        {
            _sideVertices = new int[sides];
        }

        var next = 0;
        for (var k = 0; k < rings; k++)
        {
            _sideStarts[k] = next;
            foreach (var w in clay.RingVertexIndices(k))
            {
                if (_isSide[w])
                {
                    _sideVertices[next++] = w;
                }
            }
        }

        _sideStarts[rings] = next;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MarkMovedRings(MeshDeform clay)
    {
        var vertices = clay.Vertices;
        var rings = _ringRadius.Length;
        Debug.Assert(rings == clay.RingCount, "A new ring model comes with a new working copy.");
        for (var k = 0; k < rings; k++)
        {
            var v = vertices[clay.RingVertexIndices(k)[0]];
            var r2 = (v.X * v.X) + (v.Z * v.Z);
            if (r2 == _ringRadiusSqr[k] && v.Y == _ringHeight[k])
            {
                continue;
            }

            _ringRadiusSqr[k] = r2;
            _ringRadius[k] = MathF.Sqrt(r2);
            _ringHeight[k] = v.Y;
            _ringDirty[k] = true;
            if (k > 0)
            {
                _ringDirty[k - 1] = true;
            }

            if (k + 1 < rings)
            {
                _ringDirty[k + 1] = true;
            }
        }
    }

    // Run every frame of play: compiled optimized at first use, as tiered compilation kept such code unoptimized through the first levels.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Recompute(MeshDeform clay, Mesh mesh)
    {
        var normals = mesh.Normals;
        var rings = _ringRadius.Length;
        if (normals.Length != _directions.Length)
        {
            if (!_reportedMissingNormals)
            {
                _reportedMissingNormals = true;
                Log.Warning($"ClayRingNormals - {mesh.Name} has {normals.Length} normals for {_directions.Length} vertices; its lighting is left as it is", this);
            }

            Array.Clear(_ringDirty);
            return;
        }

        var count = 0;
        for (var k = 0; k < rings; k++)
        {
            if (!_ringDirty[k])
            {
                continue;
            }

            _ringDirty[k] = false;
            count++;
            var below = k > 0 ? k - 1 : k;
            var above = k + 1 < rings ? k + 1 : k;
            var rise = _ringHeight[above] - _ringHeight[below];
            var slope = rise != 0 ? (_ringRadius[above] - _ringRadius[below]) / rise : 0f;
            var scale = 1f / MathF.Sqrt(1f + (slope * slope));
            LightRing(normals, _directions, _sideVertices.AsSpan(_sideStarts[k], _sideStarts[k + 1] - _sideStarts[k]), scale, -slope * scale);
        }

        if (count > 0)
        {
            LastRecomputedRingCount = count;
            mesh.MarkChanged();
        }
    }

    /// <summary>Gives every vertex of <paramref name="side"/> the normal of its direction tilted to the ring's slope.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void LightRing(Vector3[] normals, Vector3[] directions, ReadOnlySpan<int> side, float scale, float up)
    {
        // Component by component: packing a vector costs more shuffles than the arithmetic.
        foreach (var w in side)
        {
            ref readonly var d = ref directions[w];
            ref var n = ref normals[w];
            n.X = d.X * scale;
            n.Y = up;
            n.Z = d.Z * scale;
        }
    }
}
