using Claywheel.Engine.Maths;

namespace Claywheel.Game.colour;

/// <summary>
/// The wheel's colours by height, made from a theme's wheel gradient: a light rim at the top, a shadow under
/// its lip, the theme's gradient down the side and a dark foot. The rim is pushed away from the background
/// behind the wheel until the two differ plainly, and so is the side, so that the wheel reads on dark themes
/// as well as on light ones. Heights are fractions of the wheel's own height, 0 at its foot.
/// </summary>
public static class WheelShading
{
    /// <summary>Where the rim band begins; it runs to the top face.</summary>
    public const float RimStart = 0.66f;

    /// <summary>Where the shadow under the rim's lip begins (it ends at <see cref="RimStart"/>).</summary>
    public const float LipShadowStart = 0.55f;

    /// <summary>Where the side begins, above the foot.</summary>
    public const float SideStart = 0.1f;

    /// <summary>The least difference in luminance between the rim and the background behind the wheel.</summary>
    public const float RimContrast = 0.3f;

    /// <summary>The least difference in luminance between the side and the background.</summary>
    public const float SideContrast = 0.15f;

    // Keys at equal times make sharp edges between the bands.
    private const float Edge = 0.002f;

    /// <summary>The wheel's colour strip for the theme's <paramref name="wheel"/> gradient before <paramref name="background"/>.</summary>
    public static Gradient For(Gradient wheel, Color background)
    {
        var low = Opaque(wheel.Evaluate(0f));
        var high = Opaque(wheel.Evaluate(1f));
        var sideLow = AwayFrom(low, background, SideContrast);
        var sideHigh = AwayFrom(high, background, SideContrast);
        var rim = AwayFrom(Color.Lerp(high, Color.White, 0.3f), background, RimContrast);
        var shadow = Color.Lerp(sideLow, Color.Black, 0.45f);
        var foot = Color.Lerp(sideLow, Color.Black, 0.25f);
        var gradient = new Gradient();
        gradient.SetKeys(
        [
            new GradientColorKey(foot, 0f),
            new GradientColorKey(foot, SideStart - Edge),
            new GradientColorKey(sideLow, SideStart),
            new GradientColorKey(sideHigh, LipShadowStart - Edge),
            new GradientColorKey(shadow, LipShadowStart),
            new GradientColorKey(shadow, RimStart - Edge),
            new GradientColorKey(rim, RimStart),
            new GradientColorKey(Color.Lerp(rim, Color.White, 0.15f), 1f),
        ],
        [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        return gradient;
    }

    public static float Luminance(Color c) => (0.2126f * c.R) + (0.7152f * c.G) + (0.0722f * c.B);

    /// <summary>
    /// <paramref name="colour"/>, or the least blend of it toward white (over a dark background) or black (over
    /// a light one) that differs from <paramref name="background"/> in luminance by <paramref name="contrast"/>;
    /// a colour already on the far side of the background by that much is kept.
    /// </summary>
    public static Color AwayFrom(Color colour, Color background, float contrast)
    {
        var b = Luminance(background);
        var l = Luminance(colour);
        if (MathF.Abs(l - b) >= contrast)
        {
            return colour;
        }

        // Away from the background: lighter over a dark one, darker over a light one.
        var lighter = b < 0.5f;
        var target = lighter ? Color.White : Color.Black;
        var goal = lighter ? b + contrast : b - contrast;
        var t = Math.Clamp((goal - l) / (Luminance(target) - l), 0f, 1f);
        return Color.Lerp(colour, target, t);
    }

    private static Color Opaque(Color c) => new(c.R, c.G, c.B, 1f);
}
