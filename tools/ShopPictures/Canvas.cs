using System.Numerics;
using Claywheel.Engine.Rendering;

namespace Claywheel.Tools.ShopPictures;

/// <summary>
/// A small RGBA float canvas with its origin at the top left, y down, painted with soft-edged shapes given
/// as signed distances (negative inside). Only additions, multiplications, divisions and square roots, which
/// IEEE makes exact, so a picture is the same on every machine.
/// </summary>
internal sealed class Canvas(int width, int height)
{
    private readonly Vector4[] _pixels = new Vector4[width * height];

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>Paints <paramref name="color"/> over every pixel where <paramref name="distance"/> is inside, with a one-pixel soft edge.</summary>
    public void Fill(Func<Vector2, float> distance, Vector4 color)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var d = distance(new Vector2(x + 0.5f, y + 0.5f));
                var coverage = Math.Clamp(0.5f - d, 0f, 1f);
                if (coverage > 0)
                {
                    Blend(x, y, color with { W = color.W * coverage });
                }
            }
        }
    }

    /// <summary>Paints the colour <paramref name="shade"/> gives each pixel, where <paramref name="distance"/> is inside.</summary>
    public void Shade(Func<Vector2, float> distance, Func<Vector2, Vector4> shade)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var coverage = Math.Clamp(0.5f - distance(p), 0f, 1f);
                if (coverage > 0)
                {
                    var color = shade(p);
                    Blend(x, y, color with { W = color.W * coverage });
                }
            }
        }
    }

    /// <summary>The pixels bottom row first, as textures hold them.</summary>
    public Color32[] ToTexturePixels()
    {
        var result = new Color32[Width * Height];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var c = _pixels[(y * Width) + x];
                result[((Height - 1 - y) * Width) + x] = new Color32(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));
            }
        }

        return result;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);

    // Straight-alpha "over".
    private void Blend(int x, int y, Vector4 src)
    {
        ref var dst = ref _pixels[(y * Width) + x];
        var a = src.W + (dst.W * (1 - src.W));
        if (a <= 0)
        {
            dst = Vector4.Zero;
            return;
        }

        var rgb = ((new Vector3(src.X, src.Y, src.Z) * src.W) + (new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - src.W))) / a;
        dst = new Vector4(rgb, a);
    }
}

/// <summary>Signed distances of the shapes the pictures are made of.</summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    public static float Ring(Vector2 p, Vector2 centre, float radius, float halfWidth) => MathF.Abs(Vector2.Distance(p, centre) - radius) - halfWidth;

    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t)) - radius;
    }

    /// <summary>A box of half size <paramref name="half"/> with corners rounded by <paramref name="corner"/>.</summary>
    public static float RoundBox(Vector2 p, Vector2 centre, Vector2 half, float corner)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(corner);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - corner;
    }

    /// <summary>The outline of a triangle, <paramref name="halfWidth"/> either side of its edges.</summary>
    public static float TriangleOutline(Vector2 p, Vector2 a, Vector2 b, Vector2 c, float halfWidth) =>
        MathF.Min(MathF.Min(Segment(p, a, b), Segment(p, b, c)), Segment(p, c, a)) - halfWidth;

    public static float Segment(Vector2 p, Vector2 a, Vector2 b) => Capsule(p, a, b, 0);

    /// <summary>Distance on a tile of size <paramref name="period"/>: the point folded into the tile around its middle.</summary>
    public static Vector2 Wrap(Vector2 p, float period)
    {
        var x = p.X - (period * MathF.Floor(p.X / period));
        var y = p.Y - (period * MathF.Floor(p.Y / period));
        return new Vector2(x, y);
    }
}

/// <summary>Colours written as 0..255 triples.</summary>
internal static class Rgb
{
    public static Vector4 Of(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => a + ((b - a) * t);
}
