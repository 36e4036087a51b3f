namespace Claywheel.Engine.Audio;

/// <summary>Takes the mixer's output: interleaved stereo samples, -1..1, in the order they are played.</summary>
public interface IAudioSink
{
    void Write(ReadOnlySpan<float> stereo);
}

/// <summary>
/// Mixes the scene's sources into one stereo stream, in step with the sources themselves: each frame, before the
/// sources' playback times advance, it renders the frame's time of every playing clip and one-shot from where the
/// source stands, at the source's volume (times the listener's) and pitch, and hands the samples to its sinks.
/// Volume changes are ramped across the frame, and a sound that starts or stops mid-way is faded over a few
/// milliseconds, so neither a fade nor a pause clicks. The sum passes a soft knee that keeps it below full scale.
/// </summary>
public sealed class Mixer
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Where the soft knee begins; below it the mix passes unchanged.</summary>
    public const float KneeStart = 0.8f;

    /// <summary>Samples over which a sound that starts or stops suddenly is faded.</summary>
    public const int EdgeFadeSamples = 128;

    private readonly List<IAudioSink> _sinks = [];
    private readonly Dictionary<AudioSource, VoiceState> _states = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = [];
    private float[] _buffer = new float[2048];
    private double _owed;

    public Mixer(int sampleRate = DefaultSampleRate) => SampleRate = Math.Max(8000, sampleRate);

    public int SampleRate { get; }

    /// <summary>Stereo sample frames rendered so far.</summary>
    public long FramesRendered { get; private set; }

    public void AddSink(IAudioSink sink) => _sinks.Add(sink);

    public void RemoveSink(IAudioSink sink) => _sinks.Remove(sink);

    /// <summary>Renders <paramref name="seconds"/> of the world's sound and hands it to the sinks.</summary>
    public void Render(AudioWorld world, float seconds)
    {
        if (seconds <= 0)
        {
            return;
        }

        _owed += seconds * (double)SampleRate;
        var frames = (int)_owed;
        _owed -= frames;
        if (frames == 0)
        {
            return;
        }

        if (_buffer.Length < frames * 2)
        {
            _buffer = new float[frames * 2];
        }

        var mix = _buffer.AsSpan(0, frames * 2);
        mix.Clear();
        var master = world.MasterVolume;
        foreach (var source in world.Sources)
        {
            MixSource(source, master, mix, frames);
        }

        // Sources that left the world stop where they were, faded.
        foreach (var (source, state) in _states)
        {
            if (!state.Seen)
            {
                FadeOutTail(state, mix, frames);
                _gone.Add(source);
            }

            state.Seen = false;
        }

        foreach (var source in _gone)
        {
            _states.Remove(source);
        }

        _gone.Clear();
        for (var i = 0; i < mix.Length; i++)
        {
            mix[i] = SoftKnee(mix[i]);
        }

        FramesRendered += frames;
        foreach (var sink in _sinks)
        {
            sink.Write(mix);
        }
    }

    /// <summary>Passes values below <see cref="KneeStart"/> and bends larger ones towards (never to) full scale.</summary>
    public static float SoftKnee(float x)
    {
        var a = MathF.Abs(x);
        if (a <= KneeStart)
        {
            return x;
        }

        const float room = 1f - KneeStart;
        var bent = KneeStart + (room * 0.999f * MathF.Tanh((a - KneeStart) / room));
        return MathF.CopySign(bent, x);
    }

    private void MixSource(AudioSource source, float master, Span<float> mix, int frames)
    {
        if (!_states.TryGetValue(source, out var state))
        {
            state = new VoiceState();
            _states[source] = state;
        }

        state.Seen = true;
        var target = source.Mute ? 0f : source.Volume * master;
        var clip = source.Clip;
        var playing = source.IsPlaying && clip?.Samples is { Length: > 0 };
        var startGain = state.Gain;
        if (playing)
        {
            var position = source.Time * clip!.SampleRate;
            var drift = Math.Abs(position - state.NextPosition);
            if (source.Loop)
            {
                // Source and mixer wrap a loop each on their own; a hair either side of the seam is no jump.
                drift = Math.Min(drift, clip.FrameCount - drift);
            }

            var jumped = !state.Playing || !ReferenceEquals(state.Clip, clip) || drift > 2 + (Math.Abs(state.Step) * 4);
            if (jumped && state.Playing && state.Clip is not null)
            {
                FadeOutTail(state, mix, frames);
            }

            var fadeIn = jumped && position > 0;
            var step = source.Pitch * clip.SampleRate / SampleRate;
            state.NextPosition = Voice(clip, position, step, source.Loop, jumped ? (fadeIn ? 0f : target) : startGain, target, fadeIn, mix, frames);
            state.Clip = clip;
            state.Step = step;
            state.Loop = source.Loop;
            state.Playing = true;
        }
        else if (state.Playing)
        {
            // Paused or stopped since the last frame: the voice dies away instead of breaking off.
            FadeOutTail(state, mix, frames);
        }

        state.Gain = target;
        var shotStep = source.Pitch / SampleRate;
        for (var i = 0; i < source.OneShotCount; i++)
        {
            var (shotClip, time, scale) = source.OneShotAt(i);
            if (shotClip.Samples is not { Length: > 0 } || source.IsPaused)
            {
                continue;
            }

            Voice(shotClip, time * shotClip.SampleRate, shotStep * shotClip.SampleRate, false, startGain * scale, target * scale, false, mix, frames);
        }
    }

    private void FadeOutTail(VoiceState state, Span<float> mix, int frames)
    {
        if (state is { Playing: true, Clip: not null } && state.Gain > 0)
        {
            var n = Math.Min(frames, EdgeFadeSamples);
            Voice(state.Clip, state.NextPosition, state.Step, state.Loop, state.Gain, 0f, false, mix[..(n * 2)], n);
        }

        state.Playing = false;
        state.Clip = null;
        state.Gain = 0;
    }

    /// <summary>Adds one clip from <paramref name="position"/> (in clip frames) to the mix; returns where it ended.</summary>
    private static double Voice(AudioClip clip, double position, double step, bool loop, float fromGain, float toGain, bool edgeFadeIn, Span<float> mix, int frames)
    {
        var samples = clip.Samples!;
        var channels = clip.Channels;
        var length = samples.Length / channels;
        if (length == 0 || (fromGain <= 0 && toGain <= 0))
        {
            return Advance(position, step * frames, length, loop);
        }

        for (var f = 0; f < frames; f++)
        {
            if (position >= length)
            {
                if (!loop)
                {
                    break;
                }

                position %= length;
            }

            var i0 = (int)position;
            var frac = (float)(position - i0);
            var i1 = i0 + 1;
            if (i1 >= length)
            {
                i1 = loop ? 0 : i0;
            }

            var gain = fromGain + ((toGain - fromGain) * (f + 1) / frames);
            if (edgeFadeIn && f < EdgeFadeSamples)
            {
                gain *= (f + 1) / (float)EdgeFadeSamples;
            }

            var l0 = samples[i0 * channels];
            var l = l0 + ((samples[i1 * channels] - l0) * frac);
            var r = l;
            if (channels > 1)
            {
                var r0 = samples[(i0 * channels) + 1];
                r = r0 + ((samples[(i1 * channels) + 1] - r0) * frac);
            }

            mix[f * 2] += l * gain;
            mix[(f * 2) + 1] += r * gain;
            position += step;
        }

        return loop && length > 0 ? position % length : position;
    }

    private static double Advance(double position, double by, int length, bool loop)
    {
        var end = position + by;
        return loop && length > 0 ? end % length : end;
    }

    private sealed class VoiceState
    {
        public AudioClip? Clip;
        public double NextPosition;
        public double Step;
        public float Gain;
        public bool Loop;
        public bool Playing;
        public bool Seen;
    }
}
