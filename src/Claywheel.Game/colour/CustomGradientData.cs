using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;

namespace Claywheel.Game.colour;

/// <summary>
/// A gradient library for authors: kept oriented and sorted by hue, and exported as one image with a band per
/// gradient. The game itself never reads it.
/// </summary>
public sealed class CustomGradientData
{
    /// <summary>Width of a swatch column of the export, in pixels per colour key.</summary>
    public const int SwatchColumnWidth = 8;

    public List<Gradient> Gradients = [];
    public int TextureWidth = 512;
    public int TextureHeightPerGradient = 32;
    public int TexturePaddingBetweenGradients = 8;
    public bool ExportColorsRightFromTextures;

    /// <summary>Reverses every gradient whose hue falls, so each starts at its lower hue.</summary>
    public void ReverseGradientsToLowerHue()
    {
        foreach (var g in Gradients)
        {
            if (CustomGradientUtilities.LowestGradientHue(g) < 0)
            {
                CustomGradientUtilities.Reverse(g);
            }
        }
    }

    /// <summary>Reverses every gradient whose hue rises from above 0 (one rising from exactly 0 stays).</summary>
    public void ReverseGradientsToHigherHue()
    {
        foreach (var g in Gradients)
        {
            if (CustomGradientUtilities.LowestGradientHue(g) > 0)
            {
                CustomGradientUtilities.Reverse(g);
            }
        }
    }

    /// <summary>Ascending by <see cref="CustomGradientUtilities.LowestGradientHue"/>; equal values keep no fixed order (the sort is not stable).</summary>
    public void SortGradientsByLowestHue() => Gradients.Sort(CompareLowest);

    /// <summary>Descending by <see cref="CustomGradientUtilities.LowestGradientHue"/>.</summary>
    public void SortGradientsByHighestHue() => Gradients.Sort((a, b) => -CompareLowest(a, b));

    /// <summary>
    /// The library as an image, top band first: <see cref="TextureHeightPerGradient"/> rows per gradient, column j
    /// evaluated at j / (<see cref="TextureWidth"/> − 1), <see cref="TexturePaddingBetweenGradients"/> black rows
    /// between bands; with <see cref="ExportColorsRightFromTextures"/> a strip to the right holds each
    /// gradient's colour keys as square swatches. Null when there is nothing to draw.
    /// </summary>
    public Texture2D? SaveGradientsAsTexture()
    {
        var n = Gradients.Count;
        if (n == 0 || TextureWidth < 1 || TextureHeightPerGradient < 1)
        {
            return null;
        }

        var padding = Math.Max(0, TexturePaddingBetweenGradients);
        var band = TextureHeightPerGradient + padding;
        var strip = ExportColorsRightFromTextures ? SwatchColumnWidth * band : 0;
        var width = TextureWidth + strip;
        var height = (n * TextureHeightPerGradient) + ((n - 1) * padding);
        var texture = new Texture2D(width, height, "GradientLibrary");
        texture.Pixels.Fill(Color32.FromColor(Color.Black));
        var swatch = TextureHeightPerGradient;
        for (var i = 0; i < n; i++)
        {
            var g = Gradients[i];

            // Texture rows count from the bottom; the first gradient is the top band.
            var top = height - 1 - (i * band);
            for (var j = 0; j < TextureWidth; j++)
            {
                var c = g.Evaluate(TextureWidth == 1 ? 0f : j / (float)(TextureWidth - 1));
                for (var r = 0; r < TextureHeightPerGradient; r++)
                {
                    texture.SetPixel(j, top - r, c);
                }
            }

            if (strip == 0)
            {
                continue;
            }

            var keys = g.ColorKeys;
            for (var k = 0; k < keys.Length && ((k + 1) * swatch) <= strip; k++)
            {
                var left = TextureWidth + (k * swatch);
                for (var x = 0; x < swatch; x++)
                {
                    for (var r = 0; r < TextureHeightPerGradient; r++)
                    {
                        texture.SetPixel(left + x, top - r, keys[k].Color);
                    }
                }
            }
        }

        texture.Apply();
        return texture;
    }

    // Equal values compare as 0: a comparison that never says "equal" breaks the list sort's partitioning,
    // which then runs off the list and throws as soon as a few gradients share a hue.
    private static int CompareLowest(Gradient a, Gradient b) =>
        CustomGradientUtilities.LowestGradientHue(a).CompareTo(CustomGradientUtilities.LowestGradientHue(b));
}
