/*
 * Drives a vertical scroll view through simulated drags, wheel turns and direct position changes,
 * and checks how far its content moves. MakeScroll builds the view and runs one frame; the tests
 * then send input through Host or Drag and read the content's AnchoredPosition.Y, which is 0 at
 * the top and grows to the content height minus 600. VerticalNormalizedPosition runs the other
 * way, from 1 at the top to 0 at the bottom. Inertia is off unless a test asks for it, so that
 * drags give exact distances.
 */
using System.Numerics;
using Claywheel.Engine.UI;

namespace Claywheel.Tests.Engine.UI;

public sealed class ScrollViewTests : UITest
{
    // A 540 x 600 viewport centred on the screen (y 180..780) over a content strip of the given height.
    private ScrollView MakeScroll(float contentHeight, bool inertia = false)
    {
        var canvas = MakeCanvas();
        var view = MakeControl<ScrollView>("Shop", canvas, new Vector2(540, 600));
        view.GameObject.AddComponent<RectMask>();
        view.Horizontal = false;
        view.Inertia = inertia;
        // The content hangs from the viewport's top edge by its top-centre pivot, so its anchored
        // y is the distance scrolled. A width of 0 becomes the full 540 once the anchors below
        // stretch it sideways.
        var content = MakeRect("Content", view, new Vector2(0, contentHeight), pivot: new Vector2(0.5f, 1));
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        view.Content = content;
        Host.Step();
        return view;
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_finger_and_stops_at_the_ends()
    {
        var view = MakeScroll(2000);
        Assert.Equal(1f, view.VerticalNormalizedPosition);

        Drag(new Vector2(270, 300), new Vector2(270, 600));
        // The content follows the full 300 pixels, with nothing lost to a drag threshold. The
        // travel is 2000 - 600 = 1400, so the normalised position is 1 - 300 / 1400.
        Assert.Equal(300f, view.Content!.AnchoredPosition.Y, 3);
        Assert.Equal(1100f / 1400f, view.VerticalNormalizedPosition, 4);

        // Two more drags of 600 would reach 1500 and are held at 1400; the three downward ones add
        // up to 1800 and are held at 0.
        Drag(new Vector2(270, 300), new Vector2(270, 900));
        Drag(new Vector2(270, 300), new Vector2(270, 900));
        Assert.Equal(1400f, view.Content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, view.VerticalNormalizedPosition);

        Drag(new Vector2(270, 700), new Vector2(270, 100));
        Drag(new Vector2(270, 700), new Vector2(270, 100));
        Drag(new Vector2(270, 700), new Vector2(270, 100));
        Assert.Equal(0f, view.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity_and_is_clamped()
    {
        var view = MakeScroll(2000);
        // The pointer has to be over the view for the wheel to reach it. Two notches down give 60,
        // so a notch is worth 30; five up would be 150 and stop at 0.
        Host.PointerMove(new Vector2(270, 480));
        Host.Input.ScrollDelta = -2;
        Host.Step();
        Assert.Equal(60f, view.Content!.AnchoredPosition.Y, 3);

        Host.Input.ScrollDelta = 5;
        Host.Step();
        Assert.Equal(0f, view.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Short_content_stays_at_the_top_and_the_normalised_position_can_be_set()
    {
        var shortView = MakeScroll(300);
        Drag(new Vector2(270, 300), new Vector2(270, 600));
        Assert.Equal(0f, shortView.Content!.AnchoredPosition.Y, 3);

        var longView = MakeScroll(1000);
        // The travel is 1000 - 600 = 400, so 0 means 400 and 0.5 means 200.
        longView.VerticalNormalizedPosition = 0;
        Assert.Equal(400f, longView.Content!.AnchoredPosition.Y, 3);
        longView.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(200f, longView.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void After_a_flick_the_content_glides_on_and_comes_to_rest_inside_the_limits()
    {
        var view = MakeScroll(4000, inertia: true);
        Drag(new Vector2(270, 300), new Vector2(270, 500));
        var atRelease = view.Content!.AnchoredPosition.Y;
        Host.Step(5);
        Assert.True(view.Content.AnchoredPosition.Y > atRelease);
        Host.Step(600);
        // Exact equality needs the glide to end in a real zero velocity, not one that merely keeps
        // shrinking. The upper limit below is 4000 - 600 = 3400.
        Assert.Equal(Vector2.Zero, view.Velocity);
        Assert.InRange(view.Content.AnchoredPosition.Y, atRelease, 3400f);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_scrolls_instead_of_clicking_and_the_mask_clips_hits()
    {
        var view = MakeScroll(2000);
        var button = MakeControl<Button>("Item", view.Content!, new Vector2(200, 100));
        button.GetComponent<RectTransform>()!.AnchorMin = new Vector2(0.5f, 1);
        button.GetComponent<RectTransform>()!.AnchorMax = new Vector2(0.5f, 1);
        // The button's centre lies 100 below the content's top at y 780, so it covers 630 to 730
        // and the click at 680 hits it.
        button.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -100);
        var clicks = 0;
        button.OnClick += () => clicks++;

        Host.Click(new Vector2(270, 680));
        Assert.Equal(1, clicks);

        Drag(new Vector2(270, 680), new Vector2(270, 780));
        // The release happens over the button, which moved along with the finger to a centre of
        // 780, yet the drag keeps it from counting as a click.
        Assert.Equal(1, clicks);
        Assert.Equal(100f, view.Content!.AnchoredPosition.Y, 3);

        // The button now lies above the viewport's top edge: hidden and out of reach.
        Host.PointerMove(new Vector2(270, 790));
        Host.Step();
        // The pointer at 790 is within the button's 730 to 830 but above the mask's edge at 780,
        // so the mask alone rejects the hit.
        Assert.Null(Events.CurrentRaycast);
        Assert.True(button.GetComponent<Image>()!.IsClipped);
    }
}
