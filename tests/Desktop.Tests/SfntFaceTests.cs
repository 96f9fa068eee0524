/*
 * Checks that one face can be taken out of a font collection as a standalone font, that line
 * metrics can be read from it, and that bad input is refused. MakeCollection builds a small
 * two-face collection in memory from filler tables and returns the tables too, so the tests can
 * compare the extracted bytes with what went in. Font data is big-endian, so reads and writes go
 * through BinaryPrimitives.
 */
using System.Buffers.Binary;
using System.Text;

namespace Desktop.Tests;

public sealed class SfntFaceTests
{
    // A collection of two faces laid out as font tools do: headers first, then tables, one of them shared.
    private static (byte[] ttc, Dictionary<string, byte[]>[] faces) MakeCollection()
    {
        var shared = Bytes(7, 23);                       // odd length: the copy must pad it
        var head0 = Head(unitsPerEm: 1000);
        var head1 = Head(unitsPerEm: 2048);
        var faces = new[]
        {
            new Dictionary<string, byte[]> { ["head"] = head0, ["hhea"] = Hhea(800, -200), ["glyf"] = shared },
            new Dictionary<string, byte[]> { ["head"] = head1, ["hhea"] = Hhea(1900, -600), ["glyf"] = shared, ["name"] = Bytes(9, 10) },
        };

        var tables = new List<(byte[] data, int offset)>();
        // 12 fixed bytes and a 4-byte offset per face: 20 for two faces.
        var header = 12 + 4 * faces.Length;
        // A directory is 12 bytes and 16 per table, so 60 for three tables and 76 for four; the
        // first table then starts at 20 + 136 = 156.
        var dirs = faces.Select(f => 12 + 16 * f.Count).ToArray();
        var at = header + dirs.Sum();
        // Keyed by the array object, not its content, so the glyf array held by both faces is
        // stored once and both directories point at it.
        var offsets = new Dictionary<byte[], int>(ReferenceEqualityComparer.Instance);
        foreach (var data in faces.SelectMany(f => f.Values))
        {
            if (offsets.ContainsKey(data)) continue;
            offsets[data] = at;
            tables.Add((data, at));
            // Rounds up to a multiple of 4: 23 bytes take 24, and 54 take 56.
            at += (data.Length + 3) & ~3;
        }

        var ttc = new byte[at];
        Encoding.ASCII.GetBytes("ttcf").CopyTo(ttc, 0);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), (uint)faces.Length);
        var dirAt = header;
        for (var i = 0; i < faces.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12 + 4 * i), (uint)dirAt);
            BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(dirAt), 0x4F54544F); // 'OTTO'
            BinaryPrimitives.WriteUInt16BigEndian(ttc.AsSpan(dirAt + 4), (ushort)faces[i].Count);
            var r = dirAt + 12;
            // Directory records are sorted by tag in ordinal order, as the font format requires.
            foreach (var (tag, data) in faces[i].OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                Encoding.ASCII.GetBytes(tag).CopyTo(ttc, r);
                // Offsets count from the start of the collection, so an extracted face needs new
                // ones. The record's checksum, at r + 4, stays zero.
                BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(r + 8), (uint)offsets[data]);
                BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(r + 12), (uint)data.Length);
                r += 16;
            }
            dirAt += dirs[i];
        }
        foreach (var (data, offset) in tables) data.CopyTo(ttc, offset);
        return (ttc, faces);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_face_of_a_collection_becomes_a_standalone_font_with_the_same_tables(int index)
    {
        var (ttc, faces) = MakeCollection();

        var font = SfntFace.Extract(ttc, index);

        Assert.False(SfntFace.IsCollection(font));
        Assert.Equal(0x4F54544Fu, BinaryPrimitives.ReadUInt32BigEndian(font));
        var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        Assert.Equal(faces[index].Count, count);
        for (var i = 0; i < count; i++)
        {
            var rec = font.AsSpan(12 + 16 * i);
            var tag = Encoding.ASCII.GetString(rec[..4]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            // Tables must start on 4-byte boundaries, which fails if the 23-byte table is copied
            // without padding and another follows it.
            Assert.Equal(0, offset % 4);
            var expected = faces[index][tag];
            if (tag == "head")
            {
                // Everything but the whole-file checksum is kept.
                Assert.Equal(expected[..8], font.AsSpan(offset, 8).ToArray());
                Assert.Equal(expected[12..], font.AsSpan(offset + 12, length - 12).ToArray());
            }
            else
            {
                Assert.Equal(expected, font.AsSpan(offset, length).ToArray());
            }
        }

        uint sum = 0;
        // The head table's checksum field is set so that the font's big-endian words add up to
        // this constant, with overflow wrapping round. Reading whole words also requires the
        // length to be a multiple of 4, or the last read throws.
        for (var i = 0; i < font.Length; i += 4) sum += BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(i));
        Assert.Equal(0xB1B0AFBAu, sum);
    }

    [Fact]
    public void Line_metrics_are_read_from_the_extracted_face()
    {
        var (ttc, _) = MakeCollection();

        // Both values are fractions of the line height, ascent minus descent: 800 + 200 = 1000
        // here and 1900 + 600 = 2500 below.
        Assert.Equal((1000f / 1000f, 800f / 1000f), SfntFace.LineMetrics(SfntFace.Extract(ttc, 0)));
        Assert.Equal((2048f / 2500f, 1900f / 2500f), SfntFace.LineMetrics(SfntFace.Extract(ttc, 1)));
        // Data too short to be a font gives null, not an exception.
        Assert.Null(SfntFace.LineMetrics(new byte[3]));
    }

    [Fact]
    public void Damaged_or_unsuitable_input_is_refused()
    {
        var (ttc, _) = MakeCollection();

        Assert.Throws<ArgumentOutOfRangeException>(() => SfntFace.Extract(ttc, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => SfntFace.Extract(ttc, -1));
        // The last table stored is face 1's name, 10 bytes padded to 12, so cutting 8 makes its
        // record reach past the end.
        Assert.Throws<InvalidDataException>(() => SfntFace.Extract(ttc[..(ttc.Length - 8)], 1));
        // Face 0's directory runs from byte 20 to 80, so 30 bytes break it off.
        Assert.Throws<InvalidDataException>(() => SfntFace.Extract(ttc[..30], 0));
        var plain = SfntFace.Extract(ttc, 0);
        // A plain font counts as its own face 0 and is returned as the same array, without a copy.
        Assert.Same(plain, SfntFace.Extract(plain, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => SfntFace.Extract(plain, 1));
    }

    /// <summary>
    /// Repeatable filler that differs by seed; the cast keeps the low byte, so 259 becomes 3.
    /// </summary>
    private static byte[] Bytes(int seed, int length) => Enumerable.Range(0, length).Select(i => (byte)(seed * 31 + i * 7)).ToArray();

    private static byte[] Head(int unitsPerEm)
    {
        var head = Bytes(3, 54);
        // Bytes 18 and 19 of head hold the units per em; the rest is filler.
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), (ushort)unitsPerEm);
        return head;
    }

    private static byte[] Hhea(short ascent, short descent)
    {
        var hhea = Bytes(5, 36);
        // The ascent is at byte 4 and the descent at byte 6, both signed because the descent is
        // negative.
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), ascent);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), descent);
        return hhea;
    }
}
