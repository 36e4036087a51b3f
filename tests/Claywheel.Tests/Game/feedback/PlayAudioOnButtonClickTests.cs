/*
 * Gives button sound tests a shared fixture and uses it for the click component. A derived test
 * adds its component to Button, moves the pointer through Host with a step after each action, and
 * reads Played, the count of one-shots on the Effects player.
 */
using System.Numerics;
using Claywheel.Engine.Audio;
using Claywheel.Engine.UI;
using Claywheel.Game.feedback;
using Claywheel.Tests.Engine.UI;

namespace Claywheel.Tests.Game.feedback;

/// <summary>A 200 x 80 button in the middle of a 540 x 960 screen, and an audio manager whose effects player records.</summary>
public abstract class ButtonSoundTest : UITest
{
    protected static readonly Vector2 OnButton = new(270, 480);
    protected static readonly Vector2 OffButton = new(40, 40);

    protected ButtonSoundTest()
    {
        // Kept inactive until its effects player is assigned, so the manager never becomes active
        // without one.
        var audioObject = NewObject("Audio", active: false);
        Effects = NewObject("Effects", audioObject.Transform).AddComponent<AudioSource>();
        audioObject.AddComponent<AudioManager>().AudioSourceEffects = Effects;
        audioObject.SetActive(true);
        Button = MakeControl<Button>("Button", MakeCanvas(), new Vector2(200, 80));
    }

    protected AudioSource Effects { get; }

    protected Button Button { get; }

    protected AudioSFXData Sound { get; } = new(AudioClip.FromSamples("click", new float[100], 1000), 0.6f);

    protected int Played => Effects.OneShotCount;
}

public sealed class PlayAudioOnButtonClickTests : ButtonSoundTest
{
    [Fact]
    public void A_click_plays_on_release_over_the_button_and_a_press_dragged_off_plays_nothing()
    {
        var play = Button.GameObject.AddComponent<PlayAudioOnButtonClick>();
        play.Data = Sound;
        Assert.Same(Button, play.Button);

        Host.PointerDown(OnButton);
        Host.Step();
        Assert.Equal(0, Played);
        Host.PointerUp();
        Host.Step();
        Assert.Equal(1, Played);
        // The clip's own volume is multiplied by the slider: 0.6 at a slider of 0.5 would give
        // 0.3.
        Assert.Equal(0.6f * AudioManager.Instance!.SliderVolume, Effects.History[^1].VolumeScale, 5);

        Host.PointerDown(OnButton);
        Host.Step();
        // The press began on the button, so only the place of release differs from the click
        // above.
        Host.PointerMove(OffButton);
        Host.Step();
        Host.PointerUp();
        Host.Step();
        Assert.Equal(1, Played);
    }
}
