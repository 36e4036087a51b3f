using System.Numerics;
using Claywheel.Engine.Logging;
using Raylib_cs;

namespace Claywheel.Engine.Raylib.Text;

public enum FontWeight
{
    Regular,
    Bold,
}

/// <summary>
/// The shipped typefaces (DejaVu Sans and DejaVu Sans Bold) with the glyphs of every shipped language: Latin,
/// Latin-1, Latin Extended-A, Greek and Cyrillic, and the usual typographic punctuation. Each face is rasterised
/// at a few sizes, and a text draws from the smallest atlas at least its size (the mipmaps take it down
/// smoothly). An atlas holds whole <see cref="Blocks"/> of codepoints: it starts with Basic Latin and the
/// punctuation, and is rasterised again with another block the first time a text needs one of its glyphs (a
/// language needs one or two blocks; all of them in every atlas made the largest texture in the window). The
/// first rasterising starts on worker threads as soon as the faces are read, before the window need exist; an
/// atlas becomes a texture when it is first asked for, which waits for its rasterising if that is still going
/// on. Those nobody asked for by <see cref="ReleasePending"/> are let go, and rasterised again if ever asked
/// for. Main thread only; <see cref="Get"/> and what draws after the window opened.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>Atlas sizes in pixels, smallest first.</summary>
    public static readonly int[] AtlasSizes = [32, 64, 128];

    /// <summary>The block every atlas starts with: Basic Latin and the typographic punctuation.</summary>
    public const int FirstBlock = 1;

    private readonly byte[][] _data;
    private readonly GlyphAtlas?[,] _atlases;
    private readonly bool[,] _failed;
    private readonly Task<GlyphAtlasImage?>?[,] _rasterising;

    // Per atlas, a bit per block: what it holds, and what was asked for (a failed growth is not tried again).
    private readonly int[,] _held;
    private readonly int[,] _asked;

    private FontLibrary(byte[] regular, byte[] bold)
    {
        _data = [regular, bold];
        _atlases = new GlyphAtlas?[2, AtlasSizes.Length];
        _failed = new bool[2, AtlasSizes.Length];
        _rasterising = new Task<GlyphAtlasImage?>?[2, AtlasSizes.Length];
        _held = new int[2, AtlasSizes.Length];
        _asked = new int[2, AtlasSizes.Length];
    }

    /// <summary>The codepoints of each block, in order: <see cref="FirstBlock"/> is the first, bit 1 &lt;&lt; i is block i.</summary>
    public static int[][] Blocks { get; } = BuildBlocks();

    /// <summary>Every codepoint the faces are drawn with, block after block.</summary>
    public static int[] Codepoints { get; } = [.. Blocks.SelectMany(static block => block)];

    // Block bit by codepoint, for every codepoint up to the last one of any block.
    private static readonly byte[] _blockIndex = BuildBlockIndex();

    /// <summary>
    /// Reads both faces from <paramref name="folder"/> and starts rasterising every atlas on worker threads; null
    /// (and an error in the log) when either face is missing. Needs no window.
    /// </summary>
    public static FontLibrary? Load(string folder)
    {
        var regular = Read(Path.Combine(folder, RegularFile));
        var bold = Read(Path.Combine(folder, BoldFile));

        // One face that cannot be used draws with the other.
        regular ??= bold;
        bold ??= regular;
        if (regular is null || bold is null)
        {
            return null;
        }

        var library = new FontLibrary(regular, bold);
        for (var w = 0; w < 2; w++)
        {
            for (var b = 0; b < AtlasSizes.Length; b++)
            {
                var data = library._data[w];
                var size = AtlasSizes[b];
                library._held[w, b] = FirstBlock;
                library._asked[w, b] = FirstBlock;
                library._rasterising[w, b] = Task.Run(() => GlyphAtlasImage.Rasterise(data, size, CodepointsOf(FirstBlock)));
            }
        }

        return library;
    }

    /// <summary>
    /// The atlas to draw <paramref name="size"/>-pixel <paramref name="text"/> of <paramref name="weight"/> from,
    /// with every block the text's glyphs are in; null when none loads.
    /// </summary>
    public GlyphAtlas? Get(FontWeight weight, float size, ReadOnlySpan<char> text = default)
    {
        var blocks = BlocksOf(text);
        var bucket = AtlasSizes.Length - 1;
        for (var i = 0; i < AtlasSizes.Length; i++)
        {
            if (AtlasSizes[i] >= size)
            {
                bucket = i;
                break;
            }
        }

        for (var b = bucket; b >= 0; b--)
        {
            var atlas = Load(weight, b, blocks);
            if (atlas is not null)
            {
                return atlas;
            }
        }

        return null;
    }

    /// <summary>Width of <paramref name="text"/> on one line at <paramref name="size"/> pixels.</summary>
    public float Measure(ReadOnlySpan<char> text, FontWeight weight, float size)
    {
        var atlas = Get(weight, size, text);
        if (atlas is null)
        {
            return 0;
        }

        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            width += atlas.Advance(NextCodepoint(text, ref i), size);
        }

        return width;
    }

    /// <summary>
    /// Draws one line with its top left at <paramref name="origin"/> (window pixels, y down). With an outline
    /// width above zero the outline colour is drawn first around every glyph.
    /// </summary>
    public void DrawLine(ReadOnlySpan<char> text, Vector2 origin, FontWeight weight, float size, Color color, Color outline, float outlineWidth)
    {
        var atlas = Get(weight, size, text);
        if (atlas is null)
        {
            return;
        }

        if (outlineWidth > 0 && outline.A > 0)
        {
            // Eight offset copies make an even ring; a wide outline gets a second, inner ring to stay solid.
            var rings = outlineWidth > 2.5f ? 2 : 1;
            for (var r = 1; r <= rings; r++)
            {
                var d = outlineWidth * r / rings;
                for (var k = 0; k < 8; k++)
                {
                    var angle = k * MathF.PI / 4;
                    DrawRun(atlas, text, origin + new Vector2(MathF.Cos(angle) * d, MathF.Sin(angle) * d), size, outline);
                }
            }
        }

        DrawRun(atlas, text, origin, size, color);
    }

    /// <summary>
    /// Frees the rasterised atlases not made into textures yet (one still being rasterised is freed when done);
    /// a later <see cref="Get"/> of one of them rasterises it then. For the host once the first frame has drawn.
    /// </summary>
    public void ReleasePending()
    {
        foreach (var job in _rasterising)
        {
            if (job is not null)
            {
                Discard(job);
            }
        }

        Array.Clear(_rasterising);
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases)
        {
            atlas?.Dispose();
        }

        Array.Clear(_atlases);
        ReleasePending();
    }

    /// <summary>The bits of the blocks (see <see cref="Blocks"/>) that hold <paramref name="text"/>'s glyphs; codepoints in none add nothing.</summary>
    public static int BlocksOf(ReadOnlySpan<char> text)
    {
        var blocks = 0;
        foreach (var c in text)
        {
            if (c >= 0x7F)
            {
                blocks |= BlockOf(c);
            }
        }

        return blocks;
    }

    /// <summary>The bit of the block <paramref name="codepoint"/> is in; 0 when it is in none.</summary>
    public static int BlockOf(int codepoint) =>
        (uint)codepoint < (uint)_blockIndex.Length && _blockIndex[codepoint] != 0 ? 1 << (_blockIndex[codepoint] - 1) : 0;

    /// <summary>The codepoints of the blocks whose bits are set in <paramref name="blocks"/>, block after block.</summary>
    public static int[] CodepointsOf(int blocks)
    {
        var list = new List<int>();
        for (var i = 0; i < Blocks.Length; i++)
        {
            if ((blocks & (1 << i)) != 0)
            {
                list.AddRange(Blocks[i]);
            }
        }

        return [.. list];
    }

    /// <summary>The codepoint at <paramref name="i"/>, stepping over the low half of a surrogate pair.</summary>
    public static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }

        return c;
    }

    private static void DrawRun(GlyphAtlas atlas, ReadOnlySpan<char> text, Vector2 origin, float size, Color color)
    {
        var x = origin.X;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = NextCodepoint(text, ref i);
            atlas.DrawGlyph(cp, new Vector2(x, origin.Y), size, color);
            x += atlas.Advance(cp, size);
        }
    }

    /// <summary>The atlas of <paramref name="weight"/> at size <paramref name="bucket"/>, grown by the blocks in <paramref name="blocks"/> it lacks.</summary>
    private GlyphAtlas? Load(FontWeight weight, int bucket, int blocks)
    {
        var w = (int)weight;
        var loaded = _atlases[w, bucket];
        var missing = blocks & ~_asked[w, bucket];
        if (loaded is not null && missing == 0)
        {
            return loaded;
        }

        if (_failed[w, bucket])
        {
            return null;
        }

        var want = _held[w, bucket] | missing;
        _asked[w, bucket] |= missing;
        var job = _rasterising[w, bucket];
        _rasterising[w, bucket] = null;
        if (job is not null && missing != 0)
        {
            // The worker rasterised fewer blocks than this text needs.
            Discard(job);
            job = null;
        }

        using var image = Rasterised(job, w, bucket, want);
        var atlas = image is null ? null : GlyphAtlas.Upload(image);
        if (atlas is null)
        {
            Log.Error($"FontLibrary - could not rasterise the {weight} face at {AtlasSizes[bucket]} pixels.");
            if (loaded is null)
            {
                _failed[w, bucket] = true;
            }

            // A text with glyphs from the block that failed draws them as the fallback glyph.
            return loaded;
        }

        if (loaded is not null)
        {
            // Quads already sent may still sample the old texture.
            Rlgl.DrawRenderBatchActive();
            Log.Info($"FontLibrary - the {weight} face at {AtlasSizes[bucket]} pixels takes in {atlas.GlyphCount - loaded.GlyphCount} more glyphs for a text.");
            loaded.Dispose();
        }

        _atlases[w, bucket] = atlas;
        _held[w, bucket] = want;
        return atlas;
    }

    private static void Discard(Task<GlyphAtlasImage?> job) =>
        job.ContinueWith(static done => done.Result?.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>The worker's result, or the atlas of <paramref name="blocks"/> rasterised now when no worker had it; null when it failed (logged by the caller).</summary>
    private GlyphAtlasImage? Rasterised(Task<GlyphAtlasImage?>? job, int weight, int bucket, int blocks)
    {
        try
        {
            return job is null ? GlyphAtlasImage.Rasterise(_data[weight], AtlasSizes[bucket], CodepointsOf(blocks)) : job.GetAwaiter().GetResult();
        }
        catch (OutOfMemoryException)
        {
            return null;
        }
    }

    private static byte[]? Read(string path)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            if (FontFileCheck.Fault(data) is { } fault)
            {
                // Handed over, such a file is read out of bounds by the rasteriser.
                Log.Error($"FontLibrary - {path} is not a font that can be used ({fault}); its texts are drawn in the other face, or not at all.");
                return null;
            }

            return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"FontLibrary - cannot read {path}: {e.Message}");
            return null;
        }
    }

    private static byte[] BuildBlockIndex()
    {
        var last = 0;
        foreach (var block in Blocks)
        {
            last = Math.Max(last, block.Max());
        }

        var index = new byte[last + 1];
        for (var i = 0; i < Blocks.Length; i++)
        {
            foreach (var codepoint in Blocks[i])
            {
                index[codepoint] = (byte)(i + 1);
            }
        }

        return index;
    }

    private static int[][] BuildBlocks()
    {
        static int[] Range(int from, int to, params int[] more)
        {
            var list = new List<int>();
            for (var c = from; c <= to; c++)
            {
                list.Add(c);
            }

            list.AddRange(more);
            return [.. list];
        }

        return
        [
            Range(0x20, 0x7E, 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2122), // Basic Latin and punctuation
            Range(0xA0, 0xFF), // Latin-1 Supplement
            Range(0x100, 0x17F), // Latin Extended-A
            Range(0x384, 0x3CE), // Greek (tonos through omega with tonos)
            Range(0x400, 0x45F, 0x490, 0x491), // Cyrillic, with the Ukrainian ghe with upturn
        ];
    }
}
