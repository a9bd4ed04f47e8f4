using System.Numerics;
using Playroom.Engine.Raylib;

namespace Playroom.Engine.Tests.Rendering;

/// <summary>
/// A large picture kept as the parts of it that are not flat must look as the whole one did: the pieces are drawn
/// here as the GPU draws them (a pixel's centre in a half-open quad, bilinear sampling of a clamped texture) and
/// compared with the whole picture drawn as one quad.
/// </summary>
public class PictureTilesTests
{
    /// <summary>
    /// A panel-like picture: a frame with a flat interior, a noisy blob in it and a stroke across, over a sky whose
    /// rows are each one colour (opaque) or over nothing with a translucent band and a soft edge (not opaque).
    /// </summary>
    static byte[] Fixture(int w, int h, bool opaque)
    {
        var px = new byte[w * h * 4];
        var random = new Random(3);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                (int r, int g, int b, int a) c = opaque ? (40 + y / 2, 120 + y / 3, 250 - y / 2, 255) : (0, 0, 0, 0);
                if (!opaque && y < 12) c = (10, 200, 30, 100);
                bool inFrame = x >= 20 && x < w - 15 && y >= 15 && y < h - 10;
                bool edge = x == 19 || x == w - 15 || y == 14 || y == h - 10;
                if (inFrame) c = x < 23 || x >= w - 18 || y < 18 || y >= h - 13 ? (60, 40, 70, 255) : (255, 246, 224, 255);
                else if (edge && !opaque && x >= 19 && x <= w - 15 && y >= 14 && y <= h - 10) c = (60, 40, 70, 128);
                if ((x - 70) * (x - 70) + (y - 50) * (y - 50) < 144) c = (random.Next(256), random.Next(256), random.Next(256), 255);
                if (Math.Abs(x - 2 * y + 100) < 2 && inFrame) c = (200, 30, 30, 255);
                // Lines on tiles' edges: a tile beside one is not flat, though all its own pixels are.
                if (inFrame && (x == 128 || y == 96)) c = (30, 90, 200, 255);
                (px[(y * w + x) * 4], px[(y * w + x) * 4 + 1], px[(y * w + x) * 4 + 2], px[(y * w + x) * 4 + 3]) = ((byte)c.r, (byte)c.g, (byte)c.b, (byte)c.a);
            }
        return px;
    }

    /// <summary>Bilinear sampling as the GPU does it, clamped at the edges; <paramref name="read"/> gives a texel's RGBA.</summary>
    static Vector4 Sample(Func<int, int, Vector4> read, int w, int h, float tx, float ty)
    {
        float fx = tx - 0.5f, fy = ty - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float ax = fx - x0, ay = fy - y0;
        Vector4 T(int x, int y) => read(Math.Clamp(x, 0, w - 1), Math.Clamp(y, 0, h - 1));
        return Vector4.Lerp(Vector4.Lerp(T(x0, y0), T(x0 + 1, y0), ax), Vector4.Lerp(T(x0, y0 + 1), T(x0 + 1, y0 + 1), ax), ay);
    }

    static Func<int, int, Vector4> Rgba(byte[] px, int w) => (x, y) =>
    {
        int i = (y * w + x) * 4;
        return new Vector4(px[i], px[i + 1], px[i + 2], px[i + 3]);
    };

    static Func<int, int, Vector4> Words(byte[] px, int w) => (x, y) =>
    {
        int v = px[(y * w + x) * 2] | px[(y * w + x) * 2 + 1] << 8;
        return new Vector4((v >> 11) * 255f / 31, ((v >> 5) & 63) * 255f / 63, (v & 31) * 255f / 31, 255);
    };

    /// <summary>The split picture's plan and sheets, checked to be a real saving.</summary>
    static (PictureTiles.Plan Plan, byte[][] Sheets) Split(byte[] rgba, int w, int h, float atMost)
    {
        long whole = (long)w * h * 4;
        var plan = PictureTiles.PlanFor(rgba, w, h, whole);
        Assert.NotNull(plan);
        Assert.InRange(plan.TextureBytes, 1, (long)(atMost * whole));
        var sheets = new byte[2][];
        for (int i = 0; i < 2; i++)
        {
            sheets[i] = new byte[plan.Sheets[i].Bytes];
            PictureTiles.Fill(rgba, plan, i, sheets[i]);
        }
        return (plan, sheets);
    }

    /// <summary>Each piece with its sheet's size and texels.</summary>
    static IEnumerable<(PictureTiles.Piece Piece, PictureTiles.Sheet Sheet, Func<int, int, Vector4> Texels)> Pieces(PictureTiles.Plan plan, byte[][] sheets)
    {
        var layout = plan.Layout;
        for (int i = 0; i < layout.Pieces.Length; i++)
        {
            int s = i < layout.SecondFrom ? 0 : 1;
            var sheet = plan.Sheets[s];
            yield return (layout.Pieces[i], sheet, sheet.Rgb565 ? Words(sheets[s], sheet.Width) : Rgba(sheets[s], sheet.Width));
        }
    }

    [Theory]
    [InlineData(false, 1f, 0f)]
    [InlineData(false, 0.37f, 0.2f)]
    [InlineData(false, 1.25f, 0.4f)]
    [InlineData(false, 2.3f, 0.73f)]
    [InlineData(true, 1f, 0f)]
    [InlineData(true, 0.5f, 0.5f)]
    [InlineData(true, 1.37f, 0.1f)]
    [InlineData(true, 3f, 0.33f)]
    public void A_split_picture_drawn_at_any_scale_looks_as_the_whole_one_did(bool opaque, float scale, float offset)
    {
        const int W = 461, H = 283;
        var rgba = Fixture(W, H, opaque);
        var (plan, sheets) = Split(rgba, W, H, atMost: opaque ? 0.45f : 0.75f);
        var pieces = Pieces(plan, sheets).ToList();
        var whole = Rgba(rgba, W);
        int ow = (int)(W * scale) + 1, oh = (int)(H * scale) + 1;
        for (int py = 0; py < oh; py++)
            for (int px = 0; px < ow; px++)
            {
                // The pixel's centre, in 0..1 of the picture.
                float u = ((px + 0.5f) / scale - offset) / W, v = ((py + 0.5f) / scale - offset) / H;
                if (u < 0 || u >= 1 || v < 0 || v >= 1) continue;
                var expected = Sample(whole, W, H, u * W, v * H);
                var drawn = Vector4.Zero;
                int covering = 0;
                // 16-bit colour is a step of 255/31 off at most; straight RGBA only by the interpolation's rounding.
                float tolerance = 0;
                foreach (var (p, sheet, texels) in pieces)
                {
                    if (u < p.X0 || u >= p.X1 || v < p.Y0 || v >= p.Y1) continue;
                    covering++;
                    float tu = p.U0 + (u - p.X0) / (p.X1 - p.X0) * (p.U1 - p.U0), tv = p.V0 + (v - p.Y0) / (p.Y1 - p.Y0) * (p.V1 - p.V0);
                    drawn = Sample(texels, sheet.Width, sheet.Height, tu * sheet.Width, tv * sheet.Height);
                    tolerance = sheet.Rgb565 ? 8.5f : 0.01f;
                }
                Assert.True(covering <= 1, $"pixel ({px}, {py}) drawn {covering} times");
                if (covering == 0) Assert.True(expected.W == 0, $"pixel ({px}, {py}) left out, alpha {expected.W}");
                else
                {
                    var d = Vector4.Abs(drawn - expected);
                    Assert.True(MathF.Max(MathF.Max(d.X, d.Y), MathF.Max(d.Z, d.W)) <= tolerance + 0.01f,
                        $"pixel ({px}, {py}): {drawn} against {expected}");
                }
            }
    }

    [Fact]
    public void Pieces_cover_what_shows_once_and_meet_on_the_same_coordinates()
    {
        // Quads that meet must have the same corner coordinates to the bit, or a hairline gap or a doubled line
        // shows between them at some scale.
        const int W = 461, H = 283;
        var rgba = Fixture(W, H, opaque: false);
        var (plan, sheets) = Split(rgba, W, H, atMost: 0.75f);
        var covered = new int[W * H];
        foreach (var (p, sheet, _) in Pieces(plan, sheets))
        {
            int x0 = (int)MathF.Round(p.X0 * W), x1 = (int)MathF.Round(p.X1 * W), y0 = (int)MathF.Round(p.Y0 * H), y1 = (int)MathF.Round(p.Y1 * H);
            Assert.Equal((float)x0 / W, p.X0);
            Assert.Equal((float)x1 / W, p.X1);
            Assert.Equal((float)y0 / H, p.Y0);
            Assert.Equal((float)y1 / H, p.Y1);
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++) covered[y * W + x]++;
            // The texels drawn and the ring around them lie inside the texture.
            Assert.InRange(p.U0 * sheet.Width, 0.999f, p.U1 * sheet.Width);
            Assert.InRange(p.U1 * sheet.Width, p.U0 * sheet.Width, sheet.Width - 0.999f);
            Assert.InRange(p.V0 * sheet.Height, 0.999f, p.V1 * sheet.Height);
            Assert.InRange(p.V1 * sheet.Height, p.V0 * sheet.Height, sheet.Height - 0.999f);
        }
        for (int i = 0; i < W * H; i++)
        {
            Assert.True(covered[i] <= 1, $"pixel ({i % W}, {i / W}) in {covered[i]} pieces");
            if (rgba[i * 4 + 3] != 0) Assert.True(covered[i] == 1, $"pixel ({i % W}, {i / W}) shows but is in no piece");
        }
    }

    [Fact]
    public void A_picture_with_little_flat_in_it_is_kept_whole()
    {
        var random = new Random(5);
        var noise = new byte[300 * 200 * 4];
        random.NextBytes(noise);
        Assert.Null(PictureTiles.PlanFor(noise, 300, 200, 300 * 200 * 4));
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void A_piece_is_drawn_where_its_part_of_the_whole_quad_lies(bool flipX, bool flipY, bool yUp)
    {
        // The whole quad puts the picture's point (u, v) at the unit square's point that DrawQuad gives those
        // texture coordinates; a piece's corner must land there too.
        foreach (var (u, v) in new (float, float)[] { (0, 0), (1, 0), (0.25f, 0.7f), (0.5f, 1) })
        {
            var p = Renderer.PiecePoint(u, v, Matrix3x2.Identity, flipX, flipY, yUp);
            Assert.Equal(u, flipX ? 1 - p.X : p.X, 5);
            Assert.Equal(v, yUp != flipY ? 1 - p.Y : p.Y, 5);
        }
    }
}
