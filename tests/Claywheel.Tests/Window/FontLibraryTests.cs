/*
 * Checks how characters map to atlas blocks and that loading more blocks leaves existing glyphs
 * unchanged. Block sets are bit masks in which bit i stands for entry i of the block table. The
 * last test rasterises a shipped face twice, with the first block alone and with all codepoints,
 * and compares the glyphs they share.
 */
using Claywheel.Engine.Content;
using Claywheel.Engine.Raylib.Text;

namespace Claywheel.Tests.Window;

/// <summary>The blocks an atlas grows by, without a window (the self-test scene draws a grown atlas).</summary>
public sealed class FontLibraryTests
{
    /// <summary>
    /// These masks must follow the order of FontLibrary.Blocks; moving a block there changes its
    /// bit.
    /// </summary>
    private const int LatinOne = 1 << 1;
    private const int LatinExtended = 1 << 2;
    private const int Greek = 1 << 3;
    private const int Cyrillic = 1 << 4;

    [Theory]
    [InlineData("Play 100% — “ok” …", 0)] // Basic Latin and punctuation are in every atlas
    [InlineData("Größe", LatinOne)]
    [InlineData("Güreş", LatinOne | LatinExtended)]
    [InlineData("Ωж", Greek | Cyrillic)]
    [InlineData("Ґанок", Cyrillic)]
    [InlineData("陶器 🏺", 0)] // in no block: drawn as the fallback glyph
    public void A_text_needs_the_blocks_of_its_letters_beyond_the_first(string text, int blocks) =>
        Assert.Equal(blocks, FontLibrary.BlocksOf(text) & ~FontLibrary.FirstBlock);

    [Fact]
    public void Every_codepoint_is_in_exactly_the_block_that_lists_it()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < FontLibrary.Blocks.Length; i++)
        {
            foreach (var codepoint in FontLibrary.Blocks[i])
            {
                // Add returns false for a codepoint already seen, in this block or an earlier one.
                Assert.True(seen.Add(codepoint), $"U+{codepoint:X4} is listed twice");
                Assert.Equal(1 << i, FontLibrary.BlockOf(codepoint));
            }
        }

        Assert.Equal(seen.Count, FontLibrary.Codepoints.Length);
        // One less than the next power of two sets every block's bit; five blocks, for instance,
        // would give 31.
        Assert.Equal(FontLibrary.Codepoints.Length, FontLibrary.CodepointsOf((1 << FontLibrary.Blocks.Length) - 1).Length);
    }

    [Theory]
    [InlineData("DejaVuSans.ttf", 32)]
    [InlineData("DejaVuSans-Bold.ttf", 128)]
    public void A_glyph_measures_and_looks_the_same_whatever_else_its_atlas_holds(string file, int size)
    {
        // A grown atlas must not move or resize the texts already laid out with the smaller one.
        var face = File.ReadAllBytes(Path.Combine(ContentLibrary.LocateRoot(AppContext.BaseDirectory), "fonts", file));
        var first = FontLibrary.CodepointsOf(FontLibrary.FirstBlock);
        using var small = GlyphAtlasImage.Rasterise(face, size, first);
        using var all = GlyphAtlasImage.Rasterise(face, size, FontLibrary.Codepoints);
        Assert.NotNull(small);
        Assert.NotNull(all);

        // The first block's codepoints must sit together and in the same order within the full
        // list, since both indexes advance in step; the codepoint check in the loop confirms it.
        var index = Array.IndexOf(FontLibrary.Codepoints, first[0]);
        for (var i = 0; i < first.Length; i++, index++)
        {
            Assert.Equal(first[i], FontLibrary.Codepoints[index]);
            var (a, b) = (small.Glyph(i), all.Glyph(index));
            // Only advance, offsets and rectangle size are compared. The rectangle's position
            // depends on the packing and may differ between the atlases.
            Assert.Equal((a.AdvanceX, a.OffsetX, a.OffsetY), (b.AdvanceX, b.OffsetX, b.OffsetY));
            Assert.Equal((small.Rect(i).Width, small.Rect(i).Height), (all.Rect(index).Width, all.Rect(index).Height));
        }
    }
}
