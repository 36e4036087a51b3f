using System.Numerics;
using Claywheel.Engine.UI;

namespace Claywheel.Tests.Engine.UI;

public sealed class TextTests : UITest
{
    // The headless measurer: a character is half the size wide, a line 1.2 times the size tall.
    private Text MakeText(string value, Vector2 size, float fontSize = 20)
    {
        var text = MakeRect("Label", MakeCanvas(), size).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        return text;
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_keeps_explicit_breaks()
    {
        // A width of 100 holds ten characters: "one two three" is too long, while "three four"
        // fits exactly. The empty line between the two breaks counts as a line of its own.
        var text = MakeText("one two three four\n\nfive", new Vector2(100, 200));
        Assert.Equal(4, text.LineCount);
        Assert.Equal("one two", text.GetLineText(0).ToString());
        Assert.Equal("three four", text.GetLineText(1).ToString());
        Assert.Equal("five", text.GetLineText(3).ToString());
        Assert.Equal(string.Empty, text.GetLineText(2).ToString());

        text.Wrap = false;
        Assert.Equal(3, text.LineCount);
        // Unwrapped, the 18 characters are 180 wide and may run past the rectangle.
        Assert.Equal(180f, text.GetLine(0).Width);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -50f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, -20f, 12f)]
    [InlineData(TextAnchor.LowerRight, 10f, -76f)]
    public void Alignment_places_the_lines_in_the_rectangle(TextAnchor alignment, float x, float top)
    {
        // "Play" is 40 x 24, and positions count from the rectangle's centre with y upwards. At
        // the lower right the left edge is 50 - 40 = 10 and the top -100 + 24 = -76.
        var text = MakeText("Play", new Vector2(100, 200));
        text.Alignment = alignment;
        Assert.Equal(x, text.GetLine(0).X, 3);
        Assert.Equal(top, text.GetLine(0).Top, 3);
    }

    [Fact]
    public void Auto_size_picks_the_largest_size_that_fits()
    {
        var text = MakeText("Claywheel", new Vector2(180, 100));
        text.AutoSize = true;
        text.MinSize = 8;
        text.MaxSize = 60;
        // Nine characters at half the size each fill 180 at size 40; the height of 48 leaves room,
        // so the width decides.
        Assert.Equal(40f, text.ResolvedFontSize);

        // Changing the rectangle must bring a new fit: 90 / 4.5 = 20.
        text.RectTransform.SizeDelta = new Vector2(90, 100);
        Assert.Equal(20f, text.ResolvedFontSize);
        Assert.Equal(new Vector2(90, 24), text.PreferredSize);
    }

    /// <summary>
    /// Makes a character as wide as the font size, twice the headless width, so a text measured
    /// again is easy to tell from a kept layout.
    /// </summary>
    private sealed class WideMeasurer : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, string font, float fontSize) => text.Length * fontSize;

        public float LineHeight(string font, float fontSize) => fontSize;
    }

    [Fact]
    public void A_new_measurer_lays_every_text_out_again()
    {
        var text = MakeText("ab", new Vector2(100, 100));
        // This read lays the text out with the old measurer, so there is a result that the swap
        // has to discard.
        Assert.Equal(20f, text.GetLine(0).Width);
        var previous = TextMeasurer.Current;
        try
        {
            TextMeasurer.Current = new WideMeasurer();
            Assert.Equal(40f, text.GetLine(0).Width);
        }
        finally
        {
            // The measurer is static; left in place, it would change the widths in tests that run
            // later.
            TextMeasurer.Current = previous;
        }
    }

    [Fact]
    public void A_one_line_text_first_laid_out_in_play_allocates_nothing()
    {
        var text = MakeText("12", new Vector2(100, 40));

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Nothing has read the text's layout before, so this includes the first layout. The
        // asserts wait until the count is taken, so their own allocations stay out of it.
        var size = text.PreferredSize;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(new Vector2(20, 24), size);
        Assert.Equal(0, allocated);
    }
}
