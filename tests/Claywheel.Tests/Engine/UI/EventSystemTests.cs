/*
 * Sends pointer moves, presses and releases through the headless host to interface objects built
 * with UITest's helpers, then checks which graphic is hit, which handlers run and which tint
 * shows. Changes to the scene and raw pointer input are followed by Host.Step before their effect
 * is checked. Most objects sit at the centre of the screen, so a pointer at Middle lies over all
 * of them and only order or settings decide the hit. The last test uses the host's render callback
 * to measure what an idle frame allocates.
 */
using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.UI;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Engine.UI;

public sealed class EventSystemTests : UITest
{
    /// <summary>
    /// Half of the 540 x 960 screen that UITest sets, which is where objects made without a
    /// position are centred.
    /// </summary>
    private static readonly Vector2 Middle = new(270, 480);

    [Fact]
    public void The_topmost_graphic_wins_by_layer_order_then_hierarchy_order()
    {
        var low = MakeCanvas("Low", sortOrder: 5);
        var high = MakeCanvas("High", sortOrder: 1);
        var lowPanel = MakeImage("LowPanel", low, new Vector2(200, 200));
        var lowChild = MakeImage("LowChild", lowPanel, new Vector2(50, 50));
        var highPanel = MakeImage("HighPanel", high, new Vector2(200, 200));
        Host.PointerMove(Middle);
        Host.Step();

        // Order 5 is above order 1; inside it the child draws after (over) its parent.
        Assert.Same(lowChild, Events.CurrentRaycast);
        // Layers are listed from bottom to top, the reverse of the order in which the pointer
        // tries them.
        Assert.Equal([high, low], World.Layers.Items);
        Assert.Equal([lowPanel, lowChild], low.DrawList.Items);

        // 0 is below High's 1, so the layers swap and the hit moves although no object has moved.
        low.SortOrder = 0;
        Host.Step();
        Assert.Same(highPanel, Events.CurrentRaycast);

        high.Enabled = false;
        Host.Step();
        Assert.Same(lowChild, Events.CurrentRaycast);
        // Switching a canvas off must empty its draw list too, or a backend would still find its
        // graphics there.
        Assert.Empty(high.DrawList.Items);
    }

    [Fact]
    public void A_nested_canvas_with_its_own_sorting_draws_as_a_separate_layer()
    {
        var root = MakeCanvas("Root", sortOrder: 0);
        var over = MakeCanvas("Popup", sortOrder: 10);
        var popupPanel = MakeImage("PopupPanel", over, new Vector2(100, 100));
        var nested = MakeCanvas("Nested", parent: root.Transform);
        // With its own sorting the nested canvas leaves its root's layer: its 20 beats the popup's
        // 10, although the root itself is at 0.
        nested.OverrideSorting = true;
        nested.SortOrder = 20;
        var nestedImage = MakeImage("NestedImage", nested, new Vector2(100, 100));
        Host.PointerMove(Middle);
        Host.Step();

        Assert.Same(nestedImage, Events.CurrentRaycast);
        Assert.Equal([root, over, nested], World.Layers.Items);
        Assert.DoesNotContain(nestedImage, root.DrawList.Items);
        Assert.Contains(popupPanel, over.DrawList.Items);
    }

    [Fact]
    public void Group_opacity_multiplies_down_and_a_group_can_ignore_its_parents()
    {
        var canvas = MakeCanvas();
        var outer = MakeImage("Outer", canvas, new Vector2(300, 300));
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = MakeImage("Inner", outer, new Vector2(200, 200));
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var leaf = MakeImage("Leaf", inner, new Vector2(100, 100));
        leaf.Color = new Claywheel.Engine.Maths.Color(1, 1, 1, 0.8f);
        Host.Step();

        // Outer has only its own 0.5. The leaf gets 0.5 x 0.5 = 0.25, and the 0.8 of its own
        // colour makes 0.2, compared to five decimals because of float rounding.
        Assert.Equal(0.5f, outer.InheritedAlpha);
        Assert.Equal(0.25f, leaf.InheritedAlpha);
        Assert.Equal(0.2f, leaf.DrawColor.A, 5);

        inner.GetComponent<CanvasGroup>()!.IgnoreParentGroups = true;
        Host.Step();
        // Outer's 0.5 now drops out, which leaves the leaf with the 0.5 of Inner's group alone.
        Assert.Equal(0.5f, leaf.InheritedAlpha);
    }

    [Fact]
    public void A_group_that_does_not_block_raycasts_lets_the_pointer_through()
    {
        var canvas = MakeCanvas();
        var back = MakeImage("Back", canvas, new Vector2(300, 300));
        var overlay = MakeImage("Overlay", canvas, new Vector2(300, 300));
        overlay.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        // The child has no group of its own and lies on top at Middle, so it must take the setting
        // from its parent's group for Back to be hit.
        MakeImage("OverlayChild", overlay, new Vector2(100, 100));
        Host.PointerMove(Middle);
        Host.Step();
        Assert.Same(back, Events.CurrentRaycast);

        back.RaycastTarget = false;
        Host.Step();
        Assert.Null(Events.CurrentRaycast);
        Assert.False(Events.IsPointerOverUI);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_button()
    {
        var canvas = MakeCanvas();
        var a = MakeControl<Button>("A", canvas, new Vector2(100, 100), new Vector2(-150, 0));
        var b = MakeControl<Button>("B", canvas, new Vector2(100, 100), new Vector2(150, 0));
        int aClicks = 0, bClicks = 0, aPresses = 0, aReleases = 0;
        a.OnClick += () => aClicks++;
        b.OnClick += () => bClicks++;
        a.OnPress += () => aPresses++;
        a.OnRelease += () => aReleases++;
        // The offsets repeat the anchored positions given to the two buttons, so each point is a
        // button's centre.
        var aPos = Middle + new Vector2(-150, 0);
        var bPos = Middle + new Vector2(150, 0);

        Host.Click(aPos);
        Assert.Equal(1, aClicks);

        Host.PointerDown(aPos);
        Host.Step();
        Assert.True(a.IsPressed);
        Assert.True(Events.IsPressOnUI);
        Host.PointerMove(bPos);
        Host.Step();
        Host.PointerUp();
        Host.Step();

        // Only the first click counts for A, because the second press was let go over B, and B saw
        // no press. A still gets both releases: the button that took the press is told of the
        // release wherever the pointer is, so it does not stay pressed.
        Assert.Equal(1, aClicks);
        Assert.Equal(0, bClicks);
        Assert.Equal(2, aPresses);
        Assert.Equal(2, aReleases);
        Assert.False(Events.IsPressOnUI);
    }

    [Fact]
    public void Non_interactable_buttons_and_groups_ignore_clicks_and_show_the_disabled_tint()
    {
        var canvas = MakeCanvas();
        var button = MakeControl<Button>("Play", canvas, new Vector2(100, 100));
        var clicks = 0;
        button.OnClick += () => clicks++;
        button.Interactable = false;
        Host.Click(Middle);
        Assert.Equal(0, clicks);
        Assert.Equal(button.DisabledColor, button.TargetGraphic!.TintColor);

        button.Interactable = true;
        // The group sits on the canvas above the button, so it must block the click even though
        // the button itself is interactable again.
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Host.Click(Middle);
        Assert.Equal(0, clicks);

        // The last click shows that neither refusal left the button stuck.
        group.Interactable = true;
        Host.Click(Middle);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Hover_and_press_tint_the_target_graphic()
    {
        var canvas = MakeCanvas();
        var button = MakeControl<Button>("Play", canvas, new Vector2(100, 100));
        var image = (Image)button.TargetGraphic!;
        // The button covers 100 x 100 around the centre, so (10, 10) is well outside it and gives
        // the untouched colour to start from.
        Host.PointerMove(new Vector2(10, 10));
        Host.Step();
        Assert.Equal(button.NormalColor, image.TintColor);

        Host.PointerMove(Middle);
        Host.Step();
        Assert.Equal(button.HighlightedColor, image.TintColor);

        // The pointer is still over the button, so the pressed tint must win over the highlighted
        // one.
        Host.PointerDown(Middle);
        Host.Step();
        Assert.Equal(button.PressedColor, image.TintColor);
    }

    /// <summary>
    /// Sits beside a Button on the same object, so one click reaches both it and the button.
    /// </summary>
    private sealed class Thrower : Claywheel.Engine.Scenes.Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => throw new InvalidOperationException("broken handler");
    }

    [Fact]
    public void A_faulty_handler_is_logged_and_the_other_handlers_still_run()
    {
        var canvas = MakeCanvas();
        var button = MakeControl<Button>("Play", canvas, new Vector2(100, 100));
        // Two of them, so that an error count of 2 shows the second still ran after the first had
        // thrown.
        button.GameObject.AddComponent<Thrower>();
        button.GameObject.AddComponent<Thrower>();
        var clicks = 0;
        button.OnClick += () => clicks++;
        Host.Click(Middle);
        Assert.Equal(1, clicks);
        Assert.Equal(2, Log.ErrorCount);
    }

    [Fact]
    public void Events_reach_the_nearest_handler_above_the_hit_graphic()
    {
        var canvas = MakeCanvas();
        var button = MakeControl<Button>("Play", canvas, new Vector2(200, 100));
        // The text lies over the button and takes the hit but handles no click, so the event has
        // to climb to its parent.
        var text = MakeRect("Label", button, new Vector2(100, 40)).GameObject.AddComponent<Text>();
        text.Value = "Play";
        var clicks = 0;
        button.OnClick += () => clicks++;
        Host.Click(Middle);

        Assert.Equal(1, clicks);
        // CurrentTarget names the object that was hit, not the one that handled the event.
        Assert.Same(text.GameObject, Events.CurrentTarget);
    }

    [Fact]
    public void A_frame_of_idle_interface_allocates_nothing()
    {
        var canvas = MakeCanvas();
        var panel = MakeImage("Panel", canvas, new Vector2(400, 400));
        panel.CornerRadius = 20;
        var list = MakeRect("List", panel, new Vector2(300, 300)).GameObject;
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 4;
        for (var i = 0; i < 5; i++)
        {
            var b = MakeControl<Button>($"B{i}", list.GetComponent<RectTransform>()!, new Vector2(100, 40));
            MakeRect("Label", b, new Vector2(80, 30)).GameObject.AddComponent<Text>().Value = $"Button {i}";
        }

        // The callback is set before the three warm-up frames, so whatever is built on first use,
        // by the interface or by the walk, is paid for before measuring.
        Host.Render = WalkLikeABackend;
        Host.PointerMove(Middle);
        Host.Step(3);
        Assert.Equal(0, Allocations.Quietest(_ => Host.Step(), 30));
    }

    // Written, never read: the walk's reads must have a use, as a backend's have.
#pragma warning disable IDE0052
    private float _sink;
#pragma warning restore IDE0052

    /// <summary>Reads everything a drawing backend reads each frame.</summary>
    private void WalkLikeABackend()
    {
        // The walk runs inside each measured frame, so a getter that built a new object or string
        // on every read would show up as allocation in the idle test.
        foreach (var layer in World.Layers)
        {
            foreach (var g in layer.DrawList)
            {
                var mesh = g.Mesh;
                _sink += mesh.VertexCount + g.DrawColor.A + g.Transform.LocalToWorldMatrix.M11;
                if (g is Text t)
                {
                    for (var i = 0; i < t.LineCount; i++)
                    {
                        _sink += t.GetLine(i).Width + t.GetLineText(i).Length;
                    }
                }
            }
        }
    }
}
