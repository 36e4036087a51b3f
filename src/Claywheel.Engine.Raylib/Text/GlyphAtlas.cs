using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Claywheel.Engine.Raylib.Text;

/// <summary>
/// One typeface rasterised at one pixel size into a mipmapped atlas texture (made from a
/// <see cref="GlyphAtlasImage"/>), with its own codepoint index so that drawing and measuring look glyphs up
/// without searching. Sizes are pixels; positions are window pixels (origin top
/// left, y down), the line box starting at <c>y</c> and <see cref="LineHeight"/> tall at the atlas size.
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    private readonly Dictionary<int, int> _index = [];
    private readonly int _fallbackIndex;
    private Font _font;

    private GlyphAtlas(Font font)
    {
        _font = font;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            _index.TryAdd(font.Glyphs[i].Value, i);
        }

        _fallbackIndex = _index.TryGetValue('?', out var q) ? q : 0;
        Rl.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
    }

    /// <summary>The pixel size the glyphs were rasterised at.</summary>
    public int BaseSize => _font.BaseSize;

    public int GlyphCount => _font.GlyphCount;

    public Texture2D Texture => _font.Texture;

    /// <summary>Rasterises and uploads at once; null when raylib could not.</summary>
    public static GlyphAtlas? Load(byte[] fontData, int size, int[] codepoints)
    {
        using var image = GlyphAtlasImage.Rasterise(fontData, size, codepoints);
        return image is null ? null : Upload(image);
    }

    /// <summary>
    /// Makes the texture of <paramref name="image"/> with all its levels and takes its glyph tables (the image is
    /// left without them; its pixels are the caller's to dispose). Main thread, window open. Null when the texture
    /// could not be made or the tables were already taken.
    /// </summary>
    public static GlyphAtlas? Upload(GlyphAtlasImage image)
    {
        if (!image.HasData)
        {
            return null;
        }

        var texture = AlphaTexture.Load(image.Pixels, image.Width, image.Height, image.Levels);
        if (texture.Id == 0)
        {
            return null;
        }

        var (glyphs, recs) = image.TakeTables();
        var font = new Font
        {
            BaseSize = image.BaseSize,
            GlyphCount = image.GlyphCount,
            GlyphPadding = GlyphAtlasImage.Padding,
            Texture = texture,
            Recs = (Rectangle*)recs,
            Glyphs = (GlyphInfo*)glyphs,
        };
        return new GlyphAtlas(font);
    }

    /// <summary>True when the typeface has a glyph for <paramref name="codepoint"/> in this atlas.</summary>
    public bool Has(int codepoint) => _index.ContainsKey(codepoint);

    /// <summary>Horizontal advance of one codepoint at <paramref name="size"/> pixels.</summary>
    public float Advance(int codepoint, float size)
    {
        var i = IndexOf(codepoint);
        var glyph = _font.Glyphs[i];
        var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : _font.Recs[i].Width;
        return advance * size / _font.BaseSize;
    }

    /// <summary>Height of one line at <paramref name="size"/> pixels (ascent to descent).</summary>
    public static float LineHeight(float size) => size;

    /// <summary>Draws one glyph with its line box's top left corner at <paramref name="origin"/>.</summary>
    public void DrawGlyph(int codepoint, Vector2 origin, float size, Color tint)
    {
        if (codepoint is ' ' or '\t' or '\u00A0')
        {
            return;
        }

        var i = IndexOf(codepoint);
        var scale = size / _font.BaseSize;
        var pad = _font.GlyphPadding;
        var rec = _font.Recs[i];
        var glyph = _font.Glyphs[i];
        var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + (2 * pad), rec.Height + (2 * pad));
        var destination = new Rectangle(
            origin.X + ((glyph.OffsetX - pad) * scale),
            origin.Y + ((glyph.OffsetY - pad) * scale),
            source.Width * scale,
            source.Height * scale);
        Rl.DrawTexturePro(_font.Texture, source, destination, Vector2.Zero, 0, tint);
    }

    public void Dispose()
    {
        if (_font.Texture.Id != 0)
        {
            Rl.UnloadFont(_font);
            _font = default;
        }
    }

    private int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : _fallbackIndex;
}
