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

    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}
