using System.Numerics;

namespace Claywheel.Engine.Physics;

/// <summary>A half-line in world units: an origin and a unit direction.</summary>
public readonly struct Ray
{
    /// <summary>Normalises <paramref name="direction"/>; a zero or non-finite direction leaves <see cref="Direction"/> zero, which every query refuses.</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        var lengthSquared = direction.LengthSquared();
        Direction = lengthSquared > 0 && float.IsFinite(lengthSquared) ? direction / MathF.Sqrt(lengthSquared) : Vector3.Zero;
    }

    public Vector3 Origin { get; }

    /// <summary>Unit length, or zero for a ray made from a zero direction.</summary>
    public Vector3 Direction { get; }

    /// <summary>The point <paramref name="distance"/> world units along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);

    public override string ToString() => $"Ray(origin {Origin}, direction {Direction})";
}
