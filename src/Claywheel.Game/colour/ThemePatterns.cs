using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;

namespace Claywheel.Game.colour;

/// <summary>
/// The patterns a theme can name, generated here rather than shipped as images: white marks on transparency,
/// tinted by the theme's pattern colour. Deterministic; each call builds a new texture.
/// </summary>
public static class ThemePatterns
{
    public const string Speckles = "speckles";
    public const string Stripes = "stripes";
    public const string Dots = "dots";
    public const string Bands = "bands";

    /// <summary>The pattern named <paramref name="name"/>; null for no name, null with an error for an unknown one.</summary>
    public static Texture2D? Create(string? name)
    {
        switch (name)
        {
            case null or "":
                return null;
            case Speckles:
                return Build(name, 64, (x, y) => (Hash((uint)x, (uint)y) & 0xFF) < 28 ? 0.55f : 0f);
            case Stripes:
                // Thin slanted lines: they read as the wheel's turning even on a plain clay.
                return Build(name, 64, (x, y) => ((x + y) % 16) < 3 ? 0.35f : 0f);
            case Dots:
                return Build(name, 64, (x, y) =>
                {
                    float dx = (x % 16) - 7.5f, dy = (y % 16) - 7.5f;
                    return (dx * dx) + (dy * dy) < 9f ? 0.4f : 0f;
                });
            case Bands:
                return Build(name, 64, (x, y) => (y % 32) < 4 ? 0.3f : (Hash((uint)x, (uint)y) & 0xFF) < 14 ? 0.35f : 0f);
            default:
                Log.Error($"ThemePatterns - there is no pattern named \"{name}\"");
                return null;
        }
    }

    private static Texture2D Build(string name, int size, Func<int, int, float> alpha)
    {
        var texture = new Texture2D(size, size, "Pattern_" + name);
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                pixels[(y * size) + x] = new Color(1, 1, 1, alpha(x, y));
            }
        }

        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    private static uint Hash(uint x, uint y)
    {
        var h = (x * 0x8DA6B343u) ^ (y * 0xD8163841u) ^ 0x9E3779B9u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }
}
