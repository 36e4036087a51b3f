/*
 * Passes the pitch flag and the clip to the audio manager, then calls Resetup last, once both are
 * in place.
 */
using Claywheel.Engine.Audio;
using Claywheel.Game.feedback;

namespace Claywheel.Game.experiments;

/// <summary>Another sound for the carving loop, with or without the rising pitch.</summary>
public sealed class ABTestCarvingSound : CustomABTestingBehaviourBase
{
    public AudioClip? CarvingAudioClip;
    public bool CanChangePitch;

    public override void SetupOnStart()
    {
        var audio = AudioManager.Instance;
        if (audio is null)
        {
            return;
        }

        audio.CanChangePitch = CanChangePitch;
        // Without a loop source only the clip is skipped; an unset clip still replaces the loop's
        // current one.
        if (audio.AudioSourceClayDeformationLoop is { } loop)
        {
            loop.Clip = CarvingAudioClip;
        }

        audio.Resetup();
    }
}
