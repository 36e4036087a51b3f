using System.Numerics;
using Claywheel.Engine.Maths;

namespace Claywheel.Engine.Rendering;

/// <summary>
/// The brush stamp: one brush picture laid over a paint texture at a texture coordinate, blended by the
/// brush's alpha. This is the one definition of the stamp's maths; the window's brush shader
/// (content/shaders/brush.fs) computes the same per pixel, reading <see cref="ExtentProperty"/> from here
/// rather than a number of its own, and <see cref="BrushStampProgram"/> runs it on the CPU for headless runs.
/// </summary>
public static class BrushStamp
{
    public const string ShaderName = "Claywheel/Brush";

    public const string BrushProperty = "_Brush";
    public const string BrushScaleProperty = "_BrushScale";
    public const string PaintUVProperty = "_PaintUV";
    public const string RepeatYProperty = "_RepeatY";
    public const string PaintColorProperty = "_PaintColor";

    /// <summary>Half the stamp's size in texture units at scale 1, (x, y); the shader reads it from the material.</summary>
    public const string ExtentProperty = "_BrushExtent";

    /// <summary>
    /// Half-size at scale 1: about 0.12 world units on a pot whose side wraps u once around (some 4.4 units)
    /// and fills half of v over its 4-unit height, so a stamp looks round on the pot.
    /// </summary>
    public static readonly Vector2 Extent = new(0.028f, 0.015f);

    /// <summary>Sets every property the brush shader reads on <paramref name="material"/>.</summary>
    public static void Configure(Material material, Texture? brush, float scale, Vector2 uv, bool wrapU, bool repeatY, Color color)
    {
        material.SetTexture(BrushProperty, brush);
        material.SetFloat(BrushScaleProperty, scale);
        material.SetVector(PaintUVProperty, new Vector4(uv.X, uv.Y, wrapU ? 1f : 0f, 0f));
        material.SetFloat(RepeatYProperty, repeatY ? 1f : 0f);
        material.SetColor(PaintColorProperty, color);
        material.SetVector(ExtentProperty, new Vector4(Extent.X, Extent.Y, 0, 0));
    }

    /// <summary>
    /// Where texture point <paramref name="uv"/> falls on a brush centred on (<paramref name="paintUV"/>.x, .y),
    /// as a brush texture coordinate in 0..1; false when it lies outside the stamp. With the wrap flag
    /// (<paramref name="paintUV"/>.z = 1) u is measured the short way round, so a stamp near u = 1 goes on at
    /// u = 0; with <paramref name="repeatY"/> v does the same.
    /// </summary>
    public static bool BrushCoord(Vector2 uv, Vector4 paintUV, bool repeatY, Vector2 halfSize, out Vector2 brushUV)
    {
        var dx = uv.X - paintUV.X;
        var dy = uv.Y - paintUV.Y;
        if (paintUV.Z > 0.5f)
        {
            dx -= MathF.Floor(dx + 0.5f);
        }

        if (repeatY)
        {
            dy -= MathF.Floor(dy + 0.5f);
        }

        brushUV = new Vector2((dx / halfSize.X * 0.5f) + 0.5f, (dy / halfSize.Y * 0.5f) + 0.5f);
        return halfSize.X > 0 && halfSize.Y > 0 && MathF.Abs(dx) <= halfSize.X && MathF.Abs(dy) <= halfSize.Y;
    }

    /// <summary>Paint over <paramref name="under"/> by the brush's coverage <paramref name="coverage"/> (0..1).</summary>
    public static Color Blend(Color under, Color paint, float coverage) => Color.Lerp(under, paint, Math.Clamp(coverage, 0f, 1f));

    /// <summary>Half-size of the stamp for a material's scale.</summary>
    public static Vector2 HalfSize(Material material)
    {
        var extent = material.HasVector(ExtentProperty) ? material.GetVector(ExtentProperty) : new Vector4(Extent.X, Extent.Y, 0, 0);
        var scale = material.GetFloat(BrushScaleProperty);
        return new Vector2(extent.X * scale, extent.Y * scale);
    }

    /// <summary>A soft round brush: white, opaque in the middle and fading to clear at the rim.</summary>
    public static Texture2D SoftRound(int size = 64)
    {
        var texture = new Texture2D(size, size, "SoftRoundBrush") { WrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (((x + 0.5f) / size) * 2f) - 1f;
                var dy = (((y + 0.5f) / size) * 2f) - 1f;
                var r = MathF.Sqrt((dx * dx) + (dy * dy));
                var a = Math.Clamp((1f - r) / 0.35f, 0f, 1f);
                texture.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        }

        texture.Apply();
        return texture;
    }
}

/// <summary>
/// The brush shader on the CPU: copies the source (the paint texture) into the destination and lays one
/// stamp over it by <see cref="BrushStamp"/>'s maths, visiting only the pixels the stamp covers.
/// </summary>
public sealed class BrushStampProgram : IBlitProgram
{
    public void Run(Texture source, RenderTexture destination, Material material)
    {
        HeadlessGraphics.Copy(source, destination);
        var brush = material.GetTexture(BrushStamp.BrushProperty);
        if (brush is null)
        {
            return;
        }

        var paintUV = material.GetVector(BrushStamp.PaintUVProperty);
        var repeatY = material.GetFloat(BrushStamp.RepeatYProperty) > 0.5f;
        var paint = material.GetColor(BrushStamp.PaintColorProperty);
        var half = BrushStamp.HalfSize(material);
        var wrapU = paintUV.Z > 0.5f;
        var width = destination.Width;
        var height = destination.Height;
        var pixels = destination.Pixels;

        // One pixel of margin each side so rounding never leaves out an edge pixel the formula covers.
        var x0 = (int)MathF.Floor((paintUV.X - half.X) * width) - 1;
        var x1 = (int)MathF.Ceiling((paintUV.X + half.X) * width) + 1;
        var y0 = (int)MathF.Floor((paintUV.Y - half.Y) * height) - 1;
        var y1 = (int)MathF.Ceiling((paintUV.Y + half.Y) * height) + 1;
        if (!wrapU)
        {
            x0 = Math.Max(0, x0);
            x1 = Math.Min(width - 1, x1);
        }
        else if (x1 - x0 >= width)
        {
            x0 = 0;
            x1 = width - 1;
        }

        if (!repeatY)
        {
            y0 = Math.Max(0, y0);
            y1 = Math.Min(height - 1, y1);
        }
        else if (y1 - y0 >= height)
        {
            y0 = 0;
            y1 = height - 1;
        }

        for (var yy = y0; yy <= y1; yy++)
        {
            var y = ((yy % height) + height) % height;
            for (var xx = x0; xx <= x1; xx++)
            {
                var x = ((xx % width) + width) % width;
                var uv = new Vector2((x + 0.5f) / width, (y + 0.5f) / height);
                if (!BrushStamp.BrushCoord(uv, paintUV, repeatY, half, out var b))
                {
                    continue;
                }

                var coverage = brush.Sample(b.X, b.Y).A;
                if (coverage <= 0)
                {
                    continue;
                }

                var i = (y * width) + x;
                pixels[i] = Color32.FromColor(BrushStamp.Blend(pixels[i], paint, coverage));
            }
        }

        destination.MarkDrawn();
    }
}
