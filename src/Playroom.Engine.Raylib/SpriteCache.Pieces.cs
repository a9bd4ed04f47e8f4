using Raylib_cs;
using SkiaSharp;
using RL = Raylib_cs.Raylib;

namespace Playroom.Engine.Raylib;

internal sealed partial class SpriteCache
{
    /// <summary>
    /// A large picture whose flat parts take much of it, as the sheets of its other parts and the pieces it is drawn
    /// as (see <see cref="PictureTiles"/>): the larger sheet in <see cref="Pixels.Data"/>, the other, if any, in
    /// <see cref="Pixels.Extra"/>. Null when that does not pay.
    /// </summary>
    static unsafe Pixels? Split(Pixels px)
    {
        if (px.Data is not { ColorType: SKColorType.Rgba8888 } data) return null;
        var rgba = PixelsOf(data);
        // What the whole picture's texture would take, 16-bit when opaque all over (see Compact).
        long whole = (long)px.Width * px.Height * (px.Width % 2 == 0 && OpaqueAllOver(rgba) ? 2 : 4);
        if (PictureTiles.PlanFor(rgba, px.Width, px.Height, whole) is not { } plan) return null;
        static SKBitmap? Sheet(ReadOnlySpan<byte> rgba, PictureTiles.Plan plan, int i)
        {
            var s = plan.Sheets[i];
            if (s.Bytes == 0) return null;
            var bitmap = s.Rgb565 ? NewPixels(s.Width, s.Height, SKColorType.Rgb565, SKAlphaType.Opaque) : NewPixels(s.Width, s.Height, SKAlphaType.Unpremul);
            PictureTiles.Fill(rgba, plan, i, PixelsOf(bitmap));
            return bitmap;
        }
        var first = Sheet(rgba, plan, 0)!;
        var second = Sheet(rgba, plan, 1);
        FreePixels(data);
        return px with
        {
            Data = first, Width = first.Width, Height = first.Height,
            Extra = second, Layout = plan.Layout, Whole = (px.Width, px.Height),
        };
    }

    /// <summary>A split picture's second sheet, uploaded whole (it is the smaller one); render thread only.</summary>
    static unsafe Texture2D UploadSecond(SKBitmap sheet)
    {
        var format = FormatOf(sheet);
        uint id = Rlgl.LoadTexture((void*)sheet.GetPixels(), sheet.Width, sheet.Height, format, 1);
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
