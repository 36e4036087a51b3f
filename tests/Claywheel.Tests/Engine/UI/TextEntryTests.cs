/*
 * Checks a text entry from focus to submit: which characters it accepts, how it gains and loses
 * focus, how Backspace repeats and when its events fire. MakeEntry puts the entry in the middle of
 * the screen and gives it a label that mirrors the text. Most input tests click EntryPosition
 * first, because typed text is dropped without focus, and then run a frame after Host.Type before
 * reading the result.
 */
using System.Numerics;
using Claywheel.Engine.Input;
using Claywheel.Engine.UI;

namespace Claywheel.Tests.Engine.UI;

public sealed class TextEntryTests : UITest
{
    /// <summary>
    /// The centre of the 540 x 960 screen, where MakeEntry places the entry; it covers x 120 to 420
    /// and y 450 to 510.
    /// </summary>
    private static readonly Vector2 EntryPosition = new(270, 480);

    private TextEntry MakeEntry(ContentType type = ContentType.Standard)
    {
        var canvas = MakeCanvas();
        var entry = MakeControl<TextEntry>("Entry", canvas, new Vector2(300, 60));
        entry.ContentType = type;
        entry.TextComponent = MakeRect("Label", entry, new Vector2(280, 50)).GameObject.AddComponent<Text>();
        return entry;
    }

    [Theory]
    [InlineData(ContentType.Standard, "Hello, world!", "Hello, world!")]
    [InlineData(ContentType.IntegerNumber, "-12a3.4", "-1234")]
    [InlineData(ContentType.IntegerNumber, "5-5", "55")]
    [InlineData(ContentType.DecimalNumber, "-1.5.2x", "-1.52")]
    [InlineData(ContentType.Alphanumeric, "ab_C 9!é", "abC9")]
    [InlineData(ContentType.Name, "  mary  o'neil'x3", "Mary O'neilx")]
    public void Typing_keeps_only_what_the_content_type_allows(ContentType type, string typed, string expected)
    {
        // A minus counts only at the start and a decimal point only once, so "5-5" gives "55" and
        // "-1.5.2x" gives "-1.52". Alphanumeric drops accented letters such as é. Name drops
        // leading and doubled spaces, digits and the second apostrophe, and capitalises a letter
        // at the start of a word but not after an apostrophe.
        var entry = MakeEntry(type);
        Host.Click(EntryPosition);
        Host.Type(typed);
        Host.Step();
        Assert.Equal(expected, entry.Text);
        Assert.Equal(expected, entry.TextComponent!.Value);
    }

    [Fact]
    public void Focus_comes_with_a_press_on_the_entry_and_goes_with_a_press_elsewhere()
    {
        var entry = MakeEntry();
        var events = new List<string>();
        entry.OnFocusGained += () => events.Add("gained");
        entry.OnFocusLost += () => events.Add("lost");
        entry.OnEndEdit += t => events.Add($"end {t}");

        // Typed before any click, so there is no focus and the text must not be kept for later.
        Host.Type("ignored");
        Host.Step();
        Assert.Equal(string.Empty, entry.Text);

        Host.Click(EntryPosition);
        Assert.True(entry.IsFocused);
        Host.Type("abc");
        Host.Step();
        Host.Click(new Vector2(10, 10));
        Assert.False(entry.IsFocused);

        // The end of the edit is reported with the final text before the loss of focus; listeners
        // can rely on that order.
        Assert.Equal(["gained", "end abc", "lost"], events);
    }

    [Fact]
    public void Backspace_removes_the_last_character_and_repeats_while_held()
    {
        var entry = MakeEntry();
        Host.Click(EntryPosition);
        Host.Type("abcdefghij");
        Host.Step();
        Host.PressKey(Key.Backspace);
        Assert.Equal("abcdefghi", entry.Text);

        // At 60 frames a second: one at the press, then after half a second one every three frames.
        Host.KeyDown(Key.Backspace);
        // Forty frames take one letter at the press and four more at about frames 31, 34, 37 and
        // 40, so nine letters become four.
        Host.Step(40);
        Host.KeyUp(Key.Backspace);
        Host.Step();
        Assert.Equal("abcd", entry.Text);
    }

    [Fact]
    public void Enter_submits_and_ends_the_edit_and_the_limit_caps_the_length()
    {
        var entry = MakeEntry(ContentType.IntegerNumber);
        // The limit cuts "12345" to "123", and the submit event must carry the shortened text.
        entry.CharacterLimit = 3;
        string? submitted = null;
        entry.OnSubmit += t => submitted = t;
        Host.Click(EntryPosition);
        Host.Type("12345");
        Host.Step();
        Host.PressKey(Key.Enter);

        Assert.Equal("123", entry.Text);
        Assert.Equal("123", submitted);
        Assert.False(entry.IsFocused);
        Assert.Null(Events.Selected);
    }

    [Fact]
    public void Text_set_by_code_follows_the_same_rules_and_notifies_on_change()
    {
        var entry = MakeEntry(ContentType.IntegerNumber);
        var changes = new List<string>();
        entry.OnValueChanged += changes.Add;
        entry.Text = "42";
        entry.Text = "42";
        // Filtering turns this into "42", which equals the current text, so nothing is notified.
        // The comparison is made on the filtered text, not on what was assigned.
        entry.Text = "4x2y";
        entry.SetTextWithoutNotify("7");

        Assert.Equal(["42"], changes);
        Assert.Equal("7", entry.Text);
    }

    [Fact]
    public void A_non_interactable_entry_takes_no_focus()
    {
        var entry = MakeEntry();
        entry.Interactable = false;
        // The click must not give focus, and so the typed letters have nowhere to go.
        Host.Click(EntryPosition);
        Host.Type("abc");
        Host.Step();
        Assert.False(entry.IsFocused);
        Assert.Equal(string.Empty, entry.Text);
    }
}
