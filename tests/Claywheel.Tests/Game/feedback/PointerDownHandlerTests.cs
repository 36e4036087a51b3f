/*
 * Counts notifications from a handler on the shared button while the pointer is pressed, held,
 * released and then clicked elsewhere.
 */
using Claywheel.Game.feedback;

namespace Claywheel.Tests.Game.feedback;

public sealed class PointerDownHandlerTests : ButtonSoundTest
{
    [Fact]
    public void The_notification_is_raised_once_per_press_on_its_object_only()
    {
        var handler = Button.GameObject.AddComponent<PointerDownHandler>();
        var presses = 0;
        handler.OnPointerDown.AddListener(() => presses++);

        Host.PointerDown(OnButton);
        Host.Step();
        // A second frame with the pointer held must not notify again.
        Host.Step();
        Host.PointerUp();
        Host.Step();
        Host.Click(OffButton);

        Assert.Equal(1, presses);
    }
}
