/*
 * Validates font bytes from the outside in and returns the first problem found as a short phrase,
 * which FontLibrary places inside its log message before it drops the face. Fault works through
 * the header, the table directory, the header tables and the metrics count, then hands slices to
 * LocaFault and CmapFault. The order matters: each step proves the range that the next one slices
 * or reads, so a check moved later would let a short file throw instead of being reported.
 */
using System.Buffers.Binary;

namespace Claywheel.Engine.Raylib.Text;

/// <summary>
/// Checks TrueType data before the native rasteriser reads it: the rasteriser trusts every offset in the file,
/// so a file cut short or with a table pointing past its end is read out of bounds (and kills the process).
/// This checks the table directory, the tables the rasteriser reads and the glyph offsets against the data.
/// </summary>
public static class FontFileCheck
{
    /// <summary>Null when <paramref name="data"/> is TrueType data the rasteriser can read safely; else what is wrong.</summary>
    public static string? Fault(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
        {
            return $"{data.Length} bytes, too short for a font";
        }

        var version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version != 0x00010000 && version != 0x74727565 /* "true" */)
        {
            return "not TrueType data";
        }

        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        // Directory records are 16 bytes each after the 12-byte header, so 10 tables need 172
        // bytes. Passing here keeps the record slices in the loop within the data.
        if (12 + (16L * tableCount) > data.Length)
        {
            return "cut short in its table directory";
        }

        Span<int> offsets = stackalloc int[Required.Length];
        Span<int> lengths = stackalloc int[Required.Length];
        // Marks a table as not seen; 0 would not do, because a record may hold offset 0.
        offsets.Fill(-1);
        for (var i = 0; i < tableCount; i++)
        {
            var record = data.Slice(12 + (16 * i), 16);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            // Both fields are unsigned 32-bit, so the sum is made in long: 0xFFFFFFF0 + 0x20 would
            // wrap to 0x10 and pass. This also keeps the casts to int below from losing bits.
            if ((long)offset + length > data.Length)
            {
                return $"cut short: its table {Tag(record)} ends past the end of the file";
            }

            // When a tag occurs twice, the later record replaces the earlier one.
            var which = Array.IndexOf(Required, BinaryPrimitives.ReadUInt32BigEndian(record));
            if (which >= 0)
            {
                offsets[which] = (int)offset;
                lengths[which] = (int)length;
            }
        }

        for (var i = 0; i < Required.Length; i++)
        {
            if (offsets[i] < 0)
            {
                return $"no {RequiredNames[i]} table";
            }
        }

        var head = data.Slice(offsets[Head], lengths[Head]);
        var maxp = data.Slice(offsets[Maxp], lengths[Maxp]);
        var hhea = data.Slice(offsets[Hhea], lengths[Hhea]);
        // These minimums cover the fields read next: head up to byte 52, maxp up to 6 and hhea up
        // to 36.
        if (head.Length < 54 || maxp.Length < 6 || hhea.Length < 36)
        {
            return "a header table is too short";
        }

        int glyphCount = BinaryPrimitives.ReadUInt16BigEndian(maxp[4..]);
        var longOffsets = BinaryPrimitives.ReadInt16BigEndian(head[50..]) != 0;
        int metricsCount = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        if (lengths[Hmtx] < 4L * metricsCount || metricsCount > glyphCount || glyphCount == 0)
        {
            return "its glyph metrics do not match its glyph count";
        }

        return LocaFault(data.Slice(offsets[Loca], lengths[Loca]), glyphCount, longOffsets, lengths[Glyf])
            ?? CmapFault(data.Slice(offsets[Cmap], lengths[Cmap]));
    }

    // The tables the rasteriser reads, in the order of the indices below.
    private static readonly uint[] Required = [0x636D6170, 0x68656164, 0x68686561, 0x686D7478, 0x6D617870, 0x6C6F6361, 0x676C7966];
    /// <summary>
    /// Parallel to Required and to the index constants; a change to the order of one must be made
    /// in all three.
    /// </summary>
    private static readonly string[] RequiredNames = ["cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf"];
    private const int Cmap = 0, Head = 1, Hhea = 2, Hmtx = 3, Maxp = 4, Loca = 5, Glyf = 6;

    private static string? LocaFault(ReadOnlySpan<byte> loca, int glyphCount, bool longOffsets, int glyfLength)
    {
        var size = longOffsets ? 4 : 2;
        // There is one entry more than there are glyphs, since glyph i runs from entry i to entry
        // i + 1.
        if (loca.Length < (long)(glyphCount + 1) * size)
        {
            return "its glyph index is cut short";
        }

        long previous = 0;
        for (var i = 0; i <= glyphCount; i++)
        {
            // Short entries hold half the byte offset: a stored 50 means byte 100.
            long at = longOffsets ? BinaryPrimitives.ReadUInt32BigEndian(loca[(i * 4)..]) : BinaryPrimitives.ReadUInt16BigEndian(loca[(i * 2)..]) * 2L;
            // An entry equal to the one before is an empty glyph, and the last may equal the
            // table's length.
            if (at < previous || at > glyfLength)
            {
                return $"glyph {i} lies outside its glyph table";
            }

            previous = at;
        }

        return null;
    }

    private static string? CmapFault(ReadOnlySpan<byte> cmap)
    {
        if (cmap.Length < 4)
        {
            return "its character map is cut short";
        }

        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        if (4 + (8L * count) > cmap.Length)
        {
            return "its character map is cut short";
        }

        for (var i = 0; i < count; i++)
        {
            var offset = BinaryPrimitives.ReadUInt32BigEndian(cmap[(4 + (8 * i) + 4)..]);
            // Eight bytes are enough for the format and for either place the length is read from
            // below.
            if (offset + 8L > cmap.Length)
            {
                return "a character map lies outside its table";
            }

            var format = BinaryPrimitives.ReadUInt16BigEndian(cmap[(int)offset..]);
            // Format 4 takes a 16-bit length at byte 2, format 12 a 32-bit one at byte 4.
            long length = format >= 8 ? BinaryPrimitives.ReadUInt32BigEndian(cmap[((int)offset + 4)..]) : BinaryPrimitives.ReadUInt16BigEndian(cmap[((int)offset + 2)..]);
            if (offset + length > cmap.Length)
            {
                return "a character map lies outside its table";
            }
        }

        return null;
    }

    /// <summary>
    /// Bytes outside printable ASCII become '?', so a damaged tag cannot put control characters
    /// into the message.
    /// </summary>
    private static string Tag(ReadOnlySpan<byte> record)
    {
        Span<char> tag = stackalloc char[4];
        for (var i = 0; i < 4; i++)
        {
            tag[i] = record[i] is >= 0x20 and < 0x7F ? (char)record[i] : '?';
        }

        return new string(tag);
    }
}
