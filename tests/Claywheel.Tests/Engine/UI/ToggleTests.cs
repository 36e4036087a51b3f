/*
 * Checks that a click flips a toggle, shows or hides its checkmark and notifies, and that a group
 * keeps one toggle on. MakeToggle builds a toggle with a checkmark child, and Host.Click presses
 * at screen positions worked out from its offset.
 */
using System.Numerics;
using Claywheel.Engine.UI;

namespace Claywheel.Tests.Engine.UI;

public sealed class ToggleTests : UITest
{
    /// <summary>
    /// The x offset counts from the middle of the screen, so -100 puts the toggle at screen x 170
    /// and 100 at 370.
    /// </summary>
    private Toggle MakeToggle(string name, Canvas canvas, float x)
    {
        var toggle = MakeControl<Toggle>(name, canvas, new Vector2(60, 60), new Vector2(x, 0));
        toggle.Checkmark = MakeImage("Check", toggle, new Vector2(40, 40));
        return toggle;
    }

    [Fact]
    public void A_click_flips_the_toggle_shows_the_checkmark_and_notifies()
    {
        var toggle = MakeToggle("Sound", MakeCanvas(), 0);
        var seen = new List<bool>();
        toggle.OnValueChanged += seen.Add;

        Host.Click(new Vector2(270, 480));
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Checkmark!.Enabled);
        Host.Click(new Vector2(270, 480));
        Assert.False(toggle.IsOn);
        Assert.False(toggle.Checkmark.Enabled);
        toggle.SetIsOnWithoutNotify(true);

        // The silent change turns the toggle on but leaves no third entry.
        Assert.Equal([true, false], seen);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void In_a_group_one_toggle_is_on_at_a_time(bool allowSwitchOff, bool expectStillOn)
    {
        var canvas = MakeCanvas();
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var a = MakeToggle("A", canvas, -100);
        var b = MakeToggle("B", canvas, 100);
        a.Group = group;
        b.Group = group;
        var aChanges = 0;
        a.OnValueChanged += _ => aChanges++;

        Host.Click(new Vector2(170, 480));
        Host.Click(new Vector2(370, 480));
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
        // A is notified twice: when its own click turns it on and when B's click makes the group
        // turn it off.
        Assert.Equal(2, aChanges);
        Assert.Same(b, group.ActiveToggle());

        // Clicking the toggle that is already on turns it off only if the group allows having none
        // on.
        Host.Click(new Vector2(370, 480));
        Assert.Equal(expectStillOn, b.IsOn);
    }
}
