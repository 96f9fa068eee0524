using System.Buffers.Binary;

namespace Desktop;

/// <summary>
/// Turns one face of a font collection (.ttc) into a standalone font file, which raylib can load.
/// A collection starts with a 'ttcf' header listing the offset of each face's table directory; the
/// tables themselves may be shared between faces. The standalone file gets that face's directory at
/// offset 0 and a copy of each of its tables behind it, with the offsets rewritten.
/// </summary>
public static class SfntFace
{
    private const uint CollectionTag = 0x74746366; // 'ttcf'
    private const uint HeadTag = 0x68656164;       // 'head'
    private const uint HheaTag = 0x68686561;       // 'hhea'

    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    public static int FaceCount(ReadOnlySpan<byte> data) =>
        IsCollection(data) ? (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[8..]), int.MaxValue) : 1;

    /// <summary>The bytes of face <paramref name="index"/> as a standalone font; a plain font file is returned as is for index 0.</summary>
    /// <exception cref="InvalidDataException">The data is cut short or its offsets point outside it.</exception>
    public static byte[] Extract(byte[] data, int index)
    {
        if (!IsCollection(data))
        {
            if (index != 0) throw new ArgumentOutOfRangeException(nameof(index), "A single font file has only face 0");
            return data;
        }

        var faces = FaceCount(data);
        if (index < 0 || index >= faces) throw new ArgumentOutOfRangeException(nameof(index), $"The collection has {faces} faces");
        var dirOffset = ReadU32(data, 12 + 4L * index);
        var tableCount = ReadU16(data, dirOffset + 4);
        var dirLength = 12 + 16 * tableCount;
        Need(data, dirOffset, dirLength);

        var tables = new (uint tag, uint checksum, long offset, int length)[tableCount];
        long total = dirLength;
        for (var i = 0; i < tableCount; i++)
        {
            var rec = dirOffset + 12 + 16L * i;
            var offset = ReadU32(data, rec + 8);
            var length = ReadU32(data, rec + 12);
            Need(data, offset, length);
            tables[i] = (ReadU32(data, rec), ReadU32(data, rec + 4), offset, (int)length);
            total += Align4(length);
        }
        if (total > int.MaxValue) throw new InvalidDataException("The face is too large");

        var output = new byte[total];
        // sfnt version, table count, search range, entry selector and range shift stay as they were.
        Array.Copy(data, dirOffset, output, 0, 12);
        var at = dirLength;
        var headAt = -1;
        for (var i = 0; i < tableCount; i++)
        {
            var (tag, checksum, offset, length) = tables[i];
            var rec = output.AsSpan(12 + 16 * i);
            BinaryPrimitives.WriteUInt32BigEndian(rec, tag);
            BinaryPrimitives.WriteUInt32BigEndian(rec[4..], checksum);
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)length);
            Array.Copy(data, offset, output, at, length);
            if (tag == HeadTag && length >= 12) headAt = at;
            at += (int)Align4(length);
        }

        if (headAt >= 0) FixWholeFontChecksum(output, headAt);
        return output;
    }

    /// <summary>
    /// The em size and the ascent as shares of the line height (ascent minus descent of the 'hhea' table),
    /// which is what a font loaded at a pixel size spans; null when a standalone font lacks the tables.
    /// </summary>
    public static (float emPerLine, float ascentPerLine)? LineMetrics(byte[] font)
    {
        try
        {
            var tableCount = ReadU16(font, 4);
            long head = -1, hhea = -1;
            for (var i = 0; i < tableCount; i++)
            {
                var rec = 12 + 16L * i;
                var tag = ReadU32(font, rec);
                if (tag == HeadTag) head = ReadU32(font, rec + 8);
                else if (tag == HheaTag) hhea = ReadU32(font, rec + 8);
            }
            if (head < 0 || hhea < 0) return null;
            var unitsPerEm = ReadU16(font, head + 18);
            var ascent = (short)ReadU16(font, hhea + 4);
            var descent = (short)ReadU16(font, hhea + 6);
            var line = ascent - descent;
            if (unitsPerEm <= 0 || line <= 0) return null;
            return ((float)unitsPerEm / line, (float)ascent / line);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    // The head table holds a checksum over the whole file, which moved; the table checksums did not change.
    private static void FixWholeFontChecksum(byte[] font, int headAt)
    {
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(headAt + 8), 0);
        uint sum = 0;
        for (var i = 0; i + 4 <= font.Length; i += 4) sum += BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(i));
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(headAt + 8), 0xB1B0AFBA - sum);
    }

    private static long Align4(long n) => (n + 3) & ~3L;

    private static void Need(byte[] data, long offset, long length)
    {
        if (offset < 0 || length < 0 || offset + length > data.Length)
            throw new InvalidDataException($"Font data ends early: {length} bytes wanted at offset {offset} of {data.Length}");
    }

    private static uint ReadU32(byte[] data, long offset)
    {
        Need(data, offset, 4);
        return BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan((int)offset));
    }

    private static int ReadU16(byte[] data, long offset)
    {
        Need(data, offset, 2);
        return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)offset));
    }
}
