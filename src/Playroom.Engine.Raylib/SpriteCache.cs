using SkiaSharp;
using Svg.Skia;
using RL = Raylib_cs.Raylib;
using Raylib_cs;

namespace Playroom.Engine.Raylib;

/// <summary>
/// Textures of sprites, rasterised from their SVG on first draw at roughly the size they are drawn: the longer side
/// is rounded up to a power of two (32..2048), and a sprite drawn larger than its texture's bucket is rasterised
/// again at the larger bucket. Only what a frame draws is ever rasterised, so start-up pays for the first screen only.
/// </summary>
internal sealed class SpriteCache : IDisposable
{
    const int MinBucket = 32, MaxBucket = 2048;

    internal sealed class Entry
    {
        public Texture2D Texture;
        public int Bucket;
        public bool Missing;
        public SKPicture? Picture;
        public SKRect Bounds;
    }

    readonly Assets assets;
    readonly List<Entry> entries = new();

    public SpriteCache(Assets assets) { this.assets = assets; }

    public int RasterisedCount { get; private set; }

    /// <summary>The texture for a sprite drawn <paramref name="pixels"/> wide on its longer side, or null for a placeholder.</summary>
    public Texture2D? Get(Sprite sprite, float pixels)
    {
        var e = sprite.BackendHandle as Entry;
        if (e == null)
        {
            e = new Entry();
            sprite.BackendHandle = e;
            entries.Add(e);
            Load(sprite, e);
        }
        if (e.Missing) return null;
        int bucket = BucketFor(pixels);
        if (bucket > e.Bucket) Rasterise(e, bucket);
        return e.Missing ? null : e.Texture;
    }

    static int BucketFor(float pixels)
    {
        int b = MinBucket;
        while (b < pixels && b < MaxBucket) b *= 2;
        return b;
    }

    void Load(Sprite sprite, Entry e)
    {
        try
        {
            var full = assets.FullPath(sprite.Path);
            if (!File.Exists(full)) { e.Missing = true; return; }
            if (sprite.Path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                e.Texture = RL.LoadTexture(full);
                RL.SetTextureFilter(e.Texture, TextureFilter.Bilinear);
                e.Bucket = int.MaxValue;
                e.Missing = e.Texture.Id == 0;
                return;
            }
            var svg = new SKSvg();
            e.Picture = svg.Load(full);
            if (e.Picture == null || e.Picture.CullRect.Width <= 0 || e.Picture.CullRect.Height <= 0)
            {
                Log.Error($"Sprite file '{sprite.Path}' could not be read");
                e.Missing = true;
                return;
            }
            e.Bounds = e.Picture.CullRect;
        }
        catch (Exception ex)
        {
            Log.Error($"Sprite file '{sprite.Path}' could not be read: {ex.Message}");
            e.Missing = true;
        }
    }

    unsafe void Rasterise(Entry e, int bucket)
    {
        if (e.Picture == null) return;
        float scale = bucket / Math.Max(e.Bounds.Width, e.Bounds.Height);
        int w = Math.Max(1, (int)MathF.Ceiling(e.Bounds.Width * scale));
        int h = Math.Max(1, (int)MathF.Ceiling(e.Bounds.Height * scale));
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(w / e.Bounds.Width, h / e.Bounds.Height);
            canvas.Translate(-e.Bounds.Left, -e.Bounds.Top);
            canvas.DrawPicture(e.Picture);
        }
        // Raylib blends straight alpha: hand it unpremultiplied pixels.
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[w * h * 4];
        fixed (byte* p = pixels)
        {
            bitmap.PeekPixels().ReadPixels(info, (IntPtr)p, w * 4);
            var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(texture, TextureFilter.Bilinear);
            if (e.Bucket > 0 && e.Texture.Id != 0) RL.UnloadTexture(e.Texture);
            e.Texture = texture;
        }
        e.Bucket = bucket;
        RasterisedCount++;
    }

    public void Dispose()
    {
        foreach (var e in entries)
        {
            if (e.Bucket > 0 && e.Texture.Id != 0) RL.UnloadTexture(e.Texture);
            e.Picture?.Dispose();
        }
        entries.Clear();
    }
}
