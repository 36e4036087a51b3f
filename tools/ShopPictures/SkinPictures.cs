/*
 * Paints two pictures for each skin from one signed-distance function, PatternDistance. Pattern
 * inks it onto an empty canvas, so the tile stays transparent wherever the base colour should
 * show. Pot cuts out the body with PotDistance, which follows HalfWidth, and PotColour maps each
 * pixel to a place on the tile, mixes ink over base there and shades the result.
 */
using System.Numerics;

namespace Claywheel.Tools.ShopPictures;

/// <summary>
/// Flowers has no case of its own in PatternDistance; it is the default, so a new kind without a
/// case would be drawn as flowers.
/// </summary>
internal enum PatternKind
{
    Speckle,
    Stripes,
    Dots,
    Zigzag,
    Checks,
    Waves,
    Scales,
    Diamonds,
    Flowers,
}

/// <summary>How one skin looks: its pattern, the pattern's colour and the pot's base colour.</summary>
internal sealed record SkinStyle(string Name, PatternKind Pattern, Vector4 Ink, Vector4 Base, Vector2 Tiling);

/// <summary>The skins' seamless pattern tiles, and the shop's picture of a pot wearing each.</summary>
internal static class SkinPictures
{
    /// <summary>
    /// Must stay a multiple of the pattern periods (32 and 64 pixels, and Speckle's 8 cells of 16),
    /// or seams appear where tiles meet.
    /// </summary>
    public const int TileSize = 128;
    public const int PotSize = 128;

    public static Canvas Pattern(SkinStyle style)
    {
        var canvas = new Canvas(TileSize, TileSize);
        canvas.Fill(p => PatternDistance(style.Pattern, p), style.Ink);
        return canvas;
    }

    /// <summary>A pot seen from the side: base colour with the pattern, shaded as a round body, on a soft shadow.</summary>
    public static Canvas Pot(SkinStyle style)
    {
        var canvas = new Canvas(PotSize, PotSize);
        canvas.Fill(p => Sdf.RoundBox(p, new Vector2(64, 118), new Vector2(34, 4), 4), Rgb.Of(60, 40, 30, 0.25f));
        canvas.Shade(p => PotDistance(p), p => PotColour(style, p));
        return canvas;
    }

    private const float PotTop = 14;
    private const float PotBottom = 116;

    // Half width of the pot at height y: a lip, a narrow neck, a round belly and a foot.
    private static float HalfWidth(float y)
    {
        // Runs from 0 at the top to 1 at the bottom.
        var t = (y - PotTop) / (PotBottom - PotTop);
        if (t < 0.08f)
        {
            return 24;
        }

        if (t < 0.22f)
        {
            var k = (t - 0.08f) / 0.14f;
            // Narrows from 24 at k = 0 to 18 at k = 1, where the curve is level.
            return 24 - (6 * k * (2 - k));
        }

        var u = (t - 0.22f) / 0.78f;
        // Starts at 18, where the neck ended, swells to about 31 at u = 0.5 and returns to 18 at
        // the foot.
        return 18 + (64 * u * (1 - u) * (1 - (0.35f * u)));
    }

    private static float PotDistance(Vector2 p)
    {
        if (p.Y < PotTop || p.Y > PotBottom)
        {
            // The added 0.5 brings the coverage in Canvas.Shade to 0, so rows above and below the
            // pot stay unpainted.
            return MathF.Min(MathF.Abs(p.Y - PotTop), MathF.Abs(p.Y - PotBottom)) + 0.5f;
        }

        // Measured along x only: the sign is right, but on sloping sides the value exceeds the
        // distance to the nearest edge.
        return MathF.Abs(p.X - 64) - HalfWidth(p.Y);
    }

    private static Vector4 PotColour(SkinStyle style, Vector2 p)
    {
        var half = HalfWidth(p.Y);
        // From -1 at the left edge to 1 at the right; half is at least 18 between top and bottom,
        // so the division is sound.
        var across = (p.X - 64) / half;

        // Round-body shading: bright a little left of the middle, darker at both edges.
        var light = 1.08f - (0.38f * (across + 0.25f) * (across + 0.25f));
        var u = 0.5f + (0.32f * across);
        var v = (p.Y - PotTop) / (PotBottom - PotTop);
        // Half the tiling is shown: a tiling of 4 covers 4 * 128 / 2 = 256 tile pixels, two tiles,
        // over the pot's height.
        var tile = new Vector2(u * style.Tiling.X * TileSize / 2f, v * style.Tiling.Y * TileSize / 2f);
        // Halving the distance spreads the ink's soft edge over two tile pixels, because the
        // pattern is shrunk on the pot.
        var coverage = Math.Clamp(0.5f - (PatternDistance(style.Pattern, Sdf.Wrap(tile, TileSize)) * 0.5f), 0f, 1f) * style.Ink.W;
        var colour = Rgb.Mix(style.Base, style.Ink with { W = 1 }, coverage);
        // The light reaches 1.08 at its brightest, which can push a channel above 1.
        return new Vector4(Math.Clamp(colour.X * light, 0, 1), Math.Clamp(colour.Y * light, 0, 1), Math.Clamp(colour.Z * light, 0, 1), 1);
    }

    /// <summary>Signed distance to the pattern's ink on the 128-pixel tile; every shape repeats a whole number of times across it.</summary>
    private static float PatternDistance(PatternKind kind, Vector2 p)
    {
        switch (kind)
        {
            case PatternKind.Speckle:
                return Speckle(p);
            case PatternKind.Stripes:
                {
                    var y = Sdf.Wrap(p, 32).Y;
                    return MathF.Abs(y - 16) - 5;
                }

            case PatternKind.Dots:
                {
                    var q = Sdf.Wrap(p, 32);
                    // Shifted by half a period, this puts the small dots on the corners between
                    // the large ones.
                    var offset = Sdf.Wrap(p + new Vector2(16, 16), 32);
                    return MathF.Min(Sdf.Circle(q, new Vector2(16, 16), 6.5f), Sdf.Circle(offset, new Vector2(16, 16), 3f));
                }

            case PatternKind.Zigzag:
                {
                    var q = Sdf.Wrap(p, 32);
                    var line = 10 + (MathF.Abs(q.X - 16) * 0.75f);
                    // The line climbs 0.75 per pixel, so 0.8 = 1 / sqrt(1 + 0.75²) turns the
                    // vertical gap into the distance across the line.
                    return (MathF.Abs(q.Y - line) - 3.5f) * 0.8f;
                }

            case PatternKind.Checks:
                {
                    var q = Sdf.Wrap(p, 64);
                    var inX = q.X < 32;
                    var inY = q.Y < 32;
                    var c = Sdf.Wrap(p, 32);
                    var edge = MathF.Min(MathF.Min(c.X, 32 - c.X), MathF.Min(c.Y, 32 - c.Y));
                    // Cells on the diagonal of each 64-pixel block are inked: both flags agree
                    // there, and the negative sign means inside.
                    return inX == inY ? -edge : edge;
                }

            case PatternKind.Waves:
                {
                    var q = Sdf.Wrap(p, 32);
                    // One wave spans 64 pixels. At s = 0.25 it is 16 * 0.25 * 0.5 = 2, doubled
                    // below to a swing of 4 pixels.
                    var s = Sdf.Wrap(new Vector2(p.X, 0), 64).X / 64f;

                    // A smooth wave from two parabolas, one up and one down per period.
                    var wave = s < 0.5f ? 16 * s * (1 - (2 * s)) : -16 * (s - 0.5f) * (1 - (2 * (s - 0.5f)));
                    return MathF.Abs(q.Y - 16 - (wave * 2)) - 3.5f;
                }

            case PatternKind.Scales:
                {
                    var row = MathF.Floor(p.Y / 16);
                    // Odd rows move by half a scale. The floor form gives 0 or 1 for negative rows
                    // too, where % could give -1.
                    var shift = row - (2 * MathF.Floor(row / 2)) == 0 ? 0 : 16;
                    var q = Sdf.Wrap(new Vector2(p.X + shift, p.Y), 32);
                    var y = p.Y - (16 * row);
                    // The arc reaches 14 + 1.8 = 15.8 pixels from the row's top edge, so it fits
                    // its 16-pixel row.
                    return Sdf.Ring(new Vector2(q.X, y), new Vector2(16, 0), 14, 1.8f);
                }

            case PatternKind.Diamonds:
                {
                    var q = Sdf.Wrap(p, 32) - new Vector2(16, 16);
                    var diamond = ((MathF.Abs(q.X) + MathF.Abs(q.Y)) - 11) * 0.7071f;
                    // Joins an outline 2.2 pixels to either side of the diamond's edge with a
                    // small solid diamond in its middle.
                    return MathF.Min(MathF.Abs(diamond) - 2.2f, diamond + 5.5f);
                }

            default:
                {
                    var q = Sdf.Wrap(p, 64);
                    var c = new Vector2(32, 32);
                    var petal = float.MaxValue;
                    var d = 9f;
                    var diagonal = d * 0.70710678f;
                    petal = MathF.Min(petal, Sdf.Circle(q, c + new Vector2(d, 0), 6));
                    petal = MathF.Min(petal, Sdf.Circle(q, c + new Vector2(-d, 0), 6));
                    petal = MathF.Min(petal, Sdf.Circle(q, c + new Vector2(0, d), 6));
                    petal = MathF.Min(petal, Sdf.Circle(q, c + new Vector2(0, -d), 6));
                    var leaves = MathF.Min(
                        Sdf.Circle(q, c + new Vector2(diagonal, diagonal) * 2.2f, 3.5f),
                        Sdf.Circle(q, c - (new Vector2(diagonal, diagonal) * 2.2f), 3.5f));
                    var heart = Sdf.Circle(q, c, 4);

                    // The flower's middle is left open so the base colour shows through.
                    return MathF.Min(MathF.Max(petal, -heart), leaves);
                }
        }
    }

    // Small round flecks at hashed places on a 16-pixel grid.
    private static float Speckle(Vector2 p)
    {
        var best = float.MaxValue;
        var cellX = (int)MathF.Floor(p.X / 16);
        var cellY = (int)MathF.Floor(p.Y / 16);
        // The nearest fleck may lie in a neighbouring cell, so all nine are searched.
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                var cx = cellX + dx;
                var cy = cellY + dy;
                // Cell numbers wrap at 8, the cells across a tile: cell -1 hashes like cell 7,
                // which keeps the opposite edges matching.
                var h = Hash((uint)(((cx + 8) & 7) + (((cy + 8) & 7) * 8)));
                // The hash's digits place the fleck: 257 gives offsets 3 + 7 = 10 and 3 + 5 = 8,
                // and radius 1.5 + 2 * 0.6 = 2.7.
                var centre = new Vector2((cx * 16) + 3 + (h % 10), (cy * 16) + 3 + ((h / 10) % 10));
                var radius = 1.5f + ((h / 100) % 3 * 0.6f);
                best = MathF.Min(best, Sdf.Circle(p, centre, radius));
            }
        }

        return best;
    }

    /// <summary>
    /// Scrambles the cell number with fixed constants, relying on uint products that wrap around.
    /// Changing any of them moves the flecks, and --check then reports the pictures that use them.
    /// </summary>
    private static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }
}
