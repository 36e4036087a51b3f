/*
 * Drives a hex colour entry through its text, its focus loss and its external setter, and watches
 * the swatch, the background and the change event. The constructor builds the field and subscribes
 * a list to the event, so a test can tell whether a change was announced by the list's growth.
 */
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.UI;
using Claywheel.Game.colour;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.colour;

public sealed class ColorInputFieldTests : SceneTest
{
    private readonly ColorInputField _field;
    private readonly List<Color> _heard = [];

    public ColorInputFieldTests()
    {
        var root = NewObject("Root", active: false);
        _field = root.AddComponent<ColorInputField>();
        _field.InputField = root.AddComponent<TextEntry>();
        _field.InputFieldBGImage = NewObject("Bg", root.Transform).AddComponent<Image>();
        _field.ImageToColor = NewObject("Swatch", root.Transform).AddComponent<Image>();
        _field.CurrentColor = new Color(0.2f, 0.4f, 0.6f);
        _field.OnColorChanged.AddListener(_heard.Add);
        // The root stays inactive until the references and the starting colour are set, because
        // activation is what fills in the text.
        root.SetActive(true);
    }

    [Fact]
    public void Creation_shows_the_current_colour_as_hex()
    {
        // Each channel is scaled to 255 and written as two hex digits: 0.2 gives 51, which is 33.
        Assert.Equal("336699", _field.InputField!.Text);
        Assert.Equal(ContentType.Alphanumeric, _field.InputField.ContentType);
        Assert.Equal(_field.OkColor, _field.InputFieldBGImage!.Color);
    }

    [Fact]
    public void Valid_text_becomes_the_colour_and_invalid_text_keeps_the_last_one()
    {
        _field.InputField!.Text = "FF8000";
        var orange = _heard[^1];
        Assert.Equal(1f, orange.R, 2);
        // Hex 80 is 128 / 255, about 0.502, hence the comparison to two decimals.
        Assert.Equal(0.5f, orange.G, 2);
        Assert.Equal(0f, orange.B, 2);
        Assert.Equal(1f, orange.A);
        Assert.Equal(orange, _field.ImageToColor!.Color);
        Assert.Equal(_field.OkColor, _field.InputFieldBGImage!.Color);

        var count = _heard.Count;
        _field.InputField.Text = "GG0000";
        Assert.Equal(_field.NotOkColor, _field.InputFieldBGImage.Color);
        Assert.Equal(orange, _field.CurrentColor);
        Assert.Equal(count, _heard.Count);
    }

    [Theory]
    [InlineData("GG0000", "FF8000")]
    [InlineData("ff8000", "FF8000")]
    [InlineData("red", "red")]
    public void Leaving_the_field_rewrites_hex_from_the_last_valid_colour(string typed, string after)
    {
        _field.InputField!.Text = "FF8000";
        _field.InputField.Text = typed;
        _field.OnFocusLost();
        // The bad digits in GG0000 give way to the last valid colour and lower case becomes upper
        // case, but "red" stays as typed.
        Assert.Equal(after, _field.InputField.Text);
    }

    [Fact]
    public void Setting_the_shown_colour_again_still_announces_it()
    {
        // Counted from here, because setup may already have announced a colour.
        var count = _heard.Count;
        _field.SetCurrentColorExternal(_field.CurrentColor);
        Assert.Equal(count + 1, _heard.Count);
        Assert.False(LogCapture.Contains(LogLevel.Error, "Tov - exception "));
    }
}
