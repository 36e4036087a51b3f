/*
 * Checks how a Gradient turns separate colour and alpha keys into a colour at a time, in Blend and
 * Fixed mode, singly through Evaluate and in strips through Bake and BakeRgba32. Most cases start
 * from RedGreenBlue, whose key times differ between colour and alpha, so the two lists have to be
 * searched independently. The rest cover key ownership, the fallback for missing keys, cloning and
 * allocation. Tests of bad input count the messages in LogCapture.
 */
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Engine.Maths;

public sealed class GradientTests : SceneTest
{
    private static readonly Color Blue = Color.Blue;

    /// <summary>
    /// The colour keys are passed out of time order on purpose, so every test that uses this
    /// gradient also depends on SetKeys sorting them.
    /// </summary>
    private static Gradient RedGreenBlue(GradientMode mode)
    {
        var g = new Gradient { Mode = mode };
        g.SetKeys(
            [new(Color.Blue, 0.8f), new(Color.Red, 0.2f), new(Color.Green, 0.5f)],
            [new(0.5f, 0.6f), new(1f, 0.3f)]);
        return g;
    }

    [Fact]
    public void NewGradient_IsOpaqueWhiteEverywhere()
    {
        var g = new Gradient();

        Assert.Equal(GradientMode.Blend, g.Mode);
        Assert.Equal(Color.White, g.Evaluate(0f));
        Assert.Equal(Color.White, g.Evaluate(0.37f));
        Assert.Equal(Color.White, g.Evaluate(1f));
    }

    [Theory]
    // Colour keys red 0.2, green 0.5, blue 0.8; alpha keys 1 at 0.3, 0.5 at 0.6.
    // Before the first keys: those keys.
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.2f, 1f, 0f, 0f, 1f)]
    // Halfway red to green; alpha 1 - 0.5 x (0.05 / 0.3) = 11/12.
    [InlineData(0.35f, 0.5f, 0.5f, 0f, 11f / 12f)]
    // Green; alpha 1 - 0.5 x (0.2 / 0.3) = 2/3.
    [InlineData(0.5f, 0f, 1f, 0f, 2f / 3f)]
    // A third of green to blue; alpha on its last key.
    [InlineData(0.6f, 0f, 2f / 3f, 1f / 3f, 0.5f)]
    [InlineData(1f, 0f, 0f, 1f, 0.5f)]
    [InlineData(-3f, 1f, 0f, 0f, 1f)]
    [InlineData(7f, 0f, 0f, 1f, 0.5f)]
    public void Blend_InterpolatesBetweenNeighboursAndHoldsTheEnds(float t, float r, float gr, float b, float a)
    {
        var c = RedGreenBlue(GradientMode.Blend).Evaluate(t);

        Assert.Equal(r, c.R, 1e-5f);
        Assert.Equal(gr, c.G, 1e-5f);
        Assert.Equal(b, c.B, 1e-5f);
        Assert.Equal(a, c.A, 1e-5f);
    }

    /// <summary>
    /// Colour and alpha each take their own next key: at 0.31 the colour key is green at 0.5 and
    /// the alpha key is 0.5 at 0.6, written as 80 in hex. Past the last key, that key holds.
    /// </summary>
    [Theory]
    [InlineData(0f, "FF0000FF")]
    [InlineData(0.2f, "FF0000FF")]
    [InlineData(0.21f, "00FF00FF")]
    [InlineData(0.31f, "00FF0080")]
    [InlineData(0.5f, "00FF0080")]
    [InlineData(0.51f, "0000FF80")]
    [InlineData(0.8f, "0000FF80")]
    [InlineData(1f, "0000FF80")]
    public void Fixed_TakesTheKeyAtOrAfterTheTime(float t, string expected)
    {
        Assert.Equal(expected, RedGreenBlue(GradientMode.Fixed).Evaluate(t).ToHtmlRGBA());
    }

    [Fact]
    public void KeysAtTheSameTime_MakeASharpEdge()
    {
        // As a blink gradient: danger colour until 0.85, then into the normal colour by 1.
        var g = new Gradient();
        g.SetKeys([new(Color.Red, 0f), new(Color.Red, 0.85f), new(Blue, 1f)], [new(1f, 0f)]);
        Assert.Equal(Color.Red, g.Evaluate(0.5f));
        // 0.925 is halfway from 0.85 to 1, so blue has reached half.
        Assert.Equal(0.5f, g.Evaluate(0.925f).B, 1e-5f);

        // The two keys at 0.5 must keep the order they were given in: red ends the first span and
        // still owns 0.5 itself, and blue starts the next. Swapped, the gradient would fade to
        // blue before 0.5 and jump back to red after it.
        g.SetKeys([new(Color.Red, 0f), new(Color.Red, 0.5f), new(Blue, 0.5f), new(Blue, 1f)], [new(1f, 0f)]);
        Assert.Equal(Color.Red, g.Evaluate(0.5f));
        Assert.Equal(Blue, g.Evaluate(0.5001f));
    }

    [Fact]
    public void KeyLists_AreSortedCopies()
    {
        var g = RedGreenBlue(GradientMode.Blend);

        var colors = g.ColorKeys;
        Assert.Equal([0.2f, 0.5f, 0.8f], [colors[0].Time, colors[1].Time, colors[2].Time]);
        // Writing to the returned array must not reach the gradient, so the next read of ColorKeys
        // still gives red.
        colors[0].Color = Color.Black;
        Assert.Equal(Color.Red, g.ColorKeys[0].Color);

        // Setting one list replaces only that list: the single alpha key at 0 holds for all later
        // times, and the three colour keys remain.
        g.AlphaKeys = [new(0f, 0f)];
        Assert.Equal(0f, g.Evaluate(0.9f).A);
        Assert.Equal(3, g.ColorKeys.Length);
    }

    [Fact]
    public void SetKeys_WithoutKeysFallsBackToOpaqueWhiteAndWarns()
    {
        var g = RedGreenBlue(GradientMode.Blend);

        g.SetKeys([], null);

        Assert.Equal(Color.White, g.Evaluate(0.4f));
        // One warning for each list, the empty one and the null one.
        Assert.Equal(2, LogCapture.Count(LogLevel.Warning));
    }

    [Fact]
    public void Clone_IsANewGradientWithTheSameModeAndKeys()
    {
        var g = RedGreenBlue(GradientMode.Fixed);

        var clone = g.Clone();

        Assert.NotSame(g, clone);
        Assert.Equal(g.Mode, clone.Mode);
        Assert.Equal(g.ColorKeys, clone.ColorKeys);
        Assert.Equal(g.AlphaKeys, clone.AlphaKeys);

        // Changing the clone's mode and keys shows that neither is shared. At 0.4 the source must
        // still take green from 0.5 and alpha from 0.6 without blending.
        clone.Mode = GradientMode.Blend;
        clone.SetKeys([new(Color.Black, 0f)], [new(1f, 0f)]);
        Assert.Equal(GradientMode.Fixed, g.Mode);
        Assert.Equal("00FF0080", g.Evaluate(0.4f).ToHtmlRGBA());
    }

    [Fact]
    public void Bake_SamplesFromTimeZeroToOne()
    {
        var g = new Gradient();
        g.SetKeys([new(Color.Red, 0f), new(Blue, 1f)], [new(1f, 0f), new(0f, 1f)]);

        // Five samples fall at 0, 0.25, 0.5, 0.75 and 1, so index 2 is the exact middle and the
        // last index lands on time 1.
        var pixels = g.Bake(5);
        Assert.Equal(5, pixels.Length);
        Assert.Equal(new Color(1, 0, 0, 1), pixels[0]);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), pixels[2]);
        Assert.Equal(new Color(0, 0, 1, 0), pixels[4]);

        var bytes = g.BakeRgba32(512);
        Assert.Equal(512 * 4, bytes.Length);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, bytes[..4]);
        Assert.Equal(new byte[] { 0, 0, 255, 0 }, bytes[^4..]);

        // A single sample has no spacing to divide by; it is taken at time 0.
        Assert.Equal(new Color(1, 0, 0, 1), g.Bake(1)[0]);
    }

    [Fact]
    public void Bake_RefusesAnEmptyStrip()
    {
        var g = new Gradient();

        Assert.Empty(g.Bake(0));
        Assert.Empty(g.BakeRgba32(-1));
        // Zero and negative lengths each log one error and give an empty array instead of
        // throwing.
        Assert.Equal(2, LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void Evaluate_AllocatesNothing()
    {
        var blend = RedGreenBlue(GradientMode.Blend);
        var fixedMode = RedGreenBlue(GradientMode.Fixed);
        Span<Color> strip = stackalloc Color[64];
        var sum = blend.Evaluate(0.1f);

        Assert.Equal(0, Allocations.Quietest(i => sum += blend.Evaluate(i * 0.0001f) + fixedMode.Evaluate(i * 0.0001f), 10_000));
        // The strip lives on the stack, so any growth of this thread's count between the two
        // readings would come from Bake itself.
        var before = GC.GetAllocatedBytesForCurrentThread();
        blend.Bake(strip);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.True(float.IsFinite(sum.R));
    }
}
