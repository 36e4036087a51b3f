using Claywheel.Engine.Content;
using Claywheel.Engine.Raylib.Text;

namespace Claywheel.Tests.Window;

/// <summary>The CPU half of a glyph atlas: packing, padding and mipmaps, without a window.</summary>
public sealed class GlyphAtlasImageTests
{
    private static byte[] Face(string file) =>
        File.ReadAllBytes(Path.Combine(ContentLibrary.LocateRoot(AppContext.BaseDirectory), "fonts", file));

    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(2, 1, 2, 3)]
    [InlineData(5, 3, 3, 15 + 2 + 1)]
    [InlineData(1, 6, 3, 6 + 3 + 1)]
    [InlineData(640, 560, 10, 358_400 + 89_600 + 22_400 + 5_600 + 1_400 + 340 + 80 + 20 + 4 + 1)]
    public void Levels_halve_rounding_down_to_one_by_one(int width, int height, int levels, long bytes)
    {
        Assert.Equal(levels, GlyphAtlasImage.LevelCount(width, height));
        Assert.Equal(bytes, GlyphAtlasImage.MipChainBytes(width, height));
    }

    [Fact]
    public void Each_level_is_the_rounded_mean_of_the_texels_above_and_an_odd_last_column_is_left_out()
    {
        // 5 x 2: the fifth column has no partner and is not in level 1 (2 x 1); level 2 is 1 x 1.
        byte[] chain =
        [
            0, 255, 10, 20, 99,
            1, 2, 30, 41, 99,
            0, 0,
            0,
        ];

        GlyphAtlasImage.FillMipmaps(chain, 5, 2);

        Assert.Equal(65, chain[10]); // (0 + 255 + 1 + 2 + 2) / 4
        Assert.Equal(25, chain[11]); // 25.25 rounds down
        Assert.Equal(45, chain[12]); // of the one-texel-high level above, the mean of its two
    }

    [Fact]
    public void A_one_texel_wide_column_averages_pairs_down_its_length()
    {
        byte[] chain = [10, 21, 200, 201, 0, 0, 0];

        GlyphAtlasImage.FillMipmaps(chain, 1, 4);

        Assert.Equal(new byte[] { 16, 201, 109 }, chain[4..]); // 15.5, 200.5 and 108.5 round up
    }

    [Theory]
    [InlineData("DejaVuSans.ttf", 32)]
    [InlineData("DejaVuSans-Bold.ttf", 128)]
    public void Every_glyph_of_the_shipped_faces_lies_whole_in_its_own_padded_cell(string file, int size)
    {
        var codepoints = FontLibrary.Codepoints;
        using var image = GlyphAtlasImage.Rasterise(Face(file), size, codepoints);

        Assert.NotNull(image);
        Assert.Equal(codepoints.Length, image.GlyphCount);
        Assert.Equal(GlyphAtlasImage.MipChainBytes(image.Width, image.Height), image.ByteCount);
        var owner = new int[image.Width * image.Height];
        long cellArea = 0;
        for (var i = 0; i < image.GlyphCount; i++)
        {
            Assert.Equal(codepoints[i], image.Glyph(i).Value);
            var rec = image.Rect(i);
            var left = (int)rec.X - GlyphAtlasImage.Padding;
            var top = (int)rec.Y - GlyphAtlasImage.Padding;
            var right = (int)(rec.X + rec.Width) + GlyphAtlasImage.Padding;
            var bottom = (int)(rec.Y + rec.Height) + GlyphAtlasImage.Padding;
            Assert.True(left >= 0 && top >= 0 && right <= image.Width && bottom <= image.Height, $"glyph {codepoints[i]:X} at {rec.X},{rec.Y} leaves the {image.Width} x {image.Height} atlas");
            cellArea += (long)(right - left) * (bottom - top);
            for (var y = top; y < bottom; y++)
            {
                for (var x = left; x < right; x++)
                {
                    ref var cell = ref owner[(y * image.Width) + x];
                    if (cell != 0)
                    {
                        Assert.Fail($"glyph {codepoints[i]:X} overlaps glyph {codepoints[cell - 1]:X} at {x},{y}");
                    }

                    cell = i + 1;
                }
            }
        }

        // Only glyph rectangles hold coverage: the padding and the free space are empty.
        var pixels = image.Pixels;
        var inked = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var o = owner[(y * image.Width) + x];
                var inside = o > 0 && InRect(image.Rect(o - 1), x, y);
                if (pixels[(y * image.Width) + x] != 0)
                {
                    Assert.True(inside, $"coverage at {x},{y} outside every glyph");
                    inked++;
                }
            }
        }

        Assert.True(inked > size * size, $"only {inked} pixels of ink");

        // The packing wastes little: the old power-of-two atlases were two to four times the glyphs' area.
        Assert.True(image.Width * (long)image.Height < cellArea * 1.35, $"{image.Width} x {image.Height} for {cellArea} pixels of cells");
    }

    [Fact]
    public void The_letter_A_keeps_its_shape_and_metrics()
    {
        using var image = GlyphAtlasImage.Rasterise(Face("DejaVuSans.ttf"), 64, ['A', 'v']);

        Assert.NotNull(image);
        var a = image.Rect(0);
        // The size is ascent to descent (1.16 em in this face): a capital is 0.73 em tall and A advances 0.68 em.
        Assert.InRange(a.Height, 38, 43);
        Assert.InRange(image.Glyph(0).AdvanceX, 35, 40);

        // Solid ink at the bottom of both legs, and none between them there.
        var row = (int)(a.Y + a.Height - 2);
        var pixels = image.Pixels;
        Assert.True(pixels[(row * image.Width) + (int)a.X + 3] > 128);
        Assert.True(pixels[(row * image.Width) + (int)(a.X + a.Width) - 4] > 128);
        Assert.Equal(0, pixels[(row * image.Width) + (int)(a.X + (a.Width / 2))]);
    }

    [Fact]
    public void Bytes_that_are_no_font_give_no_image()
    {
        Assert.Null(GlyphAtlasImage.Rasterise(new byte[64], 32, FontLibrary.Codepoints));
        Assert.Null(GlyphAtlasImage.Rasterise([], 32, FontLibrary.Codepoints));
    }

    private static bool InRect(Raylib_cs.Rectangle r, int x, int y) => x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height;
}
