namespace Claywheel.Engine.Rendering;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}

public enum FilterMode
{
    Point,
    Bilinear,
}

/// <summary>
/// Common part of CPU textures and render textures. Pixels are stored bottom row first (row 0 is v = 0), one
/// <see cref="Color32"/> each. <see cref="Version"/> changes whenever the pixels do, so the backend re-uploads.
/// </summary>
public abstract class Texture
{
    private static int _liveCount;
    private protected Color32[] _pixels;

    private protected Texture(string name, int width, int height)
    {
        Name = name;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        _pixels = new Color32[Width * Height];
        Interlocked.Increment(ref _liveCount);
    }

    /// <summary>Textures (CPU and render) made and not yet destroyed, over the whole process: a count that keeps rising is a leak.</summary>
    public static int LiveCount => Volatile.Read(ref _liveCount);

    public string Name { get; set; }

    /// <summary>Width in pixels, at least 1.</summary>
    public int Width { get; private protected set; }

    /// <summary>Height in pixels, at least 1.</summary>
    public int Height { get; private protected set; }

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Bumped on every change of the pixels the backend must upload.</summary>
    public int Version { get; private protected set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>The backend's own data (its GPU copy); the engine never reads it.</summary>
    public object? BackendData { get; set; }

    /// <summary>The CPU pixels, bottom row first. Writing into the span needs a version bump to reach the screen.</summary>
    public Span<Color32> Pixels => _pixels;

    /// <summary>The pixel at column <paramref name="x"/> and row <paramref name="y"/> (0,0 at bottom left), wrapped per <see cref="WrapMode"/>.</summary>
    public Color32 GetPixel32(int x, int y) => _pixels[(WrapIndex(y, Height) * Width) + WrapIndex(x, Width)];

    /// <summary>Nearest or bilinear sample at texture coordinates (u, v), per <see cref="FilterMode"/>.</summary>
    public Maths.Color Sample(float u, float v)
    {
        if (FilterMode == FilterMode.Point)
        {
            return GetPixel32((int)MathF.Floor(u * Width), (int)MathF.Floor(v * Height));
        }

        var fx = (u * Width) - 0.5f;
        var fy = (v * Height) - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        var bottom = Maths.Color.Lerp(GetPixel32(x0, y0), GetPixel32(x0 + 1, y0), tx);
        var top = Maths.Color.Lerp(GetPixel32(x0, y0 + 1), GetPixel32(x0 + 1, y0 + 1), tx);
        return Maths.Color.Lerp(bottom, top, ty);
    }

    /// <summary>Releases the texture: the backend frees its copy, and later draws skip it.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        Interlocked.Decrement(ref _liveCount);
        Graphics.Backend.Release(this);
    }

    /// <summary>Marks the CPU pixels as changed (after writing into <see cref="Pixels"/>).</summary>
    public void MarkChanged() => Version++;

    public override string ToString() => $"{Name} ({Width}x{Height})";

    private protected int WrapIndex(int i, int size)
    {
        switch (WrapMode)
        {
            case TextureWrapMode.Clamp:
                return i < 0 ? 0 : i >= size ? size - 1 : i;
            case TextureWrapMode.Mirror:
                var period = size * 2;
                var m = ((i % period) + period) % period;
                return m < size ? m : period - 1 - m;
            default:
                return ((i % size) + size) % size;
        }
    }
}
