namespace SoundGen;

/// <summary>One generated sound: its file name in content/sounds and its samples (-1..1, mono, <see cref="Track.SampleRate"/>).</summary>
public sealed record GeneratedSound(string FileName, double[] Samples, bool Loops);

/// <summary>
/// Every sound of the game, made from the same seed each time: the music loop, the carving loop and the
/// effects. All peak at <see cref="Peak"/> (about -6 dBFS) and begin softly; the effects end in silence.
/// </summary>
public static class SoundBank
{
    public const ulong DefaultSeed = 20240611;

    /// <summary>Loudest sample of every sound; 0.5 is -6.02 dBFS.</summary>
    public const double Peak = 0.5;

    public const double MusicBeatsPerMinute = 90;

    /// <summary>Pitch of the carving loop: A3, whose 220 whole cycles a second close the loop exactly.</summary>
    public const double ClayLoopHz = 220;

    private static readonly Timbre Mallet = new(
        [new(1, 1), new(2, 0.28, 2.2), new(3, 0.10, 3.5), new(4.02, 0.04, 5)],
        Attack: 0.004, Decay: 0.45, Release: 0.25);

    private static readonly Timbre Bell = new(
        [new(1, 1), new(2, 0.35, 1.6), new(2.76, 0.20, 2.4), new(5.4, 0.06, 4)],
        Attack: 0.003, Decay: 0.6, Release: 0.3);

    private static readonly Timbre Pad = new(
        [new(1, 1), new(2, 0.18), new(3, 0.05)],
        Attack: 0.35, Decay: 0, Release: 0.8, DetuneCents: 7);

    private static readonly Timbre ShortPad = Pad with { Attack = 0.08, Release = 0.4 };

    private static readonly Timbre Bass = new(
        [new(1, 1), new(2, 0.40, 1.5), new(3, 0.08, 2)],
        Attack: 0.02, Decay: 1.6, Release: 0.3);

    private static readonly Timbre SoftSquare = new(
        [new(1, 1), new(3, 0.22, 1.5), new(5, 0.07, 2), new(7, 0.02, 3)],
        Attack: 0.012, Decay: 0.12, Release: 0.06);

    private static readonly Timbre Thump = new(
        [new(1, 1), new(2, 0.15, 2)],
        Attack: 0.003, Decay: 0.09, Release: 0.05);

    private static readonly Timbre Tick = new(
        [new(1, 1), new(2, 0.12, 2)],
        Attack: 0.0015, Decay: 0.012, Release: 0.02);

    /// <summary>All sounds, in a fixed order.</summary>
    public static IReadOnlyList<GeneratedSound> GenerateAll(ulong seed = DefaultSeed) =>
    [
        new("Music.wav", Music(), true),
        new("ClayLoop.wav", ClayLoop(new Noise(seed)), true),
        new("LevelStart.wav", LevelStart(), false),
        new("GameWon.wav", GameWon(), false),
        new("GameWonPerfect.wav", GameWonPerfect(new Noise(seed + 1)), false),
        new("GameOver.wav", GameOver(), false),
        new("LifeLost.wav", LifeLost(), false),
        new("Milestone.wav", Milestone(), false),
        new("Click.wav", Click(), false),
        new("PurchaseSuccess.wav", PurchaseSuccess(), false),
        new("PurchaseFail.wav", PurchaseFail(), false),
        new("StarPop.wav", StarPop(), false),
    ];

    /// <summary>
    /// Four bars at 90 beats a minute over C, A minor, F and G: a soft pad, a low bass, a mallet arpeggio in
    /// eighths and a sparse bell tune. The last bar's tails wrap onto the first, so the loop has no seam.
    /// </summary>
    public static double[] Music()
    {
        var beat = 60 / MusicBeatsPerMinute;
        var bar = 4 * beat;
        var track = new Track(4 * bar, loop: true);

        int[][] pad = [[55, 60, 64], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        int[] bass = [48, 45, 41, 43];
        int[][] arp = [[60, 64, 67], [57, 60, 64], [57, 60, 65], [55, 59, 62]];
        int[] pattern = [0, 1, 2, 3, 2, 1, 0, 1];
        double[] accents = [1.0, 0.7, 0.8, 0.75, 0.85, 0.7, 0.9, 0.65];

        // Bell tune: (bar, beat, note, beats held).
        (int Bar, double Beat, int Note, double Hold)[] tune =
        [
            (0, 0, 88, 2), (0, 2, 86, 1), (0, 3, 84, 1),
            (1, 0, 84, 2), (1, 2, 88, 2),
            (2, 0, 81, 2), (2, 2, 84, 2),
            (3, 0, 83, 2), (3, 2, 86, 1.5),
        ];

        for (var b = 0; b < 4; b++)
        {
            var barStart = b * bar;
            foreach (var note in pad[b])
            {
                track.Note(barStart, note, bar - 0.2, 0.10, Pad);
            }

            track.Note(barStart, bass[b], 1.8 * beat, 0.35, Bass);
            track.Note(barStart + 2 * beat, bass[b], 1.8 * beat, 0.25, Bass);

            for (var e = 0; e < 8; e++)
            {
                var chord = arp[b];
                var i = pattern[e];
                var note = i < 3 ? chord[i] : chord[0] + 12;
                track.Note(barStart + e * beat / 2, note, beat / 2, 0.22 * accents[e], Mallet);
            }
        }

        foreach (var (b, at, note, hold) in tune)
        {
            track.Note(b * bar + at * beat, note, hold * beat, 0.14, Bell);
        }

        track.Normalize(Peak);
        return track.Samples;
    }

    /// <summary>
    /// Two seconds of a soft hum at <see cref="ClayLoopHz"/> with a few overtones and a breathing tremolo, over
    /// band-passed grit whose grain comes and goes. Every periodic part fits the loop a whole number of times
    /// and the filters run around the loop twice, so the end flows into the start.
    /// </summary>
    public static double[] ClayLoop(Noise noise)
    {
        const double seconds = 2;
        var n = Track.ToSamples(seconds);
        var rate = (double)Track.SampleRate;

        var white = new double[n];
        for (var i = 0; i < n; i++)
        {
            white[i] = noise.NextSigned();
        }

        var grit = BandPassAround(white, centreHz: 1100, q: 1.8);
        var grain = LowPassAround(RandomSteps(noise, n, stepsPerSecond: 24), cutoffHz: 10);

        var gritPeak = 0.0;
        foreach (var g in grit)
        {
            gritPeak = Math.Max(gritPeak, Math.Abs(g));
        }

        var samples = new double[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / rate;
            var cycles = ClayLoopHz * t;
            var tone = DetMath.SinCycles(cycles)
                + 0.30 * DetMath.SinCycles(2 * cycles)
                + 0.12 * DetMath.SinCycles(3 * cycles)
                + 0.05 * DetMath.SinCycles(4 * cycles);
            var tremolo = 1 + 0.12 * DetMath.SinCycles(3 * t) + 0.06 * DetMath.SinCycles(0.5 * t);
            var texture = 0.6 + 0.4 * grain[i];
            samples[i] = tremolo * tone + 1.5 * texture * grit[i] / gritPeak;
        }

        var track = new Track(seconds, loop: true);
        samples.CopyTo(track.Samples, 0);
        track.Normalize(Peak);
        return track.Samples;
    }

    /// <summary>Two rising mallet notes over a short swell.</summary>
    public static double[] LevelStart()
    {
        var track = new Track(1.0, loop: false);
        track.Note(0, 72, 0.35, 0.10, ShortPad);
        track.Note(0, 79, 0.35, 0.08, ShortPad);
        track.Note(0, 79, 0.10, 0.8, Mallet);
        track.Note(0.13, 84, 0.30, 1.0, Mallet);
        return Finish(track);
    }

    /// <summary>A quick major arpeggio that settles on a soft bell chord.</summary>
    public static double[] GameWon()
    {
        var track = new Track(1.6, loop: false);
        int[] notes = [72, 76, 79, 84];
        for (var i = 0; i < notes.Length; i++)
        {
            track.Note(i * 0.09, notes[i], 0.12, 0.7 + 0.1 * i, Mallet);
        }

        foreach (var note in (int[])[84, 88, 91])
        {
            track.Note(0.36, note, 0.5, 0.35, Bell);
        }

        return Finish(track);
    }

    /// <summary>A longer arpeggio, a brighter chord and a scatter of high sparkles.</summary>
    public static double[] GameWonPerfect(Noise noise)
    {
        var track = new Track(2.3, loop: false);
        int[] notes = [72, 76, 79, 84, 88, 91];
        for (var i = 0; i < notes.Length; i++)
        {
            track.Note(i * 0.075, notes[i], 0.12, 0.6 + 0.08 * i, Mallet);
        }

        foreach (var note in (int[])[84, 88, 91, 96])
        {
            track.Note(0.45, note, 0.6, 0.3, Bell);
        }

        int[] sparkle = [91, 93, 96, 98, 100];
        for (var i = 0; i < 10; i++)
        {
            var at = 0.5 + noise.NextDouble() * 1.0;
            var note = sparkle[(int)(noise.NextDouble() * sparkle.Length)];
            track.Note(at, note, 0.05, 0.08 + 0.08 * noise.NextDouble(), Bell);
        }

        return Finish(track);
    }

    /// <summary>Three gentle falling notes into C minor, the last sinking a little.</summary>
    public static double[] GameOver()
    {
        var track = new Track(1.8, loop: false);
        track.Note(0, 67, 0.22, 0.8, Mallet);
        track.Note(0.28, 63, 0.22, 0.8, Mallet);
        track.Note(0.56, 60, 0.6, 0.9, Mallet, glide: -0.5);
        foreach (var note in (int[])[48, 55, 63])
        {
            track.Note(0.56, note, 0.5, 0.07, ShortPad);
        }

        return Finish(track);
    }

    /// <summary>A soft low bump and two quick falling notes.</summary>
    public static double[] LifeLost()
    {
        var track = new Track(0.55, loop: false);
        track.Note(0, 40, 0.15, 0.9, Thump, glide: -3);
        track.Note(0, 64, 0.08, 0.6, Mallet);
        track.Note(0.1, 59, 0.15, 0.7, Mallet);
        return Finish(track);
    }

    /// <summary>A light bell ding with its fifth above.</summary>
    public static double[] Milestone()
    {
        var track = new Track(0.8, loop: false);
        track.Note(0, 88, 0.1, 1.0, Bell);
        track.Note(0.07, 95, 0.1, 0.45, Bell);
        return Finish(track);
    }

    /// <summary>A star landing on the won screen: a bright bell with a soft mallet under it, short enough for one each.</summary>
    public static double[] StarPop()
    {
        var track = new Track(0.35, loop: false);
        track.Note(0, 91, 0.05, 0.9, Bell);
        track.Note(0, 79, 0.05, 0.35, Mallet);
        return Finish(track);
    }

    /// <summary>A short, rounded tick that drops an octave as it fades.</summary>
    public static double[] Click()
    {
        var track = new Track(0.09, loop: false);
        track.Note(0, 91, 0.03, 1.0, Tick, glide: -12);
        return Finish(track);
    }

    /// <summary>Two bright bell notes a fourth apart.</summary>
    public static double[] PurchaseSuccess()
    {
        var track = new Track(0.7, loop: false);
        track.Note(0, 83, 0.06, 0.8, Bell);
        track.Note(0.08, 88, 0.3, 1.0, Bell);
        return Finish(track);
    }

    /// <summary>Two soft, hollow low notes, the second lower: "not this time".</summary>
    public static double[] PurchaseFail()
    {
        var track = new Track(0.45, loop: false);
        track.Note(0, 57, 0.07, 1.0, SoftSquare);
        track.Note(0.15, 53, 0.1, 1.0, SoftSquare);
        return Finish(track);
    }

    private static double[] Finish(Track track)
    {
        track.FadeOutEnd(0.02);
        track.Normalize(Peak);
        return track.Samples;
    }

    /// <summary>A new random level in 0..1 every 1/<paramref name="stepsPerSecond"/> seconds.</summary>
    private static double[] RandomSteps(Noise noise, int n, int stepsPerSecond)
    {
        var result = new double[n];
        var step = Track.SampleRate / stepsPerSecond;
        var level = noise.NextDouble();
        for (var i = 0; i < n; i++)
        {
            if (i % step == 0)
            {
                level = noise.NextDouble();
            }

            result[i] = level;
        }

        return result;
    }

    /// <summary>One-pole low-pass run twice around a looping buffer, so its state at the end matches the start.</summary>
    private static double[] LowPassAround(double[] input, double cutoffHz)
    {
        var a = 1 - DetMath.Exp(-DetMath.Tau * cutoffHz / Track.SampleRate);
        var y = input[^1];
        var output = new double[input.Length];
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < input.Length; i++)
            {
                y += a * (input[i] - y);
                output[i] = y;
            }
        }

        return output;
    }

    /// <summary>A state-variable band-pass, likewise run twice around the loop.</summary>
    private static double[] BandPassAround(double[] input, double centreHz, double q)
    {
        var f = 2 * DetMath.SinCycles(0.5 * centreHz / Track.SampleRate);
        var damping = 1 / q;
        double low = 0, band = 0;
        var output = new double[input.Length];
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < input.Length; i++)
            {
                var high = input[i] - low - damping * band;
                band += f * high;
                low += f * band;
                output[i] = band;
            }
        }

        return output;
    }
}
