using System.Numerics;
using System.Runtime.CompilerServices;

namespace Claywheel.Engine.Physics;

/// <summary>
/// Exact intersection tests shared by the colliders. Directions are unit length; distances are world units.
/// A sphere cast is a ray against the shape grown by the cast radius, taken apart into faces, edges and corners.
/// </summary>
internal static class Geometry
{
    /// <summary>Stand-in for 1 / 0 in slab tests: finite, so a ray lying on a slab face gives 0 instead of NaN.</summary>
    private const float HugeInverse = 1e30f;

    /// <summary>Slack in corner weights, so a ray along the edge shared by two triangles cannot slip between them.</summary>
    private const float EdgeTolerance = 1e-6f;

    public static Vector3 SafeInverse(Vector3 d) => new(SafeInverse(d.X), SafeInverse(d.Y), SafeInverse(d.Z));

    private static float SafeInverse(float v) => MathF.Abs(v) > 1e-30f ? 1f / v : v >= 0 ? HugeInverse : -HugeInverse;

    // Run every frame of play: compiled optimized at first use, as tiered compilation kept such code unoptimized through the first levels.
    /// <summary>
    /// Ray against a solid ball. A ray that starts inside or on the surface gives <paramref name="t"/> = 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float t)
    {
        var m = origin - center;
        var b = Vector3.Dot(m, direction);
        var c = Vector3.Dot(m, m) - (radius * radius);
        if (c <= 0)
        {
            t = 0;
            return true;
        }

        if (b > 0)
        {
            t = 0;
            return false;
        }

        var discriminant = (b * b) - c;
        if (discriminant < 0)
        {
            t = 0;
            return false;
        }

        t = MathF.Max(0, -b - MathF.Sqrt(discriminant));
        return true;
    }

    /// <summary>
    /// Where a ray starting outside a ball first meets it; false when it starts inside. Used for the corners
    /// of a grown shape, whose start overlap is handled before.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool RaySphereEntry(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float t)
    {
        var m = origin - center;
        var b = Vector3.Dot(m, direction);
        var c = Vector3.Dot(m, m) - (radius * radius);
        t = 0;
        if (c <= 0 || b > 0)
        {
            return false;
        }

        var discriminant = (b * b) - c;
        if (discriminant < 0)
        {
            return false;
        }

        t = MathF.Max(0, -b - MathF.Sqrt(discriminant));
        return true;
    }

    /// <summary>
    /// Where a ray from outside first meets the side of the cylinder of <paramref name="radius"/> around the
    /// segment a-b; <paramref name="s"/> is the position of the nearest segment point (0 at a, 1 at b).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    public static bool RayCylinderSide(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float radius, out float t, out float s)
    {
        t = 0;
        s = 0;
        var axis = b - a;
        var axisLengthSquared = Vector3.Dot(axis, axis);
        if (axisLengthSquared <= 0)
        {
            return false;
        }

        var m = origin - a;
        var mPerp = m - (axis * (Vector3.Dot(m, axis) / axisLengthSquared));
        var dPerp = direction - (axis * (Vector3.Dot(direction, axis) / axisLengthSquared));
        var qa = Vector3.Dot(dPerp, dPerp);
        var qb = Vector3.Dot(mPerp, dPerp);
        var qc = Vector3.Dot(mPerp, mPerp) - (radius * radius);
        // Parallel to the axis, or starting inside the infinite cylinder: the corner balls decide.
        if (qa < 1e-12f || qc <= 0 || qb >= 0)
        {
            return false;
        }

        var discriminant = (qb * qb) - (qa * qc);
        if (discriminant < 0)
        {
            return false;
        }

        t = MathF.Max(0, (-qb - MathF.Sqrt(discriminant)) / qa);
        s = Vector3.Dot(m + (direction * t), axis) / axisLengthSquared;
        return s is >= 0 and <= 1;
    }

    /// <summary>
    /// Two-sided ray against a triangle. <paramref name="u"/> and <paramref name="v"/> are the weights of b
    /// and c at the hit (a has 1 - u - v). Points on an edge count.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool RayTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float t, out float u, out float v)
    {
        t = 0;
        u = 0;
        v = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        var scale = e1.LengthSquared() * e2.LengthSquared();
        if (det * det <= 1e-14f * scale || scale <= 0)
        {
            return false;
        }

        var inverse = 1f / det;
        var s = origin - a;
        u = Vector3.Dot(s, p) * inverse;
        if (u < -EdgeTolerance || u > 1 + EdgeTolerance)
        {
            return false;
        }

        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(direction, q) * inverse;
        if (v < -EdgeTolerance || u + v > 1 + EdgeTolerance)
        {
            return false;
        }

        t = Vector3.Dot(e2, q) * inverse;
        return t >= 0;
    }

    /// <summary>Closest point of the triangle to <paramref name="p"/>, with its corner weights (a, b, c).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, out Vector3 weights)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0)
        {
            weights = new Vector3(1, 0, 0);
            return a;
        }

        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3)
        {
            weights = new Vector3(0, 1, 0);
            return b;
        }

        var vc = (d1 * d4) - (d3 * d2);
        if (vc <= 0 && d1 >= 0 && d3 <= 0)
        {
            var w = d1 / (d1 - d3);
            weights = new Vector3(1 - w, w, 0);
            return a + (ab * w);
        }

        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6)
        {
            weights = new Vector3(0, 0, 1);
            return c;
        }

        var vb = (d5 * d2) - (d1 * d6);
        if (vb <= 0 && d2 >= 0 && d6 <= 0)
        {
            var w = d2 / (d2 - d6);
            weights = new Vector3(1 - w, 0, w);
            return a + (ac * w);
        }

        var va = (d3 * d6) - (d5 * d4);
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0)
        {
            var w = (d4 - d3) / (d4 - d3 + (d5 - d6));
            weights = new Vector3(0, 1 - w, w);
            return b + ((c - b) * w);
        }

        var denominator = va + vb + vc;
        if (denominator <= 0)
        {
            // Degenerate (all corners on a line) and p beside it: the edge cases above already hold the answer.
            weights = new Vector3(1, 0, 0);
            return a;
        }

        var inverse = 1f / denominator;
        var wb = vb * inverse;
        var wc = vc * inverse;
        weights = new Vector3(1 - wb - wc, wb, wc);
        return a + (ab * wb) + (ac * wc);
    }

    /// <summary>
    /// First contact of a sphere moving from <paramref name="origin"/> along <paramref name="direction"/> with
    /// a triangle (either side), for a sphere that does not touch it at the start. <paramref name="point"/> is
    /// the contact point on the triangle. Contacts beyond <paramref name="maxDistance"/> are not reported.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool SweepSphereTriangle(
        Vector3 origin, float radius, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, float maxDistance, out float t, out Vector3 point)
    {
        t = 0;
        point = default;
        var normal = Vector3.Cross(b - a, c - a);
        var normalLength = normal.Length();
        if (normalLength > 1e-20f)
        {
            normal /= normalLength;
            var startHeight = Vector3.Dot(origin - a, normal);
            var side = startHeight >= 0 ? 1f : -1f;
            var approach = -Vector3.Dot(direction, normal) * side;
            // Only a sphere clear of the plane can first touch the face inside; otherwise an edge or corner comes first.
            if (startHeight * side > radius)
            {
                // Touching the triangle means touching its plane first.
                if (approach <= 0)
                {
                    return false;
                }

                var faceT = ((startHeight * side) - radius) / approach;
                if (faceT > maxDistance)
                {
                    return false;
                }

                var onPlane = origin + (direction * faceT) - (normal * (radius * side));
                if (InsideTriangle(onPlane, a, b, c, normal))
                {
                    t = faceT;
                    point = onPlane;
                    return true;
                }
            }
        }

        var found = false;
        var best = maxDistance;
        SweepEdge(origin, radius, direction, a, b, ref best, ref found, ref point);
        SweepEdge(origin, radius, direction, b, c, ref best, ref found, ref point);
        SweepEdge(origin, radius, direction, c, a, ref best, ref found, ref point);
        SweepCorner(origin, radius, direction, a, ref best, ref found, ref point);
        SweepCorner(origin, radius, direction, b, ref best, ref found, ref point);
        SweepCorner(origin, radius, direction, c, ref best, ref found, ref point);
        t = best;
        return found;
    }

    /// <summary>
    /// Whether a sphere moving from <paramref name="origin"/> along <paramref name="direction"/> certainly meets
    /// the triangle no sooner than <paramref name="maxDistance"/>, if at all: a cheap early out before
    /// <see cref="SweepSphereTriangle"/>, from the triangle's bounding ball. Its centre line passes that ball at
    /// some gap, so every point of the triangle lies at least that far from the line and no nearer along it
    /// than the nearest corner. The slack, a thousandth of the distances involved, stays above the rounding
    /// of the exact test, which grows near grazing contacts.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    public static bool SweepCannotReach(Vector3 origin, float radius, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, float maxDistance)
    {
        var centre = (a + b + c) * (1f / 3f);
        var bound = MathF.Sqrt(MathF.Max(Vector3.DistanceSquared(a, centre), MathF.Max(Vector3.DistanceSquared(b, centre), Vector3.DistanceSquared(c, centre))));
        var toCentre = centre - origin;
        var along = Vector3.Dot(toCentre, direction);
        var gap = MathF.Max(0, (toCentre - (direction * along)).Length() - bound);
        var slack = 1e-3f * (toCentre.Length() + radius);
        if (gap > radius + slack)
        {
            return true;
        }

        var nearest = MathF.Min(Vector3.Dot(a - origin, direction), MathF.Min(Vector3.Dot(b - origin, direction), Vector3.Dot(c - origin, direction)));
        return nearest - MathF.Sqrt(MathF.Max(0, (radius * radius) - (gap * gap))) > maxDistance + slack;
    }

    /// <summary>Edge of a grown shape: keeps the earliest contact within <paramref name="best"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void SweepEdge(Vector3 origin, float radius, Vector3 direction, Vector3 a, Vector3 b, ref float best, ref bool found, ref Vector3 point)
    {
        if (RayCylinderSide(origin, direction, a, b, radius, out var t, out var s) && t <= best)
        {
            best = t;
            found = true;
            point = a + ((b - a) * s);
        }
    }

    /// <summary>Corner of a grown shape: keeps the earliest contact within <paramref name="best"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void SweepCorner(Vector3 origin, float radius, Vector3 direction, Vector3 corner, ref float best, ref bool found, ref Vector3 point)
    {
        if (RaySphereEntry(origin, direction, corner, radius, out var t) && t <= best)
        {
            best = t;
            found = true;
            point = corner;
        }
    }

    /// <summary>Whether <paramref name="p"/>, on the triangle's plane, lies inside it or on its edges.</summary>
    private static bool InsideTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 normal) =>
        Vector3.Dot(Vector3.Cross(b - a, p - a), normal) >= 0
        && Vector3.Dot(Vector3.Cross(c - b, p - b), normal) >= 0
        && Vector3.Dot(Vector3.Cross(a - c, p - c), normal) >= 0;

    /// <summary>
    /// Slab test of a ray (given by its inverse direction) against a box, clipped to [0, <paramref name="maxDistance"/>].
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    public static bool RayAabb(Vector3 origin, Vector3 inverseDirection, Vector3 min, Vector3 max, float maxDistance, out float entry)
    {
        var t1 = (min - origin) * inverseDirection;
        var t2 = (max - origin) * inverseDirection;
        var near = Vector3.MinNative(t1, t2);
        var far = Vector3.MaxNative(t1, t2);
        entry = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0));
        var exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxDistance));
        return entry <= exit;
    }

    /// <summary>Squared distance from <paramref name="p"/> to a box.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float DistanceSquaredToAabb(Vector3 p, Vector3 min, Vector3 max)
    {
        var d = Vector3.Max(Vector3.Max(min - p, p - max), Vector3.Zero);
        return d.LengthSquared();
    }
}
