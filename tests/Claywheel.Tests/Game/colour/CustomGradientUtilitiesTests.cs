/*
 * Tests the hue value, the reversal and the copying of gradients. Reverse changes the gradient it
 * is given, while Clone returns an independent one, and the last test uses the first to prove the
 * second.
 */
using Claywheel.Engine.Maths;
using Claywheel.Game.colour;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.colour;

public sealed class CustomGradientUtilitiesTests : SceneTest
{
    /// <summary>
    /// Shared with the other gradient tests. Both alpha keys are opaque, so colour alone tells the
    /// gradients apart.
    /// </summary>
    internal static Gradient Grad(Color from, Color to)
    {
        var g = new Gradient();
        g.SetKeys([new GradientColorKey(from, 0), new GradientColorKey(to, 1)], [new GradientAlphaKey(1, 0), new GradientAlphaKey(1, 1)]);
        return g;
    }

    /// <summary>Hues: red 0, yellow 1/6, green 1/3, blue 2/3.</summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(1f, 1f, 0f, 0f, 0f, 1f, 1 / 6f)]
    [InlineData(0f, 0f, 1f, 1f, 1f, 0f, -1 - (1 / 6f))]
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f, -1 - (1 / 3f))]
    public void Lowest_hue_is_the_start_when_rising_and_negative_when_falling(float r0, float g0, float b0, float r1, float g1, float b1, float expected)
    {
        var g = Grad(new Color(r0, g0, b0), new Color(r1, g1, b1));
        // A rising gradient gives its start hue, any other gives -1 minus its end hue. Blue to
        // yellow falls to 1/6 and gives -1.1667; green to green does not rise, so it gives -1 -
        // 1/3. The offset of -1 keeps a fall to red, hue 0, apart from a rise from red.
        Assert.Equal(expected, CustomGradientUtilities.LowestGradientHue(g), 4);
    }

    [Fact]
    public void Reverse_mirrors_every_key_and_twice_gives_the_first_times()
    {
        var g = new Gradient { Mode = GradientMode.Fixed };
        g.SetKeys(
            [new GradientColorKey(Color.Red, 0), new GradientColorKey(Color.Green, 0.25f), new GradientColorKey(Color.Blue, 1)],
            [new GradientAlphaKey(1, 0.1f), new GradientAlphaKey(0.2f, 0.7f)]);

        CustomGradientUtilities.Reverse(g);
        // A key at time t moves to 1 - t and the order is flipped, so the times still ascend: 0.25
        // becomes 0.75.
        Assert.Equal([0f, 0.75f, 1f], Array.ConvertAll(g.ColorKeys, k => k.Time));
        Assert.Equal(Color.Blue, g.ColorKeys[0].Color);
        Assert.Equal(0.3f, g.AlphaKeys[0].Time, 5);
        // The second alpha key, at 0.7, is now first at 0.3 and has kept its own alpha.
        Assert.Equal(0.2f, g.AlphaKeys[0].Alpha);

        CustomGradientUtilities.Reverse(g);
        Assert.Equal([0f, 0.25f, 1f], Array.ConvertAll(g.ColorKeys, k => k.Time));
        Assert.Equal(0.1f, g.AlphaKeys[0].Time, 5);
        Assert.Equal(Color.Red, g.ColorKeys[0].Color);
    }

    [Fact]
    public void Clone_copies_mode_and_keys_without_sharing()
    {
        var g = Grad(Color.Red, Color.Blue);
        g.Mode = GradientMode.Fixed;
        var copy = CustomGradientUtilities.Clone(g);
        // Reverses the original after the copy was made; a shared key array would turn the copy as
        // well.
        CustomGradientUtilities.Reverse(g);

        Assert.Equal(GradientMode.Fixed, copy.Mode);
        Assert.Equal(Color.Red, copy.ColorKeys[0].Color);
        Assert.Equal(Color.Blue, g.ColorKeys[0].Color);
        Assert.Equal(g.AlphaKeys.Length, copy.AlphaKeys.Length);
    }
}
