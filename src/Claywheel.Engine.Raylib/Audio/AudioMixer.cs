/*
 * Turns the sequence-numbered audio requests of a scene into raylib calls. Each Update first
 * applies the requests not yet handled, then brings the main voices in line with their sources'
 * current volume, pitch and looping. Play and one-shot requests go through a per-clip cache of
 * loaded samples to a per-source set of voices, which are aliases of those samples. Both caches
 * only grow until Dispose, which releases the aliases before the samples they share.
 */
using Claywheel.Engine.Audio;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Claywheel.Engine.Raylib.Audio;

/// <summary>
/// Plays what the scene's sources ask for: it takes every request of the <see cref="AudioWorld"/> after the last
/// one it handled, and each frame sets every source's volume (times the listener's, zero when muted) and pitch and
/// restarts a looping clip that reached its end. A clip's samples are loaded once; each source plays its clip on a
/// voice of its own and its one-shots on a small ring of further voices, all sharing the clip's samples. Without a
/// device it only keeps count of the requests. Main thread only.
/// </summary>
public sealed class AudioMixer(AudioOutput output, string contentFolder) : IDisposable
{
    /// <summary>One-shots of one clip on one source that can sound at once; a further one takes the oldest voice.</summary>
    public const int OneShotVoices = 4;

    /// <summary>
    /// Keyed by object identity. An entry appears at the source's first playable request and stays
    /// until Dispose.
    /// </summary>
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<ClipSound> _clips = [];
    /// <summary>
    /// Sequence number up to which requests are done; reading resumes at the next one.
    /// </summary>
    private long _handled;
    private AudioWorld? _world;

    /// <summary>Requests handled so far, including those a silent run only counted.</summary>
    public long HandledCount { get; private set; }

    public void Update(Scene scene)
    {
        var world = scene.GetService<AudioWorld>();
        // The position belongs to one world's numbering, so another world is read from its start.
        // Voices made for the former world's sources are kept.
        if (!ReferenceEquals(world, _world))
        {
            _world = world;
            _handled = 0;
        }

        if (world is null)
        {
            return;
        }

        // Never reaches further back than the last CommandCapacity requests. With a capacity of 8,
        // a latest number of 20 and 5 handled, reading starts at 13, and 6 to 12 are passed over
        // uncounted.
        var first = Math.Max(_handled + 1, world.LatestSequence - AudioWorld.CommandCapacity + 1);
        for (var seq = first; seq <= world.LatestSequence; seq++)
        {
            if (world.TryGetCommand(seq, out var command))
            {
                HandledCount++;
                if (output.IsReady)
                {
                    Apply(command);
                }
            }
        }

        // Moves past requests that TryGetCommand refused as well, so they are not tried again next
        // frame.
        _handled = world.LatestSequence;
        if (!output.IsReady)
        {
            return;
        }

        var master = world.MasterVolume;
        foreach (var source in world.Sources)
        {
            // A source that has only played one-shots has a voice without a clip, and so no main
            // sound to adjust.
            if (!_voices.TryGetValue(source, out var voice) || voice.Clip is null)
            {
                continue;
            }

            var volume = source.Mute ? 0f : source.Volume * master;
            Rl.SetSoundVolume(voice.Main, volume);
            Rl.SetSoundPitch(voice.Main, source.Pitch);
            // A raylib Sound does not loop by itself, so it is started again on the first frame
            // that finds it ended. The source must still count as playing, or a stopped loop would
            // come back.
            if (source.IsPlaying && source.Loop && !Rl.IsSoundPlaying(voice.Main))
            {
                Rl.PlaySound(voice.Main);
            }
        }
    }

    public void Dispose()
    {
        // Aliases go first because they share the clips' sample data; unloading a clip earlier
        // would leave them pointing at freed memory.
        foreach (var voice in _voices.Values)
        {
            voice.Unload();
        }

        _voices.Clear();
        foreach (var clip in _clips)
        {
            clip.Unload();
        }

        _clips.Clear();
    }

    /// <summary>
    /// Called only while the output is ready. A Play or PlayOneShot without a clip matches no case
    /// and does nothing, and Stop, Pause and UnPause ignore a source that has no voice yet.
    /// </summary>
    private void Apply(in AudioCommand command)
    {
        var source = command.Source;
        switch (command.Kind)
        {
            case AudioCommandKind.Play when command.Clip is not null:
                var voice = VoiceFor(source, command.Clip);
                if (voice is not null)
                {
                    // Volume and pitch are set before the start, so the first samples do not sound
                    // with the values of an earlier play.
                    Rl.SetSoundVolume(voice.Main, source.Mute ? 0f : source.Volume * (_world?.MasterVolume ?? 1f));
                    Rl.SetSoundPitch(voice.Main, source.Pitch);
                    Rl.StopSound(voice.Main);
                    Rl.PlaySound(voice.Main);
                }

                break;
            case AudioCommandKind.Stop:
                if (_voices.TryGetValue(source, out var stopped))
                {
                    // Reaches the source's one-shots as well as its main clip, as pausing and
                    // resuming do.
                    stopped.Each(Rl.StopSound);
                }

                break;
            case AudioCommandKind.Pause:
                if (_voices.TryGetValue(source, out var paused))
                {
                    paused.Each(Rl.PauseSound);
                }

                break;
            case AudioCommandKind.UnPause:
                if (_voices.TryGetValue(source, out var resumed))
                {
                    resumed.Each(Rl.ResumeSound);
                }

                break;
            case AudioCommandKind.PlayOneShot when command.Clip is not null:
                PlayOneShot(source, command.Clip, command.VolumeScale);
                break;
        }
    }

    private void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        var sound = SoundFor(clip);
        if (sound is null)
        {
            return;
        }

        if (!_voices.TryGetValue(source, out var voice))
        {
            voice = new Voice();
            _voices[source] = voice;
        }

        var shot = voice.NextOneShot(sound);
        // Fixed for the length of the shot, since Update adjusts main voices only. Source volume
        // 0.5, scale 0.8 and master 0.5 give 0.2; muting the source later does not silence a shot
        // already sounding.
        Rl.SetSoundVolume(shot, source.Mute ? 0f : source.Volume * volumeScale * (_world?.MasterVolume ?? 1f));
        Rl.SetSoundPitch(shot, source.Pitch);
        Rl.PlaySound(shot);
    }

    private Voice? VoiceFor(AudioSource source, AudioClip clip)
    {
        var sound = SoundFor(clip);
        if (sound is null)
        {
            return null;
        }

        if (!_voices.TryGetValue(source, out var voice))
        {
            voice = new Voice();
            _voices[source] = voice;
        }

        voice.SetClip(clip, sound);
        return voice;
    }

    /// <summary>The clip's loaded samples; null (reported once per clip) when it has none that can be played.</summary>
    private ClipSound? SoundFor(AudioClip clip)
    {
        // The clip itself carries the outcome of its first load: its samples, or a marker that
        // stops further attempts and repeated error lines.
        switch (clip.BackendData)
        {
            case ClipSound loaded:
                return loaded;
            case LoadFailed:
                return null;
        }

        var sound = Load(clip);
        if (sound is null)
        {
            clip.BackendData = LoadFailed.Instance;
            return null;
        }

        var entry = new ClipSound(sound.Value);
        clip.BackendData = entry;
        _clips.Add(entry);
        return entry;
    }

    private unsafe Sound? Load(AudioClip clip)
    {
        // Samples held in memory take precedence over a source path.
        if (clip.Samples is { Length: > 0 } samples)
        {
            // Pinned only for the call, which is enough because raylib copies the wave's data into
            // its own buffer.
            fixed (float* data = samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)samples.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = (uint)clip.Channels,
                    Data = data,
                };
                return Rl.LoadSoundFromWave(wave);
            }
        }

        // Only paths below the content folder are tried: Path.Combine would drop the folder for a
        // rooted path. The test for two dots is plain text, so a name such as "a..b.wav" is
        // refused too.
        if (clip.SourcePath is { Length: > 0 } relative && !Path.IsPathRooted(relative) && !relative.Contains(".."))
        {
            var path = Path.Combine(contentFolder, relative);
            if (File.Exists(path))
            {
                var sound = Rl.LoadSound(path);
                // raylib reports a failed load by returning an empty sound, not by throwing, so
                // zero frames falls through to the error.
                if (sound.FrameCount > 0)
                {
                    return sound;
                }
            }
        }

        Log.Error($"AudioMixer - the clip {clip.Name} has no sound that can be played.");
        return null;
    }

    private sealed class LoadFailed
    {
        public static readonly LoadFailed Instance = new();
    }

    /// <summary>
    /// Owns the loaded samples; every alias made from them must be gone before Unload.
    /// </summary>
    private sealed class ClipSound(Sound sound)
    {
        public Sound Sound { get; } = sound;

        public void Unload() => Rl.UnloadSound(Sound);
    }

    /// <summary>A source's voices: one for its clip, a ring for its one-shots; all aliases of loaded clips.</summary>
    private sealed class Voice
    {
        private readonly Sound[] _shots = new Sound[OneShotVoices];
        /// <summary>
        /// Tells which clip each slot's alias was made from; null means the slot holds no alias yet
        /// and must not be passed to raylib.
        /// </summary>
        private readonly ClipSound?[] _shotClips = new ClipSound?[OneShotVoices];
        private int _nextShot;

        public AudioClip? Clip { get; private set; }

        public Sound Main { get; private set; }

        public void SetClip(AudioClip clip, ClipSound sound)
        {
            // The same clip keeps its alias, so repeated plays allocate nothing.
            if (ReferenceEquals(clip, Clip))
            {
                return;
            }

            if (Clip is not null)
            {
                Rl.StopSound(Main);
                Rl.UnloadSoundAlias(Main);
            }

            Clip = clip;
            Main = Rl.LoadSoundAlias(sound.Sound);
        }

        /// <summary>
        /// Slots are taken in turn and shared by all clips of the source. With four slots, the
        /// fifth shot returns to slot 0: if that slot last held the same clip, its alias is stopped
        /// and reused, otherwise it is released and a new one made.
        /// </summary>
        public Sound NextOneShot(ClipSound sound)
        {
            var i = _nextShot;
            _nextShot = (_nextShot + 1) % OneShotVoices;
            if (!ReferenceEquals(_shotClips[i], sound))
            {
                if (_shotClips[i] is not null)
                {
                    Rl.StopSound(_shots[i]);
                    Rl.UnloadSoundAlias(_shots[i]);
                }

                _shots[i] = Rl.LoadSoundAlias(sound.Sound);
                _shotClips[i] = sound;
            }
            else
            {
                Rl.StopSound(_shots[i]);
            }

            return _shots[i];
        }

        public void Each(Action<Sound> action)
        {
            if (Clip is not null)
            {
                action(Main);
            }

            for (var i = 0; i < OneShotVoices; i++)
            {
                if (_shotClips[i] is not null)
                {
                    action(_shots[i]);
                }
            }
        }

        /// <summary>
        /// Leaves the clip fields set, so the voice must not be used afterwards; Dispose drops it
        /// from the dictionary.
        /// </summary>
        public void Unload()
        {
            Each(static s =>
            {
                Rl.StopSound(s);
                Rl.UnloadSoundAlias(s);
            });
        }
    }
}
