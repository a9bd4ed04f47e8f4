using System.Buffers.Binary;

namespace Playroom.Engine.Text;

/// <summary>
/// Which codepoints a TrueType or OpenType font has a glyph for, read from its character map (the "cmap" table):
/// what the text renderer asks before it loads a font, without loading a font engine for it. Reads the Unicode
/// subtables of formats 4 (the basic plane, in segments) and 12 (all planes, in groups); the first font of a
/// collection. A file that is not such a font, or is cut short, gives no map.
/// </summary>
public sealed class FontCharacterMap
{
    readonly byte[] table;
    readonly int subtable;
    readonly int format;

    FontCharacterMap(byte[] table, int subtable, int format)
    {
        this.table = table;
        this.subtable = subtable;
        this.format = format;
    }

    /// <summary>The map of the font file at <paramref name="path"/>, or null when it cannot be read or has no Unicode map.</summary>
    public static FontCharacterMap? Read(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.RandomAccess);
            return Read(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The map of the font in <paramref name="font"/> (a seekable stream), or null.</summary>
    public static FontCharacterMap? Read(Stream font)
    {
        try
        {
            long start = 0;
            var header = ReadAt(font, 0, 12);
            if (BinaryPrimitives.ReadUInt32BigEndian(header) == 0x74746366) // "ttcf": the collection's first font
            {
                start = BinaryPrimitives.ReadUInt32BigEndian(ReadAt(font, 12, 4));
                header = ReadAt(font, start, 12);
            }
            int tables = BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(4));
            var records = ReadAt(font, start + 12, 16 * tables);
            for (int i = 0; i < tables; i++)
            {
                var r = records.AsSpan(16 * i);
                if (BinaryPrimitives.ReadUInt32BigEndian(r) != 0x636D6170) continue; // "cmap"
                uint offset = BinaryPrimitives.ReadUInt32BigEndian(r[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(r[12..]);
                if (length > 16 << 20) return null;
                return Of(ReadAt(font, offset, (int)length));
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or NotSupportedException or CutShort or ArgumentOutOfRangeException) { return null; }
    }

    /// <summary>True when the font has a glyph for <paramref name="codepoint"/>.</summary>
    public bool Has(int codepoint) => GlyphOf(codepoint) != 0;

    /// <summary>The font's glyph index for <paramref name="codepoint"/>; 0 (the missing glyph) when it has none.</summary>
    public int GlyphOf(int codepoint)
    {
        if (codepoint < 0 || codepoint > 0x10FFFF) return 0;
        var t = table.AsSpan(subtable);
        return format == 12 ? Format12(t, codepoint) : Format4(t, codepoint);
    }

    /// <summary>The Unicode subtable to read: one covering all planes first, then the basic plane's.</summary>
    static FontCharacterMap? Of(byte[] cmap)
    {
        var t = cmap.AsSpan();
        int count = U16(t, 2);
        int best = -1, bestFormat = 0, bestRank = int.MaxValue;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(t, 4 + 8 * i), encoding = U16(t, 6 + 8 * i);
            long offset = U32(t, 8 + 8 * i);
            if (offset + 4 > t.Length) continue;
            int format = U16(t, (int)offset);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12)) continue;
            int rank = format == 12 ? 0 : 1;
            if (rank < bestRank && Fits(t, (int)offset, format)) (best, bestFormat, bestRank) = ((int)offset, format, rank);
        }
        return best < 0 ? null : new FontCharacterMap(cmap, best, bestFormat);
    }

    /// <summary>True when the subtable's arrays lie inside the table, so a lookup never reads past it.</summary>
    static bool Fits(ReadOnlySpan<byte> t, int at, int format)
    {
        if (format == 4)
        {
            if (at + 14 > t.Length) return false;
            int segments = U16(t, at + 6) / 2;
            return at + 16 + 8L * segments <= t.Length;
        }
        if (at + 16 > t.Length) return false;
        return at + 16 + 12L * U32(t, at + 12) <= t.Length;
    }

    static int Format4(ReadOnlySpan<byte> t, int c)
    {
        if (c > 0xFFFF) return 0;
        int segments = U16(t, 6) / 2;
        int ends = 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        int lo = 0, hi = segments - 1;
        while (lo < hi) // the first segment whose end is at or after c
        {
            int mid = (lo + hi) / 2;
            if (U16(t, ends + 2 * mid) < c) lo = mid + 1; else hi = mid;
        }
        if (segments == 0 || U16(t, ends + 2 * lo) < c || U16(t, starts + 2 * lo) > c) return 0;
        int delta = U16(t, deltas + 2 * lo), range = U16(t, ranges + 2 * lo);
        if (range == 0) return (c + delta) & 0xFFFF;
        long at = ranges + 2L * lo + range + 2L * (c - U16(t, starts + 2 * lo));
        if (at + 2 > t.Length) return 0;
        int glyph = U16(t, (int)at);
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    static int Format12(ReadOnlySpan<byte> t, int c)
    {
        int lo = 0, hi = (int)U32(t, 12) - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2, g = 16 + 12 * mid;
            if (U32(t, g + 4) < c) lo = mid + 1;
            else if (U32(t, g) > c) hi = mid - 1;
            else return (int)(U32(t, g + 8) + (uint)c - U32(t, g));
        }
        return 0;
    }

    static int U16(ReadOnlySpan<byte> t, int at) => at + 2 <= t.Length ? BinaryPrimitives.ReadUInt16BigEndian(t[at..]) : throw new CutShort();
    static uint U32(ReadOnlySpan<byte> t, int at) => at + 4 <= t.Length ? BinaryPrimitives.ReadUInt32BigEndian(t[at..]) : throw new CutShort();

    static byte[] ReadAt(Stream s, long offset, int length)
    {
        if (length < 0 || offset < 0 || offset + length > s.Length) throw new CutShort();
        var bytes = new byte[length];
        s.Position = offset;
        s.ReadExactly(bytes);
        return bytes;
    }

    sealed class CutShort : Exception { }
}
