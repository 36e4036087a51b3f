using System.Numerics;

namespace Claywheel.Engine.Rendering;

/// <summary>An axis-aligned rectangle: <see cref="X"/>, <see cref="Y"/> is the minimum corner (bottom left, y up).</summary>
public struct Rect(float x, float y, float width, float height) : IEquatable<Rect>
{
    public float X = x;
    public float Y = y;
    public float Width = width;
    public float Height = height;

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public readonly float XMin => X;

    public readonly float YMin => Y;

    public readonly float XMax => X + Width;

    public readonly float YMax => Y + Height;

    public readonly Vector2 Min => new(X, Y);

    public readonly Vector2 Max => new(X + Width, Y + Height);

    public readonly Vector2 Size => new(Width, Height);

    public readonly Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    /// <summary>True when <paramref name="p"/> lies inside or on the edge.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public readonly bool Overlaps(Rect other) =>
        other.XMax > X && other.X < XMax && other.YMax > Y && other.Y < YMax;

    /// <summary>The overlap of both rectangles; empty (zero size) when they do not meet.</summary>
    public readonly Rect Intersect(Rect other)
    {
        var minX = MathF.Max(X, other.X);
        var minY = MathF.Max(Y, other.Y);
        var maxX = MathF.Min(XMax, other.XMax);
        var maxY = MathF.Min(YMax, other.YMax);
        return maxX <= minX || maxY <= minY ? new Rect(minX, minY, 0, 0) : new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>The point at normalised coordinates (0,0 bottom left; 1,1 top right).</summary>
    public readonly Vector2 PointAt(Vector2 normalized) => new(X + (Width * normalized.X), Y + (Height * normalized.Y));

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public readonly bool Equals(Rect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;

    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public override readonly string ToString() => $"Rect(x {X}, y {Y}, w {Width}, h {Height})";
}
