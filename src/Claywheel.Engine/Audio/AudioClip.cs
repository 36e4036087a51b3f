namespace Claywheel.Engine.Audio;

/// <summary>
/// A sound: its length and format, and optionally its PCM samples (interleaved by channel, -1..1). The backend
/// plays the samples, or loads <see cref="SourcePath"/> when there are none.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float lengthSeconds, int sampleRate = 44100, int channels = 1)
    {
        Name = name;
        Length = MathF.Max(0, lengthSeconds);
        SampleRate = Math.Max(1, sampleRate);
        Channels = Math.Max(1, channels);
    }

    /// <summary>A clip made from samples; its length follows from their count.</summary>
    public static AudioClip FromSamples(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        channels = Math.Max(1, channels);
        sampleRate = Math.Max(1, sampleRate);
        return new AudioClip(name, samples.Length / (float)channels / sampleRate, sampleRate, channels) { Samples = samples };
    }

    public string Name { get; }

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float Length { get; }

    /// <summary>Samples per second per channel.</summary>
    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Interleaved samples, -1..1; null when the backend loads the sound from <see cref="SourcePath"/>.</summary>
    public float[]? Samples { get; init; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount => Samples is null ? (int)MathF.Round(Length * SampleRate) : Samples.Length / Channels;

    /// <summary>Packaged sound file the backend may load; the engine never opens it.</summary>
    public string? SourcePath { get; init; }

    /// <summary>The backend's own data (its loaded sound); the engine never reads it.</summary>
    public object? BackendData { get; set; }

    public override string ToString() => Name;
}
