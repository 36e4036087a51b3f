/*
 * Checks the generated sounds against the wave files in the repository, the names the game loads,
 * and rules of level, silence and looping. One lazily made set of sounds serves all the tests. The
 * level and edge tests encode each sound and read the 16-bit samples back, so they judge the
 * rounded values a player would get rather than the generator's own.
 */
using System.Buffers.Binary;
using Claywheel.Game.feedback;
using SoundGen;

namespace Claywheel.Tests.Tools.SoundGen;

public sealed class SoundBankTests
{
    /// <summary>
    /// The set is made on first use and then shared, so a test must not change its samples.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<GeneratedSound>> Generated = new(() => SoundBank.GenerateAll());

    private static string SoundsFolder()
    {
        // Climbs from the test's output folder to the one holding the solution file, which makes
        // the result independent of build configuration and working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Claywheel.sln")))
            {
                return Path.Combine(dir.FullName, global::SoundGen.Program.SoundsFolder);
            }
        }

        throw new InvalidOperationException("no Claywheel.sln above the test folder");
    }

    private static short[] Pcm(byte[] wav)
    {
        // Skips a 44-byte header, so this only suits files laid out as WavWriter writes them, with
        // the samples running to the end.
        var data = wav.AsSpan(44);
        var samples = new short[data.Length / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]);
        }

        return samples;
    }

    [Fact]
    public void The_committed_sounds_are_exactly_what_the_generator_makes()
    {
        var folder = SoundsFolder();
        var committed = Directory.GetFiles(folder, "*.wav").Select(Path.GetFileName).Order(StringComparer.Ordinal);

        // Comparing whole sorted name lists also catches a stray wave file that no generator
        // method makes.
        Assert.Equal(Generated.Value.Select(s => s.FileName).Order(StringComparer.Ordinal), committed);
        foreach (var sound in Generated.Value)
        {
            var expected = WavWriter.Encode(sound.Samples, Track.SampleRate);
            Assert.True(
                expected.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder, sound.FileName))),
                $"{sound.FileName} differs from the generator's output; run tools/SoundGen and commit the files.");
        }
    }

    [Fact]
    public void The_game_loads_every_generated_sound_by_name()
    {
        Assert.Equal(
            Generated.Value.Select(s => s.FileName).Order(StringComparer.Ordinal),
            GameSounds.All.Select(n => n + ".wav").Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Another_seed_changes_the_noisy_sounds()
    {
        var seed = SoundBank.DefaultSeed + 99;

        Assert.NotEqual(Generated.Value.Single(s => s.FileName == "ClayLoop.wav").Samples, SoundBank.ClayLoop(new Noise(seed)));
        Assert.NotEqual(Generated.Value.Single(s => s.FileName == "GameWonPerfect.wav").Samples, SoundBank.GameWonPerfect(new Noise(seed)));
    }

    [Fact]
    public void Every_sound_peaks_near_minus_6_dBFS_and_never_clips()
    {
        foreach (var sound in Generated.Value)
        {
            var pcm = Pcm(WavWriter.Encode(sound.Samples, Track.SampleRate));
            var peak = 0;
            foreach (var s in pcm)
            {
                // Widening to int comes first because Math.Abs on a short throws for -32768.
                peak = Math.Max(peak, Math.Abs((int)s));
            }

            // Full scale is 32768, so the accepted peaks lie between about 15504 and 17396. A
            // silent sound gives minus infinity and fails.
            var dbfs = 20 * Math.Log10(peak / 32768.0);
            Assert.True(dbfs is > -6.5 and < -5.5, $"{sound.FileName} peaks at {dbfs:0.00} dBFS");
        }
    }

    [Fact]
    public void Effects_begin_and_end_in_silence_and_loops_join_without_a_jump()
    {
        foreach (var sound in Generated.Value)
        {
            var pcm = Pcm(WavWriter.Encode(sound.Samples, Track.SampleRate));
            if (!sound.Loops)
            {
                Assert.Equal((0, 0), (pcm[0], pcm[^1]));
                continue;
            }

            // A seam would click: the step from the last sample back to the first must be one the sound makes anyway.
            var steps = new int[pcm.Length - 1];
            for (var i = 1; i < pcm.Length; i++)
            {
                steps[i - 1] = Math.Abs(pcm[i] - pcm[i - 1]);
            }

            Array.Sort(steps);
            // With the steps in ascending order this is the 99th percentile: of 1000 steps it
            // takes index 990. Using the largest step instead would let one rare jump excuse an
            // audible seam.
            var usual = steps[(int)(steps.Length * 0.99)];
            var joint = Math.Abs(pcm[0] - pcm[^1]);
            Assert.True(joint <= usual, $"{sound.FileName}: the loop joint steps {joint}, 99 % of the steps inside are at most {usual}");
        }
    }

    [Fact]
    public void The_loops_fit_their_beat_and_pitch()
    {
        var music = Generated.Value.Single(s => s.FileName == "Music.wav");
        var clay = Generated.Value.Single(s => s.FileName == "ClayLoop.wav");

        // Four bars of four beats, and a whole number of the hum's cycles.
        Assert.Equal(16 * 60 / SoundBank.MusicBeatsPerMinute * Track.SampleRate, music.Samples.Length, 6);
        // Length times frequency over sample rate is the number of cycles, so a zero remainder
        // means the hum ends a whole cycle and joins its own start.
        Assert.Equal(0, clay.Samples.Length * SoundBank.ClayLoopHz % Track.SampleRate, 6);
    }
}
