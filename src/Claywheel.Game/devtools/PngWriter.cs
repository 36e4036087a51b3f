/*
 * Encode lays the pixels out as rows of bytes, compresses them and wraps the result in the PNG
 * signature and the IHDR, IDAT and IEND chunks, in that required order. WriteChunk frames each
 * chunk with its length and checksum. The whole file is built in memory, so Write touches the disk
 * only once encoding has succeeded.
 */
using System.IO.Compression;
using System.Text;
using Claywheel.Engine.Rendering;

namespace Claywheel.Game.devtools;

/// <summary>Writes a texture as an 8-bit RGBA PNG file (top row first, as image viewers expect).</summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(Texture texture)
    {
        int width = texture.Width, height = texture.Height;
        var pixels = texture.Pixels;
        // Each row needs four bytes per pixel plus one leading filter byte: a 2 by 2 texture takes
        // 2 * 9 = 18 bytes.
        var raw = new byte[height * ((width * 4) + 1)];
        var o = 0;
        // Pixel row 0 is the bottom of the picture, so rows are walked backwards.
        for (var row = height - 1; row >= 0; row--)
        {
            // Filter type 0: the row's bytes are stored unfiltered.
            raw[o++] = 0;
            for (var x = 0; x < width; x++)
            {
                var p = pixels[(row * width) + x];
                raw[o++] = p.R;
                raw[o++] = p.G;
                raw[o++] = p.B;
                raw[o++] = p.A;
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)width);
        WriteBigEndian(header, 4, (uint)height);
        // Eight bits per channel, then colour type 6 (RGBA); the last three bytes stay zero for
        // standard compression, standard filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(png, "IHDR", header);

        using (var compressed = new MemoryStream())
        {
            // Must be disposed before the bytes are collected, since closing it writes the final
            // block and checksum.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                zlib.Write(raw);
            }

            WriteChunk(png, "IDAT", compressed.ToArray());
        }

        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    public static void Write(Texture texture, string path) => File.WriteAllBytes(path, Encode(texture));

    private static void WriteChunk(Stream stream, string type, byte[] data)
    {
        var length = new byte[4];
        WriteBigEndian(length, 0, (uint)data.Length);
        stream.Write(length);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        stream.Write(typeBytes);
        stream.Write(data);
        // The checksum runs over type and data but not the length, carried from one array to the
        // next and inverted at the end.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        var crcBytes = new byte[4];
        WriteBigEndian(crcBytes, 0, crc);
        stream.Write(crcBytes);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static void WriteBigEndian(byte[] buffer, int offset, uint value)
    {
        buffer[offset] = (byte)(value >> 24);
        buffer[offset + 1] = (byte)(value >> 16);
        buffer[offset + 2] = (byte)(value >> 8);
        buffer[offset + 3] = (byte)value;
    }

    /// <summary>
    /// Entry n is byte n after eight shift steps: 128 shifts down to 1 in seven, and the eighth
    /// yields 0xEDB88320.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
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
