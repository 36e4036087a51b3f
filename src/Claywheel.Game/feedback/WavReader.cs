/*
 * Turns the bytes of a WAVE file into a clip of float samples from -1 to 1. Load fetches the file
 * and hands it to Read, which first walks the chunks to find the format and the data, then checks
 * the format, and only then converts sample by sample. Read reports a refusal through its fault
 * text and logs nothing; Load adds the path and logs it. No state is kept between calls.
 */
using System.Buffers.Binary;
using Claywheel.Engine.Audio;
using Claywheel.Engine.Logging;

namespace Claywheel.Game.feedback;

/// <summary>
/// Reads RIFF WAVE sounds into clips that carry their samples: integer PCM of 8, 16, 24 or 32 bits and 32-bit
/// float, any channel count (kept interleaved), plain or extensible format headers. Chunks it does not need are
/// skipped; a trailing partial frame is dropped.
/// </summary>
public static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>The clip in <paramref name="bytes"/>, or null with <paramref name="fault"/> saying why.</summary>
    public static AudioClip? Read(ReadOnlySpan<byte> bytes, string name, out string fault)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
        {
            fault = "it is not a RIFF WAVE file";
            return null;
        }

        ReadOnlySpan<byte> fmt = default;
        ReadOnlySpan<byte> data = default;
        var hasFmt = false;
        var hasData = false;
        var offset = 12;
        // Fewer than 8 bytes left cannot hold a chunk header, so such a tail is ignored. If a
        // chunk id repeats, the last one wins.
        while (offset + 8 <= bytes.Length)
        {
            var id = bytes.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(offset + 4)..]);
            var body = offset + 8;
            // Compared unsigned and before any cast, so a size above the int range is refused here
            // and the casts to int below cannot go negative.
            if (size > (uint)(bytes.Length - body))
            {
                fault = $"its \"{System.Text.Encoding.ASCII.GetString(id)}\" chunk runs past the end of the file";
                return null;
            }

            if (id.SequenceEqual("fmt "u8))
            {
                fmt = bytes.Slice(body, (int)size);
                hasFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = bytes.Slice(body, (int)size);
                hasData = true;
            }

            // Chunks are padded to an even length.
            offset = body + (int)size + (int)(size & 1);
        }

        // The fields read below end at byte 16, so a shorter chunk is refused as if it were
        // missing.
        if (!hasFmt || fmt.Length < 16)
        {
            fault = "it has no format chunk";
            return null;
        }

        if (!hasData)
        {
            fault = "it has no data chunk";
            return null;
        }

        var format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        var sampleRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
        var blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        // An extensible header too short to hold the sub-format keeps its own code and is refused
        // by the next check.
        if (format == FormatExtensible && fmt.Length >= 26)
        {
            // The real format code opens the sub-format identifier.
            format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
        }

        var supported = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
        if (!supported)
        {
            fault = $"its sample format ({format}, {bits} bits) is not PCM of 8, 16, 24 or 32 bits nor 32-bit float";
            return null;
        }

        // This also guarantees a non-zero divisor for the frame count: 2 channels of 16 bits must
        // give 4 bytes a frame.
        if (channels == 0 || sampleRate <= 0 || blockAlign != channels * (bits / 8))
        {
            fault = $"its format chunk is inconsistent ({channels} channels, {sampleRate} Hz, {blockAlign} bytes a frame)";
            return null;
        }

        // Integer division drops the partial frame: 10 bytes at 4 a frame give 2 frames.
        var frames = data.Length / blockAlign;
        if (frames == 0)
        {
            fault = "it holds no samples";
            return null;
        }

        var samples = new float[frames * channels];
        var bytesPerSample = bits / 8;
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // 8-bit samples are unsigned around 128, so 0 gives -1 and 128 gives 0. The 24-bit
            // case shifts up and back down to copy the sign bit: bytes FF FF FF become -1, not
            // 16777215.
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (FormatPcm, _) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                _ => Finite(BinaryPrimitives.ReadSingleLittleEndian(s)),
            };
        }

        fault = string.Empty;
        return AudioClip.FromSamples(name, samples, sampleRate, channels);
    }

    /// <summary>The clip in the file at <paramref name="path"/>; null, with one error logged, when it cannot be read.</summary>
    public static AudioClip? Load(string path, string name)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only file access failures end here; any other exception reaches the caller.
            Log.Error($"WavReader - cannot read {path}: {e.Message}.");
            return null;
        }

        var clip = Read(bytes, name, out var fault);
        if (clip is null)
        {
            Log.Error($"WavReader - cannot read {path}: {fault}.");
        }

        return clip;
    }

    /// <summary>
    /// The finite test comes first because Clamp would let NaN through; NaN and infinities become
    /// silence.
    /// </summary>
    private static float Finite(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
}
