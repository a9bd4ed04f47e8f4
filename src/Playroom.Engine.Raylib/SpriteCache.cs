using SkiaSharp;
using Svg.Skia;
using RL = Raylib_cs.Raylib;
using Raylib_cs;

namespace Playroom.Engine.Raylib;

/// <summary>
/// Textures of sprites, rasterised from their SVG on first draw at roughly the size they are drawn: the longer side
/// is rounded up to the next bucket (32, 48, 64, 96, ... 1536, 2048: powers of two and one and a half times them),
/// and a sprite drawn larger than its texture's bucket is rasterised again at the larger bucket. Only what a frame
/// draws is ever rasterised, so start-up pays for the first screen only; <see cref="Prepare"/> parses and rasterises
/// a frame's new sprites on worker threads and only the texture uploads stay on the render thread.
/// Textures are a bounded cache: once they take more than <see cref="Budget"/> bytes, those that the open scene has
/// not drawn go, least recently drawn first (an atlas page as a whole), and are rasterised again if drawn again.
/// The parsed pictures stay; they are small next to their textures.
/// </summary>
internal sealed class SpriteCache : IDisposable
{
    const int MinBucket = 32, MaxBucket = 2048;

    /// <summary>Sprites up to this bucket share atlas pages, so a scene of many sprites draws in few batches.</summary>
    const int AtlasBucket = 256, PageSize = 1024, Gap = 2;

    /// <summary>Bytes of texture kept for sprites the open scene does not draw, so a scene visited again often starts drawn.</summary>
    public const long Budget = 16L << 20;

    internal sealed class Page
    {
        public Texture2D Texture;
        public int X, Y, ShelfHeight;
        public long LastUsed;
        public int Scene = -1;
        public readonly List<Entry> Entries = new();
    }

    readonly List<Page> pages = new();

    internal sealed class Entry
    {
        public Texture2D Texture;
        /// <summary>Where the picture lies in <see cref="Texture"/>, in 0..1 texture coordinates.</summary>
        public Rectangle Uv = new(0, 0, 1, 1);
        public bool OwnTexture;
        public int Bucket;
        public bool Missing;
        /// <summary>The file was read (or found missing); a PNG still waiting for its texture keeps its path here.</summary>
        public bool Loaded;
        public string? PngPath;
        public SKPicture? Picture;
        public SKRect Bounds;
        /// <summary>The atlas page the picture lies on, or null for a texture of its own.</summary>
        public Page? Page;
        public long Bytes, LastUsed;
        public int Scene = -1;
        /// <summary>Where the picture is fully opaque, from its last rasterisation.</summary>
        public Engine.Drawing.Rect Opaque;
        /// <summary>In this cache's list (a picture parsed before the cache existed is listed when first drawn).</summary>
        public bool Listed;
        /// <summary>Rasterised before the cache existed (<see cref="RasteriseAhead"/>), uploaded when first drawn.</summary>
        public Pixels Ahead;
    }

    long frame;
    int scene;
    /// <summary>Bytes of all textures made for sprites, atlas pages included.</summary>
    public long TextureBytes { get; private set; }

    static readonly bool TraceStartup = Environment.GetEnvironmentVariable("PLAYROOM_TRACE_STARTUP") == "1";
    readonly Assets assets;
    readonly List<Entry> entries = new();

    public SpriteCache(Assets assets) { this.assets = assets; }

    /// <summary>A small picture with each kind of element and paint the game's art uses.</summary>
    const string WarmUpSvg = "<svg xmlns='http://www.w3.org/2000/svg' xmlns:xlink='http://www.w3.org/1999/xlink' width='16' height='16' viewBox='0 0 16 16'>"
        + "<defs><linearGradient id='l' x1='0' y1='0' x2='0' y2='1'><stop offset='0' stop-color='#fff'/><stop offset='1' stop-color='#08f' stop-opacity='0.5'/></linearGradient>"
        + "<radialGradient id='r' cx='0.5' cy='0.5' r='0.5'><stop offset='0' stop-color='#ff0'/><stop offset='1' stop-color='#f00'/></radialGradient>"
        + "<clipPath id='c'><circle cx='8' cy='8' r='7'/></clipPath><g id='u'><ellipse cx='4' cy='4' rx='2' ry='1' fill='#0a0'/></g></defs>"
        + "<g clip-path='url(#c)' transform='translate(1 1) rotate(5) scale(0.9)' opacity='0.9'><rect x='0' y='0' width='16' height='16' rx='3' fill='url(#l)' stroke='#333' stroke-width='0.5'/>"
        + "<circle cx='8' cy='8' r='3' fill='url(#r)'/><path d='M1 1 Q4 7 7 1 C9 3 11 5 13 1 A2 2 0 0 1 15 3 L14 9 Z' fill='none' stroke='#00f' stroke-linecap='round' stroke-linejoin='round'/>"
        + "<polygon points='2,14 5,10 8,14' fill='#f80' fill-opacity='0.8'/><line x1='0' y1='15' x2='16' y2='15' stroke='#000'/><use xlink:href='#u' x='6' y='6'/></g></svg>";

    static Task? warmUp;

    /// <summary>
    /// Parses and rasterises a small picture on a worker thread, so that the SVG and Skia code is loaded and compiled
    /// while the window opens rather than when the first screen's pictures are. Started once; later calls give the
    /// same task. Call from one thread.
    /// </summary>
    public static Task WarmUp() => warmUp ??= Task.Run(() =>
    {
        try
        {
            using var svg = new SKSvg();
            using var picture = svg.FromSvg(WarmUpSvg);
            using var bitmap = new SKBitmap(new SKImageInfo(16, 16, SKColorType.Rgba8888, SKAlphaType.Premul));
            using var canvas = new SKCanvas(bitmap);
            if (picture != null) canvas.DrawPicture(picture);
            canvas.Flush();
            var pixels = new byte[16 * 16 * 4];
            unsafe { fixed (byte* p = pixels) bitmap.PeekPixels().ReadPixels(new SKImageInfo(16, 16, SKColorType.Rgba8888, SKAlphaType.Unpremul), (IntPtr)p, 64); }
        }
        catch (Exception ex) { Log.Warning($"SVG warm-up failed: {ex.Message}"); }
    });

    public int RasterisedCount { get; private set; }


    /// <summary>The texture for a sprite drawn <paramref name="pixels"/> wide on its longer side, or null for a placeholder.</summary>
    public Texture2D? Get(Sprite sprite, float pixels, out Rectangle uv)
    {
        var e = EntryOf(sprite);
        Touch(e);
        if (!e.Loaded) { Load(sprite, e); LoadPng(sprite, e); }
        uv = e.Uv;
        if (e.Missing) return null;
        int bucket = BucketFor(pixels);
        if (bucket > e.Bucket) { Upload(e, Rasterise(e, bucket)); uv = e.Uv; }
        return e.Missing ? null : e.Texture;
    }

    /// <summary>One sprite a frame is about to draw, at its longer side in pixels.</summary>
    public readonly record struct Request(Sprite Sprite, float Pixels);

    readonly List<(Sprite sprite, Entry entry, int bucket)> pending = new();
    readonly Dictionary<Entry, int> wanted = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Parses and rasterises, in parallel, the sprites of <paramref name="requests"/> that have no texture of the
    /// size asked for yet, then uploads them; <see cref="Get"/> then finds them ready. Does nothing when all are.
    /// </summary>
    public void Prepare(IReadOnlyList<Request> requests, int sceneLoads)
    {
        frame++;
        scene = sceneLoads;
        wanted.Clear();
        pending.Clear();
        for (int i = 0; i < requests.Count; i++)
        {
            var r = requests[i];
            var e = EntryOf(r.Sprite);
            Touch(e);
            if (e.Missing) continue;
            int bucket = BucketFor(r.Pixels);
            if (e.Loaded && bucket <= e.Bucket) continue;
            if (wanted.TryGetValue(e, out var b) && b >= bucket) continue;
            if (!wanted.ContainsKey(e)) pending.Add((r.Sprite, e, bucket));
            wanted[e] = bucket;
        }
        if (TextureBytes > Budget) Trim();
        if (pending.Count < 2) return; // one sprite is drawn as fast by Get itself
        var results = new Pixels[pending.Count];
        Parallel.For(0, pending.Count, i =>
        {
            var (sprite, e, _) = pending[i];
            if (!e.Loaded) Load(sprite, e);
            if (e.Picture != null && !e.Missing) results[i] = Rasterise(e, wanted[e]);
        });
        for (int i = 0; i < pending.Count; i++)
        {
            LoadPng(pending[i].sprite, pending[i].entry);
            if (results[i].Data != null) Upload(pending[i].entry, results[i]);
        }
        pending.Clear();
        wanted.Clear();
    }

    void Touch(Entry e)
    {
        e.LastUsed = frame;
        e.Scene = scene;
        if (e.Page != null) { e.Page.LastUsed = frame; e.Page.Scene = scene; }
    }

    /// <summary>
    /// Frees textures the open scene has not drawn, least recently drawn first, until the cache is within its budget.
    /// Their sprites keep their parsed picture and are rasterised again when next drawn.
    /// </summary>
    void Trim()
    {
        while (TextureBytes > Budget)
        {
            Entry? oldEntry = null;
            Page? oldPage = null;
            long oldest = long.MaxValue;
            foreach (var e in entries)
                if (e.OwnTexture && e.Texture.Id != 0 && e.Scene != scene && e.LastUsed < oldest) { oldest = e.LastUsed; oldEntry = e; }
            foreach (var p in pages)
                if (p.Scene != scene && p.LastUsed < oldest) { oldest = p.LastUsed; oldPage = p; oldEntry = null; }
            if (oldPage != null)
            {
                foreach (var e in oldPage.Entries) Forget(e);
                oldPage.Entries.Clear();
                RL.UnloadTexture(oldPage.Texture);
                TextureBytes -= (long)PageSize * PageSize * 4;
                pages.Remove(oldPage);
            }
            else if (oldEntry != null)
            {
                RL.UnloadTexture(oldEntry.Texture);
                TextureBytes -= oldEntry.Bytes;
                Forget(oldEntry);
            }
            else return; // all of it is the open scene's
        }
    }

    /// <summary>The sprite has no texture any more; the next draw makes one.</summary>
    static void Forget(Entry e)
    {
        e.Texture = default;
        e.OwnTexture = false;
        e.Page = null;
        e.Bucket = 0;
        e.Bytes = 0;
        e.Uv = new Rectangle(0, 0, 1, 1);
        // A PNG has no picture to rasterise again: it is read from its file again.
        if (e.Picture == null && !e.Missing) e.Loaded = false;
    }

    Entry EntryOf(Sprite sprite)
    {
        if (sprite.BackendHandle is Entry e)
        {
            if (!e.Listed)
            {
                e.Listed = true;
                entries.Add(e);
                if (e.Ahead.Data != null) { var px = e.Ahead; e.Ahead = default; Upload(e, px); }
            }
            return e;
        }
        e = new Entry { Listed = true };
        sprite.BackendHandle = e;
        entries.Add(e);
        return e;
    }

    /// <summary>
    /// Parses the SVG pictures of <paramref name="sprites"/> in parallel, before any cache or window exists (while
    /// the window opens), so the first frame only rasterises them. Call before the first frame, never during one.
    /// </summary>
    public static void Preparse(IReadOnlyList<Sprite> sprites, Assets assets)
    {
        Parallel.ForEach(sprites, sprite =>
        {
            if (sprite.BackendHandle != null || sprite.Path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return;
            var e = new Entry();
            Load(sprite, e, assets);
            sprite.BackendHandle = e;
        });
    }

    /// <summary>
    /// Parses and rasterises, in parallel, the pictures a first frame will draw, before any cache or window exists
    /// (while the window opens), so that frame only uploads them. Call before the first frame, never during one.
    /// </summary>
    public static void RasteriseAhead(IReadOnlyList<Request> requests, Assets assets)
    {
        var largest = new Dictionary<Sprite, float>(ReferenceEqualityComparer.Instance);
        foreach (var r in requests)
            if (!r.Sprite.Path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                largest[r.Sprite] = Math.Max(r.Pixels, largest.GetValueOrDefault(r.Sprite));
        Parallel.ForEach(largest, pair =>
        {
            var (sprite, pixels) = (pair.Key, pair.Value);
            if (sprite.BackendHandle is not Entry e)
            {
                e = new Entry();
                Load(sprite, e, assets);
                sprite.BackendHandle = e;
            }
            if (e.Picture == null || e.Missing || e.Listed) return;
            int bucket = BucketFor(pixels);
            if (e.Ahead.Data != null && e.Ahead.Bucket >= bucket) return;
            e.Ahead.Data?.Dispose();
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            e.Ahead = Rasterise(e, bucket);
            if (TraceStartup) Log.Info($"sprite '{sprite.Path}' rasterised at {bucket} px in {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F0} ms");
        });
    }

    static readonly int[] Buckets = MakeBuckets();

    static int[] MakeBuckets()
    {
        var list = new List<int>();
        for (int b = MinBucket; b < MaxBucket; b *= 2) { list.Add(b); list.Add(b * 3 / 2); }
        list.Add(MaxBucket);
        return list.ToArray();
    }

    internal static int BucketFor(float pixels)
    {
        foreach (var b in Buckets) if (b >= pixels) return b;
        return MaxBucket;
    }

    /// <summary>Reads the sprite's file; an SVG is parsed (safe on a worker thread), a PNG waits for <see cref="LoadPng"/>.</summary>
    void Load(Sprite sprite, Entry e) => Load(sprite, e, assets);

    static void Load(Sprite sprite, Entry e, Assets assets)
    {
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        e.Loaded = true;
        try
        {
            // A missing, oversized or damaged file was reported when the sprite was made; it is never parsed.
            if (sprite.IsPlaceholder) { e.Missing = true; return; }
            var full = assets.FullPath(sprite.Path);
            if (!File.Exists(full)) { e.Missing = true; return; }
            if (sprite.Path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { e.PngPath = full; return; }
            var svg = new SKSvg();
            e.Picture = svg.Load(full);
            if (e.Picture == null || e.Picture.CullRect.Width <= 0 || e.Picture.CullRect.Height <= 0)
            {
                Log.Error($"Sprite file '{sprite.Path}' could not be read");
                e.Missing = true;
                return;
            }
            e.Bounds = e.Picture.CullRect;
            if (TraceStartup) Log.Info($"sprite '{sprite.Path}' parsed in {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F0} ms");
        }
        catch (Exception ex)
        {
            Log.Error($"Sprite file '{sprite.Path}' could not be read: {ex.Message}");
            e.Missing = true;
        }
    }

    /// <summary>A PNG goes straight to a texture of its own; render thread only.</summary>
    void LoadPng(Sprite sprite, Entry e)
    {
        if (e.PngPath is not { } full) return;
        e.PngPath = null;
        e.Texture = RL.LoadTexture(full);
        e.OwnTexture = true;
        e.Bytes = (long)e.Texture.Width * e.Texture.Height * 4;
        TextureBytes += e.Bytes;
        RL.SetTextureFilter(e.Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(e.Texture, TextureWrap.Clamp);
        e.Bucket = int.MaxValue;
        e.Missing = e.Texture.Id == 0;
        if (e.Missing) Log.Error($"Sprite file '{sprite.Path}' could not be read");
    }

    /// <summary>Straight-alpha RGBA pixels in native memory, freed by <see cref="Upload"/>.</summary>
    internal readonly record struct Pixels(SKBitmap? Data, int Width, int Height, int Bucket, Engine.Drawing.Rect Opaque);

    /// <summary>Draws the picture at <paramref name="bucket"/> pixels on its longer side; safe on a worker thread.</summary>
    static unsafe Pixels Rasterise(Entry e, int bucket)
    {
        if (e.Picture == null) return default;
        float scale = bucket / Math.Max(e.Bounds.Width, e.Bounds.Height);
        int w = Math.Max(1, (int)MathF.Ceiling(e.Bounds.Width * scale));
        int h = Math.Max(1, (int)MathF.Ceiling(e.Bounds.Height * scale));
        // Skia's own buffer, not a managed array, so the large ones are freed at once after the upload instead of
        // waiting for a full collection.
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(w / e.Bounds.Width, h / e.Bounds.Height);
            canvas.Translate(-e.Bounds.Left, -e.Bounds.Top);
            canvas.DrawPicture(e.Picture);
        }
        var px = new Span<byte>((void*)bitmap.GetPixels(), w * h * 4);
        Unpremultiply(px);
        return new Pixels(bitmap, w, h, bucket, OpaqueInterior(px, w, h));
    }

    /// <summary>
    /// A rectangle about the picture's centre where every pixel is fully opaque, in 0..1 of its width and height
    /// (v down), kept two pixels inside its edges; empty when the centre is not opaque. A window redraws nothing
    /// that such a part of a picture drawn above it hides.
    /// </summary>
    internal static Engine.Drawing.Rect OpaqueInterior(ReadOnlySpan<byte> px, int w, int h)
    {
        int cx = w / 2, cy = h / 2;
        if (w < 8 || h < 8 || !Opaque(px, w, cx, cy)) return default;
        int x0 = cx, x1 = cx, y0 = cy, y1 = cy;
        while (x0 > 0 && Opaque(px, w, x0 - 1, cy)) x0--;
        while (x1 < w - 1 && Opaque(px, w, x1 + 1, cy)) x1++;
        while (y0 > 0 && Opaque(px, w, cx, y0 - 1)) y0--;
        while (y1 < h - 1 && Opaque(px, w, cx, y1 + 1)) y1++;
        // The cross's extent holds rounded corners and holes too; shrink towards the centre until all of it is opaque.
        for (int tries = 0; tries < 6; tries++)
        {
            bool all = true;
            for (int y = y0; y <= y1 && all; y++)
                for (int x = x0; x <= x1; x++)
                    if (!Opaque(px, w, x, y)) { all = false; break; }
            if (all)
            {
                const int Inset = 2;
                x0 += Inset; y0 += Inset; x1 -= Inset; y1 -= Inset;
                if (x1 <= x0 || y1 <= y0) return default;
                return new Engine.Drawing.Rect((float)x0 / w, (float)y0 / h, (float)(x1 + 1 - x0) / w, (float)(y1 + 1 - y0) / h);
            }
            int dx = Math.Max(1, (x1 - x0) / 10), dy = Math.Max(1, (y1 - y0) / 10);
            x0 = Math.Min(cx, x0 + dx); x1 = Math.Max(cx, x1 - dx); y0 = Math.Min(cy, y0 + dy); y1 = Math.Max(cy, y1 - dy);
        }
        return default;
    }

    static bool Opaque(ReadOnlySpan<byte> px, int w, int x, int y) => px[(y * w + x) * 4 + 3] == 255;

    /// <summary>The fully opaque part of a sprite's picture as last rasterised (see <see cref="OpaqueInterior"/>), or empty.</summary>
    public Engine.Drawing.Rect OpaquePart(Sprite sprite) => sprite.BackendHandle is Entry { Missing: false } e ? e.Opaque : default;

    /// <summary>Raylib blends straight alpha: turns Skia's premultiplied RGBA into straight RGBA in place.</summary>
    internal static void Unpremultiply(Span<byte> px)
    {
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            if (a == 255 || a == 0) continue;
            px[i] = (byte)Math.Min(255, (px[i] * 255 + a / 2) / a);
            px[i + 1] = (byte)Math.Min(255, (px[i + 1] * 255 + a / 2) / a);
            px[i + 2] = (byte)Math.Min(255, (px[i + 2] * 255 + a / 2) / a);
        }
    }

    /// <summary>Puts rasterised pixels into a texture; render thread only.</summary>
    unsafe void Upload(Entry e, Pixels px)
    {
        if (px.Data == null) return;
        using var data = px.Data;
        var p = (byte*)data.GetPixels();
        int w = px.Width, h = px.Height;
        if (e.OwnTexture && e.Texture.Id != 0) { RL.UnloadTexture(e.Texture); TextureBytes -= e.Bytes; }
        e.OwnTexture = false;
        e.Bytes = 0;
        e.Page?.Entries.Remove(e);
        e.Page = null;
        if (px.Bucket <= AtlasBucket) Place(e, p, w, h);
        else
        {
            var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            e.Texture = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(e.Texture, TextureFilter.Bilinear);
            // Repeat wrapping would let bilinear filtering bleed one edge's pixels onto the opposite edge.
            RL.SetTextureWrap(e.Texture, TextureWrap.Clamp);
            e.Uv = new Rectangle(0, 0, 1, 1);
            e.OwnTexture = true;
            e.Bytes = (long)w * h * 4;
            TextureBytes += e.Bytes;
        }
        e.Bucket = px.Bucket;
        e.Opaque = px.Opaque;
        Touch(e);
        RasterisedCount++;
    }

    /// <summary>Copies the pixels into the first atlas page with room (shelf packing); a smaller copy left behind is not reused.</summary>
    unsafe void Place(Entry e, byte* pixels, int w, int h)
    {
        Page? page = pages.Count > 0 ? pages[^1] : null;
        if (page != null && page.X + w + Gap > PageSize) { page.X = 0; page.Y += page.ShelfHeight + Gap; page.ShelfHeight = 0; }
        if (page == null || page.Y + h + Gap > PageSize)
        {
            var blank = RL.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(0, 0, 0, 0));
            page = new Page { Texture = RL.LoadTextureFromImage(blank) };
            RL.UnloadImage(blank);
            TextureBytes += (long)PageSize * PageSize * 4;
            RL.SetTextureFilter(page.Texture, TextureFilter.Bilinear);
            pages.Add(page);
        }
        RL.UpdateTextureRec(page.Texture, new Rectangle(page.X, page.Y, w, h), pixels);
        e.Texture = page.Texture;
        e.Page = page;
        page.Entries.Add(e);
        e.Uv = new Rectangle((float)page.X / PageSize, (float)page.Y / PageSize, (float)w / PageSize, (float)h / PageSize);
        page.X += w + Gap;
        page.ShelfHeight = Math.Max(page.ShelfHeight, h);
    }

    public void Dispose()
    {
        foreach (var p in pages) RL.UnloadTexture(p.Texture);
        pages.Clear();
        foreach (var e in entries)
        {
            if (e.OwnTexture && e.Texture.Id != 0) RL.UnloadTexture(e.Texture);
            e.Picture?.Dispose();
        }
        entries.Clear();
    }
}
