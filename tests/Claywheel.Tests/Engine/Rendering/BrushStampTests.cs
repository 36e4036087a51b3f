/*
 * Checks that a brush stamp colours the right pixels of a 200 by 200 texture, also across edges
 * that wrap. The pixel tests go through StampOnce, which puts one stamp on a fresh white texture,
 * then read single pixels with At and judge them with IsPainted. The last test calls the brush
 * coordinate function directly, without drawing.
 */
using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Engine.Rendering;

/// <summary>The brush stamp through a blit on the headless backend, read pixel by pixel.</summary>
public sealed class BrushStampTests : SceneTest
{
    private const int Size = 200;
    private static readonly Color Paint = new(0.2f, 0.4f, 0.8f);

    private static RenderTexture StampOnce(Vector2 uv, bool wrapU, bool repeatY, float scale = 1f)
    {
        var paint = new RenderTexture(Size, Size);
        Graphics.Clear(paint, Color.White);
        var material = new Material(BrushStamp.ShaderName);
        BrushStamp.Configure(material, BrushStamp.SoftRound(), scale, uv, wrapU, repeatY, Paint);
        // The stamp shader reads the paint while its result is written, so the result needs a
        // texture of its own. It is copied back before the temporary is released.
        var temporary = RenderTexture.GetTemporary(Size, Size);
        Graphics.Blit(paint, temporary, material);
        Graphics.Blit(temporary, paint);
        RenderTexture.ReleaseTemporary(temporary);
        return paint;
    }

    /// <summary>
    /// The casts truncate, so u and v must stay below 1: 0.995 gives pixel 199, the last one, while
    /// 1 would give 200.
    /// </summary>
    private static Color At(RenderTexture t, float u, float v) => t.GetPixel32((int)(u * t.Width), (int)(v * t.Height));

    /// <summary>
    /// White fails both tests: its blue is 0.2 away from the paint's 0.8, and its red is 1.
    /// </summary>
    private static bool IsPainted(Color c) => MathF.Abs(c.B - Paint.B) < 0.05f && c.R < 0.3f;

    [Fact]
    public void The_middle_of_a_stamp_takes_the_paint_colour_and_pixels_beyond_it_stay_clear()
    {
        var paint = StampOnce(new Vector2(0.5f, 0.5f), wrapU: true, repeatY: false);

        Assert.True(IsPainted(At(paint, 0.5f, 0.5f)), $"middle was {At(paint, 0.5f, 0.5f)}");
        Assert.Equal(Color32.FromColor(Color.White), paint.GetPixel32((int)(0.5f * Size) + 10, Size / 2));
        Assert.Equal(Color32.FromColor(Color.White), paint.GetPixel32(Size / 2, (int)(0.5f * Size) + 10));

        // The soft rim: part way out, part paint and part white.
        var rim = paint.GetPixel32((int)((0.5f + (BrushStamp.Extent.X * 0.8f)) * Size), Size / 2).ToColor();
        Assert.InRange(rim.R, Paint.R + 0.05f, 0.95f);
    }

    [Theory]
    [InlineData(true, false, true, false)]
    [InlineData(false, false, false, false)]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, false, true)]
    public void A_stamp_at_the_corner_goes_on_across_the_edges_it_wraps(bool wrapU, bool repeatY, bool paintsLeftEdge, bool paintsBottomEdge)
    {
        // Centred just inside u = 1 and v = 1: its left half, when wrapped, lands at u = 0, and likewise v.
        var edge = 0.995f;
        var paint = StampOnce(new Vector2(edge, 0.5f), wrapU, repeatY);
        Assert.True(IsPainted(At(paint, edge, 0.5f)));
        // Measured across the edge, u = 0.002 is only 0.007 from the centre at 0.995; without
        // wrapping it is 0.993 away and stays white.
        Assert.Equal(paintsLeftEdge, IsPainted(At(paint, 0.002f, 0.5f)));

        var top = StampOnce(new Vector2(0.5f, edge), wrapU, repeatY);
        Assert.True(IsPainted(At(top, 0.5f, edge)));
        Assert.Equal(paintsBottomEdge, IsPainted(At(top, 0.5f, 0.002f)));
    }

    [Fact]
    public void A_larger_scale_paints_a_larger_stamp()
    {
        // This point is 1.2 extents from the centre: outside the stamp at scale 1, but only 0.4 of
        // the way out at scale 3.
        var u = 0.5f + (BrushStamp.Extent.X * 1.2f);
        Assert.False(IsPainted(At(StampOnce(new Vector2(0.5f, 0.5f), true, false, scale: 1f), u, 0.5f)));
        Assert.True(IsPainted(At(StampOnce(new Vector2(0.5f, 0.5f), true, false, scale: 3f), u, 0.5f)));
    }

    [Fact]
    public void The_brush_coordinate_measures_u_the_short_way_round_only_when_wrapping()
    {
        var half = new Vector2(0.1f, 0.1f);
        Assert.True(BrushStamp.BrushCoord(new Vector2(0.02f, 0.5f), new Vector4(0.98f, 0.5f, 1, 0), false, half, out var wrapped));
        // The short way from 0.98 to 0.02 is +0.04. Over the full width of 0.2 that is 0.2, added
        // to the brush's middle at 0.5.
        Assert.Equal(0.7f, wrapped.X, 3);
        Assert.False(BrushStamp.BrushCoord(new Vector2(0.02f, 0.5f), new Vector4(0.98f, 0.5f, 0, 0), false, half, out _));
    }
}
