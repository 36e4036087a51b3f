using System.Numerics;

namespace Claywheel.Tools.ShopPictures;

/// <summary>The head a carving tool ends in, drawn at the tool's carving point.</summary>
internal enum HeadShape
{
    Loop,
    Ribbon,
    Needle,
    Scraper,
    Triangle,
}

/// <summary>How one tool looks: its head and size, and its handle's colours.</summary>
internal sealed record ToolStyle(string Name, HeadShape Head, float HeadSize, Vector4 Handle, Vector4 HandleEdge, Vector4 Metal, Vector4 MetalEdge);

/// <summary>
/// The tools' pictures. The one at the finger points right with its carving point at pixel (112, 44) from the
/// top left, where the scene puts the indicator's pivot; the shop's is the same tool larger across its square.
/// </summary>
internal static class ToolPictures
{
    public const int Size = 128;

    /// <summary>The carving point of the picture at the finger, from the top left.</summary>
    public static readonly Vector2 Tip = new(112, 44);

    public static Canvas Hold(ToolStyle style) => Draw(style, new Vector2(10, 114), new Vector2(86, 58), Tip, 1f, shadow: false);

    public static Canvas Icon(ToolStyle style) => Draw(style, new Vector2(16, 116), new Vector2(66, 66), new Vector2(88, 42), 1.25f, shadow: true);

    private static Canvas Draw(ToolStyle style, Vector2 handleStart, Vector2 handleEnd, Vector2 head, float scale, bool shadow)
    {
        var canvas = new Canvas(Size, Size);
        var direction = Vector2.Normalize(head - handleStart);
        var ferruleEnd = handleEnd + (direction * 14f * scale);
        var headSize = style.HeadSize * scale;

        // The head's near side meets the ferrule: the wire runs on to it.
        var neckEnd = head - (direction * (style.Head == HeadShape.Needle ? 0 : headSize));
        if (shadow)
        {
            var drop = new Vector2(3, 5);
            var shade = Rgb.Of(60, 40, 30, 0.22f);
            canvas.Fill(p => Sdf.Capsule(p - drop, handleStart, handleEnd, 9f * scale), shade);
            canvas.Fill(p => HeadDistance(style.Head, p - drop, head, headSize, direction, 3.4f * scale), shade);
        }

        canvas.Fill(p => Sdf.Capsule(p, handleStart, handleEnd, 9f * scale), style.HandleEdge);
        canvas.Shade(p => Sdf.Capsule(p, handleStart, handleEnd, 6.5f * scale), p => WoodGrain(p, style.Handle, handleStart, direction));
        canvas.Fill(p => Sdf.Capsule(p, handleEnd, ferruleEnd, 5f * scale), style.MetalEdge);
        canvas.Fill(p => Sdf.Capsule(p, handleEnd, ferruleEnd, 3.5f * scale), style.Metal);
        canvas.Fill(p => Sdf.Capsule(p, ferruleEnd, neckEnd, 2.4f * scale), style.MetalEdge);
        canvas.Fill(p => Sdf.Capsule(p, ferruleEnd, neckEnd, 1.2f * scale), style.Metal);
        canvas.Fill(p => HeadDistance(style.Head, p, head, headSize, direction, 3.2f * scale), style.MetalEdge);
        canvas.Fill(p => HeadDistance(style.Head, p, head, headSize, direction, 1.8f * scale), style.Metal);
        return canvas;
    }

    private static float HeadDistance(HeadShape shape, Vector2 p, Vector2 centre, float size, Vector2 direction, float halfWidth) => shape switch
    {
        HeadShape.Loop => Sdf.Ring(p, centre, size, halfWidth),
        HeadShape.Ribbon => MathF.Abs(Sdf.RoundBox(p, centre, new Vector2(size, size * 0.8f), size * 0.55f)) - (halfWidth * 1.25f),
        HeadShape.Needle => Sdf.Capsule(p, centre - (direction * size * 1.6f), centre, halfWidth * 0.6f),
        HeadShape.Scraper => Sdf.RoundBox(p, centre, new Vector2(size * 0.75f, size), size * 0.5f) - halfWidth + 1.8f,
        _ => Sdf.TriangleOutline(p, centre + new Vector2(size, 0), centre + new Vector2(-size * 0.6f, -size), centre + new Vector2(-size * 0.6f, size), halfWidth),
    };

    // Faint bands along the handle, so it reads as turned wood.
    private static Vector4 WoodGrain(Vector2 p, Vector4 wood, Vector2 start, Vector2 direction)
    {
        var along = Vector2.Dot(p - start, direction);
        var band = along - (9f * MathF.Floor(along / 9f));
        var dark = band < 1.5f ? 0.9f : 1f;
        return new Vector4(wood.X * dark, wood.Y * dark, wood.Z * dark, wood.W);
    }
}
