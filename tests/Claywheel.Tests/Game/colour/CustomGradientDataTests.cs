/*
 * Tests a gradient library's batch operations: reversing by hue, sorting by hue and exporting to
 * one image. Reversing and sorting rest on the value from
 * CustomGradientUtilities.LowestGradientHue, which is the start hue for a rising gradient and -1
 * minus the end hue for one that falls or stays level. The operations change the library's own
 * gradients and list in place, so the tests look at the same objects afterwards.
 */
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Game.colour;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.colour;

public sealed class CustomGradientDataTests : SceneTest
{
    private static readonly Color Yellow = new(1, 1, 0);
    private static readonly Color Cyan = new(0, 1, 1);

    private static Gradient Grad(Color a, Color b) => CustomGradientUtilitiesTests.Grad(a, b);

    [Fact]
    public void Reversing_to_the_lower_hue_turns_only_the_falling_ones()
    {
        var rising = Grad(Color.Red, Color.Green);
        var falling = Grad(Color.Blue, Yellow);
        var data = new CustomGradientData { Gradients = [rising, falling] };

        data.ReverseGradientsToLowerHue();

        Assert.Equal(Color.Red, rising.Evaluate(0));
        // Blue to yellow has the value -1 - 1/6. Being negative, it is turned round and now rises
        // from yellow.
        Assert.Equal(Yellow, falling.Evaluate(0));
        foreach (var g in data.Gradients)
        {
            Assert.True(CustomGradientUtilities.LowestGradientHue(g) >= 0);
        }
    }

    [Fact]
    public void Reversing_to_the_higher_hue_leaves_a_rise_from_exactly_zero()
    {
        var fromZero = Grad(Color.Red, Color.Green);
        var fromYellow = Grad(Yellow, Color.Blue);
        var falling = Grad(Color.Blue, Color.Green);
        var data = new CustomGradientData { Gradients = [fromZero, fromYellow, falling] };

        data.ReverseGradientsToHigherHue();

        // Red to green rises, but its value is exactly 0, and just values above 0 are turned.
        // Yellow to blue has 1/6 and is turned; blue to green is negative and already starts at
        // its higher hue.
        Assert.Equal(Color.Red, fromZero.Evaluate(0));
        Assert.Equal(Color.Blue, fromYellow.Evaluate(0));
        Assert.Equal(Color.Blue, falling.Evaluate(0));
    }

    [Fact]
    public void Sorting_orders_by_the_hue_value_both_ways()
    {
        var a = Grad(Yellow, Cyan);
        var b = Grad(Color.Red, Color.Green);
        var c = Grad(Color.Blue, Color.Green);
        var data = new CustomGradientData { Gradients = [a, b, c] };

        data.SortGradientsByLowestHue();
        // The values are 1/6 for a, 0 for b and -4/3 for c, so falling gradients come before
        // rising ones in ascending order.
        Assert.Equal([c, b, a], data.Gradients);

        data.SortGradientsByHighestHue();
        Assert.Equal([a, b, c], data.Gradients);
    }

    [Fact]
    public void Sorting_many_equal_hues_both_ways_keeps_every_gradient()
    {
        var data = new CustomGradientData();
        for (var i = 0; i < 40; i++)
        {
            // Gives twenty gradients of value 0 and twenty of -4/3, so the sort meets long runs of
            // equal keys.
            data.Gradients.Add(Grad(i % 2 == 0 ? Color.Red : Color.Blue, Color.Green));
        }

        data.SortGradientsByHighestHue();
        data.SortGradientsByLowestHue();

        Assert.Equal(40, data.Gradients.Count);
        // The second sort decides the final order: the falling blues at the front, the reds at the
        // back.
        Assert.Equal(Color.Blue, data.Gradients[0].Evaluate(0));
        Assert.Equal(Color.Red, data.Gradients[39].Evaluate(0));
    }

    [Fact]
    public void The_exported_image_has_a_band_per_gradient_with_black_padding_and_swatches()
    {
        var data = new CustomGradientData
        {
            Gradients = [Grad(Color.Red, Color.Blue), Grad(Color.Green, Color.Green)],
            TextureWidth = 16,
            TextureHeightPerGradient = 4,
            TexturePaddingBetweenGradients = 2,
            ExportColorsRightFromTextures = true,
        };

        var texture = data.SaveGradientsAsTexture()!;

        // The bands take the first 16 columns; the other 48 are the space for swatches.
        Assert.Equal(16 + (8 * 6), texture.Width);
        // Two bands of 4 rows and one gap of 2. Row 0 is at the bottom, so the first gradient
        // fills rows 6 to 9, the gap rows 4 and 5, and the second gradient rows 0 to 3.
        Assert.Equal(10, texture.Height);

        // Top band first: red on the left, blue on the right; then two black rows; then the green band.
        Assert.Equal(Color32.FromColor(Color.Red), texture.GetPixel32(0, 9));
        Assert.Equal(Color32.FromColor(Color.Blue), texture.GetPixel32(15, 6));
        Assert.Equal(Color32.FromColor(Color.Black), texture.GetPixel32(3, 5));
        Assert.Equal(Color32.FromColor(Color.Black), texture.GetPixel32(3, 4));
        Assert.Equal(Color32.FromColor(Color.Green), texture.GetPixel32(3, 0));

        // The key swatches: red then blue, each as wide as a band is tall.
        Assert.Equal(Color32.FromColor(Color.Red), texture.GetPixel32(16, 9));
        Assert.Equal(Color32.FromColor(Color.Blue), texture.GetPixel32(20, 9));
        // The first gradient has two keys, so its swatches end at column 23 and the rest of the
        // space stays black.
        Assert.Equal(Color32.FromColor(Color.Black), texture.GetPixel32(24, 9));
    }

    [Fact]
    public void An_empty_library_exports_nothing() => Assert.Null(new CustomGradientData().SaveGradientsAsTexture());
}
