using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;

namespace Claywheel.Game.flow;

/// <summary>
/// The HUD's few shapes, drawn in white with smooth edges so that an image's colour tints them: a five-point
/// star for the lives (filled, and as an empty outline for a lost one) and a triangle pointing right or left
/// for arrow buttons.
/// </summary>
public static class HudSprites
{
    private const int Samples = 4;

    /// <summary>A five-point star filling a square of <paramref name="size"/> pixels, point up.</summary>
    public static Sprite Star(int size = 96)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        StarPoints(points, size, 1f);
        return Draw("HudStar", size, points);
    }

    /// <summary>
    /// The same star as <see cref="Star"/>, empty: only a band along its edge, <paramref name="band"/> of its
    /// outer radius wide, so a lost life keeps its place and shape without reading as one still held.
    /// </summary>
    public static Sprite StarOutline(int size = 96, float band = 0.22f)
    {
        // The inner star is the outer one shrunk about the same centre; the even-odd test over both
        // outlines leaves only the band between them filled.
        Span<Vector2> points = stackalloc Vector2[20];
        StarPoints(points[..10], size, 1f);
        StarPoints(points[10..], size, 1f - Math.Clamp(band, 0.05f, 0.9f));
        return Draw("HudStarOutline", size, points, rings: 2);
    }

    private static void StarPoints(Span<Vector2> points, int size, float scale)
    {
        var center = new Vector2(size * 0.5f, size * 0.52f);
        var outer = size * 0.48f * scale;
        var inner = outer * 0.46f;
        for (var i = 0; i < 10; i++)
        {
            var angle = (MathF.PI * 0.5f) + (i * MathF.PI / 5f);
            var r = i % 2 == 0 ? outer : inner;
            points[i] = center + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r);
        }
    }

    /// <summary>A triangle pointing right (or left), for the arrows of a selector.</summary>
    public static Sprite Arrow(bool pointsRight, int size = 64)
    {
        var near = size * 0.22f;
        var far = size * 0.82f;
        Span<Vector2> points = stackalloc Vector2[3];
        if (pointsRight)
        {
            points[0] = new Vector2(near, size * 0.12f);
            points[1] = new Vector2(far, size * 0.5f);
            points[2] = new Vector2(near, size * 0.88f);
        }
        else
        {
            points[0] = new Vector2(size - near, size * 0.88f);
            points[1] = new Vector2(size - far, size * 0.5f);
            points[2] = new Vector2(size - near, size * 0.12f);
        }

        return Draw(pointsRight ? "HudArrowRight" : "HudArrowLeft", size, points);
    }

    /// <summary>Rasterises <paramref name="polygon"/>, which may hold several closed outlines of equal length one after another.</summary>
    private static Sprite Draw(string name, int size, ReadOnlySpan<Vector2> polygon, int rings = 1)
    {
        var ring = polygon.Length / rings;
        var texture = new Texture2D(size, size, name) { WrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var inside = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2(x + ((sx + 0.5f) / Samples), y + ((sy + 0.5f) / Samples));
                        var crossings = false;
                        for (var r = 0; r < rings; r++)
                        {
                            crossings ^= Contains(polygon.Slice(r * ring, ring), p);
                        }

                        if (crossings)
                        {
                            inside++;
                        }
                    }
                }

                texture.SetPixel(x, y, new Color(1, 1, 1, inside / (float)(Samples * Samples)));
            }
        }

        texture.Apply();
        return new Sprite(texture, name: name);
    }

    /// <summary>Even-odd test, so concave outlines such as the star work.</summary>
    private static bool Contains(ReadOnlySpan<Vector2> polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
