/*
 * Turns PNG bytes into Color32 pixels and back, entirely in memory except for Write, which saves a
 * texture to disk. TryDecode wraps Decode, which walks the chunks, inflates the joined image data,
 * undoes the row filters and flips the rows. Encode takes the reverse path and emits its chunks
 * through WriteChunk. Both directions share Predict and Crc, so a change to either affects reading
 * and writing alike. The only shared state is two static tables, filled once and then only read.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Claywheel.Engine.Rendering;

namespace Claywheel.Engine.Content;

/// <summary>
/// Reads and writes 8-bit RGB and RGBA PNGs (non-interlaced, every filter): the packaged art and the pictures the tools write. Pixels are
/// handed over bottom row first, as textures hold them; the file keeps its rows top first.
/// </summary>
public static class PngCodec
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Decodes <paramref name="file"/>; false with a reason for anything but a well-formed 8-bit RGB or RGBA PNG.</summary>
    public static bool TryDecode(byte[] file, out int width, out int height, out Color32[] pixels, out string fault)
    {
        // Decode writes straight through these out parameters. After a failure width and height
        // may already hold the header's values, but pixels is still empty because it is filled
        // only once every check has passed.
        width = height = 0;
        pixels = [];
        fault = string.Empty;
        try
        {
            return Decode(file, out width, out height, out pixels, out fault);
        }
        catch (InvalidDataException e)
        {
            fault = "damaged image data (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>An RGBA PNG of <paramref name="pixels"/> (bottom row first), filtered per row with the filter that packs best.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        var stride = width * 4;
        // Each row takes one byte more than its pixels, for the filter number in front.
        var raw = new byte[height * (stride + 1)];
        var row = new byte[stride];
        var up = new byte[stride];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            // Flips the rows: with height 3, file row 0 comes from pixel row 2.
            var source = pixels.Slice((height - 1 - y) * width, width);
            for (var x = 0; x < width; x++)
            {
                row[x * 4] = source[x].R;
                row[(x * 4) + 1] = source[x].G;
                row[(x * 4) + 2] = source[x].B;
                row[(x * 4) + 3] = source[x].A;
            }

            var bestFilter = 0;
            var bestCost = long.MaxValue;
            for (var filter = 0; filter <= 4; filter++)
            {
                long cost = 0;
                for (var i = 0; i < stride; i++)
                {
                    int a = i >= 4 ? row[i - 4] : 0, b = y > 0 ? up[i] : 0, c = i >= 4 && y > 0 ? up[i - 4] : 0;
                    // The difference wraps modulo 256, and decoding wraps it back: 3 predicted as
                    // 5 is stored as 254, and 254 + 5 gives 3 again.
                    var v = (byte)(row[i] - Predict(filter, a, b, c));
                    candidate[i] = v;
                    // Reads the byte as a signed distance from zero, so 254 costs 2. A low sum
                    // tends to compress well, which spares compressing each candidate.
                    cost += v < 128 ? v : 256 - v;
                }

                // Strictly less, so on a tie the lower filter number wins.
                if (cost < bestCost)
                {
                    bestCost = cost;
                    bestFilter = filter;
                    Array.Copy(candidate, best, stride);
                }
            }

            raw[y * (stride + 1)] = (byte)bestFilter;
            Array.Copy(best, 0, raw, (y * (stride + 1)) + 1, stride);
            // Keeps the unfiltered row, since the decoder predicts from rebuilt bytes and not from
            // stored differences.
            Array.Copy(row, up, stride);
        }

        using var compressed = new MemoryStream();
        // Disposing the ZLibStream writes its final block and checksum, so this scope must close
        // before compressed is read.
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(raw);
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 6 (RGBA). The three bytes left at zero select the standard
        // compression, the standard filters and no interlacing.
        header[8] = 8;
        header[9] = 6;

        using var file = new MemoryStream();
        file.Write(Signature);
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", compressed.ToArray());
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>An RGBA PNG of <paramref name="texture"/>'s CPU pixels.</summary>
    public static byte[] Encode(Texture texture) => Encode(texture.Width, texture.Height, texture.Pixels);

    /// <summary>Writes <paramref name="texture"/> to <paramref name="path"/> as an RGBA PNG; file errors reach the caller.</summary>
    public static void Write(Texture texture, string path) => File.WriteAllBytes(path, Encode(texture));

    private static bool Decode(byte[] file, out int width, out int height, out Color32[] pixels, out string fault)
    {
        width = height = 0;
        pixels = [];
        if (file.Length < Signature.Length + 12 || !file.AsSpan(0, Signature.Length).SequenceEqual(Signature))
        {
            fault = "not a PNG file";
            return false;
        }

        var channels = 0;
        var sawEnd = false;
        using var idat = new MemoryStream();
        for (var at = Signature.Length; at + 12 <= file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            // A chunk is 12 bytes plus its data: length, type and checksum take 4 each. 12L makes
            // the sum a long, so a huge length can't overflow past the test.
            if (length < 0 || at + 12L + length > file.Length)
            {
                fault = "a chunk runs past the end of the file";
                return false;
            }

            var type = Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            // The checksum covers the type and the data but not the length field.
            if (Crc(file.AsSpan(at + 4, length + 4)) != BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at + 8 + length)))
            {
                fault = "the " + type + " chunk fails its checksum";
                return false;
            }

            if (type == "IHDR")
            {
                if (length < 13)
                {
                    fault = "the header is short";
                    return false;
                }

                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Colour type 2 is RGB and 6 is RGBA; 0 marks the others for refusal below.
                channels = data[9] switch { 2 => 3, 6 => 4, _ => 0 };
                if (data[8] != 8 || channels == 0 || data[12] != 0)
                {
                    fault = "only 8-bit RGB or RGBA images without interlacing are read";
                    return false;
                }

                // Multiplies as long, so the product can't wrap. The limit of 16,777,216 pixels
                // also keeps the int buffer sizes further down in range.
                if (width <= 0 || height <= 0 || (long)width * height > 4096L * 4096L)
                {
                    fault = "the size " + width + " x " + height + " is out of range";
                    return false;
                }
            }
            else if (type == "IDAT")
            {
                // Image data may be split over several IDAT chunks that form one zlib stream, so
                // they are joined before inflating.
                idat.Write(data);
            }
            else if (type == "IEND")
            {
                sawEnd = true;
                break;
            }

            at += 12 + length;
        }

        // channels is still 0 only if no header was accepted, so it doubles as the header-seen
        // flag.
        if (channels == 0 || !sawEnd)
        {
            fault = channels == 0 ? "there is no header" : "the file ends early";
            return false;
        }

        var stride = width * channels;
        var raw = new byte[height * (stride + 1)];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            var read = 0;
            while (read < raw.Length)
            {
                // Read may return fewer bytes than asked for, hence the loop; 0 means the stream
                // has ended.
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                {
                    fault = "the image data is short";
                    return false;
                }

                read += n;
            }
        }

        var rows = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            if (filter > 4)
            {
                fault = "row " + y + " has the unknown filter " + filter;
                return false;
            }

            for (var i = 0; i < stride; i++)
            {
                int a = i >= channels ? rows[(y * stride) + i - channels] : 0;
                int b = y > 0 ? rows[((y - 1) * stride) + i] : 0;
                int c = i >= channels && y > 0 ? rows[((y - 1) * stride) + i - channels] : 0;
                // Needs the left, upper and upper-left bytes already rebuilt, so rows must run top
                // down and bytes left to right. Left means the same channel one pixel back, or 0
                // at the edge.
                rows[(y * stride) + i] = (byte)(raw[(y * (stride + 1)) + 1 + i] + Predict(filter, a, b, c));
            }
        }

        pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var s = (y * stride) + (x * channels);
                // File row 0 lands in the last pixel row; RGB images get alpha 255.
                pixels[((height - 1 - y) * width) + x] = new Color32(rows[s], rows[s + 1], rows[s + 2], channels == 4 ? rows[s + 3] : (byte)255);
            }
        }

        fault = string.Empty;
        return true;
    }

    /// <summary>
    /// The average is taken on ints, so 200 and 100 give 150 without wrapping. Filter 0 predicts 0.
    /// </summary>
    private static int Predict(int filter, int a, int b, int c) => filter switch
    {
        1 => a,
        2 => b,
        3 => (a + b) / 2,
        4 => Paeth(a, b, c),
        _ => 0,
    };

    /// <summary>
    /// Picks the neighbour nearest to a + b - c. For a = 10, b = 20, c = 10 the estimate is 20, so
    /// b wins. Ties must go to a, then b, then c, as the PNG format fixes, or other programs would
    /// rebuild different pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream file, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        // Type and data share one buffer so that the checksum can run over both at once.
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        file.Write(word);
    }

    /// <summary>
    /// The standard CRC-32: starts from all ones, folds in one byte per table lookup and inverts
    /// the result.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Entry n is the CRC remainder of the single byte n after eight shifts, lowest bit first. For
    /// 128, seven plain shifts leave 1 and the eighth gives 0xEDB88320.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
