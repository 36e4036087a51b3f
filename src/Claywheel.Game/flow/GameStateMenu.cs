using Claywheel.Engine.Timing;
using Claywheel.Engine.UI;
using Claywheel.Game.core;
using Claywheel.Game.feedback;

namespace Claywheel.Game.flow;

/// <summary>The title screen.</summary>
public sealed class GameStateMenu : State
{
    public const int TargetFrameRate = 60;

    /// <summary>Shows and sets the audio manager's master volume.</summary>
    public Slider? VolumeSlider;

    public override void OnStateStart(State? lastState)
    {
        base.OnStateStart(lastState);
        if (lastState is null)
        {
            // First entry after launch only: later visits must not reload a volume the player just changed.
            Time.TargetFrameRate = TargetFrameRate;
            var audio = AudioManager.Instance;
            audio?.LoadVolume();
            if (audio is not null && VolumeSlider is not null)
            {
                VolumeSlider.Value = audio.SliderVolume;
            }
        }

        var setup = GameLogic.Instance?.GetState<GameStateSetup>();
        if (setup is not null)
        {
            setup.AutoGoToGameplay = true;
        }
    }

    public override void OnStateEnd(State? nextState)
    {
        base.OnStateEnd(nextState);
        AudioManager.Instance?.SaveVolume();
    }
}
