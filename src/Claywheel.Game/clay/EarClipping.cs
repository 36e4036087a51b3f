using System.Numerics;

namespace Claywheel.Game.clay;

/// <summary>
/// Triangulates simple polygons in the x-y plane by ear clipping. Triangles come out wound clockwise with
/// y up (the engine's front faces seen by a camera at negative z looking along +z), whichever way the polygon
/// runs. Runs of collinear points are fine: they join neighbouring triangles, and a point whose neighbours
/// are collinear with it is clipped as a flat triangle only when no real ear is left, so M points always give
/// M - 2 triangles. Tests use double precision with a small relative tolerance.
/// </summary>
public static class EarClipping
{
    private const double Tolerance = 1e-10;

    /// <summary>
    /// Fills <paramref name="triangles"/> (cleared first) with index triples into <paramref name="polygon"/>
    /// and returns true. False for fewer than three points or no area (nothing written), and when no ear is
    /// left to clip, which only a polygon that is not simple leads to: the triples then cover it only roughly.
    /// A crossing polygon may also come through with true; check <see cref="IsSimplePolygon"/> where that matters.
    /// </summary>
    public static bool Triangulate(ReadOnlySpan<Vector2> polygon, List<int> triangles)
    {
        triangles.Clear();
        var n = polygon.Length;
        if (n < 3)
        {
            return false;
        }

        var area2 = TwiceSignedArea(polygon);
        if (!(Math.Abs(area2) > 0) || !double.IsFinite(area2))
        {
            return false;
        }

        // Everything below works as if the polygon ran anticlockwise.
        var orientation = area2 > 0 ? 1.0 : -1.0;
        var prev = new int[n];
        var next = new int[n];
        for (var i = 0; i < n; i++)
        {
            prev[i] = (i + n - 1) % n;
            next[i] = (i + 1) % n;
        }

        var simple = true;
        var remaining = n;
        var v = 0;
        while (remaining > 3)
        {
            var clip = FindEar(polygon, prev, next, v, remaining, orientation);
            if (clip < 0)
            {
                clip = FindFlat(polygon, prev, next, v, remaining);
            }

            if (clip < 0)
            {
                // No ear and no flat point: the polygon crosses itself. Clip on so the caller still gets a cover.
                simple = false;
                clip = FindConvex(polygon, prev, next, v, remaining, orientation);
                if (clip < 0)
                {
                    clip = v;
                }
            }

            Emit(triangles, prev[clip], clip, next[clip], orientation);
            next[prev[clip]] = next[clip];
            prev[next[clip]] = prev[clip];
            remaining--;

            // The clipped point's neighbours are the likeliest next ears.
            v = prev[clip];
        }

        Emit(triangles, prev[v], v, next[v], orientation);
        return simple;
    }

    /// <summary>Twice the signed area of the polygon (positive when it runs anticlockwise with y up), in double precision.</summary>
    public static double TwiceSignedArea(ReadOnlySpan<Vector2> polygon)
    {
        var sum = 0.0;
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            sum += ((double)a.X * b.Y) - ((double)b.X * a.Y);
        }

        return sum;
    }

    /// <summary>
    /// True when no two edges of the closed polygon meet except neighbours at their shared point (a neighbour
    /// folding back along its edge counts as meeting). O(n²); meant for checks and tests.
    /// </summary>
    public static bool IsSimplePolygon(ReadOnlySpan<Vector2> polygon)
    {
        var n = polygon.Length;
        if (n < 3)
        {
            return false;
        }

        for (var i = 0; i < n; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % n];
            if (a == b)
            {
                return false;
            }

            for (var j = i + 1; j < n; j++)
            {
                var c = polygon[j];
                var d = polygon[(j + 1) % n];
                var adjacent = j == i + 1 || (i == 0 && j == n - 1);
                if (!adjacent)
                {
                    if (SegmentsMeet(a, b, c, d))
                    {
                        return false;
                    }
                }
                else
                {
                    // Neighbours share one end; they must not overlap along a line.
                    var shared = j == i + 1 ? b : a;
                    var p = j == i + 1 ? a : b;
                    var q = j == i + 1 ? d : c;
                    if (Cross(shared, p, q) == 0 && Dot(shared, p, q) > 0)
                    {
                        return false;
                    }
                }
            }
        }

        return true;
    }

    private static int FindEar(ReadOnlySpan<Vector2> p, int[] prev, int[] next, int start, int remaining, double orientation)
    {
        var v = start;
        for (var i = 0; i < remaining; i++)
        {
            if (IsEar(p, prev, next, v, remaining, orientation))
            {
                return v;
            }

            v = next[v];
        }

        return -1;
    }

    private static int FindFlat(ReadOnlySpan<Vector2> p, int[] prev, int[] next, int start, int remaining)
    {
        var v = start;
        for (var i = 0; i < remaining; i++)
        {
            if (IsFlat(p[prev[v]], p[v], p[next[v]]))
            {
                return v;
            }

            v = next[v];
        }

        return -1;
    }

    private static int FindConvex(ReadOnlySpan<Vector2> p, int[] prev, int[] next, int start, int remaining, double orientation)
    {
        var v = start;
        for (var i = 0; i < remaining; i++)
        {
            if (IsConvex(p[prev[v]], p[v], p[next[v]], orientation))
            {
                return v;
            }

            v = next[v];
        }

        return -1;
    }

    private static bool IsEar(ReadOnlySpan<Vector2> p, int[] prev, int[] next, int v, int remaining, double orientation)
    {
        var ia = prev[v];
        var ic = next[v];
        var a = p[ia];
        var b = p[v];
        var c = p[ic];
        if (!IsConvex(a, b, c, orientation))
        {
            return false;
        }

        // Only points that are not strictly convex can lie in an ear's triangle of a simple polygon.
        var w = next[ic];
        for (var i = 0; i < remaining - 3; i++)
        {
            var q = p[w];
            if (q != a && q != c && !IsConvex(p[prev[w]], q, p[next[w]], orientation) && InClosedTriangle(a, b, c, q, orientation))
            {
                return false;
            }

            w = next[w];
        }

        return true;
    }

    private static bool IsConvex(Vector2 a, Vector2 b, Vector2 c, double orientation) =>
        orientation * Cross(a, b, c) > Scale(a, b, c);

    private static bool IsFlat(Vector2 a, Vector2 b, Vector2 c) => Math.Abs(Cross(a, b, c)) <= Scale(a, b, c);

    private static bool InClosedTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 q, double orientation) =>
        orientation * Cross(a, b, q) >= -Scale(a, b, q)
        && orientation * Cross(b, c, q) >= -Scale(b, c, q)
        && orientation * Cross(c, a, q) >= -Scale(c, a, q);

    // (b - a) x (c - b): positive when a, b, c turn anticlockwise.
    private static double Cross(Vector2 a, Vector2 b, Vector2 c) =>
        (((double)b.X - a.X) * ((double)c.Y - b.Y)) - (((double)b.Y - a.Y) * ((double)c.X - b.X));

    private static double Dot(Vector2 o, Vector2 p, Vector2 q) =>
        (((double)p.X - o.X) * ((double)q.X - o.X)) + (((double)p.Y - o.Y) * ((double)q.Y - o.Y));

    // What counts as zero for a cross product of these three points.
    private static double Scale(Vector2 a, Vector2 b, Vector2 c) =>
        Tolerance * (Length(a, b) * Length(b, c));

    private static double Length(Vector2 a, Vector2 b)
    {
        var dx = (double)b.X - a.X;
        var dy = (double)b.Y - a.Y;
        return Math.Sqrt((dx * dx) + (dy * dy));
    }

    private static bool SegmentsMeet(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var d1 = Math.Sign(Cross(a, b, c));
        var d2 = Math.Sign(Cross(a, b, d));
        var d3 = Math.Sign(Cross(c, d, a));
        var d4 = Math.Sign(Cross(c, d, b));
        if (d1 * d2 < 0 && d3 * d4 < 0)
        {
            return true;
        }

        return (d1 == 0 && OnSegment(a, b, c)) || (d2 == 0 && OnSegment(a, b, d))
            || (d3 == 0 && OnSegment(c, d, a)) || (d4 == 0 && OnSegment(c, d, b));
    }

    // q collinear with a-b: is it within the segment's box.
    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 q) =>
        q.X >= MathF.Min(a.X, b.X) && q.X <= MathF.Max(a.X, b.X) && q.Y >= MathF.Min(a.Y, b.Y) && q.Y <= MathF.Max(a.Y, b.Y);

    private static void Emit(List<int> triangles, int a, int b, int c, double orientation)
    {
        triangles.Add(a);
        if (orientation > 0)
        {
            triangles.Add(c);
            triangles.Add(b);
        }
        else
        {
            triangles.Add(b);
            triangles.Add(c);
        }
    }
}
