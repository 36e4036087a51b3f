/*
 * Plays synthetic clips through a scene's AudioSource and a real Mixer, and compares the samples
 * that come out with values worked out by hand. Speaker wires source, mixer and sink together,
 * Host.Step advances the scene frame by frame, and the LeftChannel sink appends what the mixer
 * writes to _left. The tests then read pitch, fades and volume ramps from that list. The soft knee
 * is checked directly, without a scene.
 */
using Claywheel.Engine.Audio;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Engine.Audio;

/// <summary>The engine's own mixer against clips whose every sample is known.</summary>
public sealed class MixerTests : SceneTest
{
    private const int Rate = Mixer.DefaultSampleRate;

    private readonly List<float> _left = [];

    private AudioSource Speaker(AudioClip clip, bool loop = false)
    {
        var source = NewObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        // The sink must be in place before the first step, as _left has to hold the output from
        // its first sample.
        var mixer = new Mixer();
        mixer.AddSink(new LeftChannel(_left));
        AudioWorld.For(Scene).Mixer = mixer;
        return source;
    }

    /// <summary>A rising ramp 0..0.5 over one second (below the soft knee).</summary>
    private static AudioClip Ramp() => AudioClip.FromSamples("Ramp", [.. Enumerable.Range(0, Rate).Select(i => 0.5f * i / Rate)], Rate);

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 0.25f)]
    public void Half_a_second_of_a_clip_at_a_pitch_reaches_as_far_into_it(float pitch, float reached)
    {
        var source = Speaker(Ramp());
        source.Pitch = pitch;
        source.Play();
        // At 60 frames a second this is half a second. Pitch 2 runs through the whole one-second
        // ramp to 0.5; pitch 0.5 covers a quarter of it, to 0.125.
        Host.Step(30);

        Assert.Equal(Rate / 2, _left.Count);

        // Read by interpolation at the pitch's step: the last sample is where the clip had got to.
        Assert.Equal(0.5f * reached, _left[^1] + (0.5f * pitch / Rate), 3);
        Assert.True(_left.Zip(_left.Skip(1)).All(p => p.Second >= p.First));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pause_or_a_stop_dies_away_over_a_few_milliseconds(bool pause)
    {
        // A constant level makes each change in the output the fade's doing, and looping keeps the
        // clip's end out of it.
        var source = Speaker(AudioClip.FromSamples("Hold", [.. Enumerable.Repeat(0.5f, Rate)], Rate), loop: true);
        source.Play();
        Host.Step(10);
        var before = _left.Count;
        if (pause)
        {
            source.Pause();
        }
        else
        {
            source.Stop();
        }

        Host.Step(2);
        var tail = _left.Skip(before).ToList();
        Assert.Equal(0.5f, _left[before - 1], 5);
        Assert.All(tail.Skip(Mixer.EdgeFadeSamples), s => Assert.Equal(0f, s));
        // The last sample before the pause or stop is put in front, so a jump right at the
        // boundary counts too. An even fade from 0.5 drops 0.5 / EdgeFadeSamples per sample; the
        // 1% allows for rounding.
        var steepest = tail.Prepend(_left[before - 1]).Zip(tail).Max(p => MathF.Abs(p.Second - p.First));
        Assert.True(steepest <= 0.5f / Mixer.EdgeFadeSamples * 1.01f, $"{steepest}");
    }

    [Fact]
    public void A_volume_change_is_ramped_across_the_frame()
    {
        var source = Speaker(AudioClip.FromSamples("Hold", [.. Enumerable.Repeat(0.5f, Rate)], Rate), loop: true);
        source.Play();
        Host.Step(5);
        source.Volume = 0;
        Host.Step();

        var frame = _left.Skip(_left.Count - (Rate / 60)).ToList();
        Assert.Equal(0f, frame[^1], 5);
        // Each sample may fall by no more than an even share of 0.5 over the frame, and may not
        // rise, so a sudden cut to silence would fail.
        Assert.True(frame.Zip(frame.Skip(1)).All(p => p.First - p.Second is >= 0 and <= 0.5f / (Rate / 60) * 1.01f));
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.8f, 0.8f)]
    [InlineData(1f, 0.8f + (0.2f * 0.999f * 0.7616f))]
    [InlineData(5f, 0.9998f)]
    public void The_soft_knee_passes_quiet_sums_and_never_reaches_full_scale(float sum, float heard)
    {
        // Sums up to 0.8 pass unchanged; above that they are squeezed, so 1 gives about 0.952 and
        // 5 only 0.9998. Negative sums mirror this.
        Assert.Equal(heard, Mixer.SoftKnee(sum), 3);
        Assert.Equal(-heard, Mixer.SoftKnee(-sum), 3);
        Assert.True(Mixer.SoftKnee(sum) < 1f);
    }

    private sealed class LeftChannel(List<float> into) : IAudioSink
    {
        public void Write(ReadOnlySpan<float> stereo)
        {
            // Samples are interleaved left then right, so the even indexes are the left channel.
            for (var i = 0; i < stereo.Length; i += 2)
            {
                into.Add(stereo[i]);
            }
        }
    }
}
