using System.Numerics;
using Claywheel.Engine.Audio;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Settings;
using Claywheel.Game.feedback;
using Claywheel.Game.flow;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.feedback;

/// <summary>What a player hears in the real game, read from the mixer's output as the capture writes it.</summary>
public sealed class SoundCaptureTests : GameFlowTest
{
    private const int Level = 3;
    private const int Rate = Mixer.DefaultSampleRate;
    private const int FrameSamples = Rate / 60;

    private readonly Recording _heard = new();
    private Mixer _mixer = null!;

    private AudioSource Effects => Audio.AudioSourceEffects!;

    /// <summary>The first channel of what was mixed so far.</summary>
    private float[] Left => _heard.Channel(0);

    private void BuildAndListen(float? storedVolume = null)
    {
        SettingsStore.Current.SetInt(GameplayManager.PPKey_CurrentLevel, Level);
        SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        if (storedVolume is float v)
        {
            SettingsStore.Current.SetFloat(AudioManager.PPKey_Volume, v);
        }

        Build();
        _mixer = new Mixer();
        _mixer.AddSink(_heard);
        AudioWorld.For(Scene).Mixer = _mixer;
    }

    /// <summary>Every clay ring at <paramref name="factor"/> of the target radius.</summary>
    private void ShapeClay(float factor)
    {
        var target = Gameplay.CurrentLevelData!.TargetModelData!.GetRingVertices();
        var shaped = new Vector3[target.Length];
        for (var k = 0; k < target.Length; k++)
        {
            shaped[k] = target[k] with { Z = target[k].Z * factor };
        }

        Gameplay.ModifyingMeshController!.MeshDeform!.ApplyDeformationFromRingVertices(shaped);
    }

    /// <summary>
    /// How much of <paramref name="clip"/> × <paramref name="gain"/>, begun at sample <paramref name="at"/>, the mix
    /// holds: near 1 when it sounds there sample for sample, near 0 when it does not.
    /// </summary>
    private static double Presence(float[] mix, AudioClip clip, float gain, int at, int length = int.MaxValue)
    {
        var samples = clip.Samples!;
        double mixEnergy = 0, restEnergy = 0, clipEnergy = 0;
        for (var i = 0; i < samples.Length && i < length && at + i < mix.Length; i++)
        {
            var c = samples[i] * gain;
            var m = mix[at + i];
            mixEnergy += m * (double)m;
            restEnergy += (m - c) * (double)(m - c);
            clipEnergy += c * (double)c;
        }

        return (mixEnergy - restEnergy) / clipEnergy;
    }

    /// <summary>Gain of the last one-shot of <paramref name="clipName"/> the effects player was asked for.</summary>
    private float OneShotGain(string clipName) =>
        Effects.Volume * Effects.History.Last(e => e.Kind == AudioCommandKind.PlayOneShot && e.Clip!.Name == clipName).VolumeScale;

    /// <summary>Loudness of the hiss (the second difference, which the tonal music barely has) per 20 ms window.</summary>
    private static double Hiss(float[] mix, int from, int to)
    {
        double sum = 0;
        var n = 0;
        for (var i = Math.Max(2, from); i < Math.Min(mix.Length, to); i++, n++)
        {
            var d = mix[i] - (2 * mix[i - 1]) + mix[i - 2];
            sum += d * (double)d;
        }

        return n == 0 ? 0 : Math.Sqrt(sum / n);
    }

    [Fact]
    public void The_level_start_sound_begins_with_the_level_and_the_win_sound_at_the_win()
    {
        BuildAndListen();
        long startAt = -1, wonAt = -1;
        Gameplay.OnGameStart.AddListener(_ => startAt = _mixer.FramesRendered);
        Gameplay.OnGameWon.AddListener(_ => wonAt = _mixer.FramesRendered);
        Host.Step(30);
        PlayFromMenu();
        Host.Step();

        // Nearly finished first, so the milestone's chime is over before the winning check.
        ShapeClay(1.05f);
        Host.Step((int)Math.Round(Gameplay.CheckWinConditionDelay * 60) + 90);
        ShapeClay(0.95f);
        Host.Step(150);
        Assert.Equal("GameStateLevelWon", Current);

        // Each begins with the first frame mixed after the event: at most one frame (735 samples) later.
        // The win is heard alone until the won screen's first star pops in.
        var beforeStars = (int)(Logic.GetState<GameStateLevelWon>()!.FirstStarDelay * Rate);
        foreach (var (name, at, length) in new[] { (GameSounds.LevelStart, startAt, int.MaxValue), (GameSounds.GameWonPerfect, wonAt, beforeStars) })
        {
            var clip = GameSounds.Load(name)!;
            var gain = OneShotGain(name);
            var (best, offset) = Enumerable.Range(0, 2 * FrameSamples).Select(o => (Presence(Left, clip, gain, (int)at + o, length), o)).Max();
            // Alone in the mix it would be 1; at the win the won screen's other voices share the mix (and the
            // soft limit above 0.8 may take a little), but a missing sound gives 0 and a doubled one 2.
            Assert.True(best is >= 0.85 and <= 1.15, $"{name}: {best}");
            Assert.InRange(offset, 0, FrameSamples);

            // A tenth of a second off, it is not there.
            Assert.InRange(Presence(Left, clip, gain, (int)at + offset + (Rate / 10)), -3, 0.3);
        }
    }

    [Fact]
    public void The_carving_loop_sounds_only_while_carving_and_fades_out_after()
    {
        BuildAndListen();
        PlayFromMenu();
        Host.Step(30);
        var before = Hiss(Left, Left.Length - (Rate / 4), Left.Length);

        var onClay = Camera.Main!.WorldToScreenPoint(new Vector3(-0.6f, 2f, 0));
        Host.PointerDown(new Vector2(onClay.X, onClay.Y));
        Host.Step(20);
        var carving = Hiss(Left, Left.Length - (Rate / 10), Left.Length);
        var released = Left.Length;
        Host.PointerUp();
        Host.Step(60);

        var fade = Enumerable.Range(0, 5).Select(k => Hiss(Left, released + (k * Rate / 10), released + ((k + 1) * Rate / 10))).ToArray();
        var after = Hiss(Left, Left.Length - (Rate / 4), Left.Length);

        Assert.True(carving > 4 * before, $"carving {carving}, before {before}");
        Assert.True(after < 1.5 * before, $"after {after}, before {before}");

        // Falling through the fade, not breaking off.
        Assert.True(fade[0] > fade[2] && fade[2] > after, string.Join(", ", fade));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void A_whole_level_mixes_below_full_scale_and_to_silence_at_volume_0(float volume)
    {
        BuildAndListen(volume);
        Host.Step(10);
        PlayFromMenu();
        Host.Step();
        var onClay = Camera.Main!.WorldToScreenPoint(new Vector3(-0.6f, 2.4f, 0));
        Host.PointerDown(new Vector2(onClay.X, onClay.Y));
        Host.Step(30);
        Host.PointerUp();
        Gameplay.LoseALife();
        ShapeClay(0.95f);
        Host.Step((int)Math.Round(Gameplay.CheckWinConditionDelay * 60) + 120);
        Assert.Equal("GameStateLevelWon", Current);

        var peak = Math.Max(_heard.Samples.Max(), -_heard.Samples.Min());
        if (volume == 0)
        {
            Assert.Equal(0f, peak);
        }
        else
        {
            Assert.InRange(peak, 0.05f, 0.999f);
        }
    }

    [Fact]
    public void The_music_goes_round_its_seam_without_a_click()
    {
        BuildAndListen(1f);
        var music = Audio.AudioSourceMusic!.Clip!;
        Host.Step((int)(music.Length * 60) + 30);

        // The music started with the scene, at the capture's first sample, at pitch 1.
        var seam = music.FrameCount;
        var left = Left;
        static float Jump(float[] x, int i) => MathF.Abs(x[i] - x[i - 1]);
        var atSeam = Enumerable.Range(seam - 2, 5).Max(i => Jump(left, i));
        var nearby = Enumerable.Range(seam - 441, 441).Concat(Enumerable.Range(seam + 3, 441)).Max(i => Jump(left, i));
        Assert.True(atSeam <= nearby, $"seam {atSeam}, nearby {nearby}");
    }

    [Fact]
    public void The_capture_file_holds_what_was_mixed()
    {
        var path = Path.Combine(Path.GetTempPath(), $"claywheel-capture-{Guid.NewGuid():N}.wav");
        try
        {
            BuildAndListen(1f);
            using (WavCapture.Attach(Scene, path))
            {
                PlayFromMenu();
                Host.Step(59);
            }

            var read = WavReader.Load(path, "capture")!;
            Assert.Equal(2, read.Channels);
            Assert.Equal(Rate, read.SampleRate);
            Assert.Equal(_heard.Samples.Count, read.Samples!.Length);
            for (var i = 0; i < read.Samples.Length; i++)
            {
                Assert.Equal(_heard.Samples[i], read.Samples[i], 1f / 16000);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    private sealed class Recording : IAudioSink
    {
        public List<float> Samples { get; } = [];

        public void Write(ReadOnlySpan<float> stereo)
        {
            foreach (var s in stereo)
            {
                Samples.Add(s);
            }
        }

        public float[] Channel(int c)
        {
            var result = new float[Samples.Count / 2];
            for (var i = 0; i < result.Length; i++)
            {
                result[i] = Samples[(i * 2) + c];
            }

            return result;
        }
    }
}
