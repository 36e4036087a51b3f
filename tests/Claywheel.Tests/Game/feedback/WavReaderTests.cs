/*
 * Checks that WAV bytes become clips with samples from -1 to 1, and that unreadable input yields
 * null with a reason. Riff and Fmt assemble files in memory, so a test can choose the sample
 * format, add unneeded chunks or damage a single part. One test instead reads what WavWriter
 * encodes, and the last goes through Load with files on disk, where the reason ends up in the log.
 */
using System.Buffers.Binary;
using Claywheel.Engine.Logging;
using Claywheel.Game.feedback;
using Claywheel.Tests.TestSupport;
using SoundGen;

namespace Claywheel.Tests.Game.feedback;

public sealed class WavReaderTests : SceneTest
{
    /// <summary>A RIFF WAVE file of the given chunks, each padded to an even length.</summary>
    private static byte[] Riff(params (string Id, byte[] Body)[] chunks)
    {
        using var ms = new MemoryStream();
        ms.Write("RIFF"u8);
        // Holds the place of the size field, which is filled in once the whole length is known.
        ms.Write(new byte[4]);
        ms.Write("WAVE"u8);
        foreach (var (id, body) in chunks)
        {
            ms.Write(System.Text.Encoding.ASCII.GetBytes(id));
            var size = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(size, body.Length);
            ms.Write(size);
            ms.Write(body);
            // The padding byte is not counted in the chunk's size: a body of 3 bytes states 3 but
            // takes up 4.
            if (body.Length % 2 == 1)
            {
                ms.WriteByte(0);
            }
        }

        var bytes = ms.ToArray();
        // The stated size leaves out the first 8 bytes, which are the RIFF tag and this field
        // itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    private static byte[] Fmt(ushort format, ushort channels, int rate, ushort bits, bool extensible = false)
    {
        // A plain format body has 16 bytes. The extensible one has 40, with the marker 0xFFFE in
        // the format field and the actual format number at offset 24.
        var body = new byte[extensible ? 40 : 16];
        BinaryPrimitives.WriteUInt16LittleEndian(body, extensible ? (ushort)0xFFFE : format);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(2), channels);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(4), rate);
        // Bytes a second: 48000 Hz, 2 channels and 16 bits give 192000. The field at offset 12 is
        // bytes a frame, here 4.
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(14), bits);
        if (extensible)
        {
            // The extension's length: the 40 bytes less the 16 of the plain body and the 2 of this
            // field.
            BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(24), format);
        }

        return body;
    }

    [Fact]
    public void What_the_sound_generator_writes_reads_back_within_one_step_of_16_bits()
    {
        var samples = new double[1000];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.9 * DetMath.SinCycles(i / 37.0) * (i % 3 == 0 ? 1 : -0.5);
        }

        // Two samples beyond full scale, which must come back limited to 1 and -1, as the clamp in
        // the loop below expects.
        samples[10] = 1.5;
        samples[11] = -1.5;

        var clip = WavReader.Read(WavWriter.Encode(samples, 22050), "tone", out var fault);

        Assert.Equal(string.Empty, fault);
        Assert.NotNull(clip);
        Assert.Equal(("tone", 22050, 1, 1000), (clip!.Name, clip.SampleRate, clip.Channels, clip.FrameCount));
        Assert.Equal(1000 / 22050f, clip.Length, 6);
        for (var i = 0; i < samples.Length; i++)
        {
            // The allowed error of 1/16384 also covers a full-scale 1 that comes back as
            // 32767/32768.
            Assert.Equal(Math.Clamp(samples[i], -1, 1), clip.Samples![i], 1.0 / 16384);
        }
    }

    /// <summary>
    /// 8-bit samples are unsigned around 128, so 255 gives 127/128 = 0.9921875. Wider integers are
    /// signed, low byte first, and divided by half their range, so 0x4000 in 16 bits gives 0.5. In
    /// the float row a NaN becomes 0 and 2.5 is limited to 1.
    /// </summary>
    [Theory]
    [InlineData(1, 8, new byte[] { 0, 128, 255, 64 }, new[] { -1f, 0f, 0.9921875f, -0.5f })]
    [InlineData(1, 16, new byte[] { 0x00, 0x80, 0xFF, 0x7F, 0x00, 0x40 }, new[] { -1f, 0.9999695f, 0.5f })]
    [InlineData(1, 24, new byte[] { 0, 0, 0x80, 0, 0, 0x40, 0xFF, 0xFF, 0xFF }, new[] { -1f, 0.5f, -1.1920929e-7f })]
    [InlineData(1, 32, new byte[] { 0, 0, 0, 0xC0 }, new[] { -0.5f })]
    [InlineData(3, 32, new byte[] { 0, 0, 0x40, 0x3F, 0, 0, 0xC0, 0x7F, 0, 0, 0x20, 0x40 }, new[] { 0.75f, 0f, 1f })]
    public void Integer_and_float_samples_of_every_supported_width_become_minus_one_to_one(ushort format, ushort bits, byte[] data, float[] expected)
    {
        // Each row is read under both kinds of format chunk, and the samples must not differ.
        foreach (var extensible in (bool[])[false, true])
        {
            var clip = WavReader.Read(Riff(("fmt ", Fmt(format, 1, 8000, bits, extensible)), ("data", data)), "x", out var fault);
            Assert.True(clip is not null, fault);
            Assert.Equal(expected, clip!.Samples!);
        }
    }

    [Fact]
    public void Chunks_it_does_not_need_are_skipped_with_their_padding_and_stereo_stays_interleaved()
    {
        // The 3-byte and 1-byte chunks each carry padding; a reader that missed it would look for
        // the next chunk one byte early. A stereo frame of 16 bits takes 4 bytes, so the 9 data
        // bytes hold 2 frames and the last byte is dropped.
        var bytes = Riff(
            ("LIST", [1, 2, 3]),
            ("fmt ", Fmt(1, 2, 48000, 16)),
            ("cue ", [9]),
            ("data", [0x00, 0x40, 0x00, 0xC0, 0x00, 0x20, 0x00, 0xE0, 0x11]));

        var clip = WavReader.Read(bytes, "stereo", out _);

        Assert.Equal((2, 48000, 2), (clip!.Channels, clip.SampleRate, clip.FrameCount));
        Assert.Equal([0.5f, -0.5f, 0.25f, -0.25f], clip.Samples!);
    }

    [Theory]
    [InlineData("not riff", "it is not a RIFF WAVE file")]
    [InlineData("empty", "it is not a RIFF WAVE file")]
    [InlineData("no fmt", "it has no format chunk")]
    [InlineData("no data", "it has no data chunk")]
    [InlineData("cut short", "its \"data\" chunk runs past the end of the file")]
    [InlineData("adpcm", "its sample format (2, 4 bits) is not PCM of 8, 16, 24 or 32 bits nor 32-bit float")]
    [InlineData("float64", "its sample format (3, 64 bits) is not PCM of 8, 16, 24 or 32 bits nor 32-bit float")]
    [InlineData("no channels", "its format chunk is inconsistent (0 channels, 8000 Hz, 0 bytes a frame)")]
    [InlineData("no samples", "it holds no samples")]
    public void A_damaged_or_foreign_file_gives_no_clip_and_says_why(string kind, string expected)
    {
        var good = Fmt(1, 1, 8000, 16);
        // Each kind spoils one thing. "cut short" loses its last 2 bytes, so the data chunk states
        // 4 but only 2 remain, and the default case has 1 data byte where a frame needs 2.
        var bytes = kind switch
        {
            "not riff" => "RIFX\0\0\0\0WAVEfmt "u8.ToArray(),
            "empty" => [],
            "no fmt" => Riff(("data", [0, 0])),
            "no data" => Riff(("fmt ", good)),
            "cut short" => Riff(("fmt ", good), ("data", [0, 0, 0, 0]))[..^2],
            "adpcm" => Riff(("fmt ", Fmt(2, 1, 8000, 4)), ("data", [0, 0])),
            "float64" => Riff(("fmt ", Fmt(3, 1, 8000, 64)), ("data", new byte[8])),
            "no channels" => Riff(("fmt ", Fmt(1, 0, 8000, 16)), ("data", [0, 0])),
            _ => Riff(("fmt ", good), ("data", [7])),
        };

        Assert.Null(WavReader.Read(bytes, "bad", out var fault));
        Assert.Equal(expected, fault);
    }

    [Fact]
    public void Loading_a_missing_or_damaged_file_logs_one_error_naming_it()
    {
        var folder = Directory.CreateTempSubdirectory("wav");
        try
        {
            var damaged = Path.Combine(folder.FullName, "damaged.wav");
            // Four bytes only: the file exists and opens, so the error must come from its content.
            File.WriteAllBytes(damaged, "RIFF"u8.ToArray());

            Assert.Null(WavReader.Load(Path.Combine(folder.FullName, "missing.wav"), "missing"));
            Assert.Null(WavReader.Load(damaged, "damaged"));

            Assert.Equal(2, LogCapture.Count(LogLevel.Error));
            Assert.Contains("missing.wav", LogCapture.Entries[0].Message, StringComparison.Ordinal);
            // The message joins the path with the same reason that Read gives through its fault.
            Assert.Equal($"WavReader - cannot read {damaged}: it is not a RIFF WAVE file.", LogCapture.Entries[1].Message);
        }
        finally
        {
            // Runs even when an assertion fails, so no temporary folder is left behind.
            folder.Delete(recursive: true);
        }
    }
}
