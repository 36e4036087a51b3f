/*
 * Builds a complete WAV image in memory: one array is sized up front, header fields go to fixed
 * offsets, and the quantised samples follow in order.
 */
using System.Buffers.Binary;

namespace SoundGen;

/// <summary>Writes mono 16-bit PCM WAV files: the plain 44-byte RIFF header, then little-endian samples.</summary>
public static class WavWriter
{
    public const int BitsPerSample = 16;

    /// <summary>The file's bytes for <paramref name="samples"/> (-1..1; anything beyond is clamped, never wrapped).</summary>
    public static byte[] Encode(double[] samples, int sampleRate)
    {
        const int channels = 1;
        const int blockAlign = channels * BitsPerSample / 8;
        // Two bytes per sample: 3 samples give 6 data bytes and a 50-byte array, while empty input
        // gives the header alone.
        var dataBytes = samples.Length * blockAlign;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();

        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the tag and this field, 8 bytes, hence 44 - 8 = 36 plus the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], BitsPerSample);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);

        for (var i = 0; i < samples.Length; i++)
        {
            var s = Math.Clamp(samples[i], -1.0, 1.0);
            // Scaling by 32767 keeps both ends in range: 1 gives 32767, -1 gives -32767. Midpoints
            // round symmetrically, so ±0.5 (±16383.5) becomes ±16384.
            var q = (short)Math.Round(s * short.MaxValue, MidpointRounding.AwayFromZero);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], q);
        }

        return bytes;
    }
}
