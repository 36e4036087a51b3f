/*
 * Checks the slider row used by the developer menu: its current value, its label, its reset button
 * and the event that reports changes. The constructor builds an inactive object, wires slider,
 * text and button to the property, and then activates it, so the property wakes with its
 * references in place. Each test changes the value through the property and reads back the label,
 * the slider or the list of values heard.
 */
using Claywheel.Engine.UI;
using Claywheel.Game.devtools;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.devtools;

public sealed class FloatSliderPropertyTests : SceneTest
{
    private readonly FloatSliderProperty _property;
    /// <summary>
    /// Keeps each announced value in order, so that a repeated or missing announcement shows up as
    /// a different list.
    /// </summary>
    private readonly List<float> _heard = [];

    public FloatSliderPropertyTests()
    {
        var go = NewObject("Slider", active: false);
        var slider = go.AddComponent<Slider>();
        // Wide enough for the values used by the tests, so the slider itself does not clamp them.
        slider.SetRange(-10, 10);
        _property = go.AddComponent<FloatSliderProperty>();
        _property.Slider = slider;
        _property.ValueText = NewObject("Value", go.Transform).AddComponent<Text>();
        _property.ResetButton = NewObject("Reset", go.Transform).AddComponent<Button>();
        _property.OnCurrentValueChanged.AddListener(_heard.Add);
        go.SetActive(true);
    }

    [Fact]
    public void Apply_moves_the_slider_and_announces_once_and_reset_goes_back()
    {
        // The first argument is the value reset returns to, the second the current one. Moving the
        // slider must not announce 5 a second time.
        _property.Apply(2, 5);
        Assert.Equal([5f], _heard);
        Assert.Equal(5f, _property.Slider!.Value);
        Assert.Equal("5", _property.ValueText!.Value);

        _property.ChangeValueExternal(-3);
        Assert.Equal(-3f, _property.CurrentValue);
        _property.ResetButton!.Click();
        Assert.Equal(2f, _property.CurrentValue);
        Assert.Equal([5f, -3f, 2f], _heard);
    }

    /// <summary>
    /// 1.4 rounds to index 1 and gives B; -4 is held at 0 and gives A; 9 is held at 2, the last
    /// entry, and gives C.
    /// </summary>
    [Theory]
    [InlineData(1.4f, "B")]
    [InlineData(-4f, "A")]
    [InlineData(9f, "C")]
    public void Labels_from_the_list_take_the_rounded_value_clamped_to_the_list(float value, string label)
    {
        _property.UseTextValueList = true;
        _property.TextValueList = ["A", "B", "C"];
        _property.ChangeValueInternal(value);
        Assert.Equal(label, _property.ValueText!.Value);
    }

    [Fact]
    public void The_number_format_uses_a_point()
    {
        _property.Format = "0.00";
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes 0,25, so a label that followed the current culture would fail the
            // check below.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            _property.ChangeValueInternal(0.25f);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }

        Assert.Equal("0.25", _property.ValueText!.Value);
    }
}
