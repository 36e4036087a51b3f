using System.Numerics;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;

namespace Claywheel.Tests.Engine.UI;

public sealed class UIWorldTests : UITest
{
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
        var panel = MakeImage("Panel", canvas, new Vector2(100, 100));
        panel.RectTransform.AnchorMin = Vector2.Zero;
        panel.RectTransform.AnchorMax = Vector2.Zero;
        panel.RectTransform.AnchoredPosition = new Vector2(50, 50);
        var hidden = MakeImage("Hidden", canvas, new Vector2(100, 100));
        hidden.GameObject.SetActive(false);
        var label = MakeRect("Label", canvas, new Vector2(10, 40), new Vector2(-200, 0), pivot: new Vector2(0, 0.5f));
        var text = label.GameObject.AddComponent<Text>();
        text.Value = "a";
        text.Wrap = false;
        label.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var over = MakeCanvas("Over", sortOrder: -1);
        MakeImage("OverImage", over, new Vector2(100, 100));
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
                global::Claywheel.Engine.Input.Input.ScreenWidth = 1080;
                global::Claywheel.Engine.Input.Input.ScreenHeight = 1920;
                break;
            case "destroy":
                GameObject.Destroy(cover.GameObject);
                Host.Step();
                break;
        }

        Host.Step();
        Assert.Equal(expected, Events.CurrentTarget?.Name);
    }
}
