using Claywheel.Engine.Audio;

namespace Claywheel.Game.feedback;

/// <summary>A sound effect: a clip and, optionally, its own volume before the master volume.</summary>
public sealed class AudioSFXData
{
    public AudioClip? Clip;

    /// <summary>0..1; any value of -1 or below means the audio manager's <see cref="AudioManager.EffectsVolumeDefault"/>.</summary>
    public float OverrideVolume = -1f;

    public AudioSFXData()
    {
    }

    public AudioSFXData(AudioClip? clip, float overrideVolume = -1f)
    {
        Clip = clip;
        OverrideVolume = overrideVolume;
    }

    /// <summary>Plays the effect through the scene's audio manager.</summary>
    public void Play() => AudioManager.Instance?.PlayAudioSFXData(this);
}
