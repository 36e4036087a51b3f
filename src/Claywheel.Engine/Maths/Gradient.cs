using Claywheel.Engine.Logging;

namespace Claywheel.Engine.Maths;

/// <summary>How a <see cref="Gradient"/> fills the time between two keys.</summary>
public enum GradientMode
{
    /// <summary>Linear blend of the two neighbouring keys.</summary>
    Blend,

    /// <summary>No blend: the value of the next key (the one at or after the time) holds up to that key.</summary>
    Fixed,
}

/// <summary>A colour key of a <see cref="Gradient"/>; the colour's alpha is not used (alpha has its own keys).</summary>
public struct GradientColorKey(Color color, float time) : IEquatable<GradientColorKey>
{
    public Color Color = color;

    /// <summary>Position on the gradient, 0..1.</summary>
    public float Time = time;

    public static bool operator ==(GradientColorKey a, GradientColorKey b) => a.Equals(b);

    public static bool operator !=(GradientColorKey a, GradientColorKey b) => !a.Equals(b);

    public readonly bool Equals(GradientColorKey other) => Color == other.Color && Time.Equals(other.Time);

    public override readonly bool Equals(object? obj) => obj is GradientColorKey k && Equals(k);

    public override readonly int GetHashCode() => HashCode.Combine(Color, Time);
}

/// <summary>An alpha key of a <see cref="Gradient"/>.</summary>
public struct GradientAlphaKey(float alpha, float time) : IEquatable<GradientAlphaKey>
{
    public float Alpha = alpha;

    /// <summary>Position on the gradient, 0..1.</summary>
    public float Time = time;

    public static bool operator ==(GradientAlphaKey a, GradientAlphaKey b) => a.Equals(b);

    public static bool operator !=(GradientAlphaKey a, GradientAlphaKey b) => !a.Equals(b);

    public readonly bool Equals(GradientAlphaKey other) => Alpha.Equals(other.Alpha) && Time.Equals(other.Time);

    public override readonly bool Equals(object? obj) => obj is GradientAlphaKey k && Equals(k);

    public override readonly int GetHashCode() => HashCode.Combine(Alpha, Time);
}

/// <summary>
/// A colour gradient over time 0..1: colour keys and alpha keys, each list sorted by time, evaluated
/// separately and combined. Before the first key and after the last the gradient gives that key. In
/// <see cref="GradientMode.Blend"/> the keys either side of the time are blended linearly (per channel, in the
/// stored RGB values); in <see cref="GradientMode.Fixed"/> the first key at or after the time is taken, so a key
/// colours the stretch from the previous key up to and including its own time. A new gradient is opaque white.
/// Main thread only; <see cref="Evaluate"/> allocates nothing.
/// </summary>
public sealed class Gradient : Rendering.IColorGradient
{
    private GradientColorKey[] _colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    private GradientAlphaKey[] _alphaKeys = [new(1f, 0f), new(1f, 1f)];

    public GradientMode Mode { get; set; } = GradientMode.Blend;

    /// <summary>A copy of the colour keys in time order; setting keeps the alpha keys (see <see cref="SetKeys"/>).</summary>
    public GradientColorKey[] ColorKeys
    {
        get => (GradientColorKey[])_colorKeys.Clone();
        set => SetKeys(value, _alphaKeys);
    }

    /// <summary>A copy of the alpha keys in time order; setting keeps the colour keys (see <see cref="SetKeys"/>).</summary>
    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])_alphaKeys.Clone();
        set => SetKeys(_colorKeys, value);
    }

    /// <summary>
    /// Replaces both key lists with copies sorted by time (keys at equal times keep their given order and make a
    /// sharp edge). An empty or missing list stands for plain white, or plain opaque, with a warning.
    /// </summary>
    public void SetKeys(GradientColorKey[]? colorKeys, GradientAlphaKey[]? alphaKeys)
    {
        if (colorKeys is null || colorKeys.Length == 0)
        {
            Log.Warning("Gradient - SetKeys without colour keys; using white.");
            colorKeys = [new(Color.White, 0f)];
        }

        if (alphaKeys is null || alphaKeys.Length == 0)
        {
            Log.Warning("Gradient - SetKeys without alpha keys; using opaque.");
            alphaKeys = [new(1f, 0f)];
        }

        var colors = (GradientColorKey[])colorKeys.Clone();
        var alphas = (GradientAlphaKey[])alphaKeys.Clone();

        // Insertion sort: stable, and the lists are a handful of keys.
        for (var i = 1; i < colors.Length; i++)
        {
            var k = colors[i];
            var j = i - 1;
            for (; j >= 0 && colors[j].Time > k.Time; j--)
            {
                colors[j + 1] = colors[j];
            }

            colors[j + 1] = k;
        }

        for (var i = 1; i < alphas.Length; i++)
        {
            var k = alphas[i];
            var j = i - 1;
            for (; j >= 0 && alphas[j].Time > k.Time; j--)
            {
                alphas[j + 1] = alphas[j];
            }

            alphas[j + 1] = k;
        }

        _colorKeys = colors;
        _alphaKeys = alphas;
    }

    /// <summary>The colour at <paramref name="time"/> (0..1); allocates nothing.</summary>
    public Color Evaluate(float time)
    {
        var keys = _colorKeys;
        var hi = Upper(keys, time);
        Color c;
        if (hi <= 0)
        {
            c = keys[0].Color;
        }
        else if (hi >= keys.Length)
        {
            c = keys[^1].Color;
        }
        else if (Mode == GradientMode.Fixed)
        {
            c = keys[hi].Color;
        }
        else
        {
            ref readonly var a = ref keys[hi - 1];
            ref readonly var b = ref keys[hi];
            var u = Fraction(a.Time, b.Time, time);
            c = new Color(
                a.Color.R + ((b.Color.R - a.Color.R) * u),
                a.Color.G + ((b.Color.G - a.Color.G) * u),
                a.Color.B + ((b.Color.B - a.Color.B) * u));
        }

        c.A = EvaluateAlpha(time);
        return c;
    }

    /// <summary>A new gradient with the same mode, colour keys and alpha keys.</summary>
    public Gradient Clone() => new()
    {
        Mode = Mode,
        _colorKeys = (GradientColorKey[])_colorKeys.Clone(),
        _alphaKeys = (GradientAlphaKey[])_alphaKeys.Clone(),
    };

    /// <summary>
    /// Samples the gradient into <paramref name="pixels"/>: pixel i at time i / (length - 1), so the first pixel
    /// is time 0 and the last time 1 (a single pixel is time 0). Allocates nothing.
    /// </summary>
    public void Bake(Span<Color> pixels)
    {
        var last = pixels.Length - 1;
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = Evaluate(last == 0 ? 0f : i / (float)last);
        }
    }

    /// <summary>A new strip of <paramref name="size"/> pixels sampled as in <see cref="Bake(Span{Color})"/>; empty (with an error) for a size below 1.</summary>
    public Color[] Bake(int size)
    {
        if (size < 1)
        {
            Log.Error($"Gradient - cannot bake {size} pixels.");
            return [];
        }

        var pixels = new Color[size];
        Bake(pixels);
        return pixels;
    }

    /// <summary>
    /// A new strip of <paramref name="size"/> pixels as 8-bit RGBA (4 bytes a pixel, channels clamped to 0..1),
    /// sampled as in <see cref="Bake(Span{Color})"/>; empty (with an error) for a size below 1.
    /// </summary>
    public byte[] BakeRgba32(int size)
    {
        if (size < 1)
        {
            Log.Error($"Gradient - cannot bake {size} pixels.");
            return [];
        }

        var bytes = new byte[size * 4];
        var last = size - 1;
        for (var i = 0; i < size; i++)
        {
            var c = Evaluate(last == 0 ? 0f : i / (float)last);
            bytes[(i * 4) + 0] = ToByte(c.R);
            bytes[(i * 4) + 1] = ToByte(c.G);
            bytes[(i * 4) + 2] = ToByte(c.B);
            bytes[(i * 4) + 3] = ToByte(c.A);
        }

        return bytes;
    }

    private float EvaluateAlpha(float time)
    {
        var keys = _alphaKeys;
        var hi = Upper(keys, time);
        if (hi <= 0)
        {
            return keys[0].Alpha;
        }

        if (hi >= keys.Length)
        {
            return keys[^1].Alpha;
        }

        if (Mode == GradientMode.Fixed)
        {
            return keys[hi].Alpha;
        }

        ref readonly var a = ref keys[hi - 1];
        ref readonly var b = ref keys[hi];
        return a.Alpha + ((b.Alpha - a.Alpha) * Fraction(a.Time, b.Time, time));
    }

    /// <summary>0 when time is at or before the first key, length when after the last, else the first key at or after it.</summary>
    private static int Upper(GradientColorKey[] keys, float time)
    {
        if (!(time > keys[0].Time))
        {
            return 0;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (keys[i].Time >= time)
            {
                return i;
            }
        }

        return keys.Length;
    }

    private static int Upper(GradientAlphaKey[] keys, float time)
    {
        if (!(time > keys[0].Time))
        {
            return 0;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (keys[i].Time >= time)
            {
                return i;
            }
        }

        return keys.Length;
    }

    private static float Fraction(float t0, float t1, float time) => t1 > t0 ? (time - t0) / (t1 - t0) : 1f;

    private static byte ToByte(float f) => (byte)MathF.Round((f < 0 ? 0 : f > 1 ? 1 : f) * 255f);
}
