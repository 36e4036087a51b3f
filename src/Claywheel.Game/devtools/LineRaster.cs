using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;

namespace Claywheel.Game.devtools;

/// <summary>
/// Draws line renderers into a texture on the CPU through an orthographic view centred on the origin, for
/// pictures of the authoring previews without a window.
/// </summary>
public sealed class LineRaster(int size, float orthographicSize, Color background)
{
    private readonly Texture2D _texture = Filled(size, background);

    public Texture2D Texture => _texture;

    /// <summary>Pixels per world unit.</summary>
    public float Scale => size / (2f * orthographicSize);

    /// <summary>Draws <paramref name="line"/>'s points (in world space) with its width and colours along it.</summary>
    public void Draw(LineRenderer line)
    {
        var count = line.PositionCount;
        for (var i = 0; i + 1 < count; i++)
        {
            var t0 = line.GetPointTime(i);
            var t1 = line.GetPointTime(i + 1);
            DrawSegment(line.GetWorldPosition(i), line.GetWorldPosition(i + 1), line.GetWidthAt(t0), line.GetColorAt(t0), line.GetColorAt(t1));
        }
    }

    /// <summary>A segment of <paramref name="width"/> world units, its colour running from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void DrawSegment(Vector3 a, Vector3 b, float width, Color from, Color to)
    {
        var pa = ToPixels(a);
        var pb = ToPixels(b);
        var half = MathF.Max(0.5f, width * Scale * 0.5f);
        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, pb.X) - half));
        var x1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(pa.X, pb.X) + half));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, pb.Y) - half));
        var y1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, pb.Y) + half));
        var ab = pb - pa;
        var lengthSquared = ab.LengthSquared();
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var q = new Vector2(x + 0.5f, y + 0.5f);
                var t = lengthSquared > 0 ? Math.Clamp(Vector2.Dot(q - pa, ab) / lengthSquared, 0, 1) : 0;
                if (Vector2.Distance(q, pa + (ab * t)) <= half)
                {
                    _texture.SetPixel(x, y, Color.Lerp(from, to, t));
                }
            }
        }
    }

    public Vector2 ToPixels(Vector3 world) => new((world.X * Scale) + (size / 2f), (world.Y * Scale) + (size / 2f));

    private static Texture2D Filled(int size, Color background)
    {
        var texture = new Texture2D(Math.Max(1, size), Math.Max(1, size), "Lines");
        texture.Pixels.Fill(Color32.FromColor(background));
        return texture;
    }
}
