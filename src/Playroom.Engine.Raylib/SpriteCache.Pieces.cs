using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Playroom.Engine.Raylib;

internal sealed partial class SpriteCache
{
    /// <summary>A split picture's second sheet, carried with the first's pixels until both are uploaded.</summary>
    internal sealed record SecondSheet(Pixels Pixels);

    /// <summary>
    /// How a large RGBA picture (as cropped) would be split into the sheets of its parts that are not flat (see
    /// <see cref="PictureTiles"/>); null when that does not pay against its whole texture, 16-bit when opaque all over.
    /// </summary>
    static PictureTiles.Plan? SplitPlan(in Pixels px)
    {
        if (px.Data == 0 || px.Bucket <= AtlasBucket || px.Rgb565) return null;
        var rgba = px.Span;
        long whole = (long)px.Width * px.Height * (px.Width % 2 == 0 && OpaqueAllOver(rgba) ? 2 : 4);
        return PictureTiles.PlanFor(rgba, px.Width, px.Height, whole);
    }

    /// <summary>
    /// The picture as the sheets of its parts that are not flat, when that pays; else as it is. The disk cache keeps
    /// such a picture as its RGBA raster (as cropped) and it is split again when read.
    /// </summary>
    static Pixels Split(Pixels px) => SplitPlan(px) is { } plan ? Split(px, plan) : px;

    /// <summary>Splits the picture by <paramref name="plan"/>: the larger sheet's pixels, carrying the other sheet, if any, and the layout; its own pixels are freed.</summary>
    static Pixels Split(Pixels px, PictureTiles.Plan plan)
    {
        Pixels Sheet(ReadOnlySpan<byte> rgba, int i)
        {
            var s = plan.Sheets[i];
            var sheet = new Pixels(NewPixels(s.Bytes), s.Width, s.Height, s.Rgb565, px.Bucket, px.Opaque) { Crop = px.Crop };
            PictureTiles.Fill(rgba, plan, i, sheet.Span);
            return sheet;
        }
        var first = Sheet(px.Span, 0);
        var second = plan.Sheets[1].Bytes > 0 ? new SecondSheet(Sheet(px.Span, 1)) : null;
        FreePixels(px);
        return first with { Layout = plan.Layout, Second = second, Whole = (px.Width, px.Height) };
    }

    /// <summary>A split picture's second sheet, uploaded whole (it is the smaller one); render thread only.</summary>
    static unsafe Texture2D UploadSecond(in Pixels sheet)
    {
        var format = FormatOf(sheet);
        uint id = Rlgl.LoadTexture((void*)sheet.Data, sheet.Width, sheet.Height, format, 1);
        var texture = new Texture2D { Id = id, Width = sheet.Width, Height = sheet.Height, Mipmaps = 1, Format = format };
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>Lets an entry's second sheet go, if it has one (its bytes are in the entry's).</summary>
    void UnloadSecond(Entry e)
    {
        if (e.Second.Id == 0) return;
        RL.UnloadTexture(e.Second);
        e.Second = default;
        TextureCount--;
    }
}
