using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;

namespace Claywheel.Engine.Rendering;

/// <summary>
/// A texture built on the CPU from pixels. Writes (<see cref="SetPixel"/>, <see cref="SetPixels(ReadOnlySpan{Color})"/>)
/// change the CPU copy only; <see cref="Apply"/> bumps the version so the backend uploads once.
/// </summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int width, int height, string name = "Texture2D")
        : base(name, width, height)
    {
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture2D Filled(int width, int height, Color color, string name = "Texture2D")
    {
        var t = new Texture2D(width, height, name);
        t.Pixels.Fill(Color32.FromColor(color));
        t.Apply();
        return t;
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    /// <summary>Sets one pixel (0,0 at bottom left); out-of-range coordinates are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        _pixels[(y * Width) + x] = Color32.FromColor(color);
    }

    /// <summary>Replaces every pixel, bottom row first; the count must be <see cref="Texture.Width"/> × <see cref="Texture.Height"/>.</summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != _pixels.Length)
        {
            Log.Error($"Texture2D {Name}: SetPixels got {colors.Length} colours for {_pixels.Length} pixels.");
            return;
        }

        for (var i = 0; i < colors.Length; i++)
        {
            _pixels[i] = Color32.FromColor(colors[i]);
        }
    }

    /// <inheritdoc cref="SetPixels(ReadOnlySpan{Color})"/>
    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        if (colors.Length != _pixels.Length)
        {
            Log.Error($"Texture2D {Name}: SetPixels32 got {colors.Length} colours for {_pixels.Length} pixels.");
            return;
        }

        colors.CopyTo(_pixels);
    }

    /// <summary>Fills <paramref name="into"/> with every pixel, bottom row first.</summary>
    public void GetPixels(Span<Color> into)
    {
        var n = Math.Min(into.Length, _pixels.Length);
        for (var i = 0; i < n; i++)
        {
            into[i] = _pixels[i];
        }
    }

    /// <summary>Sends the CPU pixels to the backend (a version bump); call once after a batch of writes.</summary>
    public void Apply() => Version++;

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        _pixels = new Color32[Width * Height];
        Version++;
    }
}
