using System.Numerics;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;

namespace Claywheel.Tests.Engine.UI;

public sealed class SelectableTests : UITest
{
    [Fact]
    public void The_kept_interaction_answer_follows_every_change_of_the_groups_above()
    {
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
        group.Enabled = false;
        Expect(button, true);
        group.Enabled = true;
        Expect(button, false);

        var own = button.GameObject.AddComponent<CanvasGroup>();
        own.IgnoreParentGroups = true;
        Expect(button, true);
        own.IgnoreParentGroups = false;
        Expect(button, false);

        // A grandparent's reparenting, a group added above, and a group going away.
        Destroy(own);
        closed.Transform.SetParent(holder.Transform, false);
        Expect(button, false);
        group.Interactable = true;
        Expect(button, true);
        var above = holder.GameObject.AddComponent<CanvasGroup>();
        above.Interactable = false;
        Expect(button, false);
        closed.Transform.SetParent(canvas.Transform, false);
        Expect(button, true);
        group.Interactable = false;
        Expect(button, false);
        Destroy(group);
        Expect(button, true);
    }

    private void Destroy(Component c)
    {
        GameObject.Destroy(c);
        Host.Step();
    }

    private void Expect(Button button, bool interactable)
    {
        Assert.Equal(interactable, button.IsInteractable());
        Host.Step();
        Assert.Equal(interactable ? button.NormalColor : button.DisabledColor, button.TargetGraphic!.TintColor);
    }
}
