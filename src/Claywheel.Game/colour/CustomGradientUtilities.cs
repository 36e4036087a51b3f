using Claywheel.Engine.Maths;

namespace Claywheel.Game.colour;

/// <summary>Small operations on colour gradients: copy, reverse in place, and which way the hue runs.</summary>
public static class CustomGradientUtilities
{
    /// <summary>A new gradient with <paramref name="g"/>'s blend mode and keys.</summary>
    public static Gradient Clone(Gradient g)
    {
        var copy = new Gradient { Mode = g.Mode };
        copy.SetKeys(g.ColorKeys, g.AlphaKeys);
        return copy;
    }

    /// <summary>Mirrors every key's time (t becomes 1 − t), writing both key lists back in one call.</summary>
    public static void Reverse(Gradient g)
    {
        var alphas = g.AlphaKeys;
        for (var i = 0; i < alphas.Length; i++)
        {
            alphas[i] = new GradientAlphaKey(alphas[i].Alpha, 1f - alphas[i].Time);
        }

        var colors = g.ColorKeys;
        for (var i = 0; i < colors.Length; i++)
        {
            colors[i] = new GradientColorKey(colors[i].Color, 1f - colors[i].Time);
        }

        g.SetKeys(colors, alphas);
    }

    /// <summary>
    /// The hue at time 0 when it is below the hue at time 1 (0 or more: the hue rises from there); otherwise
    /// −1 − the hue at time 1 (negative: the hue falls).
    /// </summary>
    public static float LowestGradientHue(Gradient g)
    {
        Color.RGBToHSV(g.Evaluate(0f), out var h0, out _, out _);
        Color.RGBToHSV(g.Evaluate(1f), out var h1, out _, out _);
        return h0 < h1 ? h0 : -1f - h1;
    }
}
