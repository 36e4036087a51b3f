/*
 * Checks, on the shared button fixture, that the press itself triggers the sound, by reading the
 * count before and after release.
 */
using Claywheel.Game.feedback;

namespace Claywheel.Tests.Game.feedback;

public sealed class PlayAudioOnButtonDownTests : ButtonSoundTest
{
    [Fact]
    public void The_sound_plays_as_the_pointer_goes_down_and_not_again_on_release_nor_when_not_interactable()
    {
        var play = Button.GameObject.AddComponent<PlayAudioOnButtonDown>();
        play.Data = Sound;

        Host.PointerDown(OnButton);
        Host.Step();
        Assert.Equal(1, Played);
        Host.PointerUp();
        Host.Step();
        Assert.Equal(1, Played);

        Button.Interactable = false;
        // The count stays at 1 from the earlier press.
        Host.Click(OnButton);
        Assert.Equal(1, Played);
    }
}
