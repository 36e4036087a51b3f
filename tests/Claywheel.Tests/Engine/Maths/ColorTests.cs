/*
 * Tests colour conversion between RGB and HSV and between colours and HTML hex text. Known values
 * pin down each direction or its parsing rules, and loops over the hue circle and the 8-bit values
 * then check that a round trip returns what went in. Hue is a fraction of the circle from 0 up to
 * 1, not an angle in degrees.
 */
using Claywheel.Engine.Maths;

namespace Claywheel.Tests.Engine.Maths;

public sealed class ColorTests
{
    /// <summary>
    /// For (1, 0.5, 0) the hue is (0.5 - 0) / (1 - 0) / 6 = 1/12. Saturation is the spread over the
    /// largest channel: (0.5, 0.25, 0.25) gives 0.25 / 0.5 = 0.5. Greys and black have no hue, and
    /// get 0 for hue and saturation.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 1f / 3f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 2f / 3f, 1f, 1f)]
    [InlineData(1f, 0f, 1f, 5f / 6f, 1f, 1f)]
    [InlineData(1f, 0.5f, 0f, 1f / 12f, 1f, 1f)]
    [InlineData(0.5f, 0.25f, 0.25f, 0f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void RGBToHSV_KnownColours(float r, float g, float b, float h, float s, float v)
    {
        Color.RGBToHSV(new Color(r, g, b), out var hh, out var ss, out var vv);

        Assert.Equal(h, hh, 1e-5f);
        Assert.Equal(s, ss, 1e-5f);
        Assert.Equal(v, vv, 1e-5f);
    }

    [Fact]
    public void HSV_RoundTripsOverTheWholeHueCircle()
    {
        for (var i = 0; i < 360; i++)
        {
            // Saturation and value stay above 0, since a grey or black would lose its hue and
            // could not make the round trip.
            foreach (var (s, v) in new[] { (1f, 1f), (0.4f, 0.8f), (0.75f, 0.3f) })
            {
                var h = i / 360f;
                var c = Color.HSVToRGB(h, s, v);
                Color.RGBToHSV(c, out var h2, out var s2, out var v2);

                Assert.Equal(h, h2, 1e-4f);
                Assert.Equal(s, s2, 1e-4f);
                Assert.Equal(v, v2, 1e-4f);

                var back = Color.HSVToRGB(h2, s2, v2);
                Assert.Equal(c.R, back.R, 1e-4f);
                Assert.Equal(c.G, back.G, 1e-4f);
                Assert.Equal(c.B, back.B, 1e-4f);
            }
        }
    }

    /// <summary>
    /// Only the fraction of the hue counts, also below zero: -1/3 is the same as 2/3.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f / 3f, 2f / 3f)]
    [InlineData(2.25f, 0.25f)]
    public void HSVToRGB_HueWraps(float hue, float same)
    {
        var a = Color.HSVToRGB(hue, 0.6f, 0.9f);
        var b = Color.HSVToRGB(same, 0.6f, 0.9f);

        Assert.Equal(b.R, a.R, 1e-5f);
        Assert.Equal(b.G, a.G, 1e-5f);
        Assert.Equal(b.B, a.B, 1e-5f);
    }

    /// <summary>
    /// Short forms double each digit, so the 8 in #F80 becomes 88, which is 136 and not 128.
    /// Without alpha digits the colour is opaque, and spaces around the text are ignored.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("FF8000", 255, 128, 0, 255)]
    [InlineData("#ff8000", 255, 128, 0, 255)]
    [InlineData("#FF800080", 255, 128, 0, 128)]
    [InlineData("#F80", 255, 136, 0, 255)]
    [InlineData("#F808", 255, 136, 0, 136)]
    [InlineData("  #00ff7f ", 0, 255, 127, 255)]
    [InlineData("#00000000", 0, 0, 0, 0)]
    public void TryParseHtml_ValidText(string text, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHtml(text, out var c));

        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), c);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("#")]
    [InlineData("#GG0000")]
    [InlineData("#FF")]
    [InlineData("#FF000")]
    [InlineData("#FF00000")]
    [InlineData("#FF0000000")]
    [InlineData("##FF0000")]
    [InlineData("0xFF0000")]
    [InlineData("#  FFFF")]
    [InlineData("# AB")]
    [InlineData("#FF 000")]
    [InlineData("#-FFFFF")]
    [InlineData("red")]
    public void TryParseHtml_InvalidTextIsRefusedAndGivesBlack(string? text)
    {
        Assert.False(Color.TryParseHtml(text, out var c));

        // The out value is defined even on failure, so a caller that ignores the result still gets
        // black.
        Assert.Equal(Color.Black, c);
    }

    [Fact]
    public void Hex_RoundTripsEvery8BitValueAndClampsOutOfRangeChannels()
    {
        for (var i = 0; i < 256; i++)
        {
            // 7 and 13 are odd, so each product modulo 256 runs through all 256 values once, in a
            // different order for each channel.
            var c = new Color(i / 255f, (255 - i) / 255f, (i * 7 % 256) / 255f, (i * 13 % 256) / 255f);

            Assert.True(Color.TryParseHtml("#" + c.ToHtmlRGBA(), out var back));
            Assert.Equal(c, back);
        }

        // 0.5 x 255 = 127.5 is rounded to 128, which is hex 80, not cut to 7F.
        Assert.Equal("FF8000", new Color(1f, 0.5f, 0f).ToHtmlRGB());
        Assert.Equal("FF0080FF", new Color(2f, -1f, 0.5f).ToHtmlRGBA());
    }
}
