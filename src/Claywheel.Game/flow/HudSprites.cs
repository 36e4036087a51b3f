using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;

namespace Claywheel.Game.flow;

/// <summary>
/// The HUD's few shapes, drawn in white with smooth edges so that an image's colour tints them: a five-point
/// star for the lives and a triangle pointing right or left for arrow buttons.
/// </summary>
public static class HudSprites
{
    private const int Samples = 4;

    /// <summary>A five-point star filling a square of <paramref name="size"/> pixels, point up.</summary>
    public static Sprite Star(int size = 96)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        var center = new Vector2(size * 0.5f, size * 0.52f);
        var outer = size * 0.48f;
        var inner = outer * 0.46f;
        for (var i = 0; i < 10; i++)
        {
            var angle = (MathF.PI * 0.5f) + (i * MathF.PI / 5f);
            var r = i % 2 == 0 ? outer : inner;
            points[i] = center + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r);
        }

        return Draw("HudStar", size, points);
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

    private static Sprite Draw(string name, int size, ReadOnlySpan<Vector2> polygon)
    {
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
                        if (Contains(polygon, p))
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
