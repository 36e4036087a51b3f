/*
 * Checks how a slider turns pointer positions into values, when it notifies, and how it places its
 * fill and handle. MakeSlider gives it a range of 0 to 10, so a 400 pixel track is worth one unit
 * per 40 pixels. Some tests call SetFromPointer directly to check the mapping alone; others go
 * through Host or Drag so that the press and drag events are covered too.
 */
using System.Numerics;
using Claywheel.Engine.UI;

namespace Claywheel.Tests.Engine.UI;

public sealed class SliderTests : UITest
{
    // A 400 x 40 slider centred on the screen: it runs from x 70 to x 470, y 460 to 500.
    private Slider MakeSlider(SliderDirection direction = SliderDirection.LeftToRight, Vector2? size = null)
    {
        var canvas = MakeCanvas();
        var slider = MakeControl<Slider>("Volume", canvas, size ?? new Vector2(400, 40));
        slider.Direction = direction;
        slider.SetRange(0, 10);
        return slider;
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, false, 170, 480, 2.5f)]
    [InlineData(SliderDirection.LeftToRight, true, 170, 480, 3f)]
    [InlineData(SliderDirection.LeftToRight, false, 10, 480, 0f)]
    [InlineData(SliderDirection.LeftToRight, false, 530, 480, 10f)]
    [InlineData(SliderDirection.RightToLeft, false, 170, 480, 7.5f)]
    public void Pressing_puts_the_value_under_the_pointer(SliderDirection direction, bool wholeNumbers, float x, float y, float expected)
    {
        // At x 170 the pointer is 100 of 400 pixels along, which is 2.5, or 10 - 2.5 = 7.5 from
        // right to left. Whole numbers take that 2.5 up to 3, where rounding half to even would
        // give 2. The points at 10 and 530 lie off the track and are clamped to its ends.
        var slider = MakeSlider(direction);
        slider.WholeNumbers = wholeNumbers;
        slider.SetFromPointer(new Vector2(x, y));
        Assert.Equal(expected, slider.Value, 4);
    }

    [Theory]
    [InlineData(SliderDirection.BottomToTop, 580, 7.5f)]
    [InlineData(SliderDirection.TopToBottom, 580, 2.5f)]
    public void Vertical_sliders_read_the_pointer_height(SliderDirection direction, float y, float expected)
    {
        // The upright track runs from y 280 to 680, so 580 is three quarters of the way up: 7.5
        // from the bottom, 2.5 from the top.
        var slider = MakeSlider(direction, new Vector2(40, 400));
        slider.SetFromPointer(new Vector2(270, y));
        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void Dragging_moves_the_value_from_the_first_pixel_and_clamps_past_the_end()
    {
        var slider = MakeSlider();
        var values = new List<float>();
        slider.OnValueChanged += values.Add;

        Host.PointerDown(new Vector2(270, 480));
        Host.Step();
        Assert.Equal(5f, slider.Value, 4);
        // Two pixels are 2 / 400 * 10 = 0.05, which would be missing if the slider waited for a
        // drag threshold.
        Host.PointerMove(new Vector2(272, 480));
        Host.Step();
        Assert.Equal(5.05f, slider.Value, 3);
        // The pointer leaves the slider in both directions, and the drag still holds on to it.
        Host.PointerMove(new Vector2(900, 300));
        Host.Step();
        Host.PointerUp();
        Host.Step();

        Assert.Equal(10f, slider.Value);
        // One notification each for the press, the small move and the jump to the end; the release
        // changes nothing and adds none.
        Assert.Equal(3, values.Count);
    }

    [Fact]
    public void Code_changes_notify_once_unless_asked_not_to_and_drive_the_fill_and_handle()
    {
        var slider = MakeSlider();
        // With a size of zero the fill covers exactly the span between its anchors, which the
        // slider moves.
        var fill = MakeRect("Fill", slider, Vector2.Zero);
        var handle = MakeRect("Handle", slider, new Vector2(20, 0));
        slider.FillRect = fill;
        slider.HandleRect = handle;
        var notified = 0;
        slider.OnValueChanged += _ => notified++;

        slider.Value = 2.5f;
        slider.Value = 2.5f;
        slider.SetValueWithoutNotify(5);
        // Clamped to 10, which still differs from 5, so this notifies; with the first 2.5 that
        // makes two. The repeated 2.5 and the silent 5 do not count.
        slider.Value = 40;

        Assert.Equal(2, notified);
        Assert.Equal(10f, slider.Value);
        // A silent change must still move the visuals: a quarter of the track is 100 pixels, so
        // the fill ends and the handle centres at x 170.
        slider.SetValueWithoutNotify(2.5f);
        Assert.Equal(new Vector2(0.25f, 1), fill.AnchorMax);
        AssertRect(new Claywheel.Engine.Rendering.Rect(70, 460, 100, 40), fill.ScreenRect);
        Assert.Equal(170f, handle.ScreenRect.Center.X, 3);
    }

    [Fact]
    public void A_non_interactable_slider_ignores_the_pointer()
    {
        var slider = MakeSlider();
        slider.Interactable = false;
        Drag(new Vector2(100, 480), new Vector2(400, 480));
        Assert.Equal(0f, slider.Value);
    }
}
