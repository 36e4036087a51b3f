using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Claywheel.Engine.Raylib.Text;

/// <summary>
/// The CPU half of a <see cref="GlyphAtlas"/>: one typeface rasterised at one pixel size, its glyphs packed in
/// shelves into a coverage image one byte a pixel, with every mipmap level down to 1 x 1 after it (level sizes
/// halve and round down, as OpenGL's do). Made on any thread, without the window; <see cref="GlyphAtlas.Upload"/>
/// turns it into a texture on the main thread and takes its glyph tables. Each glyph's rectangle keeps
/// <see cref="Padding"/> empty pixels on every side, as the drawing code samples that margin too.
/// </summary>
public sealed unsafe class GlyphAtlasImage : IDisposable
{
    /// <summary>Empty pixels around every glyph, so that filtering never picks up a neighbour at the sizes drawn.</summary>
    public const int Padding = 4;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private byte* _pixels;

    private GlyphAtlasImage(GlyphInfo* glyphs, Rectangle* recs, int count, int baseSize, int width, int height, byte* pixels, long byteCount)
    {
        _glyphs = glyphs;
        _recs = recs;
        _pixels = pixels;
        GlyphCount = count;
        BaseSize = baseSize;
        Width = width;
        Height = height;
        ByteCount = byteCount;
        Levels = LevelCount(width, height);
    }

    /// <summary>The pixel size the glyphs were rasterised at.</summary>
    public int BaseSize { get; }

    public int GlyphCount { get; }

    /// <summary>Size of mipmap level 0 in pixels.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>Mipmap levels held, level 0 included.</summary>
    public int Levels { get; }

    /// <summary>Bytes of all the levels together.</summary>
    public long ByteCount { get; }

    /// <summary>False once the tables went to a texture or the image was disposed.</summary>
    public bool HasData => _pixels != null && _glyphs != null;

    /// <summary>Coverage of every level one after the other, level 0 first, rows top to bottom.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels == null ? default : new ReadOnlySpan<byte>(_pixels, (int)ByteCount);

    /// <summary>Where glyph <paramref name="i"/> (in the order of the codepoints asked for) lies in level 0, padding excluded.</summary>
    public Rectangle Rect(int i) => _recs[i];

    public GlyphInfo Glyph(int i) => _glyphs[i];

    /// <summary>
    /// Rasterises <paramref name="fontData"/> (TTF bytes) at <paramref name="size"/> pixels for every codepoint of
    /// <paramref name="codepoints"/> (a codepoint the face lacks gets an empty glyph); null when the data is no font.
    /// Touches no graphics state and logs nothing, so it may run on a worker thread.
    /// </summary>
    public static GlyphAtlasImage? Rasterise(byte[] fontData, int size, int[] codepoints)
    {
        if (fontData.Length == 0 || codepoints.Length == 0 || size <= 0)
        {
            return null;
        }

        GlyphInfo* glyphs;
        fixed (byte* data = fontData)
        fixed (int* cps = codepoints)
        {
            glyphs = Rl.LoadFontData(data, fontData.Length, size, cps, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return null;
        }

        var count = codepoints.Length;
        var any = false;
        for (var i = 0; i < count && !any; i++)
        {
            any = glyphs[i].Image.Data != null && glyphs[i].Image.Width > 0;
        }

        if (!any)
        {
            Rl.UnloadFontData(glyphs, count);
            return null;
        }

        var recs = (Rectangle*)Rl.MemAlloc((uint)(count * sizeof(Rectangle)));
        var (width, height) = Pack(glyphs, recs, count);
        var byteCount = MipChainBytes(width, height);
        var pixels = (byte*)NativeMemory.AllocZeroed((nuint)byteCount);
        for (var i = 0; i < count; i++)
        {
            ref var image = ref glyphs[i].Image;
            if (image.Data != null)
            {
                var rec = recs[i];
                var source = (byte*)image.Data;
                for (var y = 0; y < image.Height; y++)
                {
                    new ReadOnlySpan<byte>(source + (y * image.Width), image.Width)
                        .CopyTo(new Span<byte>(pixels + ((((int)rec.Y + y) * (long)width) + (int)rec.X), image.Width));
                }

                // The glyph tables outlive the rasterisation; their bitmaps are in the atlas now.
                Rl.MemFree(image.Data);
            }

            image = default;
        }

        FillMipmaps(new Span<byte>(pixels, (int)byteCount), width, height);
        return new GlyphAtlasImage(glyphs, recs, count, size, width, height, pixels, byteCount);
    }

    /// <summary>Mipmap levels from <paramref name="width"/> x <paramref name="height"/> down to 1 x 1.</summary>
    public static int LevelCount(int width, int height)
    {
        var levels = 1;
        for (var size = Math.Max(width, height); size > 1; size /= 2)
        {
            levels++;
        }

        return levels;
    }

    /// <summary>Bytes of a one-byte-a-pixel image with all its levels.</summary>
    public static long MipChainBytes(int width, int height)
    {
        long total = 0;
        for (var level = 0; level < LevelCount(width, height); level++)
        {
            total += (long)Math.Max(1, width >> level) * Math.Max(1, height >> level);
        }

        return total;
    }

    /// <summary>
    /// Fills every level after the first in <paramref name="chain"/> (laid out as <see cref="Pixels"/>) with the
    /// rounded mean of the 2 x 2 texels of the level above (of its two where that level is one texel wide or
    /// high); a last odd row or column is left out, as the level's size rounds down.
    /// </summary>
    public static void FillMipmaps(Span<byte> chain, int width, int height)
    {
        var offset = 0;
        var w = width;
        var h = height;
        while (w > 1 || h > 1)
        {
            var source = chain.Slice(offset, w * h);
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            var target = chain.Slice(offset + (w * h), nw * nh);

            // Along a side one texel long the same texel is read twice, which makes the mean of two.
            var dx = w > 1 ? 1 : 0;
            var dy = h > 1 ? w : 0;
            for (var y = 0; y < nh; y++)
            {
                var row = (h > 1 ? 2 * y : 0) * w;
                for (var x = 0; x < nw; x++)
                {
                    var i = row + (w > 1 ? 2 * x : 0);
                    target[(y * nw) + x] = (byte)((source[i] + source[i + dx] + source[i + dy] + source[i + dx + dy] + 2) >> 2);
                }
            }

            offset += w * h;
            w = nw;
            h = nh;
        }
    }

    /// <summary>Gives the glyph tables to the caller (raylib's allocations, freed with the font); the pixels stay here.</summary>
    internal (nint Glyphs, nint Recs) TakeTables()
    {
        var tables = ((nint)_glyphs, (nint)_recs);
        _glyphs = null;
        _recs = null;
        return tables;
    }

    public void Dispose()
    {
        if (_pixels != null)
        {
            NativeMemory.Free(_pixels);
            _pixels = null;
        }

        if (_glyphs != null)
        {
            Rl.UnloadFontData(_glyphs, GlyphCount);
            _glyphs = null;
        }

        if (_recs != null)
        {
            Rl.MemFree(_recs);
            _recs = null;
        }
    }

    /// <summary>
    /// Shelf packing, tallest glyphs first, into a width near the square root of the glyphs' area (a multiple of 64);
    /// the height is what the shelves take, rounded up to a multiple of 16.
    /// </summary>
    private static (int Width, int Height) Pack(GlyphInfo* glyphs, Rectangle* recs, int count)
    {
        var order = new int[count];
        var keys = new long[count];
        long area = 0;
        var widest = 0;
        for (var i = 0; i < count; i++)
        {
            var (w, h) = CellSize(glyphs[i]);
            area += (long)w * h;
            widest = Math.Max(widest, w);
            order[i] = i;

            // Tallest first; equal heights keep the codepoints' order.
            keys[i] = ((long)(int.MaxValue - h) << 32) | (uint)i;
        }

        Array.Sort(keys, order);

        var width = Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area * 1.1)));
        width = (width + 63) / 64 * 64;
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var (w, h) = CellSize(glyphs[i]);
            if (x + w > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }

            recs[i] = new Rectangle(x + Padding, y + Padding, glyphs[i].Image.Data == null ? 0 : glyphs[i].Image.Width, glyphs[i].Image.Data == null ? 0 : glyphs[i].Image.Height);
            x += w;
            shelf = Math.Max(shelf, h);
        }

        var height = (y + shelf + 15) / 16 * 16;
        return (width, height);
    }

    private static (int Width, int Height) CellSize(in GlyphInfo glyph) =>
        glyph.Image.Data == null
            ? (2 * Padding, 2 * Padding)
            : (glyph.Image.Width + (2 * Padding), glyph.Image.Height + (2 * Padding));
}
