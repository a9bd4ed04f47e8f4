/*
 * Checks the reader of a font's character map against Skia and against damaged input. Fonts found
 * on the system are read twice, whole and with their format-12 subtables hidden, and the glyph of
 * each codepoint is compared with Skia's. Other tests take one fixed font, for known characters
 * and for copies that are cut or patched at offsets CmapRecord finds; for those Read must return
 * null rather than throw. The patching helpers change a clone, so the bytes a test has loaded stay
 * whole.
 */
using System.Buffers.Binary;
using Playroom.Engine.Text;
using SkiaSharp;

namespace Playroom.Engine.Tests.Text;

public class FontCharacterMapTests
{
    const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>The fonts the text renderer may pick: the system's TrueType and OpenType files.</summary>
    public static TheoryData<string> SystemFonts()
    {
        // A directory that does not exist adds no case, and sorting keeps the order of cases
        // stable between runs.
        var data = new TheoryData<string>();
        foreach (var dir in new[] { "/usr/share/fonts/truetype", "/usr/share/fonts/opentype" })
            if (Directory.Exists(dir))
                foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order())
                    if (f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                        data.Add(f);
        return data;
    }

    [Theory]
    [MemberData(nameof(SystemFonts))]
    public void A_font_has_the_same_codepoints_as_Skia_finds_in_it(string path)
    {
        var bytes = File.ReadAllBytes(path);
        using var typeface = SKTypeface.FromFile(path);
        using var font = new SKFont(typeface);
        // Starts at 0 with no gaps, so a codepoint is also its own index into glyphs; 0x30000
        // takes in planes 0 to 2.
        var codepoints = Enumerable.Range(0, 0x30000).ToArray();
        var glyphs = font.GetGlyphs(codepoints);
        // As it stands (its all-plane subtable where it has one), and with only its basic-plane subtable left.
        foreach (var (fixture, upTo) in new[] { (bytes, 0x30000), (WithoutAllPlaneSubtables(bytes), 0x10000) })
        {
            // Both passes are held against the glyphs Skia found in the unaltered file, so the
            // basic-plane subtable alone must agree with it below 0x10000.
            var map = FontCharacterMap.Read(new MemoryStream(fixture));
            Assert.NotNull(map);
            // Five differences are enough for a readable failure message.
            var differ = codepoints[..upTo].Where(c => map.GlyphOf(c) != glyphs[c]).Take(5).Select(c => $"U+{c:X4}: {map.GlyphOf(c)} against {glyphs[c]}");
            Assert.Empty(differ);
        }
    }

    [Fact]
    public void The_game_font_covers_its_arabic_and_lacks_what_it_lacks()
    {
        var map = FontCharacterMap.Read(DejaVuSans)!;
        Assert.All(new[] { 'A', 'z', 'é', '\u0627', '\u0644', '\uFEFB', '\u2026' }, c => Assert.True(map.Has(c)));
        // The last two lie outside Unicode's range of 0 to 0x10FFFF and must give false, not an
        // exception.
        Assert.All(new[] { 0x4E00, 0xAC00, 0x3042, -1, 0x110000 }, c => Assert.False(map.Has(c)));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("text")]
    [InlineData("cut in its table directory")]
    [InlineData("cut in its character map")]
    [InlineData("character map past its end")]
    [InlineData("segments past the map's end")]
    [InlineData("no character map")]
    public void A_file_that_is_not_a_whole_font_gives_no_map(string damage)
    {
        var font = File.ReadAllBytes(DejaVuSans);
        int record = CmapRecord(font);
        // A table record is 16 bytes: tag at 0, checksum at 4, offset at 8, length at 12.
        uint offset = BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8));
        // Cutting at record + 10 stops halfway through the record's offset field, and offset + 20
        // leaves the first 20 bytes of the map. A patch at record + 12 overwrites the length, and
        // one at record overwrites the tag, so the table is no longer found by name.
        byte[] bytes = damage switch
        {
            "empty" => Array.Empty<byte>(),
            "text" => "<svg xmlns='http://www.w3.org/2000/svg'/>"u8.ToArray(),
            "cut in its table directory" => font[..(record + 10)],
            "cut in its character map" => font[..(int)(offset + 20)],
            "character map past its end" => Patched(font, record + 12, 0x7FFFFF00u),
            "segments past the map's end" => SegmentsPastEnd(font, (int)offset),
            "no character map" => Patched(font, record, 0x78787878u), // "xxxx"
            _ => throw new ArgumentException(damage),
        };
        Assert.Null(FontCharacterMap.Read(new MemoryStream(bytes)));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_gives_no_map()
    {
        Assert.Null(FontCharacterMap.Read(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".ttf")));
    }

    static int CmapRecord(byte[] font)
    {
        // The table count is at byte 4 and the records follow from byte 12, so the one at i = 2
        // starts at 44.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
            if (BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + 16 * i)) == 0x636D6170) return 12 + 16 * i;
        throw new InvalidDataException("no cmap");
    }

    /// <summary>The font with its format-12 subtables' records moved to a platform the reader does not take.</summary>
    static byte[] WithoutAllPlaneSubtables(byte[] font)
    {
        var copy = (byte[])font.Clone();
        // Subtable offsets count from the start of the map, so the span begins there and they can
        // be used as they are.
        var t = copy.AsSpan((int)BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(CmapRecord(copy) + 8)));
        for (int i = 0, n = BinaryPrimitives.ReadUInt16BigEndian(t[2..]); i < n; i++)
        {
            int at = (int)BinaryPrimitives.ReadUInt32BigEndian(t[(8 + 8 * i)..]);
            // Encoding records are 8 bytes each from byte 4, platform first and offset last; only
            // the platform is rewritten, the subtable stays in place.
            if (BinaryPrimitives.ReadUInt16BigEndian(t[at..]) == 12) BinaryPrimitives.WriteUInt16BigEndian(t[(4 + 8 * i)..], 1);
        }
        return copy;
    }

    static byte[] Patched(byte[] font, int at, uint value)
    {
        var copy = (byte[])font.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(at), value);
        return copy;
    }

    /// <summary>Every Unicode subtable of format 4 claims more segments than the map holds; any of format 12, more groups.</summary>
    static byte[] SegmentsPastEnd(byte[] font, int cmap)
    {
        var copy = (byte[])font.Clone();
        var t = copy.AsSpan(cmap);
        for (int i = 0, n = BinaryPrimitives.ReadUInt16BigEndian(t[2..]); i < n; i++)
        {
            int at = (int)BinaryPrimitives.ReadUInt32BigEndian(t[(8 + 8 * i)..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(t[at..]);
            // Byte 6 of a format-4 subtable holds twice the segment count, so 0xFFFE claims 32767
            // segments.
            if (format == 4) BinaryPrimitives.WriteUInt16BigEndian(t[(at + 6)..], 0xFFFE);
            // At 12 bytes a group this count needs 3,221,225,460 bytes, more than a signed 32-bit
            // integer holds, so a careless size check would overflow.
            if (format == 12) BinaryPrimitives.WriteUInt32BigEndian(t[(at + 12)..], 0x0FFFFFFF);
        }
        return copy;
    }
}
