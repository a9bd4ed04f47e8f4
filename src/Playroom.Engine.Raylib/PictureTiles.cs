using System.Runtime.InteropServices;

namespace Playroom.Engine.Raylib;

/// <summary>
/// A large picture kept without its flat parts. The raster is cut into square tiles; a tile that is transparent is
/// not kept, one of a single colour is drawn from a 3x3 patch of that colour stretched over it, one whose rows are
/// each of a single colour (a sky's gradient) from a column three pixels wide stretched across it, and the others
/// are kept as they are, in strips of whole tile rows. The kept parts go on two sheets: the strips that are opaque
/// in 16-bit colour, the rest in RGBA. A picture is drawn as its <see cref="Piece"/>s, each a quad over its part of
/// the picture, those of each sheet in one batch.
/// <para>Every tile is judged with a pixel's ring around it, and every kept part holds that ring (the picture's own
/// edge pixels repeated beyond its edges, as a clamped texture would read them): bilinear filtering anywhere in a
/// piece then reads exactly the texels the whole picture's texture would have given it, at any scale. Pieces that
/// meet share the same picture coordinates, so their quads meet without a gap or an overlap.</para>
/// </summary>
internal static class PictureTiles
{
    /// <summary>The side of a tile in pixels: smaller finds more flat parts, at more pieces to draw.</summary>
    public const int Tile = 32;

    /// <summary>The split form is kept only when its sheets take at most this share of the whole picture's texture.</summary>
    const float MaxShare = 0.75f;

    /// <summary>
    /// A quad of the picture: its part of the picture (<see cref="X0"/>..<see cref="Y1"/>, 0..1, v down) and the part
    /// of its sheet drawn over it (<see cref="U0"/>..<see cref="V1"/>, 0..1).
    /// </summary>
    internal readonly record struct Piece(float X0, float Y0, float X1, float Y1, float U0, float V0, float U1, float V1);

    /// <summary>How a picture is drawn: its pieces, those from <see cref="SecondFrom"/> on from the second sheet.</summary>
    internal sealed record Layout(Piece[] Pieces, int SecondFrom);

    internal enum Kind : byte { Empty, Flat, Rows, Kept }

    /// <summary>One part of the picture: its pixels [X0, X1) x [Y0, Y1), how they are stored, on which sheet and where.</summary>
    internal readonly record struct Part(Kind Kind, int X0, int Y0, int X1, int Y1, bool Opaque, int Sheet = 0, int TexX = 0, int TexY = 0);

    /// <summary>A texture of parts: its size and whether it is 16-bit.</summary>
    internal readonly record struct Sheet(int Width, int Height, bool Rgb565)
    {
        public long Bytes => (long)Width * Height * (Rgb565 ? 2 : 4);
    }

    /// <summary>How a picture is split: its size, its sheets (the larger first; the second may be empty), parts and pieces.</summary>
    internal sealed class Plan
    {
        public int Width, Height;
        public required Sheet[] Sheets;
        public required Layout Layout;
        internal required Part[] Parts;
        public long TextureBytes => Sheets.Sum(s => s.Bytes);
    }

    static uint At(ReadOnlySpan<uint> px, int w, int x, int y) => px[y * w + x];

    /// <summary>
    /// How to split the straight-alpha RGBA picture, or null when the split form would not save a quarter of its
    /// texture (<paramref name="wholeBytes"/>).
    /// </summary>
    public static Plan? PlanFor(ReadOnlySpan<byte> rgba, int w, int h, long wholeBytes)
    {
        if (w < 2 * Tile && h < 2 * Tile) return null;
        var px = MemoryMarshal.Cast<byte, uint>(rgba);
        int nx = (w + Tile - 1) / Tile, ny = (h + Tile - 1) / Tile;
        var kinds = new Kind[nx];
        var opaque = new bool[nx];
        var parts = new List<Part>();
        // Flat parts of the same columns and colour in tile rows below each other are one piece.
        var open = new Dictionary<(Kind, int, int, uint), int>();
        var stillOpen = new Dictionary<(Kind, int, int, uint), int>();
        for (int ty = 0; ty < ny; ty++)
        {
            for (int tx = 0; tx < nx; tx++) kinds[tx] = Judge(px, w, h, tx, ty, out opaque[tx]);
            // A lone tile between kept ones is kept too: two pieces fewer to draw for one tile's pixels.
            for (int tx = 1; tx + 1 < nx; tx++)
                if (kinds[tx] != Kind.Kept && kinds[tx - 1] == Kind.Kept && kinds[tx + 1] == Kind.Kept) kinds[tx] = Kind.Kept;
            int y0 = ty * Tile, y1 = Math.Min(h, y0 + Tile);
            stillOpen.Clear();
            for (int tx = 0; tx < nx;)
            {
                var k = kinds[tx];
                int s = tx;
                bool allOpaque = true;
                for (; tx < nx && kinds[tx] == k; tx++) allOpaque &= opaque[tx];
                int x0 = s * Tile, x1 = Math.Min(w, tx * Tile);
                if (k == Kind.Empty) continue;
                if (k == Kind.Flat)
                {
                    // Tiles judged with their rings overlap: neighbouring flat tiles are of one colour. (Row parts stay
                    // a tile row tall, so that the sheets pack in rows of one height.)
                    var key = (k, x0, x1, At(px, w, x0, y0));
                    if (open.TryGetValue(key, out int i)) { parts[i] = parts[i] with { Y1 = y1 }; stillOpen[key] = i; continue; }
                    stillOpen[key] = parts.Count;
                }
                parts.Add(new Part(k, x0, y0, x1, y1, allOpaque));
            }
            (open, stillOpen) = (stillOpen, open);
        }

        // Opaque kept strips in 16-bit colour; the rest, the columns and patches too (so a sky's rows keep their
        // exact colours), in RGBA.
        var placed = new List<Part>();
        var sheets = new Sheet[2];
        sheets[0] = BestSheet(parts.Where(p => p.Kind == Kind.Kept && p.Opaque).ToList(), px, w, 0, true, placed);
        sheets[1] = BestSheet(parts.Where(p => p.Kind != Kind.Kept || !p.Opaque).ToList(), px, w, 1, false, placed);
        if (sheets[0].Bytes + sheets[1].Bytes > MaxShare * wholeBytes) return null;

        // The larger sheet first: it is the one uploaded in strips over frames.
        if (sheets[1].Bytes > sheets[0].Bytes)
        {
            (sheets[0], sheets[1]) = (sheets[1], sheets[0]);
            for (int i = 0; i < placed.Count; i++) placed[i] = placed[i] with { Sheet = 1 - placed[i].Sheet };
        }
        var ordered = placed.OrderBy(p => p.Sheet).ToArray();
        var pieces = ordered.Select(p => PieceOf(p, w, h, sheets[p.Sheet])).ToArray();
        return new Plan
        {
            Width = w, Height = h, Sheets = sheets, Parts = ordered,
            Layout = new Layout(pieces, ordered.Count(p => p.Sheet == 0)),
        };
    }

    /// <summary>What a piece drawn is taken to cost, in bytes of texture, when choosing a sheet's width.</summary>
    const int PieceBytes = 2048;

    /// <summary>
    /// The parts packed on a sheet as wide as the picture, or narrower where that leaves less of its last row empty
    /// for the pieces a narrower sheet cuts more strips into; a sheet of one row is only as wide as its parts.
    /// </summary>
    static Sheet BestSheet(List<Part> parts, ReadOnlySpan<uint> px, int w, int index, bool rgb565, List<Part> placed)
    {
        if (parts.Count == 0) return new Sheet(0, 0, rgb565);
        Sheet best = default;
        List<Part>? bestParts = null;
        long bestCost = long.MaxValue;
        foreach (int width in (ReadOnlySpan<int>)[(w + 2 + 3) & ~3, 4 * Tile + 4, 8 * Tile + 4, 16 * Tile + 4, 32 * Tile + 4])
        {
            if (width > ((w + 2 + 3) & ~3) || (bestParts != null && width == best.Width)) continue;
            var on = new List<Part>();
            int height = Pack(parts, px, w, width, index, on);
            int used = on.Any(p => p.TexY > 0) ? width : (on.Max(p => p.TexX + (p.Kind == Kind.Kept ? p.X1 - p.X0 + 2 : 3)) + 3) & ~3;
            var sheet = new Sheet(used, height, rgb565);
            long cost = sheet.Bytes + (long)PieceBytes * on.Count;
            if (cost < bestCost) (best, bestParts, bestCost) = (sheet, on, cost);
        }
        placed.AddRange(bestParts!);
        return best;
    }

    /// <summary>A tile with its ring: transparent, one colour, rows of one colour each, or to be kept; and whether it is opaque.</summary>
    static Kind Judge(ReadOnlySpan<uint> px, int w, int h, int tx, int ty, out bool opaque)
    {
        int x0 = Math.Max(0, tx * Tile - 1), x1 = Math.Min(w, tx * Tile + Tile + 1);
        int y0 = Math.Max(0, ty * Tile - 1), y1 = Math.Min(h, ty * Tile + Tile + 1);
        bool rows = true, flat = true, empty = true;
        opaque = true;
        uint first = At(px, w, x0, y0);
        for (int y = y0; y < y1; y++)
        {
            var row = px.Slice(y * w + x0, x1 - x0);
            bool even = row.IndexOfAnyExcept(row[0]) < 0;
            rows &= even;
            flat &= even && row[0] == first;
            foreach (uint p in row)
            {
                uint a = p >> 24;
                if (a != 255) opaque = false;
                if (a != 0) empty = false;
            }
        }
        return empty ? Kind.Empty : flat ? Kind.Flat : rows ? Kind.Rows : Kind.Kept;
    }

    /// <summary>
    /// Places the parts on a sheet <paramref name="texW"/> wide, in rows, each with its ring: kept strips (cut at a
    /// tile's edge where a row ends), row columns three pixels wide, and one 3x3 patch per flat colour, shared.
    /// Gives the sheet's height.
    /// </summary>
    static int Pack(List<Part> parts, ReadOnlySpan<uint> px, int w, int texW, int sheet, List<Part> placed)
    {
        var patches = new Dictionary<uint, (int X, int Y)>();
        int x = 0, y = 0, shelf = 0;
        void NewRow() { y += shelf; x = 0; shelf = 0; }
        (int, int) Room(int pw, int ph)
        {
            if (x + pw > texW) NewRow();
            var at = (x, y);
            x += pw;
            shelf = Math.Max(shelf, ph);
            return at;
        }
        foreach (var p in parts)
        {
            int ph = p.Y1 - p.Y0 + 2;
            switch (p.Kind)
            {
                case Kind.Flat:
                    uint c = At(px, w, p.X0, p.Y0);
                    if (!patches.TryGetValue(c, out var patch)) patches[c] = patch = Room(3, 3);
                    placed.Add(p with { Sheet = sheet, TexX = patch.X, TexY = patch.Y });
                    break;
                case Kind.Rows:
                    var (rx, ry) = Room(3, ph);
                    placed.Add(p with { Sheet = sheet, TexX = rx, TexY = ry });
                    break;
                default:
                    for (int x0 = p.X0; x0 < p.X1;)
                    {
                        // The rest of the run if the texture row has room for it, else as many whole tiles as it has.
                        int room = texW - x - 2;
                        if (room < Math.Min(Tile, p.X1 - x0)) { NewRow(); room = texW - 2; }
                        int x1 = p.X1 - x0 <= room ? p.X1 : x0 + room / Tile * Tile;
                        var (kx, ky) = Room(x1 - x0 + 2, ph);
                        placed.Add(p with { X0 = x0, X1 = x1, Sheet = sheet, TexX = kx, TexY = ky });
                        x0 = x1;
                    }
                    break;
            }
        }
        return y + shelf;
    }

    static Piece PieceOf(Part p, int w, int h, Sheet sheet)
    {
        // The texels drawn: a kept strip's inside, a patch's middle texel stretched, a row column's middle column.
        int u0 = p.TexX + 1, v0 = p.TexY + 1;
        int u1 = p.Kind == Kind.Kept ? u0 + p.X1 - p.X0 : u0 + 1;
        int v1 = p.Kind == Kind.Flat ? v0 + 1 : v0 + p.Y1 - p.Y0;
        return new Piece((float)p.X0 / w, (float)p.Y0 / h, (float)p.X1 / w, (float)p.Y1 / h,
            (float)u0 / sheet.Width, (float)v0 / sheet.Height, (float)u1 / sheet.Width, (float)v1 / sheet.Height);
    }

    /// <summary>Writes one of the plan's sheets from the picture: RGBA bytes, or 5-6-5 words where the sheet is 16-bit.</summary>
    public static void Fill(ReadOnlySpan<byte> rgba, Plan plan, int sheet, Span<byte> texture)
    {
        var px = MemoryMarshal.Cast<byte, uint>(rgba);
        int w = plan.Width, h = plan.Height, texW = plan.Sheets[sheet].Width;
        bool rgb565 = plan.Sheets[sheet].Rgb565;
        texture.Clear();
        var to32 = MemoryMarshal.Cast<byte, uint>(texture);
        var to16 = MemoryMarshal.Cast<byte, ushort>(texture);
        foreach (var p in plan.Parts)
        {
            if (p.Sheet != sheet) continue;
            // Rows and columns of the picture copied, the ring included, clamped at its edges.
            int cols = p.Kind == Kind.Kept ? p.X1 - p.X0 + 2 : 3;
            int rows = p.Kind == Kind.Flat ? 3 : p.Y1 - p.Y0 + 2;
            for (int r = 0; r < rows; r++)
            {
                int sy = Math.Clamp(p.Kind == Kind.Flat ? p.Y0 : p.Y0 - 1 + r, 0, h - 1);
                int o = (p.TexY + r) * texW + p.TexX;
                for (int c = 0; c < cols; c++)
                {
                    int sx = p.Kind == Kind.Kept ? Math.Clamp(p.X0 - 1 + c, 0, w - 1) : p.X0;
                    uint v = At(px, w, sx, sy);
                    // Dithered where it lies in the picture, as the whole picture in 16-bit colour would be.
                    if (rgb565) to16[o + c] = Dithered565(v, sx, sy);
                    else to32[o + c] = v;
                }
            }
        }
    }

    static ushort Dithered565(uint p, int x, int y)
    {
        int t = 2 * SpriteCache.Bayer[(y & 3) * 4 + (x & 3)] + 1;
        int r = ((int)(p & 255) * 31 * 32 + t * 255) / (255 * 32);
        int g = ((int)((p >> 8) & 255) * 63 * 32 + t * 255) / (255 * 32);
        int b = ((int)((p >> 16) & 255) * 31 * 32 + t * 255) / (255 * 32);
        return (ushort)(r << 11 | g << 5 | b);
    }
}
