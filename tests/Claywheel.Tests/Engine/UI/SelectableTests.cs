/*
 * Checks that a button's interactable answer and its tint keep up with changes around it: canvas
 * groups above it, its own state and colours, its active flag and a late graphic. The first test
 * makes one change at a time and calls Expect, which reads the answer at once and the tint a frame
 * later. The second plays pointer input through Host and compares the tint with the colour of the
 * current state.
 */
using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;

namespace Claywheel.Tests.Engine.UI;

public sealed class SelectableTests : UITest
{
    [Fact]
    public void The_kept_interaction_answer_follows_every_change_of_the_groups_above()
    {
        // Three sibling holders: one without a group, one whose group blocks interaction, and an
        // empty one that later becomes a grandparent. Moving the button or its parent between them
        // changes which groups lie above it.
        var canvas = MakeCanvas();
        var open = MakeRect("Open", canvas, new Vector2(300, 300));
        var closed = MakeRect("Closed", canvas, new Vector2(300, 300));
        var holder = MakeRect("Holder", canvas, new Vector2(300, 300));
        var button = MakeControl<Button>("Play", open, new Vector2(100, 100));
        var group = closed.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Expect(button, true);

        // Each change is seen at once by the control and by its tint in the next frame.
        button.Transform.SetParent(closed.Transform, false);
        Expect(button, false);
        group.Interactable = true;
        Expect(button, true);
        group.Interactable = false;
        Expect(button, false);
        // A disabled group counts as absent, so its Interactable = false no longer blocks the
        // button.
        group.Enabled = false;
        Expect(button, true);
        group.Enabled = true;
        Expect(button, false);

        var own = button.GameObject.AddComponent<CanvasGroup>();
        // The button's own group allows interaction and cuts off the groups above it; once it
        // stops ignoring them, the blocking group counts again.
        own.IgnoreParentGroups = true;
        Expect(button, true);
        own.IgnoreParentGroups = false;
        Expect(button, false);

        // A grandparent's reparenting, a group added above, and a group going away.
        Destroy(own);
        // The holder has no group yet, so the answer stays false because of the closed group,
        // which moves along with the button.
        closed.Transform.SetParent(holder.Transform, false);
        Expect(button, false);
        group.Interactable = true;
        Expect(button, true);
        var above = holder.GameObject.AddComponent<CanvasGroup>();
        // The parent's group allows interaction by now, so this false can only come from the
        // grandparent.
        above.Interactable = false;
        Expect(button, false);
        closed.Transform.SetParent(canvas.Transform, false);
        Expect(button, true);
        group.Interactable = false;
        Expect(button, false);
        Destroy(group);
        Expect(button, true);
    }

    [Fact]
    public void The_tint_follows_the_controls_own_state_and_colours_and_reaches_a_graphic_added_after_it()
    {
        var canvas = MakeCanvas();
        var button = MakeControl<Button>("Play", canvas, new Vector2(100, 100));
        Host.Step();
        var tint = button.TargetGraphic!;
        var over = button.GetComponent<RectTransform>()!.ScreenRect.Center;

        Host.PointerMove(over);
        Host.Step();
        Assert.Equal(button.HighlightedColor, tint.TintColor);
        Host.PointerDown(over);
        Host.Step();
        Assert.Equal(button.PressedColor, tint.TintColor);
        // No frame runs between here and the next assert: a colour changed for the state being
        // shown must reach the graphic at once.
        button.PressedColor = Color.Blue;
        Assert.Equal(Color.Blue, tint.TintColor);
        Host.PointerUp();
        // The release is followed by a move to (770, 980), well off the button, so that neither
        // press nor hover is left to colour it.
        Host.PointerMove(over + new Vector2(500, 500));
        Host.Step();
        Assert.Equal(button.NormalColor, tint.TintColor);

        button.Interactable = false;
        Assert.Equal(button.DisabledColor, tint.TintColor);
        button.Interactable = true;
        button.NormalColor = Color.Red;
        Assert.Equal(Color.Red, tint.TintColor);

        // Switched off greys it out; switched on again, it shows its state at once.
        button.GameObject.SetActive(false);
        Assert.Equal(button.DisabledColor, tint.TintColor);
        button.GameObject.SetActive(true);
        Assert.Equal(Color.Red, tint.TintColor);

        var holder = MakeRect("Late", canvas, new Vector2(100, 100));
        Host.Step();
        // The holder has no image, so the button starts without a graphic to tint. Its colour is
        // set before the image exists, and the next frame has to find the image and pass that
        // colour on.
        var late = holder.GameObject.AddComponent<Button>();
        late.NormalColor = Color.Green;
        var image = late.GameObject.AddComponent<Image>();
        Host.Step();
        Assert.Equal(Color.Green, image.TintColor);
    }

    /// <summary>
    /// Runs a frame after the request, so that the component is gone by the time the caller checks
    /// the result.
    /// </summary>
    private void Destroy(Component c)
    {
        GameObject.Destroy(c);
        Host.Step();
    }

    /// <summary>
    /// The order matters: the answer is read before the frame and must already be right, while the
    /// tint may wait for the frame. NormalColor is the right colour only while the pointer is off
    /// the button.
    /// </summary>
    private void Expect(Button button, bool interactable)
    {
        Assert.Equal(interactable, button.IsInteractable());
        Host.Step();
        Assert.Equal(interactable ? button.NormalColor : button.DisabledColor, button.TargetGraphic!.TintColor);
    }
}
