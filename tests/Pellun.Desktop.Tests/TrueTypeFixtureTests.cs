/*
 * Builds tiny TrueType files in memory and checks how TrueTypeFile reads, extracts and refuses
 * them. Font lays out a header, a directory and five tables, with Cmap4 and Table supplying the
 * table bytes, and Collection wraps the result as a file with two faces. The later tests damage
 * bytes at computed positions, so they depend on the order of the tables in Font: head is record 1
 * and hmtx is record 3, counted from 0.
 */
using System.Buffers.Binary;
using Pellun.Render.Text;

namespace Pellun.Desktop.Tests;

/// <summary>Small hand-built fonts: character maps, collections and damaged files.</summary>
public class TrueTypeFixtureTests : InFreshWorld
{
    /// <summary>
    /// Appends big-endian values, as the font format wants. The byte casts keep only the low 16
    /// bits, so a negative number comes out in two's complement: 1 - 'A' is -64 and is written as
    /// 0xFFC0.
    /// </summary>
    private sealed class Writer
    {
        public readonly List<byte> B = new();
        public void U16(int v) { B.Add((byte)(v >> 8)); B.Add((byte)v); }
        public void U32(uint v) { U16((int)(v >> 16)); U16((int)(v & 0xFFFF)); }
        public void Tag(string t) { foreach (char c in t) B.Add((byte)c); }
        public void Pad(int n) { for (int i = 0; i < n; i++) B.Add(0); }
    }

    // 'A'..'C' map to glyphs 1..3 through a delta; '中' maps to glyph 7 through the glyph array
    private static byte[] Cmap4()
    {
        var w = new Writer();
        w.U16(0); w.U16(1);               // version, one encoding record
        w.U16(3); w.U16(1); w.U32(12);    // Windows Unicode BMP at offset 12
        // The third segment covers only 0xFFFF, which this map format requires as its last one.
        int segs = 3;
        // Length is 16 + 3 * 8 + 2 = 42: seven header words and the pad make 16 bytes, a segment
        // takes four words, and the glyph array has one.
        w.U16(4); w.U16(16 + segs * 8 + 2); w.U16(0);
        // Twice the segment count, then the binary search helpers: 4 is twice the largest power of
        // two within 3, 1 is its exponent, and 6 - 4 = 2 is left over.
        w.U16(segs * 2); w.U16(4); w.U16(1); w.U16(2);
        w.U16('C'); w.U16(0x4E2D); w.U16(0xFFFF);       // end codes
        w.U16(0);                                       // pad
        w.U16('A'); w.U16(0x4E2D); w.U16(0xFFFF);       // start codes
        // The sum is taken modulo 65536: 'A' is 65, and 65 - 64 = 1, so 'C' gives 3. The last
        // segment gives 0xFFFF + 1 = 0, the missing glyph.
        w.U16(1 - 'A'); w.U16(0); w.U16(1);             // deltas
        // The offset counts from the position of its own word: 2 bytes for that word and 2 for the
        // one after it lead to the glyph array.
        w.U16(0); w.U16(4); w.U16(0);                   // range offsets: segment 1 points 4 bytes on, at the glyph array
        w.U16(7);                                       // glyph array
        return w.B.ToArray();
    }

    /// <summary>
    /// With a negative tableStart the tables begin right after the directory, at 12 + 16 * 5 = 92.
    /// </summary>
    private static byte[] Font(int tableStart = -1)
    {
        // Eight glyphs (maxp) make 7 the highest valid index. Only two of them have metrics of
        // their own (hhea at 34), with advances of 500 and 600.
        var tables = new (string Tag, byte[] Data)[]
        {
            ("cmap", Cmap4()),
            ("head", Table(54, (18, 1000))),
            ("hhea", Table(36, (4, 880), (6, unchecked((ushort)-120)), (8, 0), (34, 2))),
            ("hmtx", Table(8, (0, 500), (4, 600))),
            ("maxp", Table(6, (4, 8))),
        };
        var w = new Writer();
        // Search helpers for five records of 16 bytes: 4 * 16 = 64, exponent 2, and 80 - 64 = 16
        // left over.
        w.U32(0x00010000); w.U16(tables.Length); w.U16(64); w.U16(2); w.U16(16);
        int offset = tableStart >= 0 ? tableStart : 12 + 16 * tables.Length;
        var body = new List<byte>();
        foreach (var (tag, data) in tables)
        {
            // Checksum 0, then the offset from the start of the file and the length without
            // padding. The cmap is 12 + 42 = 54 bytes and is padded to 56, so head starts at 92 +
            // 56 = 148.
            w.Tag(tag); w.U32(0); w.U32((uint)(offset + body.Count)); w.U32((uint)data.Length);
            body.AddRange(data);
            while (body.Count % 4 != 0) body.Add(0);
        }
        var head = w.B.ToArray();
        var file = new byte[Math.Max(head.Length, offset) + body.Count];
        head.CopyTo(file, 0);
        body.CopyTo(file, offset);
        return file;
    }

    /// <summary>
    /// Bytes that are not named stay zero, so a table sets only the fields the tests need.
    /// </summary>
    private static byte[] Table(int size, params (int At, int Value)[] fields)
    {
        var t = new byte[size];
        foreach (var (at, v) in fields) BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(at), (ushort)v);
        return t;
    }

    // wraps a single font as face 1 of a two-face collection; table offsets are moved to count from the file start
    private static byte[] Collection(byte[] font)
    {
        // The 12-byte collection header, then two 4-byte face offsets.
        const int header = 12 + 8;
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        int dirLen = 12 + 16 * numTables;
        int face0 = header, face1 = header + dirLen;
        // With a 92-byte directory the faces start at 20 and 112. A table once at 92 now lies at
        // 112 + 92 = 204, which is where the copy below puts it, so one shift suits both
        // directories.
        int shift = face1; // the tables now follow both directories
        var file = new byte[face1 + font.Length];
        BinaryPrimitives.WriteUInt32BigEndian(file, 0x74746366); // 'ttcf'
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), 2);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12), (uint)face0);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(16), (uint)face1);
        Array.Copy(font, dirLen, file, face1 + dirLen, font.Length - dirLen);
        // Both faces get the same directory and share one copy of the tables. In a record the
        // offset follows the tag and the checksum, hence the + 8.
        foreach (int dir in new[] { face0, face1 })
        {
            Array.Copy(font, 0, file, dir, dirLen);
            for (int i = 0; i < numTables; i++)
            {
                var at = file.AsSpan(dir + 12 + 16 * i + 8);
                BinaryPrimitives.WriteUInt32BigEndian(at, BinaryPrimitives.ReadUInt32BigEndian(at) + (uint)shift);
            }
        }
        return file;
    }

    /// <summary>
    /// Covers both ends of the delta range, the code just past each mapped range, and a code above
    /// 16 bits, which this map cannot hold and which must give glyph 0.
    /// </summary>
    [Theory]
    [InlineData('A', 1)]
    [InlineData('C', 3)]
    [InlineData('D', 0)]
    [InlineData(0x4E2D, 7)]
    [InlineData(0x4E2E, 0)]
    [InlineData(0x1F600, 0)]
    public void Character_map_finds_glyphs_by_delta_and_by_glyph_array(int codepoint, int glyph)
    {
        var f = TrueTypeFile.Parse(Font());
        Assert.Equal(glyph, f.GlyphIndex(codepoint));
        Assert.Equal(1000, f.UnitsPerEm);
        Assert.Equal(880, f.Ascent);
        Assert.Equal(-120, f.Descent);
        Assert.Equal(600, f.AdvanceWidth(1));
        Assert.Equal(600, f.AdvanceWidth(7)); // past the last metric the last advance repeats
    }

    [Fact]
    public void A_collection_face_moved_to_the_start_reads_the_same()
    {
        // Face 1 has its directory at byte 112, so a correct result shows that the directory was
        // really moved and its offsets still lead to the tables.
        var ttc = Collection(Font());
        var inPlace = TrueTypeFile.Parse(ttc, 1);
        Assert.Equal(2, inPlace.FaceCount);
        var single = TrueTypeFile.Parse(TrueTypeFile.MakeStandalone(ttc, 1));
        Assert.Equal(7, single.GlyphIndex(0x4E2D));
        Assert.Equal(inPlace.AdvanceWidth(3), single.AdvanceWidth(3));
    }

    [Fact]
    public void Damaged_files_are_reported_as_bad_data()
    {
        var font = Font();
        // Forty bytes end inside the second directory record, which runs from 28 to 44. The next
        // cases are an unknown signature and a face index that a single font does not have.
        Assert.Throws<InvalidDataException>(() => TrueTypeFile.Parse(font[..40]));
        Assert.Throws<InvalidDataException>(() => TrueTypeFile.Parse(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 }));
        Assert.Throws<InvalidDataException>(() => TrueTypeFile.Parse(font, 1));
        var noHead = (byte[])font.Clone();
        noHead[12 + 16 + 0] = (byte)'x'; // rename the head table
        Assert.Throws<InvalidDataException>(() => TrueTypeFile.Parse(noHead));
    }

    [Fact]
    public void A_face_whose_tables_overlap_the_directory_space_is_refused()
    {
        // face 0's metrics table said to start at byte 40: moving the directory to the start would overwrite it
        var ttc = Collection(Font());
        // 20 is where face 0 starts, and record 3 is hmtx. A directory moved to the start takes 92
        // bytes, so a table at 40 would lie inside it.
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(20 + 12 + 16 * 3 + 8), 40);
        Assert.NotNull(TrueTypeFile.Parse(ttc, 0));
        var e = Assert.Throws<InvalidDataException>(() => TrueTypeFile.MakeStandalone(ttc, 0));
        Assert.Contains("inside the space the directory needs", e.Message);
        // Only face 0's directory was altered, so face 1 of the same file can still be extracted.
        Assert.NotNull(TrueTypeFile.MakeStandalone(ttc, 1));
    }
}
