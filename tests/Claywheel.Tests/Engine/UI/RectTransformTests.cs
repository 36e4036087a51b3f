/*
 * Checks how rectangles are placed from anchors, pivot, offset and size, and how that placement
 * reacts to parents, canvas scale, screen size, rotation and moves of the transform. The tests
 * build objects with the UITest helpers, change an input and read ScreenRect, AnchoredPosition or
 * ContainsScreenPoint straight away, with no frame in between, so a read has to reflect the latest
 * change by itself. Expected numbers are screen pixels with y counted upwards from the bottom.
 */
using System.Numerics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Engine.UI;

public sealed class RectTransformTests : UITest
{
    /// <summary>
    /// The anchors span a box in the parent, sizeDelta is added to that box's size, and the pivot
    /// lands on its matching point in the box plus anchoredPosition. Fifth row: the width is 540 -
    /// 20 = 520 and the height 0 + 80; the pivot is at (270, 960 - 10), which gives left 270 - 260
    /// = 10 and bottom 950 - 80 = 870.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> screen rectangle on 540 x 960
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(220, 455, 100, 50) },
        { new(0, 1), new(0, 1), new(0, 1), new(10, -20), new(100, 50), new Rect(10, 890, 100, 50) },
        { new(1, 0), new(1, 0), new(1, 0), new(-5, 5), new(60, 60), new Rect(475, 5, 60, 60) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40, -100), new Rect(20, 50, 500, 860) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(-20, 80), new Rect(10, 870, 520, 80) },
        { new(0.5f, 0), new(0.5f, 0), new(0, 0), new(0, 0), new(40, 40), new Rect(270, 0, 40, 40) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_position_and_size_place_the_rectangle_on_the_screen(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, Rect expected)
    {
        var canvas = MakeCanvas();
        var rt = MakeRect("Panel", canvas, sizeDelta, position, pivot: pivot);
        // MakeRect stored size and position under centre anchors; changing the anchors must leave
        // both values alone, or the stretched rows fail.
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        AssertRect(expected, rt.ScreenRect);
    }

    [Fact]
    public void Nested_rectangles_follow_their_parent_and_a_screen_resize()
    {
        var canvas = MakeCanvas();
        var panel = MakeRect("Panel", canvas, new Vector2(-40, 200), new Vector2(0, -20), pivot: new Vector2(0.5f, 1));
        panel.AnchorMin = new Vector2(0, 1);
        panel.AnchorMax = new Vector2(1, 1);
        // The panel's right edge is at 520 and its bottom at 740, so the badge's corner sits at
        // (510, 750) and its left edge at 460.
        var badge = MakeRect("Badge", panel, new Vector2(50, 50), new Vector2(-10, 10), anchor: new Vector2(1, 0), pivot: new Vector2(1, 0));

        AssertRect(new Rect(20, 740, 500, 200), panel.ScreenRect);
        AssertRect(new Rect(460, 750, 50, 50), badge.ScreenRect);

        // Twice the pixels in both directions: the canvas scales by 2 and everything doubles.
        global::Claywheel.Engine.Input.Input.ScreenWidth = 1080;
        global::Claywheel.Engine.Input.Input.ScreenHeight = 1920;
        AssertRect(new Rect(920, 1500, 100, 100), badge.ScreenRect);

        // A taller screen at the same width: the panel stays at the top, the badge at its corner.
        global::Claywheel.Engine.Input.Input.ScreenWidth = 540;
        global::Claywheel.Engine.Input.Input.ScreenHeight = 1200;
        AssertRect(new Rect(20, 980, 500, 200), panel.ScreenRect);
        AssertRect(new Rect(460, 990, 50, 50), badge.ScreenRect);
        Assert.Equal(new Vector2(-10, 10), badge.AnchoredPosition);
    }

    [Theory]
    [InlineData(540, 960, 0f, 1f)]
    [InlineData(1080, 1920, 0f, 2f)]
    [InlineData(1080, 960, 0f, 2f)]
    [InlineData(1080, 960, 1f, 1f)]
    [InlineData(1080, 960, 0.5f, 1.41421f)]
    public void The_canvas_scale_matches_width_height_or_a_blend(int width, int height, float match, float expected)
    {
        // The width ratio is 1080 / 540 = 2 and the height ratio 960 / 960 = 1. A match of 0.5
        // gives 2^0.5 * 1^0.5 = 1.41421, not the plain average 1.5.
        var canvas = MakeCanvas();
        canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, canvas.ComputeScaleFactor(width, height), 4);
    }

    [Fact]
    public void Moving_the_transform_moves_the_rectangle_and_the_anchored_position_follows()
    {
        var canvas = MakeCanvas();
        var rt = MakeRect("Marker", canvas, new Vector2(10, 10), anchor: new Vector2(0, 0));
        rt.Transform.Position = new Vector3(100, 200, 0);

        Assert.Equal(new Vector2(100, 200), rt.AnchoredPosition);
        AssertRect(new Rect(95, 195, 10, 10), rt.ScreenRect);

        // LocalPosition counts from the middle of the canvas, but the anchor is its bottom left
        // corner, so local zero reads as (270, 480).
        rt.LocalPosition = Vector3.Zero;
        Assert.Equal(new Vector2(270, 480), rt.AnchoredPosition);
    }

    [Fact]
    public void A_position_given_before_the_first_layout_is_kept()
    {
        var canvas = MakeCanvas();
        var template = new Template("Floating", go => RectTransform.Of(go).SizeDelta = new Vector2(20, 20));
        // The position comes with the new object, before its layout is first read, and must
        // survive as the centre: 300 - 10 = 290 and 100 - 10 = 90.
        var go = template.Instantiate(canvas.Transform, new Vector3(300, 100, 0), Quaternion.Identity);
        AssertRect(new Rect(290, 90, 20, 20), RectTransform.Of(go).ScreenRect);
    }

    [Fact]
    public void Hit_testing_follows_rotation_and_scale()
    {
        var canvas = MakeCanvas();
        var bar = MakeRect("Bar", canvas, new Vector2(200, 20));
        // Upright, the bar reaches 100 up but only 10 sideways, so 90 above the centre hits and 90
        // to the right misses; unrotated, both answers would flip.
        bar.LocalRotation = MathUtil.Euler(0, 0, 90);
        Assert.True(bar.ContainsScreenPoint(new Vector2(270, 570)));
        Assert.False(bar.ContainsScreenPoint(new Vector2(360, 480)));

        bar.LocalRotation = Quaternion.Identity;
        // Doubled in x, the half width is 200 and takes in the point 190 to the right; the half
        // height stays 10, so 15 up misses.
        bar.LocalScale = new Vector3(2, 1, 1);
        Assert.True(bar.ContainsScreenPoint(new Vector2(460, 480)));
        Assert.False(bar.ContainsScreenPoint(new Vector2(270, 495)));
    }

    [Fact]
    public void Hit_testing_follows_a_moved_parent_and_every_change_of_the_canvas_scale()
    {
        var canvas = MakeCanvas();
        var panel = MakeRect("Panel", canvas, new Vector2(200, 200));
        var button = MakeRect("Button", panel, new Vector2(20, 20));
        // Asking once before the changes gives a kept placement the chance to go stale, which the
        // next answers would show.
        Assert.True(button.ContainsScreenPoint(new Vector2(270, 480)));

        panel.AnchoredPosition = new Vector2(100, 0);
        Assert.False(button.ContainsScreenPoint(new Vector2(270, 480)));
        Assert.True(button.ContainsScreenPoint(new Vector2(375, 480)));

        // The button grows to 60 wide around x 370, so it now reaches from 340 to 400.
        panel.LocalScale = new Vector3(3, 3, 1);
        Assert.True(button.ContainsScreenPoint(new Vector2(395, 480)));

        // A screen of half the reference size halves everything: the button is 30 pixels wide, 50 right of the middle.
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        AssertRect(new Rect(305, 465, 30, 30), button.ScreenRect);
        Assert.False(button.ContainsScreenPoint(new Vector2(395, 480)));

        // With the height deciding, the scale becomes 960 / 480 = 2: the centre moves to 270 + 200
        // = 470 and the side is 20 * 3 * 2 = 120.
        canvas.MatchWidthOrHeight = 1;
        canvas.ReferenceResolution = new Vector2(540, 480);
        AssertRect(new Rect(410, 420, 120, 120), button.ScreenRect);

        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.ScaleFactor = 0.5f;
        AssertRect(new Rect(305, 465, 30, 30), button.ScreenRect);

        // The root canvas is put back on the screen when moved by hand.
        canvas.Transform.Position = new Vector3(0, 0, 0);
        AssertRect(new Rect(305, 465, 30, 30), button.ScreenRect);
        Assert.True(button.ContainsScreenPoint(new Vector2(310, 470)));
    }

    [Fact]
    public void Reading_a_laid_out_rectangle_allocates_nothing()
    {
        var canvas = MakeCanvas();
        var rt = MakeRect("Panel", MakeRect("Outer", canvas, new Vector2(300, 300)), new Vector2(50, 50));
        // The first read does the layout outside the measured part, so only repeated reads are
        // counted.
        _ = rt.ScreenRect;
        Assert.Equal(0, Allocations.Quietest(
            i =>
            {
                _ = rt.ScreenRect;
                _ = rt.ContainsScreenPoint(new Vector2(i, i));
            },
            100));
    }
}
