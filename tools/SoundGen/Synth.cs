namespace SoundGen;

/// <summary>One overtone of a timbre: its frequency as a multiple of the note's, its level, and how much faster it dies away.</summary>
public readonly record struct Overtone(double Ratio, double Gain, double DecayScale = 1);

/// <summary>
/// How a note sounds: its overtones, a soft attack, an exponential decay (seconds to fall to 1/e; 0 holds the
/// level), a release after the note's hold, and an optional second voice detuned by <see cref="DetuneCents"/>
/// that makes sustained tones breathe.
/// </summary>
public sealed record Timbre(Overtone[] Partials, double Attack, double Decay, double Release, double DetuneCents = 0);

/// <summary>
/// A mono buffer of samples in seconds. A looping track wraps whatever runs past its end back onto its start,
/// so a loop's last notes ring on into its first bar and the joint cannot be heard.
/// </summary>
public sealed class Track
{
    public const int SampleRate = 44100;

    public Track(double seconds, bool loop)
    {
        Samples = new double[(int)Math.Round(seconds * SampleRate)];
        Loop = loop;
    }

    public double[] Samples { get; }

    public bool Loop { get; }

    public int Length => Samples.Length;

    public static int ToSamples(double seconds) => (int)Math.Round(seconds * SampleRate);

    public void Add(int index, double value)
    {
        if (Loop)
        {
            index %= Length;
            if (index < 0)
            {
                index += Length;
            }
        }
        else if (index < 0 || index >= Length)
        {
            return;
        }

        Samples[index] += value;
    }

    /// <summary>
    /// Plays a note of <paramref name="timbre"/> at <paramref name="start"/> seconds, held for <paramref name="hold"/>
    /// seconds, then released. The pitch may glide by <paramref name="glide"/> semitones over the hold.
    /// </summary>
    public void Note(double start, double midi, double hold, double gain, Timbre timbre, double glide = 0)
    {
        Voice(start, midi, hold, gain, timbre, glide);
        if (timbre.DetuneCents != 0)
        {
            Voice(start, midi + timbre.DetuneCents / 100, hold, gain, timbre, glide);
        }
    }

    /// <summary>Multiplies every sample so that the loudest reaches <paramref name="peak"/> (0.5 is about -6 dBFS).</summary>
    public void Normalize(double peak)
    {
        var max = 0.0;
        foreach (var s in Samples)
        {
            max = Math.Max(max, Math.Abs(s));
        }

        if (max <= 0)
        {
            return;
        }

        var scale = peak / max;
        for (var i = 0; i < Samples.Length; i++)
        {
            Samples[i] *= scale;
        }
    }

    /// <summary>A soft ramp to silence over the last <paramref name="seconds"/>, so a one-shot never ends on a step.</summary>
    public void FadeOutEnd(double seconds)
    {
        var n = Math.Min(Length, ToSamples(seconds));
        for (var i = 0; i < n; i++)
        {
            Samples[Length - n + i] *= DetMath.SmoothRamp(1 - (i + 1) / (double)n);
        }
    }

    private void Voice(double start, double midi, double hold, double gain, Timbre timbre, double glide)
    {
        var first = ToSamples(start);
        var count = ToSamples(hold + timbre.Release);
        var holdSamples = ToSamples(hold);
        var phase = 0.0;
        var hz = DetMath.NoteHz(midi);
        var partials = timbre.Partials;

        // Each overtone's level falls by a fixed factor per sample.
        var levels = new double[partials.Length];
        var falls = new double[partials.Length];
        for (var k = 0; k < partials.Length; k++)
        {
            levels[k] = partials[k].Gain;
            falls[k] = timbre.Decay > 0 ? DetMath.Exp(-partials[k].DecayScale / (timbre.Decay * SampleRate)) : 1;
        }

        var attackSamples = timbre.Attack * SampleRate;
        for (var i = 0; i < count; i++)
        {
            var env = i < attackSamples ? DetMath.SmoothRamp(i / attackSamples) : 1;
            if (i > holdSamples)
            {
                env *= DetMath.SmoothRamp(1 - (i - holdSamples) / (double)(count - holdSamples));
            }

            var value = 0.0;
            for (var k = 0; k < partials.Length; k++)
            {
                value += levels[k] * DetMath.SinCycles(phase * partials[k].Ratio);
                levels[k] *= falls[k];
            }

            Add(first + i, gain * env * value);

            if (glide != 0)
            {
                var along = holdSamples > 0 ? Math.Min(1, i / (double)holdSamples) : 1;
                hz = DetMath.NoteHz(midi + glide * along);
            }

            phase += hz / SampleRate;
        }
    }
}
