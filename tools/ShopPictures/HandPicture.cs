/*
 * Paints the tutorial's hand from one silhouette, drawn three times from the bottom up as shadow,
 * outline and skin, with the creases and the nail on top. Each Fill covers the earlier ones, so
 * the order of the calls matters.
 */
using System.Numerics;

namespace Claywheel.Tools.ShopPictures;

/// <summary>The tutorial's pointing hand: a raised finger with its tip at the top middle, over a soft fist.</summary>
internal static class HandPicture
{
    public const int Size = 128;

    public static Canvas Draw()
    {
        var canvas = new Canvas(Size, Size);
        var skin = Rgb.Of(255, 236, 214);
        var outline = Rgb.Of(92, 60, 48);
        var shade = Rgb.Of(240, 205, 178);
        var fingerTop = new Vector2(52, 16);
        var fingerBottom = new Vector2(52, 70);

        float Finger(Vector2 p) => Sdf.Capsule(p, fingerTop, fingerBottom, 11);
        float Fist(Vector2 p) => Sdf.RoundBox(p, new Vector2(66, 90), new Vector2(28, 24), 14);
        float Thumb(Vector2 p) => Sdf.Capsule(p, new Vector2(38, 84), new Vector2(30, 70), 9);
        // The smallest of the distances is the union of the shapes, so no outline shows where they
        // meet.
        float Hand(Vector2 p) => MathF.Min(MathF.Min(Finger(p), Fist(p)), Thumb(p));

        // Sampling at p - (3, 4) moves the shape 3 pixels right and 4 down.
        canvas.Fill(p => Hand(p - new Vector2(3, 4)), Rgb.Of(60, 40, 30, 0.25f));
        // Subtracting 3 from the distance grows the silhouette by 3 pixels.
        canvas.Fill(p => Hand(p) - 3, outline);
        canvas.Fill(Hand, skin);

        // The folded fingers' creases and the nail.
        canvas.Fill(p => Sdf.Capsule(p, new Vector2(66, 74), new Vector2(66, 90), 1.4f), shade);
        canvas.Fill(p => Sdf.Capsule(p, new Vector2(80, 74), new Vector2(80, 92), 1.4f), shade);
        canvas.Fill(p => Sdf.RoundBox(p, new Vector2(52, 22), new Vector2(5.5f, 6), 5), Rgb.Of(255, 246, 236));
        return canvas;
    }
}
