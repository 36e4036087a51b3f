/*
 * Turns a WAV file into a PNG without an imaging library. Plot runs the whole path:
 * ReadFirstChannel walks the file's chunks and returns samples or a reason for refusing, Draw
 * paints both graphs into one RGB byte array, and Png packs that array through Chunk and Crc. Draw
 * calls Transform once per pixel column for the spectrogram. The methods share only constants, and
 * all working buffers are local to a call.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace SoundGen;

/// <summary>
/// Draws a picture of a 16-bit PCM WAV file (a game capture or one of the sounds): on top, the level over time
/// (peak in light grey, loudness of 20 ms windows in orange, on a -60..0 dBFS scale with lines every 12 dB and a
/// tick every second); below, a spectrogram of the first channel up to 11 kHz, brighter for louder.
/// </summary>
public static class CapturePlot
{
    /// <summary>
    /// Also the number of time slices: each column has its own peak, loudness and spectrum.
    /// </summary>
    public const int Width = 1200;
    public const int LevelHeight = 240;
    /// <summary>
    /// Equals the Fft / 4 bins that are drawn, so each row shows exactly one bin.
    /// </summary>
    public const int SpectrumHeight = 256;
    /// <summary>
    /// Must stay a power of two, which Transform relies on.
    /// </summary>
    private const int Fft = 1024;
    private const double FloorDb = -60;

    /// <summary>Reads the WAV at <paramref name="wavPath"/> and writes the PNG; null when it worked, else why not.</summary>
    public static string? Plot(string wavPath, string pngPath)
    {
        var (samples, rate, fault) = ReadFirstChannel(File.ReadAllBytes(wavPath));
        // Null samples are the sign of failure; on success the fault is an empty string, not null.
        if (samples is null)
        {
            return fault;
        }

        File.WriteAllBytes(pngPath, Png(Draw(samples, rate), Width, LevelHeight + SpectrumHeight));
        return null;
    }

    /// <summary>The first channel of a 16-bit PCM WAV, -1..1, and its sample rate.</summary>
    public static (float[]? Samples, int Rate, string Fault) ReadFirstChannel(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
        {
            return (null, 0, "not a WAV file");
        }

        int channels = 0, rate = 0, bits = 0;
        var offset = 12;
        while (offset + 8 <= bytes.Length)
        {
            // The stated size is capped at the bytes left, so a cut-off file, or one whose length
            // field is too large, is read to its end instead of making Slice throw.
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(bytes[(offset + 4)..]), (uint)(bytes.Length - offset - 8));
            var body = bytes.Slice(offset + 8, size);
            if (bytes.Slice(offset, 4).SequenceEqual("fmt "u8) && size >= 16)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (bytes.Slice(offset, 4).SequenceEqual("data"u8))
            {
                // Bits and channels are still 0 when no format chunk came before the data, so that
                // order is refused here as well.
                if (bits != 16 || channels < 1)
                {
                    return (null, 0, "only 16-bit PCM is drawn");
                }

                // Whole frames only: 1002 bytes of stereo give 250 frames, and the last 2 bytes
                // are dropped.
                var frames = size / (2 * channels);
                var samples = new float[frames];
                for (var i = 0; i < frames; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2 * channels)..]) / 32768f;
                }

                return (samples, rate, "");
            }

            // RIFF pads chunks to an even length without counting the pad byte: a 5-byte chunk
            // moves the offset by 8 + 5 + 1 = 14.
            offset += 8 + size + (size & 1);
        }

        return (null, 0, "no sound data");
    }

    /// <summary>
    /// Later layers cover earlier ones, so the order matters: grid, second ticks, peak, loudness,
    /// then the full-scale mark. The spectrogram has the rows below to itself.
    /// </summary>
    private static byte[] Draw(float[] samples, int rate)
    {
        const int height = LevelHeight + SpectrumHeight;
        var rgb = new byte[Width * height * 3];
        void Set(int x, int y, byte r, byte g, byte b)
        {
            // Without this check an x outside the picture would land in a neighbouring row.
            if (x < 0 || x >= Width || y < 0 || y >= height)
            {
                return;
            }

            var i = ((y * Width) + x) * 3;
            rgb[i] = r;
            rgb[i + 1] = g;
            rgb[i + 2] = b;
        }

        // 0 dB is row 0 and -60 dB is row 239; -12 dB falls on 239 * 0.2, rounded to 48. Levels
        // beyond the scale stick to its edges.
        int LevelY(double db) => (int)Math.Round((LevelHeight - 1) * (Math.Clamp(db, FloorDb, 0) / FloorDb));

        for (var db = 0; db >= FloorDb; db -= 12)
        {
            for (var x = 0; x < Width; x++)
            {
                Set(x, LevelY(db), 50, 50, 60);
            }
        }

        var seconds = samples.Length / (double)rate;
        for (var s = 1; s < seconds; s++)
        {
            var x = (int)(s / seconds * Width);
            for (var y = LevelHeight - 8; y < LevelHeight; y++)
            {
                Set(x, y, 120, 120, 140);
            }
        }

        var window = Math.Max(1, rate / 50);
        for (var x = 0; x < Width; x++)
        {
            // The product is taken as long because 1199 times the sample count passes the int
            // range after about 1.79 million samples, some 40 seconds at 44.1 kHz.
            var from = (int)((long)x * samples.Length / Width);
            // Gives each column at least one sample when there are fewer samples than columns. For
            // an empty recording that one does not exist, hence the second bound in the peak loop.
            var to = Math.Max(from + 1, (int)((long)(x + 1) * samples.Length / Width));
            double peak = 0, sum = 0;
            var mid = (from + to) / 2;
            var n = 0;
            for (var i = from; i < to && i < samples.Length; i++)
            {
                peak = Math.Max(peak, Math.Abs(samples[i]));
            }

            // The window is clipped at both ends of the recording, and n counts what was really
            // summed, so the mean does not sink there.
            for (var i = Math.Max(0, mid - (window / 2)); i < Math.Min(samples.Length, mid + (window / 2)); i++, n++)
            {
                sum += samples[i] * (double)samples[i];
            }

            // The lower limit keeps silence from giving minus infinity; 1e-6 is -120 dB, well
            // below the scale.
            var peakDb = 20 * Math.Log10(Math.Max(peak, 1e-6));
            // The mean square is already a power, so 10 times the logarithm gives the RMS level
            // without a square root; 1e-12 is again -120 dB.
            var rmsDb = 10 * Math.Log10(Math.Max(sum / Math.Max(1, n), 1e-12));
            for (var y = LevelY(peakDb); y < LevelHeight; y++)
            {
                Set(x, y, 90, 90, 100);
            }

            for (var y = LevelY(rmsDb); y < LevelHeight; y++)
            {
                Set(x, y, 240, 150, 60);
            }

            if (peak >= 0.999)
            {
                // A sample at full scale shows as a red mark at the top.
                for (var y = 0; y < 6; y++)
                {
                    Set(x, y, 255, 0, 0);
                }
            }
        }

        var re = new double[Fft];
        var im = new double[Fft];
        var bins = Fft / 4;
        for (var x = 0; x < Width; x++)
        {
            // Starts are spread so that no window runs past the end. A recording shorter than Fft
            // starts at 0 in all columns and is filled up with zeros.
            var start = (int)((long)x * Math.Max(0, samples.Length - Fft) / Width);
            for (var i = 0; i < Fft; i++)
            {
                // The Hann window fades the slice to zero at both ends, so the cuts do not smear
                // energy over other bins.
                var hann = 0.5 - (0.5 * Math.Cos(2 * Math.PI * i / (Fft - 1)));
                re[i] = start + i < samples.Length ? samples[start + i] * hann : 0;
                im[i] = 0;
            }

            Transform(re, im);
            for (var y = 0; y < SpectrumHeight; y++)
            {
                // Low frequencies are at the bottom: row 255 is bin 0 and row 0 is bin 255, just
                // under a quarter of the sample rate.
                var bin = (int)((long)(SpectrumHeight - 1 - y) * bins / SpectrumHeight);
                // The Hann window halves the sum and a sine splits between two mirrored bins, so a
                // full-scale sine peaks near Fft / 4, which becomes 1, or 0 dB.
                var mag = Math.Sqrt((re[bin] * re[bin]) + (im[bin] * im[bin])) / (Fft / 4.0);
                // Maps -90..0 dB to 0..1, reaching 30 dB lower than the level graph; -45 dB gives
                // 0.5.
                var level = Math.Clamp((20 * Math.Log10(Math.Max(mag, 1e-7)) - (FloorDb - 30)) / (-(FloorDb - 30)), 0, 1);
                var v = (byte)(level * 255);
                // Runs from dark blue (0, 0, 80) through (127, 63, 82) at half level to yellow
                // (255, 255, 85).
                Set(x, LevelHeight + y, v, (byte)(v * level), (byte)(80 * (1 - level) + (v / 3)));
            }
        }

        return rgb;
    }

    /// <summary>In-place radix-2 FFT.</summary>
    private static void Transform(double[] re, double[] im)
    {
        var n = re.Length;
        // Puts the values in bit-reversed order, which the in-place passes below need. j counts up
        // with its carry running from the top bit down: for n = 8, i = 1 pairs with j = 4.
        // Swapping only when i < j keeps a pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }

        // Each pass joins neighbouring transforms of len / 2 into one of len.
        for (var len = 2; len <= n; len <<= 1)
        {
            var ang = -2 * Math.PI / len;
            for (var i = 0; i < n; i += len)
            {
                for (var k = 0; k < len / 2; k++)
                {
                    var wr = Math.Cos(ang * k);
                    var wi = Math.Sin(ang * k);
                    var a = i + k;
                    var b = a + (len / 2);
                    var tr = (re[b] * wr) - (im[b] * wi);
                    var ti = (re[b] * wi) + (im[b] * wr);
                    // The b half is written first because it needs the old value of a.
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                }
            }
        }
    }

    /// <summary>An 8-bit RGB PNG of <paramref name="rgb"/>.</summary>
    public static byte[] Png(byte[] rgb, int width, int height)
    {
        using var raw = new MemoryStream();
        // The stream must be disposed before raw is read, as the last compressed bytes and the
        // checksum are written only then.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                // PNG rows begin with a filter byte; 0 means the row is stored unfiltered.
                z.WriteByte(0);
                z.Write(rgb, y * width * 3, width * 3);
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Bit depth 8 and colour type 2, plain RGB. The three bytes left at 0 select the standard
        // compression and filtering, and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 2;
        Chunk(png, "IHDR"u8, ihdr);
        Chunk(png, "IDAT"u8, raw.ToArray());
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, ReadOnlySpan<byte> type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        // The checksum covers type and data but not the length, while the length counts the data
        // alone.
        var crc = Crc(type, data);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static uint Crc(ReadOnlySpan<byte> type, byte[] data)
    {
        // The running value carries over from type to data, so both are checked as one unbroken
        // sequence.
        var c = 0xFFFFFFFFu;
        void Add(byte b)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        }

        foreach (var b in type)
        {
            Add(b);
        }

        foreach (var b in data)
        {
            Add(b);
        }

        return c ^ 0xFFFFFFFFu;
    }
}
