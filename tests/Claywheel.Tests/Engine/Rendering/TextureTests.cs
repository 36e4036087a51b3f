/*
 * Checks CPU-side textures: how pixels are stored, read past the edge, copied between textures and
 * recycled through a pool. The tests run without a window, so a blit either resamples pixels
 * directly or hands the work to an IBlitProgram registered by name. Refused operations are judged
 * by the log's error and warning counts rather than by exceptions, so a test that expects a count
 * of one also proves that its other calls stayed quiet.
 */
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Engine.Rendering;

public sealed class TextureTests : SceneTest
{
    [Fact]
    public void Pixels_are_bottom_row_first_and_apply_bumps_the_version_once()
    {
        var t = new Texture2D(2, 3);
        var v0 = t.Version;
        t.SetPixel(1, 2, Color.Red);
        // Outside the 2 by 3 texture, so the write must be dropped. Wrapping or clamping it would
        // land on (1, 2) and turn the red pixel green.
        t.SetPixel(5, 5, Color.Green);
        Assert.Equal(v0, t.Version);
        t.Apply();

        Assert.Equal(v0 + 1, t.Version);
        // The index is y * width + x = 5, the last of six pixels. Stored top row first, the same
        // pixel would sit at 1.
        Assert.Equal(Color32.FromColor(Color.Red), t.Pixels[(2 * 2) + 1]);
        Assert.Equal(Color.Red, t.GetPixel(1, 2));
    }

    /// <summary>
    /// The texture is four columns wide. Repeat takes -1 to 3 and 5 to 1, while Mirror reads the
    /// edge column twice, so 4 gives 3 and -1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Repeat, -1, 3)]
    [InlineData(TextureWrapMode.Repeat, 5, 1)]
    [InlineData(TextureWrapMode.Clamp, -1, 0)]
    [InlineData(TextureWrapMode.Clamp, 9, 3)]
    [InlineData(TextureWrapMode.Mirror, 4, 3)]
    [InlineData(TextureWrapMode.Mirror, -1, 0)]
    public void Reads_outside_the_texture_follow_the_wrap_mode(TextureWrapMode mode, int x, int expectedColumn)
    {
        var t = new Texture2D(4, 1) { WrapMode = mode };
        for (var i = 0; i < 4; i++)
        {
            // Red of i / 255 is stored as the byte i, so the red read back names the column it
            // came from.
            t.SetPixel(i, 0, new Color(i / 255f, 0, 0));
        }

        Assert.Equal(expectedColumn, t.GetPixel32(x, 0).R);
    }

    [Fact]
    public void SetPixels_with_the_wrong_count_is_refused()
    {
        var t = Texture2D.Filled(2, 2, Color.White);
        // One colour for four pixels: the call must log an error and leave the old pixels in
        // place, not throw.
        t.SetPixels([Color.Red]);
        Assert.Equal(Color.White, t.GetPixel(0, 0));
        Assert.Equal(1, Claywheel.Engine.Logging.Log.ErrorCount);
    }

    [Fact]
    public void Headless_blit_copies_and_resamples_without_a_material()
    {
        var src = new Texture2D(2, 1);
        src.SetPixel(0, 0, Color.Red);
        src.SetPixel(1, 0, Color.Blue);
        var dst = new RenderTexture(4, 2);
        var v0 = dst.Version;

        // Two columns stretch over four, so destination columns 0 and 1 read red and 2 and 3 read
        // blue, and the single row fills both rows.
        Graphics.Blit(src, dst);

        Assert.True(dst.Version > v0);
        Assert.Equal(Color32.FromColor(Color.Red), dst.GetPixel32(1, 1));
        Assert.Equal(Color32.FromColor(Color.Blue), dst.GetPixel32(2, 0));
    }

    private sealed class Invert : IBlitProgram
    {
        public void Run(Texture source, RenderTexture destination, Material material)
        {
            // Uses one index for both textures, so the source needs at least as many pixels as the
            // destination.
            for (var i = 0; i < destination.Pixels.Length; i++)
            {
                var p = source.Pixels[i];
                destination.Pixels[i] = new Color32((byte)(255 - p.R), p.G, p.B, p.A);
            }
        }
    }

    [Fact]
    public void Blit_through_a_material_runs_its_cpu_program_or_copies_with_one_warning()
    {
        var headless = new HeadlessGraphics();
        var previous = Graphics.Backend;
        // The backend is static state, so the finally block must put the old one back or later
        // tests would run on this one.
        Graphics.Backend = headless;
        try
        {
            headless.RegisterProgram("Invert", new Invert());
            var src = Texture2D.Filled(1, 1, Color.Black);
            var dst = new RenderTexture(1, 1);
            Graphics.Blit(src, dst, new Material("Invert"));
            Assert.Equal(255, dst.GetPixel32(0, 0).R);

            // With no program of that name the blit falls back to a copy. Black replaces the 255
            // left by Invert, and the second call must not warn again.
            Graphics.Blit(src, dst, new Material("Unknown"));
            Graphics.Blit(src, dst, new Material("Unknown"));
            Assert.Equal(0, dst.GetPixel32(0, 0).R);
            Assert.Equal(1, Claywheel.Engine.Logging.Log.WarningCount);
        }
        finally
        {
            Graphics.Backend = previous;
        }
    }

    [Fact]
    public void Temporary_render_textures_come_back_from_the_pool_cleared()
    {
        var a = RenderTexture.GetTemporary(8, 8);
        // Dirties the pixels, so the check after reuse shows that they were cleared.
        a.Pixels.Fill(new Color32(1, 2, 3, 4));
        RenderTexture.ReleaseTemporary(a);
        var b = RenderTexture.GetTemporary(8, 8);

        Assert.Same(a, b);
        Assert.Equal(default, b.Pixels[0]);
        RenderTexture.ReleaseTemporary(b);
        // This texture did not come from the pool, so releasing it is the one error counted below.
        RenderTexture.ReleaseTemporary(new RenderTexture(1, 1));
        Assert.Equal(1, Claywheel.Engine.Logging.Log.ErrorCount);
    }

    [Fact]
    public void Clear_fills_the_render_texture()
    {
        var rt = new RenderTexture(3, 3);
        Graphics.Clear(rt, Color.Green);
        Assert.Equal(Color32.FromColor(Color.Green), rt.GetPixel32(2, 2));
    }
}
