/*
 * Holds a colour as four unclamped floats and converts it to and from HSV and hex text. The
 * arithmetic operators act on all four channels, alpha included, and may leave 0..1; clamping
 * happens only in the blend factor of Lerp and when ToByte prepares a channel for hex output. The
 * HSV pair drops alpha, so HSVToRGB gives an opaque colour. Parsing brings every accepted form to
 * eight digits before unpacking the bytes.
 */
using System.Globalization;

namespace Claywheel.Engine.Maths;

/// <summary>An RGBA colour with float channels, 0..1 for displayable colours.</summary>
public struct Color(float r, float g, float b, float a = 1f) : IEquatable<Color>
{
    /// <summary>
    /// The default alpha of 1 applies only through this constructor; default(Color) and new Color()
    /// are all zeros, equal to Clear.
    /// </summary>
    public float R = r;
    public float G = g;
    public float B = b;
    public float A = a;

    public static Color White => new(1, 1, 1);

    public static Color Black => new(0, 0, 0);

    public static Color Clear => new(0, 0, 0, 0);

    public static Color Red => new(1, 0, 0);

    public static Color Green => new(0, 1, 0);

    public static Color Blue => new(0, 0, 1);

    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping t stops extrapolation past either end. NaN fails both tests and reaches the
        // result.
        t = t < 0 ? 0 : t > 1 ? 1 : t;
        return new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public static bool operator ==(Color a, Color b) => a.Equals(b);

    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Exact comparison without tolerance: 0.5 written as hex becomes 80 and reads back as 128/255,
    /// which is not equal.
    /// </summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    /// <summary>Hue, saturation and value, each 0..1.</summary>
    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        var d = max - min;
        v = max;
        // Black has no saturation; the test avoids 0 / 0.
        s = max <= 0 ? 0 : d / max;
        if (d <= 0)
        {
            h = 0;
            return;
        }

        float hue;
        // MathF.Max returns one of its inputs unchanged, so exact comparison finds the channel; on
        // a tie red wins, then green.
        if (max == c.R)
        {
            hue = (c.G - c.B) / d;
        }
        else if (max == c.G)
        {
            hue = 2 + ((c.B - c.R) / d);
        }
        else
        {
            hue = 4 + ((c.R - c.G) / d);
        }

        hue /= 6f;
        // Only the red branch can go negative: (1, 0, 0.5) gives -0.5 / 6 = -0.083, which wraps to
        // 0.917.
        h = hue < 0 ? hue + 1 : hue;
    }

    /// <summary>An opaque colour from hue, saturation and value (each 0..1; hue wraps).</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        if (s <= 0)
        {
            return new Color(v, v, v);
        }

        h = (h - MathF.Floor(h)) * 6f;
        // The remainder matters when a tiny negative hue rounds up to exactly 6, which must be
        // sector 0.
        var sector = (int)MathF.Floor(h) % 6;
        var f = h - MathF.Floor(h);
        // p is the lowest channel, q falls and t rises across a sector. Hue 0.75 with s = v = 1
        // gives sector 4, f = 0.5 and (0.5, 0, 1).
        var p = v * (1 - s);
        var q = v * (1 - (s * f));
        var t = v * (1 - (s * (1 - f)));
        return sector switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>
    /// Rounds to the nearest byte, so values parsed from hex print back as the same digits.
    /// </summary>
    private static byte ToByte(float f) => (byte)MathF.Round((f < 0 ? 0 : f > 1 ? 1 : f) * 255f);

    /// <summary>"RRGGBB" upper case, no '#'.</summary>
    public readonly string ToHtmlRGB() => $"{ToByte(R):X2}{ToByte(G):X2}{ToByte(B):X2}";

    /// <summary>"RRGGBBAA" upper case, no '#'.</summary>
    public readonly string ToHtmlRGBA() => $"{ToByte(R):X2}{ToByte(G):X2}{ToByte(B):X2}{ToByte(A):X2}";

    /// <summary>
    /// Parses "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA" (the '#' optional). Returns false and leaves
    /// <paramref name="color"/> black for anything else.
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = Black;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        var s = text.Trim();
        if (s.StartsWith('#'))
        {
            s = s[1..];
        }

        if (s.Length is 3 or 4)
        {
            // Doubles each digit: "F80" becomes "FF8800".
            var expanded = new char[s.Length * 2];
            for (var i = 0; i < s.Length; i++)
            {
                expanded[2 * i] = s[i];
                expanded[(2 * i) + 1] = s[i];
            }

            s = new string(expanded);
        }

        // HexNumber alone would let inner white space through ("#  FFFF" is not a colour).
        if (s.Length is not (6 or 8) || !IsHex(s) || !uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        if (s.Length == 6)
        {
            // Moves RGB up a byte and fills in opaque alpha, so both lengths unpack alike.
            v = (v << 8) | 0xFF;
        }

        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    private static bool IsHex(string s)
    {
        foreach (var ch in s)
        {
            if (!char.IsAsciiHexDigit(ch))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Interpolation formats with the current culture, so the decimal separator can vary.
    /// </summary>
    public override readonly string ToString() => $"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})";
}
