using System.Buffers.Binary;
using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.Audio;

/// <summary>
/// Writes what a <see cref="Mixer"/> plays to a 16-bit stereo WAV file as it goes. The header's sizes are brought
/// up to date at every flush and on <see cref="Dispose"/>, so a run that is cut short still leaves a readable file.
/// </summary>
public sealed class WavCapture : IAudioSink, IDisposable
{
    private const int HeaderBytes = 44;

    /// <summary>Samples written between header updates (about a second of stereo sound).</summary>
    private const int FlushEvery = 88200;

    private readonly FileStream _file;
    private readonly int _sampleRate;
    private byte[] _bytes = new byte[4096];
    private long _dataBytes;
    private int _sinceFlush;

    public WavCapture(string path, int sampleRate = Mixer.DefaultSampleRate)
    {
        _sampleRate = sampleRate;
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader();
    }

    public string Path => _file.Name;

    /// <summary>Seconds written so far.</summary>
    public double Seconds => _dataBytes / 4.0 / _sampleRate;

    /// <summary>
    /// Makes a mixer for the scene's sounds that writes to <paramref name="path"/>. The returned capture is closed
    /// by the caller once the run ends.
    /// </summary>
    public static WavCapture Attach(Scene scene, string path)
    {
        var world = AudioWorld.For(scene);
        var mixer = world.Mixer ?? new Mixer();
        world.Mixer = mixer;
        var capture = new WavCapture(path, mixer.SampleRate);
        mixer.AddSink(capture);
        return capture;
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (_bytes.Length < stereo.Length * 2)
        {
            _bytes = new byte[stereo.Length * 2];
        }

        for (var i = 0; i < stereo.Length; i++)
        {
            var v = Math.Clamp(stereo[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(i * 2), (short)MathF.Round(v * short.MaxValue));
        }

        _file.Write(_bytes, 0, stereo.Length * 2);
        _dataBytes += stereo.Length * 2;
        _sinceFlush += stereo.Length;
        if (_sinceFlush >= FlushEvery)
        {
            _sinceFlush = 0;
            UpdateHeader();
        }
    }

    public void Dispose()
    {
        UpdateHeader();
        _file.Dispose();
    }

    private void UpdateHeader()
    {
        var end = _file.Position;
        _file.Position = 0;
        WriteHeader();
        _file.Position = end;
        _file.Flush();
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        var data = (uint)Math.Min(_dataBytes, uint.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], data + HeaderBytes - 8);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)_sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)_sampleRate * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        _file.Write(h);
    }
}
