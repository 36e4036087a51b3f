/*
 * Checks that pointer hits, layout and clipping keep up with changes made to the UI between
 * frames. Each test builds canvases with the helpers of UITest, steps the headless host until the
 * layout has settled and takes a baseline. It then changes the tree directly, steps again and
 * reads Events.CurrentTarget or the resulting rectangles. The baseline has to come before the
 * change, because otherwise a target that was right from the start would pass.
 */
using System.Numerics;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;

namespace Claywheel.Tests.Engine.UI;

public sealed class UIWorldTests : UITest
{
    /// <summary>
    /// Cover is under this pixel in the settled layout. The pointer stays here in the theory, so a
    /// new target can only come from a change in the UI.
    /// </summary>
    private static readonly Vector2 Middle = new(270, 480);

    [Theory]
    [InlineData("move", "Panel")]
    [InlineData("activate", "Hidden")]
    [InlineData("disable", "Back")]
    [InlineData("block", "Back")]
    [InlineData("sort", "OverImage")]
    [InlineData("reparent", "Outsider")]
    [InlineData("text", "Label")]
    [InlineData("screen", "Back")]
    [InlineData("destroy", "Back")]
    public void The_pointer_sees_a_change_made_between_two_frames(string change, string expected)
    {
        var canvas = MakeCanvas("Low");
        var back = MakeImage("Back", canvas, Vector2.Zero);
        back.RectTransform.StretchToParent();
        var cover = MakeImage("Cover", canvas, new Vector2(100, 100));
        var group = cover.GameObject.AddComponent<CanvasGroup>();
        // Anchored to the canvas's zero corner, Panel lies away from Middle until the move case
        // writes its local position directly.
        var panel = MakeImage("Panel", canvas, new Vector2(100, 100));
        panel.RectTransform.AnchorMin = Vector2.Zero;
        panel.RectTransform.AnchorMax = Vector2.Zero;
        panel.RectTransform.AnchoredPosition = new Vector2(50, 50);
        // Made after Cover at the same size, so it wins the pointer as soon as it is active.
        var hidden = MakeImage("Hidden", canvas, new Vector2(100, 100));
        hidden.GameObject.SetActive(false);
        // With its pivot on the left edge the label grows to the right only. Fitted to "a" it
        // stops short of Middle; the long line, kept unwrapped, has to cross 200 units to get
        // there.
        var label = MakeRect("Label", canvas, new Vector2(10, 40), new Vector2(-200, 0), pivot: new Vector2(0, 0.5f));
        var text = label.GameObject.AddComponent<Text>();
        text.Value = "a";
        text.Wrap = false;
        label.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        // The order -1 keeps this canvas beneath Low, so OverImage loses to Cover until the sort
        // case raises it to 5.
        var over = MakeCanvas("Over", sortOrder: -1);
        MakeImage("OverImage", over, new Vector2(100, 100));
        // It has no canvas above it and so cannot be hit; the reparent case makes it the last
        // child of Low.
        var outsider = NewObject("Outsider");
        RectTransform.Of(outsider).SizeDelta = new Vector2(100, 100);
        outsider.AddComponent<Image>();

        // Settled frames: the event system's own refresh has nothing left to do.
        Host.PointerMove(Middle);
        Host.Step();
        Host.Step();
        Assert.Equal("Cover", Events.CurrentTarget?.Name);

        switch (change)
        {
            case "move":
                panel.Transform.LocalPosition = new Vector3(-50, -50, 0);
                break;
            case "activate":
                hidden.GameObject.SetActive(true);
                break;
            case "disable":
                // Only the image is switched off, its object stays active; the stretched Back is
                // what remains under the pointer.
                cover.Enabled = false;
                break;
            case "block":
                group.BlocksRaycasts = false;
                break;
            case "sort":
                over.SortOrder = 5;
                break;
            case "reparent":
                outsider.Transform.SetParent(canvas.Transform, false);
                break;
            case "text":
                text.Value = "a line long enough to reach the middle";
                break;
            case "screen":
                // The pointer keeps its pixel while the screen doubles. The centred Cover moves
                // away from it, but Back still fills the canvas.
                global::Claywheel.Engine.Input.Input.ScreenWidth = 1080;
                global::Claywheel.Engine.Input.Input.ScreenHeight = 1920;
                break;
            case "destroy":
                GameObject.Destroy(cover.GameObject);
                // This case alone steps here as well, so its target is read two steps after the
                // change instead of one.
                Host.Step();
                break;
        }

        Host.Step();
        Assert.Equal(expected, Events.CurrentTarget?.Name);
    }

    /// <summary>
    /// Marker carries a child, Row arranges its cell and Window clips its content, so each of the
    /// three ways to depend on a move is tried in one settled tree.
    /// </summary>
    [Fact]
    public void Objects_that_only_moved_are_laid_out_alone_and_what_depends_on_a_move_still_follows_it()
    {
        var canvas = MakeCanvas();
        var marker = MakeImage("Marker", canvas, new Vector2(40, 40));
        var dot = MakeImage("Dot", marker, new Vector2(10, 10));
        var row = MakeRect("Row", canvas, new Vector2(300, 50), new Vector2(0, 300));
        row.GameObject.AddComponent<HorizontalLayoutGroup>();
        var cell = MakeImage("Cell", row, new Vector2(50, 50));
        var window = MakeRect("Window", canvas, new Vector2(100, 100), new Vector2(0, -300));
        window.GameObject.AddComponent<RectMask>();
        var inside = MakeImage("Inside", window, new Vector2(60, 60));
        Host.Step(2);
        var cellAt = cell.RectTransform.ScreenRect;
        var drawn = canvas.DrawList.Count;

        // A pointer-following marker and its child, moved every frame.
        for (var i = 1; i <= 3; i++)
        {
            // Marker is centred on the canvas, so the local position and the anchored position
            // must agree: the second pass gives (40, 20) for both.
            marker.Transform.LocalPosition = new Vector3(20 * i, 10 * i, 0);
            Host.Step();
            Assert.Equal(new Vector2(20 * i, 10 * i), marker.RectTransform.AnchoredPosition);
            // Dot is never moved itself; the centres coincide only if the child's rectangle is
            // recomputed along with its parent's.
            Assert.Equal(marker.RectTransform.ScreenRect.Center, dot.RectTransform.ScreenRect.Center);
            Assert.Equal(drawn, canvas.DrawList.Count);
        }

        Host.PointerMove(dot.RectTransform.ScreenRect.Center);
        Host.Step();
        Assert.Equal("Dot", Events.CurrentTarget?.Name);

        // The layout group puts a cell moved by hand back; a mask moved by hand takes its clip along.
        cell.Transform.LocalPosition += new Vector3(0, 80, 0);
        Host.Step();
        Assert.Equal(cellAt, cell.RectTransform.ScreenRect);
        window.Transform.LocalPosition += new Vector3(30, 0, 0);
        Host.Step();
        // Inside is 60 wide in a window of 100, so its clip must be the whole moved window and not
        // its own rectangle.
        Assert.Equal(window.ScreenRect, inside.ClipRect);
    }
}
