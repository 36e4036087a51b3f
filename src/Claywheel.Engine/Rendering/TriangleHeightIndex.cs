using System.Numerics;
using System.Runtime.CompilerServices;

namespace Claywheel.Engine.Rendering;

/// <summary>
/// A mesh's triangles ordered by their lowest vertex, to pick out quickly the ones that reach into some height
/// bands (see <see cref="IRendererOccluder.ShowingBands"/>). Built again only when the mesh changes; its arrays
/// are kept and reused. Heights are the mesh's own.
/// </summary>
public sealed class TriangleHeightIndex
{
    private int[] _order = [];
    private float[] _low = [];
    private float[] _high = [];
    private int _count;
    private float _tallest;

    /// <summary>Indexes the triangles of <paramref name="triangles"/> (three vertex numbers each) over <paramref name="vertices"/>.</summary>
    public void Build(Vector3[] vertices, int[] triangles)
    {
        _count = triangles.Length / 3;
        if (_order.Length < _count)
        {
            _order = new int[_count];
            _low = new float[_count];
            _high = new float[_count];
        }

        _tallest = 0;
        for (var t = 0; t < _count; t++)
        {
            var (low, high) = Extent(vertices, triangles, t);
            _order[t] = t;
            _low[t] = low;
            _tallest = MathF.Max(_tallest, high - low);
        }

        // The highs follow their triangles: sort the triangle numbers by low, then look the highs up again.
        Array.Sort(_low, _order, 0, _count);
        for (var i = 0; i < _count; i++)
        {
            _high[i] = Extent(vertices, triangles, _order[i]).High;
        }
    }

    /// <summary>
    /// Writes the vertex numbers of every triangle of <paramref name="triangles"/> (the array the index was built
    /// from) that reaches into one of <paramref name="bands"/> (lowest first, apart) into <paramref name="into"/>,
    /// each once; returns how many numbers were written. <paramref name="into"/> must hold the whole mesh.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Select(int[] triangles, List<HeightBand> bands, Span<int> into)
    {
        var written = 0;
        var next = 0;
        for (var b = 0; b < bands.Count; b++)
        {
            var band = bands[b];

            // A triangle reaching the band starts no lower than the tallest triangle below it; those before
            // 'next' were seen for an earlier band, and any it did not take lie wholly below this one.
            var i = Math.Max(next, LowerBound(band.Low - _tallest));
            for (; i < _count && _low[i] <= band.High; i++)
            {
                if (_high[i] < band.Low)
                {
                    continue;
                }

                var t = 3 * _order[i];
                into[written] = triangles[t];
                into[written + 1] = triangles[t + 1];
                into[written + 2] = triangles[t + 2];
                written += 3;
            }

            next = Math.Max(next, i);
        }

        return written;
    }

    private static (float Low, float High) Extent(Vector3[] vertices, int[] triangles, int t)
    {
        float a = Height(vertices, triangles[3 * t]), b = Height(vertices, triangles[(3 * t) + 1]), c = Height(vertices, triangles[(3 * t) + 2]);
        return (MathF.Min(a, MathF.Min(b, c)), MathF.Max(a, MathF.Max(b, c)));
    }

    private static float Height(Vector3[] vertices, int v) => (uint)v < (uint)vertices.Length ? vertices[v].Y : 0f;

    private int LowerBound(float low)
    {
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_low[mid] < low)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }
}
