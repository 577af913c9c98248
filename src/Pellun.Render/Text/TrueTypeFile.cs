/*
 * Reads big-endian font tables straight from the file's bytes. Parse runs the constructor, which
 * finds the face's table directory, checks the needed tables, and stores their offsets and line
 * metrics. Later lookups only read: GlyphIndex turns a code point into a glyph, AdvanceWidth gives
 * its width in font units, and ScaleForEm converts that to pixels. MakeStandalone uses the same
 * parsing to turn a collection face into bytes that a single-font reader accepts.
 */
using System.Buffers.Binary;

namespace Pellun.Render.Text;

/// <summary>
/// Reads what text layout needs from a TrueType/OpenType font or one face of a collection (.ttc):
/// the character map, horizontal metrics and line metrics.
/// </summary>
public sealed class TrueTypeFile
{
    /// <summary>
    /// Kept by reference, not copied, so the caller must not change the array while this object is
    /// in use.
    /// </summary>
    private readonly byte[] _data;
    private readonly int _cmapSub;       // offset of the chosen cmap subtable
    private readonly int _cmapFormat;
    private readonly int _hmtx;
    private readonly int _numHMetrics;

    public int FaceIndex { get; }
    public int FaceCount { get; }
    /// <summary>Offset of this face's table directory in the file.</summary>
    public int DirectoryOffset { get; }
    public int Ascent { get; }
    /// <summary>
    /// Normally negative, as it lies below the baseline, so the full height is Ascent - Descent:
    /// 880 and -120 give 1000.
    /// </summary>
    public int Descent { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }
    public int UnitsPerEm { get; }

    private TrueTypeFile(byte[] data, int face)
    {
        _data = data;
        FaceIndex = face;
        if (data.Length < 12) throw new InvalidDataException("The file is too short to be a font.");
        uint tag = U32(0);
        if (tag == Tag("ttcf"))
        {
            FaceCount = (int)U32(8);
            if (face < 0 || face >= FaceCount) throw new InvalidDataException($"The collection has {FaceCount} faces, not face {face}.");
            // Directory offsets follow the 12-byte collection header, four bytes per face, so the
            // one for face 2 is at byte 20.
            DirectoryOffset = (int)U32(12 + 4 * face);
        }
        else
        {
            if (tag != 0x00010000 && tag != Tag("OTTO") && tag != Tag("true"))
                throw new InvalidDataException("Not a TrueType or OpenType font.");
            if (face != 0) throw new InvalidDataException($"A single font has no face {face}.");
            FaceCount = 1;
            DirectoryOffset = 0;
        }
        int cmap = Table("cmap"), hhea = Table("hhea"), maxp = Table("maxp"), head = Table("head");
        _hmtx = Table("hmtx");
        if (cmap < 0 || hhea < 0 || _hmtx < 0 || maxp < 0 || head < 0) throw new InvalidDataException("The font lacks a cmap, head, hhea, hmtx or maxp table.");
        UnitsPerEm = U16(head + 18);
        // Also keeps ScaleForEm from dividing by zero.
        if (UnitsPerEm < 16) throw new InvalidDataException("The font's units per em are not valid.");
        Ascent = I16(hhea + 4);
        Descent = I16(hhea + 6);
        LineGap = I16(hhea + 8);
        _numHMetrics = U16(hhea + 34);
        GlyphCount = U16(maxp + 4);
        (_cmapSub, _cmapFormat) = ChooseCmap(cmap);
        if (_cmapSub < 0) throw new InvalidDataException("The font has no Unicode character map.");
    }

    /// <summary>Parses face <paramref name="faceIndex"/> of a font file's bytes.</summary>
    public static TrueTypeFile Parse(byte[] data, int faceIndex = 0)
    {
        // Reads past the end surface as range exceptions from AsSpan; they become
        // InvalidDataException, which FontLocator and FontCache catch to reject the font.
        try
        {
            return new TrueTypeFile(data, faceIndex);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            throw new InvalidDataException("The font file is truncated or damaged.", e);
        }
    }

    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(data) == Tag("ttcf");

    /// <summary>
    /// The bytes of a file a single-font reader can open: for a collection, a copy whose first bytes are
    /// the chosen face's table directory (table offsets in a collection count from the file start, so they
    /// stay valid). Plain fonts come back as they are.
    /// </summary>
    public static byte[] MakeStandalone(byte[] data, int faceIndex = 0)
    {
        if (!IsCollection(data)) return data;
        var f = Parse(data, faceIndex);
        int numTables = f.U16(f.DirectoryOffset + 4);
        // A 12-byte header plus 16 bytes per table record: 10 tables need 172 bytes.
        int dirLength = 12 + 16 * numTables;
        for (int i = 0; i < numTables; i++)
        {
            int rec = f.DirectoryOffset + 12 + 16 * i;
            // The directory is about to overwrite the first dirLength bytes, so a table starting
            // there would be destroyed.
            if (f.U32(rec + 8) < dirLength)
                throw new InvalidDataException("A table of the collection starts inside the space the directory needs; the face cannot be extracted.");
        }
        // Cloning leaves the caller's collection intact, so its other faces can still be parsed.
        var copy = (byte[])data.Clone();
        Array.Copy(data, f.DirectoryOffset, copy, 0, dirLength);
        return copy;
    }

    /// <summary>Glyph index of a code point; 0 when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0) return 0;
        return _cmapFormat == 12 ? Format12(codepoint) : Format4(codepoint);
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Horizontal advance of a glyph in font units.</summary>
    public int AdvanceWidth(int glyph)
    {
        if (_numHMetrics == 0) return 0;
        // Glyphs past the last record share its advance: with 3 records, glyph 7 uses record 2.
        int i = glyph < _numHMetrics ? glyph : _numHMetrics - 1;
        return U16(_hmtx + 4 * i);
    }

    /// <summary>Scale from font units to pixels for a font whose ascent-to-descent height is <paramref name="pixelHeight"/>.</summary>
    public float ScaleForPixelHeight(float pixelHeight) => pixelHeight / (Ascent - Descent);

    /// <summary>Scale from font units to pixels for an em of <paramref name="pixels"/>.</summary>
    public float ScaleForEm(float pixels) => pixels / UnitsPerEm;

    // ------------------------------------------------------------------ internals

    private (int, int) ChooseCmap(int cmap)
    {
        int n = U16(cmap + 2);
        int best = -1, bestFormat = 0, bestRank = 0;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            int format = U16(sub);
            // Format 12 outranks format 4 because it reaches beyond U+FFFF. Rank 0 never beats the
            // initial bestRank, so a font without a usable subtable yields -1, and on a tie the
            // first one stays.
            int rank = (format, platform, encoding) switch
            {
                (12, 3, 10) or (12, 0, _) => 3,
                (4, 3, 1) or (4, 0, _) => 2,
                _ => 0,
            };
            if (rank > bestRank) { best = sub; bestFormat = format; bestRank = rank; }
        }
        return (best, bestFormat);
    }

    /// <summary>
    /// Binary search over 12-byte groups of start, end and first glyph, which must be sorted by
    /// code point. A group from 0x4E00 with first glyph 500 maps 0x4E05 to 505. With no groups the
    /// loop is skipped and the result is 0.
    /// </summary>
    private int Format12(int cp)
    {
        int groups = (int)U32(_cmapSub + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int g = _cmapSub + 16 + 12 * mid;
            uint start = U32(g), end = U32(g + 4);
            if ((uint)cp < start) hi = mid - 1;
            else if ((uint)cp > end) lo = mid + 1;
            else return (int)(U32(g + 8) + ((uint)cp - start));
        }
        return 0;
    }

    private int Format4(int cp)
    {
        if (cp > 0xFFFF) return 0;
        // The file stores twice the segment count, which is also the byte length of each parallel
        // array, so s steps by 2 and serves as a byte offset.
        int segX2 = U16(_cmapSub + 6);
        int ends = _cmapSub + 14;
        // The extra 2 skips the padding word between the end and start arrays.
        int starts = ends + segX2 + 2;
        int deltas = starts + segX2;
        int ranges = deltas + segX2;
        for (int s = 0; s < segX2; s += 2)
        {
            int end = U16(ends + s);
            // Segments are sorted by end, so the first one ending at or after cp is the only
            // candidate; if it starts later, cp falls in a gap.
            if (cp > end) continue;
            int start = U16(starts + s);
            if (cp < start) return 0;
            int delta = I16(deltas + s);
            int range = U16(ranges + s);
            // The sum wraps at 16 bits: cp 65 with delta -29 gives glyph 36.
            if (range == 0) return (cp + delta) & 0xFFFF;
            // A non-zero range offset counts from its own position in the ranges array, hence
            // ranges + s as the base.
            int at = ranges + s + range + 2 * (cp - start);
            int g = U16(at);
            // Zero means missing here, so delta must not turn it into a real glyph.
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    /// <summary>
    /// Returns the table's offset from the file start, or -1 when the directory does not list it.
    /// </summary>
    private int Table(string tag)
    {
        uint t = Tag(tag);
        int n = U16(DirectoryOffset + 4);
        for (int i = 0; i < n; i++)
        {
            int rec = DirectoryOffset + 12 + 16 * i;
            if (U32(rec) == t)
            {
                // Held as long so that an offset above int.MaxValue is rejected below instead of
                // turning negative in the cast.
                long off = U32(rec + 8);
                if (off >= _data.Length) throw new InvalidDataException($"Table '{tag}' lies outside the file.");
                return (int)off;
            }
        }
        return -1;
    }

    /// <summary>
    /// Packs four characters in file byte order, so "cmap" becomes 0x636D6170 and compares directly
    /// with a U32 read.
    /// </summary>
    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at, 4));
    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at, 2));
    private int I16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at, 2));
}
