using System.Numerics;

namespace Claywheel.Engine.Rendering;

/// <summary>Axis-aligned box given by centre and half size.</summary>
public struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 Center = center;
    public Vector3 Extents = size * 0.5f;

    public readonly Vector3 Size => Extents * 2f;

    public readonly Vector3 Min => Center - Extents;

    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public void Encapsulate(Vector3 p)
    {
        var min = Vector3.Min(Min, p);
        var max = Vector3.Max(Max, p);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    /// <summary>Grows the box to hold <paramref name="other"/> as well.</summary>
    public void Encapsulate(Bounds other)
    {
        Encapsulate(other.Min);
        Encapsulate(other.Max);
    }

    public readonly bool Intersects(Bounds other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y
        && Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    /// <summary>The axis-aligned box around this box carried through <paramref name="matrix"/> (row-vector convention).</summary>
    public readonly Bounds Transformed(System.Numerics.Matrix4x4 matrix)
    {
        var center = Vector3.Transform(Center, matrix);
        // Each world half-extent is the sum of the absolute matrix entries times the local half-extents.
        var e = new Vector3(
            (MathF.Abs(matrix.M11) * Extents.X) + (MathF.Abs(matrix.M21) * Extents.Y) + (MathF.Abs(matrix.M31) * Extents.Z),
            (MathF.Abs(matrix.M12) * Extents.X) + (MathF.Abs(matrix.M22) * Extents.Y) + (MathF.Abs(matrix.M32) * Extents.Z),
            (MathF.Abs(matrix.M13) * Extents.X) + (MathF.Abs(matrix.M23) * Extents.Y) + (MathF.Abs(matrix.M33) * Extents.Z));
        return new Bounds(center, e * 2f);
    }

    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}
