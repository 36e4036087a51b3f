using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.Audio;

public enum AudioCommandKind
{
    Play,
    Stop,
    Pause,
    UnPause,
    PlayOneShot,
}

/// <summary>One request made of a source, as its log keeps it.</summary>
public readonly record struct AudioSourceEvent(AudioCommandKind Kind, AudioClip? Clip, float VolumeScale, int Frame);

/// <summary>
/// Plays one clip at a time (<see cref="Play"/>, <see cref="Pause"/>, <see cref="UnPause"/>, <see cref="Stop"/>)
/// and any number of overlapping one-shots. Playback time runs with real (unscaled) frame time times
/// <see cref="Pitch"/>, so pausing the game does not pause sound; a clip that is not looping stops at its end.
/// The source keeps a short log of what it was asked to do, for tests and reports, and tells the backend
/// through the scene's <see cref="AudioWorld"/>. A disabled source is silent and stopped.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Entries the log keeps; older ones drop out.</summary>
    public const int LogCapacity = 32;

    private readonly List<AudioSourceEvent> _log = new(LogCapacity);
    private readonly List<OneShot> _oneShots = [];
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _clipPausedWhilePlaying;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1, before the listener's master volume.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed and pitch ratio; 1 is the clip as recorded. Not below 0.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = MathF.Max(0f, value);
    }

    public bool Loop { get; set; }

    /// <summary>Starts the clip each time the source becomes active and enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute { get; set; }

    /// <summary>True while the clip plays (false while paused).</summary>
    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => _oneShots.Count;

    /// <summary>What the source was asked to do, oldest first, at most <see cref="LogCapacity"/> entries.</summary>
    public IReadOnlyList<AudioSourceEvent> History => _log;

    /// <summary>Plays the clip from its start.</summary>
    public void Play()
    {
        if (Clip is null)
        {
            Log.Warning($"AudioSource {Name} was asked to play without a clip.", this);
            return;
        }

        Time = 0;
        IsPlaying = true;
        IsPaused = false;
        Record(AudioCommandKind.Play, Clip, 1f);
    }

    /// <summary>Stops the clip and every one-shot; the time goes back to 0.</summary>
    public void Stop()
    {
        Time = 0;
        IsPlaying = false;
        IsPaused = false;
        _oneShots.Clear();
        Record(AudioCommandKind.Stop, Clip, 1f);
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (!IsPlaying && _oneShots.Count == 0)
        {
            return;
        }

        _clipPausedWhilePlaying = IsPlaying;
        IsPlaying = false;
        IsPaused = true;
        Record(AudioCommandKind.Pause, Clip, 1f);
    }

    /// <summary>Goes on from where <see cref="Pause"/> held the sound.</summary>
    public void UnPause()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        IsPlaying = _clipPausedWhilePlaying;
        Record(AudioCommandKind.UnPause, Clip, 1f);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays, at <paramref name="volumeScale"/> × <see cref="Volume"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Log.Warning($"AudioSource {Name} was asked to play a one-shot without a clip.", this);
            return;
        }

        if (!IsActiveAndEnabled)
        {
            return;
        }

        _oneShots.Add(new OneShot(clip, volumeScale));
        Record(AudioCommandKind.PlayOneShot, clip, volumeScale);
    }

    public void ClearHistory() => _log.Clear();

    /// <summary>Advances the clip and the one-shots by <paramref name="deltaTime"/> real seconds.</summary>
    internal void Advance(float deltaTime)
    {
        if (IsPaused || deltaTime <= 0)
        {
            return;
        }

        var step = deltaTime * _pitch;
        if (IsPlaying && Clip is not null)
        {
            Time += step;
            if (Time >= Clip.Length)
            {
                if (Loop && Clip.Length > 0)
                {
                    Time %= Clip.Length;
                }
                else
                {
                    Time = 0;
                    IsPlaying = false;
                }
            }
        }

        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var s = _oneShots[i];
            s.Time += step;
            if (s.Time >= s.Clip.Length)
            {
                _oneShots.RemoveAt(i);
            }
            else
            {
                _oneShots[i] = s;
            }
        }
    }

    protected internal override void OnEnable()
    {
        AudioWorld.For(Scene).Register(this);
        if (PlayOnAwake && Clip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        if (IsPlaying || IsPaused || _oneShots.Count > 0)
        {
            Stop();
        }

        AudioWorld.For(Scene).Unregister(this);
    }

    private void Record(AudioCommandKind kind, AudioClip? clip, float volumeScale)
    {
        if (_log.Count == LogCapacity)
        {
            _log.RemoveAt(0);
        }

        _log.Add(new AudioSourceEvent(kind, clip, volumeScale, Timing.Time.FrameCount));
        AudioWorld.For(Scene).Enqueue(this, kind, clip, volumeScale);
    }

    /// <summary>The one-shot <paramref name="index"/>: its clip, seconds into it, and its volume scale.</summary>
    internal (AudioClip Clip, float Time, float VolumeScale) OneShotAt(int index)
    {
        var s = _oneShots[index];
        return (s.Clip, s.Time, s.VolumeScale);
    }

    private struct OneShot(AudioClip clip, float volumeScale)
    {
        public readonly AudioClip Clip = clip;
        public readonly float VolumeScale = volumeScale;
        public float Time;
    }
}
