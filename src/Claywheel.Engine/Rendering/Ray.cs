using System.Numerics;

namespace Claywheel.Engine.Rendering;

/// <summary>A half line from <see cref="Origin"/> along the unit vector <see cref="Direction"/>, in world units.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        var len = direction.Length();
        Direction = len > 1e-12f ? direction / len : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    /// <summary>The point <paramref name="distance"/> world units along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);

    public override string ToString() => $"Ray(origin {Origin}, direction {Direction})";
}
