using Playroom.Engine.Drawing;
using SkiaSharp;
using Svg.Skia;
using RL = Raylib_cs.Raylib;
using Raylib_cs;

namespace Playroom.Engine.Raylib;

/// <summary>
/// Textures of sprites, rasterised from their SVG at roughly the size they are drawn: the longer side is rounded up
/// to the next bucket (32, 36, 40, 44, 48, 56, 64, ... 896: six steps to each doubling; then 1024 to 2048 in steps
/// of 256), and a sprite drawn larger than its texture's bucket is rasterised again at the larger bucket. Only
/// what a frame draws is ever rasterised, so start-up pays for the first screen only. A large picture opaque all
/// over (a background) is kept in 16-bit colour, dithered; small sprites share atlas pages, whose places let go are
/// taken again.
/// <para>Pictures are made off the frame: <see cref="Prepare"/> hands a frame's new sprites to <see cref="PictureWorkers"/>
/// (parse, rasterise, or read from the <see cref="Disk"/> cache), waits for them a short, bounded while, and
/// uploads what is ready within an upload budget; the rest is drawn by a later frame (a sprite with no texture yet
/// is left out, one with a smaller texture keeps it meanwhile). <see cref="Pending"/> says how many are still
/// coming, so a scene change can keep the screen covered until they are in. Pictures are made a few at a time
/// (<see cref="MaxPixelsInFlight"/>), so their pixels do not all wait in memory at once beside the textures.</para>
/// Textures are a bounded cache: once they take more than <see cref="Budget"/> bytes, those that the open scene has
/// not drawn go, least recently drawn first (an atlas page as a whole), and are made again if drawn again; on a
/// scene's first frame that happens before any of its new pictures is started.
/// The parsed pictures stay; they are small next to their textures.
/// </summary>
internal sealed partial class SpriteCache : IDisposable
{
    const int MinBucket = 32, MaxBucket = 2048;

    /// <summary>Sprites up to this bucket share atlas pages, so a scene of many sprites draws in few batches.</summary>
    const int AtlasBucket = 256, Gap = 2;

    /// <summary>
    /// An atlas page is this wide and at most this tall; its texture is only as tall as its rows need, rounded up to
    /// <see cref="PageStep"/>, and is made taller as rows are added (a texture takes all its bytes from the moment it
    /// is made, so a page a quarter full should not cost a whole one).
    /// </summary>
    const int PageSize = 1024, PageStep = 64;

    /// <summary>
    /// Bytes of texture kept in all before those the open scene does not draw go. Small: every scene but the
    /// smallest takes more, so what a scene change leaves is let go before the next scene's pictures are made, and
    /// a scene visited again reads its pictures from the disk cache while the screen is dark.
    /// </summary>
    public const long Budget = 4L << 20;

    /// <summary>Time a frame spends on texture uploads before it leaves the rest to the next frame (at least one goes each frame).</summary>
    static readonly TimeSpan UploadBudget = TimeSpan.FromMilliseconds(5);

    internal sealed class Shelf
    {
        public int Y, Height, X;
    }

    internal sealed class Page
    {
        public Texture2D Texture;
        /// <summary>Rows of places, each as tall as the first sprite put on it; <see cref="Top"/>: where the next row would start.</summary>
        public readonly List<Shelf> Shelves = new();
        public int Top;
        /// <summary>The rows its texture has (at least <see cref="Top"/> once a sprite is placed).</summary>
        public int Height;
        public long Bytes => (long)PageSize * Height * 4;
        public long LastUsed;
        public int Scene = -1;
        public readonly List<Entry> Entries = new();
        /// <summary>Places let go by sprites made again at another size, cleared, for others to take (x, y, width, height, gaps included).</summary>
        public readonly List<(int X, int Y, int W, int H)> Free = new();
    }

    readonly List<Page> pages = new();
    internal IReadOnlyList<Page> Pages => pages;

    /// <summary>
    /// What atlas pages need of the GPU: RGBA textures made, written in part, read back whole and let go. A seam, so
    /// that the packing rules can be run on pixels in memory.
    /// </summary>
    internal unsafe interface IPageTextures
    {
        /// <summary>A new texture; its contents are undefined until written.</summary>
        Texture2D Make(int width, int height);
        void Write(Texture2D texture, int x, int y, int width, int height, byte* pixels);
        /// <summary>All its pixels, rows top down, to be given to <see cref="Free"/>; null when it cannot be read.</summary>
        byte* Read(Texture2D texture);
        void Free(byte* pixels);
        void Unload(Texture2D texture);
        /// <summary>Copies a part of one texture into another on the GPU; false, doing nothing, where that cannot be done (a 0 x 0 part asks only whether it can).</summary>
        bool Copy(Texture2D from, int x, int y, Texture2D to, int toX, int toY, int width, int height);
    }

    sealed unsafe class GlPageTextures : IPageTextures
    {
        public Texture2D Make(int width, int height)
        {
            // Made without uploading a blank image from memory: the rows a page uses are cleared as they are added.
            uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            var texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RL.SetTextureFilter(texture, TextureFilter.Bilinear);
            RL.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }

        public void Write(Texture2D texture, int x, int y, int width, int height, byte* pixels) =>
            RL.UpdateTextureRec(texture, new Rectangle(x, y, width, height), pixels);

        public byte* Read(Texture2D texture) => (byte*)Rlgl.ReadTexturePixels(texture.Id, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8);
        public void Free(byte* pixels) => RL.MemFree(pixels);
        public void Unload(Texture2D texture) => RL.UnloadTexture(texture);

        delegate* unmanaged<uint, uint, int, int, int, int, uint, uint, int, int, int, int, int, int, int, void> copy;
        bool looked;

        public bool Copy(Texture2D from, int x, int y, Texture2D to, int toX, int toY, int width, int height)
        {
            if (!looked) { copy = Gl.CopyImageSubData; looked = true; }
            if (copy == null) return false;
            if (width > 0 && height > 0) copy(from.Id, Gl.Texture2D, 0, x, y, 0, to.Id, Gl.Texture2D, 0, toX, toY, 0, width, height, 1);
            return true;
        }
    }

    internal IPageTextures PageTextures { get; init; } = new GlPageTextures();

    internal sealed class Entry
    {
        public Texture2D Texture;
        /// <summary>Where the picture lies in <see cref="Texture"/>, in 0..1 texture coordinates.</summary>
        public Rectangle Uv = new(0, 0, 1, 1);
        public bool OwnTexture;
        /// <summary>The bucket of the texture it has; 0: none yet.</summary>
        public int Bucket;
        public bool Missing;
        /// <summary>A PNG's texture was loaded (or found missing).</summary>
        public bool Loaded;
        /// <summary>The parsed SVG, once a worker needed it (a picture read from the disk cache is never parsed).</summary>
        public SKPicture? Picture;
        public SKRect Bounds;
        /// <summary>The art file's <see cref="PictureCache.ContentKey"/>, once read.</summary>
        public string? ContentKey;
        /// <summary>The picture being made for it on a worker, and the bucket a frame wanted since (0: none more).</summary>
        public Job? Job;
        public int Wanted;
        /// <summary>The atlas page the picture lies on, or null for a texture of its own.</summary>
        public Page? Page;
        public long Bytes, LastUsed;
        public int Scene = -1;
        /// <summary>Where the picture is fully opaque, from its last rasterisation.</summary>
        public Engine.Drawing.Rect Opaque;
        /// <summary>In this cache's list (a picture started before the cache existed is listed when first drawn).</summary>
        public bool Listed;
        /// <summary>The art file, and the size of the raster it has (for the texture trace).</summary>
        public string Path = "";
        public int Width, Height;
        /// <summary>The bucket and bytes of the pixels it was last made from (kept when its texture goes: what reading them again will take).</summary>
        public int MadeBucket;
        public long MadeBytes;
        /// <summary>The longest side in pixels any frame drew it at.</summary>
        public float Drawn;
        /// <summary>Where it lies on its atlas page, in pixels.</summary>
        public int SlotX, SlotY;
        /// <summary>The part of the picture its texture holds, in 0..1 of the picture (v down); empty: all of it.</summary>
        public Engine.Drawing.Rect Crop;
        /// <summary>The quads it is drawn as when its texture holds only the parts that are not flat (see <see cref="PictureTiles"/>); null: one quad over <see cref="Uv"/>.</summary>
        public PictureTiles.Layout? Layout;
        /// <summary>The second sheet of such a picture's parts, if it has one.</summary>
        public Texture2D Second;
        /// <summary>A larger bucket frames have asked for (0: none), the frame it was first asked and last changed, the last frame asking.</summary>
        public int GrowTo;
        public long GrowFirst, GrowSince, GrowFrame;
    }

    /// <summary>One picture made on a worker thread for an entry.</summary>
    internal sealed class Job
    {
        public required Entry Entry;
        public required Sprite Sprite;
        public required int Bucket;
        /// <summary>The worker's task; null while the job waits for room among the pixels in flight.</summary>
        public Task<Made>? Task;
        /// <summary>Bytes the picture's pixels may take until uploaded: counted against <see cref="MaxPixelsInFlight"/>.</summary>
        public long Estimate;
        /// <summary>What the worker learnt was taken over by the entry (once, though the upload may take frames).</summary>
        public bool Applied;
        /// <summary>A large picture's own texture while its rows go up, and how many are in.</summary>
        public Texture2D Staged;
        public int Rows;
    }

    /// <summary>What a worker made: the pixels, and what it learnt of the art on the way (applied on the render thread).</summary>
    internal readonly record struct Made(Pixels Pixels, SKPicture? Picture, SKRect Bounds, string? ContentKey, bool Missing);

    long frame;
    int scene;
    // The scene whose frames left nothing to free: only its own textures are held, so trimming waits for the next scene.
    int fullyTrimmedScene = -1;
    /// <summary>Bytes of all textures made for sprites, atlas pages included, and how many textures that is.</summary>
    public long TextureBytes { get; private set; }
    public int TextureCount { get; private set; }

    static long pixelBytes;
    /// <summary>
    /// Bytes of rasterised pixels in memory outside any texture: pictures being rasterised or read on workers, and
    /// those waiting for their upload. Every cache in the process counts here, as workers made for none yet do.
    /// </summary>
    public static long PixelBytes => Interlocked.Read(ref pixelBytes);

    /// <summary>
    /// A raster's buffer in native memory, counted in <see cref="PixelBytes"/> until <see cref="FreePixels"/>. Not a
    /// managed array, so a large one is given back at once after its upload instead of at the next full collection.
    /// </summary>
    static unsafe nint NewPixels(long bytes)
    {
        var data = (nint)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes);
        Interlocked.Add(ref pixelBytes, bytes);
        return data;
    }

    static unsafe void FreePixels(in Pixels px)
    {
        if (px.Data == 0) return;
        if (px.Second != null) FreePixels(px.Second.Pixels);
        Interlocked.Add(ref pixelBytes, -px.Bytes);
        System.Runtime.InteropServices.NativeMemory.Free((void*)px.Data);
    }

    /// <summary>The buffer of <paramref name="from"/> cut down to <paramref name="to"/>'s bytes, its pages past them given back.</summary>
    static unsafe Pixels Shrunk(in Pixels from, Pixels to)
    {
        var data = (nint)System.Runtime.InteropServices.NativeMemory.Realloc((void*)from.Data, (nuint)to.Bytes);
        Interlocked.Add(ref pixelBytes, to.Bytes - from.Bytes);
        return to with { Data = data };
    }

    static readonly bool TraceTextures = Environment.GetEnvironmentVariable("PLAYROOM_TRACE_TEXTURES") == "1";

    static readonly bool TraceStartup = Environment.GetEnvironmentVariable("PLAYROOM_TRACE_STARTUP") == "1";
    readonly Assets assets;
    readonly List<Entry> entries = new();
    readonly List<Job> jobs = new();

    public SpriteCache(Assets assets) { this.assets = assets; }

    /// <summary>Rasters kept on disk between runs; null: every picture is rasterised.</summary>
    public PictureCache? Disk { get; set; }

    /// <summary>Pictures a frame asked for that are still being made or wait for their upload.</summary>
    public int Pending => jobs.Count;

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
    public static Task WarmUp() => warmUp ??= PictureWorkers.Run(() =>
    {
        try
        {
            using var svg = new SKSvg();
            using var picture = svg.FromSvg(WarmUpSvg);
            using var bitmap = new SKBitmap(new SKImageInfo(8, 8, SKColorType.Rgba8888, SKAlphaType.Premul));
            using var canvas = new SKCanvas(bitmap);
            if (picture != null) canvas.DrawPicture(picture);
            canvas.Flush();
            var pixels = new byte[8 * 8 * 4];
            unsafe { fixed (byte* p = pixels) bitmap.PeekPixels().ReadPixels(new SKImageInfo(8, 8, SKColorType.Rgba8888, SKAlphaType.Unpremul), (IntPtr)p, 32); }
        }
        catch (Exception ex) { Log.Warning($"SVG warm-up failed: {ex.Message}"); }
    });

    public int RasterisedCount { get; private set; }
    /// <summary>The sprites whose textures the last <see cref="Prepare"/> uploaded (what a kept picture must draw again).</summary>
    public List<Sprite> Uploaded { get; } = new();
    /// <summary>The last <see cref="Prepare"/>: time spent waiting for workers and uploading, and the uploads made.</summary>
    public double LastWaitMs { get; private set; }
    public double LastUploadMs { get; private set; }
    public int LastUploads { get; private set; }
    public long LastUploadBytes { get; private set; }

    /// <summary>
    /// The sprite's texture as it stands, or null: <paramref name="missing"/> for a placeholder, else none is ready
    /// yet (nothing is drawn). Never makes one: <see cref="Prepare"/> does, for the sprites of a frame.
    /// </summary>
    public Texture2D? Get(Sprite sprite, out Rectangle uv, out bool missing, out Engine.Drawing.Rect crop, out PictureTiles.Layout? pieces, out uint second)
    {
        var e = EntryOf(sprite);
        uv = e.Uv;
        missing = e.Missing;
        crop = e.Crop;
        pieces = e.Layout;
        second = e.Second.Id;
        return e.Missing || e.Bucket == 0 ? null : e.Texture;
    }

    /// <summary>One sprite a frame is about to draw, at its longer side in pixels.</summary>
    public readonly record struct Request(Sprite Sprite, float Pixels);

    /// <summary>
    /// Starts making the pictures of <paramref name="requests"/> that have no texture of the size asked for yet,
    /// waits up to <paramref name="wait"/> for those that have no texture at all, and uploads what is ready
    /// (within <see cref="UploadBudget"/>, unless the wait is for all of them: <see cref="Timeout.InfiniteTimeSpan"/>
    /// or more than a second). Allocates nothing when every picture is ready.
    /// </summary>
    public void Prepare(IReadOnlyList<Request> requests, int sceneLoads, TimeSpan wait)
    {
        frame++;
        bool all = wait == Timeout.InfiniteTimeSpan || wait > TimeSpan.FromSeconds(1);
        if (TraceTextures && sceneLoads != scene) LogTextures();
        if (sceneLoads != scene) { packDirty = true; sceneFrame = frame; }
        scene = sceneLoads;
        Uploaded.Clear();
        bool lacking = false;
        for (int i = 0; i < requests.Count; i++)
        {
            var r = requests[i];
            var e = EntryOf(r.Sprite);
            Touch(e);
            if (e.Missing) continue;
            if (IsPng(r.Sprite)) { if (!e.Loaded) LoadPng(r.Sprite, e); continue; }
            if (r.Pixels > e.Drawn) e.Drawn = r.Pixels;
            int bucket = BucketFor(r.Pixels);
            if (bucket <= e.Bucket) continue;
            if (e.Bucket == 0) lacking = true;
            else if (e.Job == null && !all && !Settled(e, bucket, frame, slight: r.Pixels <= e.Bucket * Slight)) continue;
            if (e.Job == null) Start(r.Sprite, e, bucket);
            else if (bucket > e.Job.Bucket) e.Wanted = Math.Max(e.Wanted, bucket);
        }
        if (TextureBytes > Budget && fullyTrimmedScene != scene) Trim();
        LastWaitMs = LastUploadMs = LastUploads = 0;
        LastUploadBytes = 0;
        if (jobs.Count == 0) { RepackSparse(); return; }
        RunQueued();
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        double waited = 0;
        while (true)
        {
            long t = System.Diagnostics.Stopwatch.GetTimestamp();
            bool late = false;
            if (lacking)
                foreach (var job in jobs)
                {
                    // A wait for all of them waits for any in flight, so as to make room for the rest.
                    if ((!all && job.Entry.Bucket != 0) || job.Task is not { IsCompleted: false } task) continue;
                    var left = wait - System.Diagnostics.Stopwatch.GetElapsedTime(started);
                    if (left <= TimeSpan.Zero || !task.Wait(left)) { late = true; break; }
                }
            waited += System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            UploadReady(all);
            RunQueued();
            // A wait for all of them takes the rest in turns, as room among the pixels in flight is made.
            if (!all || late || !Lacking()) break;
        }
        LastWaitMs = waited;
        LastUploadMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds - LastWaitMs;
    }

    /// <summary>Whether a job is making a picture for a sprite that has no texture yet.</summary>
    bool Lacking()
    {
        foreach (var job in jobs) if (job.Entry.Bucket == 0 && !job.Entry.Missing) return true;
        return false;
    }

    static bool IsPng(Sprite sprite) => sprite.Path.EndsWith(".png", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Pictures rasterised or read at once, in bytes of their pixels until uploaded (at least one always goes): a
    /// scene's pictures made all at once would sit in memory beside its textures while they wait for upload. About
    /// one large picture, with small ones beside it.
    /// </summary>
    internal const long MaxPixelsInFlight = 3L << 20;

    /// <summary>Frames a growing sprite's size must hold before it is made again larger, and the most it waits.</summary>
    const int SettleFrames = 6, MaxSettleFrames = 30;

    /// <summary>
    /// A sprite drawn at most this much larger than its texture (a bounce, a button pressed) is drawn from it scaled
    /// up, and made again only once it has been drawn so for <see cref="SlightFrames"/> on end.
    /// </summary>
    const float Slight = 1.125f;
    const int SlightFrames = 60;

    /// <summary>
    /// Whether a sprite drawn larger than its texture should be made again now: once its size has held for
    /// <see cref="SettleFrames"/> (a sprite popping up grows through every size in a few frames, and a picture made at
    /// each would leave its smaller ones' places empty on the atlas), or after <see cref="MaxSettleFrames"/> of growing;
    /// when only <paramref name="slight"/>ly larger, after <see cref="SlightFrames"/> (a whole scene's pictures bouncing
    /// a tenth larger for a moment would leave a page of empty places). A frame drawing it no larger than its texture
    /// ends the growth. Meanwhile its smaller texture is drawn scaled up.
    /// </summary>
    internal static bool Settled(Entry e, int bucket, long frame, bool slight = false)
    {
        bool sameFrame = e.GrowFrame == frame;
        if (!sameFrame && e.GrowFrame != frame - 1) e.GrowTo = 0;
        if (bucket != e.GrowTo && !(sameFrame && bucket < e.GrowTo))
        {
            if (e.GrowTo == 0) e.GrowFirst = frame;
            e.GrowTo = sameFrame ? Math.Max(bucket, e.GrowTo) : bucket;
            e.GrowSince = frame;
        }
        e.GrowFrame = frame;
        if (slight) return frame - e.GrowSince >= SlightFrames;
        return frame - e.GrowSince >= SettleFrames || frame - e.GrowFirst >= MaxSettleFrames;
    }

    /// <summary>Queues the making of <paramref name="e"/>'s picture at <paramref name="bucket"/>; it starts once there is room.</summary>
    void Start(Sprite sprite, Entry e, int bucket)
    {
        e.Wanted = 0;
        e.GrowTo = 0;
        var job = e.Job = new Job { Entry = e, Sprite = sprite, Bucket = bucket, Estimate = EstimatedBytes(sprite, e, bucket) };
        jobs.Add(job);
    }

    /// <summary>
    /// What the pixels of <paramref name="e"/> at <paramref name="bucket"/> will take: what they took when last made at
    /// that size (a scene visited again reads them so from the disk cache), else a whole RGBA raster's bytes.
    /// </summary>
    static long EstimatedBytes(Sprite sprite, Entry e, int bucket)
    {
        if (e.MadeBucket == bucket && e.MadeBytes > 0) return e.MadeBytes;
        // The whole picture's shape: a worker rasterises all of it before cutting its margins, so a texture cut to
        // a strip of hills says nothing of the raster.
        float w = e.Picture != null ? e.Bounds.Width : sprite.Aspect, h = e.Picture != null ? e.Bounds.Height : 1;
        float aspect = w > 0 && h > 0 ? Math.Min(w, h) / Math.Max(w, h) : 1;
        return (long)bucket * (long)MathF.Ceiling(bucket * aspect) * 4;
    }

    /// <summary>
    /// Hands queued jobs to workers as long as the pixels in flight (being made, or made and waiting for their upload)
    /// leave room for them; one always goes. Sprites with no texture yet go before those made again larger, and of
    /// each, large pictures before small ones, so that a scene's own textures are made while it holds few others (a
    /// large picture's pixels and its new texture are both in memory until its upload ends); else in the order asked.
    /// </summary>
    void RunQueued() => StartQueued(jobs, job => Run(job, assets, Disk));

    internal static void StartQueued(List<Job> jobs, Action<Job> start)
    {
        long inFlight = 0;
        foreach (var job in jobs)
            if (job.Task != null) inFlight += job.Task.IsCompletedSuccessfully ? HeldBytes(job.Task.Result.Pixels) : job.Estimate;
        for (int pass = 0; pass < 4; pass++)
            foreach (var job in jobs)
            {
                if (job.Task != null || (job.Entry.Bucket == 0 ? 0 : 2) + (job.Bucket > AtlasBucket ? 0 : 1) != pass) continue;
                if (inFlight > 0 && inFlight + job.Estimate > MaxPixelsInFlight) continue;
                start(job);
                inFlight += job.Estimate;
            }
    }

    /// <summary>The bytes a made picture holds until uploaded, a split one's second sheet included.</summary>
    static long HeldBytes(in Pixels px) => px.Bytes + (px.Second?.Pixels.Bytes ?? 0);

    static void Run(Job job, Assets assets, PictureCache? disk)
    {
        var (sprite, e, bucket) = (job.Sprite, job.Entry, job.Bucket);
        var full = assets.FullPath(sprite.Path);
        var (picture, bounds, key) = (e.Picture, e.Bounds, e.ContentKey);
        job.Task = PictureWorkers.Run(() => Make(sprite.Path, full, picture, bounds, key, bucket, disk));
    }

    /// <summary>A new entry; a missing, oversized or damaged file was reported when the sprite was made, and is never read.</summary>
    static Entry NewEntry(Sprite sprite, Assets assets) =>
        new() { Path = sprite.Path, Missing = sprite.IsPlaceholder || !File.Exists(assets.FullPath(sprite.Path)) };

    /// <summary>Uploads finished pictures in the order they were asked for, within the frame's upload budget.</summary>
    void UploadReady(bool all)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        int uploaded = 0;
        PlanGrowth();
        for (int i = 0; i < jobs.Count; i++)
        {
            var job = jobs[i];
            if (job.Task is not { IsCompleted: true }) continue;
            if (!all && uploaded > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(started) > UploadBudget) break;
            var e = job.Entry;
            var made = job.Task.IsCompletedSuccessfully ? job.Task.Result : new Made(default, null, default, null, true);
            if (!job.Applied)
            {
                job.Applied = true;
                if (e.Picture == null && made.Picture != null) { e.Picture = made.Picture; e.Bounds = made.Bounds; }
                else if (made.Picture != null && !ReferenceEquals(made.Picture, e.Picture)) made.Picture.Dispose();
                e.ContentKey ??= made.ContentKey;
                if (made.Missing) e.Missing = true;
            }
            var px = made.Pixels;
            if (made.Missing || px.Data == 0 || px.Bucket <= e.Bucket) FreePixels(px);
            else
            {
                // A large picture goes up in strips of rows, over as many frames as the budget needs.
                if (px.Bucket > AtlasBucket && !UploadRows(job, px, all, started)) { uploaded++; break; }
                LastUploadBytes += px.Bytes;
                Upload(e, px, job.Staged);
                Uploaded.Add(job.Sprite);
                uploaded++;
            }
            jobs.RemoveAt(i--);
            e.Job = null;
            // Drawn larger meanwhile: made again at that size.
            if (!e.Missing && e.Wanted > e.Bucket) Start(job.Sprite, e, e.Wanted);
        }
        LastUploads = uploaded;
        plannedRows.Clear();
    }

    /// <summary>Rows that the pages made in this frame's uploads are given at once, in the order they are made.</summary>
    readonly List<int> plannedRows = new();

    /// <summary>
    /// Gives the pages, before this frame's pictures go up, the rows that the ready ones for the atlas take, placed
    /// in their order on a copy of the pages' rows: a page grows once a frame, not once for each picture. Each growth
    /// holds the old texture and the new one at once (the one the last frame drew from until the renderer is done
    /// with it), so a scene's pictures arriving together made a page of 512 rows 640, 832 and 1024 in one frame, and
    /// held three of them. A plan that differs from the placing (a picture left to the next frame) only grows a page
    /// early or once more.
    /// </summary>
    void PlanGrowth()
    {
        List<(int, int)>? sizes = null;
        foreach (var job in jobs)
        {
            if (job.Task is not { IsCompletedSuccessfully: true } || job.Task.Result is not { Missing: false } made) continue;
            var px = made.Pixels;
            if (px.Data == 0 || px.Bucket > AtlasBucket || px.Bucket <= job.Entry.Bucket) continue;
            (sizes ??= new()).Add((px.Width, px.Height));
        }
        if (sizes != null) PlanGrowth(sizes);
    }

    /// <summary>Grows the pages for sprites of these sizes placed in this order (see <see cref="PlanGrowth()"/>).</summary>
    internal void PlanGrowth(IEnumerable<(int W, int H)> sizes)
    {
        var trial = pages.Select(CopyRows).ToList();
        foreach (var (w, h) in sizes) PlaceOn(trial, scene, w + Gap, h + Gap, takeFree: true);
        plannedRows.Clear();
        for (int i = 0; i < pages.Count; i++)
            if (trial[i].Top > pages[i].Height) Grow(pages[i], trial[i].Top);
        for (int i = pages.Count; i < trial.Count; i++) plannedRows.Add(trial[i].Top);
    }

    /// <summary>A page's rows and free places alone, for trying placements on.</summary>
    static Page CopyRows(Page page)
    {
        var copy = new Page { Scene = page.Scene, Top = page.Top, Height = page.Height };
        foreach (var row in page.Shelves) copy.Shelves.Add(new Shelf { Y = row.Y, Height = row.Height, X = row.X });
        copy.Free.AddRange(page.Free);
        return copy;
    }

    static PixelFormat FormatOf(in Pixels px) => px.Rgb565 ? PixelFormat.UncompressedR5G6B5 : PixelFormat.UncompressedR8G8B8A8;

    /// <summary>Rows uploaded at a time into a large picture's texture.</summary>
    const int StripBytes = 1 << 20;

    /// <summary>Uploads the next rows of a large picture into its own new texture; true once all of them are in.</summary>
    unsafe bool UploadRows(Job job, Pixels px, bool all, long started)
    {
        int w = px.Width, h = px.Height, bpp = px.BytesPerPixel;
        if (job.Staged.Id == 0)
        {
            var format = FormatOf(px);
            uint id = Rlgl.LoadTexture(null, w, h, format, 1);
            job.Staged = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = format };
            RL.SetTextureFilter(job.Staged, TextureFilter.Bilinear);
            // Repeat wrapping would let bilinear filtering bleed one edge's pixels onto the opposite edge.
            RL.SetTextureWrap(job.Staged, TextureWrap.Clamp);
        }
        var p = (byte*)px.Data;
        int rows = Math.Max(1, StripBytes / (w * bpp));
        while (job.Rows < h)
        {
            int n = Math.Min(rows, h - job.Rows);
            RL.UpdateTextureRec(job.Staged, new Rectangle(0, job.Rows, w, n), p + (long)job.Rows * w * bpp);
            job.Rows += n;
            if (!all && job.Rows < h && System.Diagnostics.Stopwatch.GetElapsedTime(started) > UploadBudget) return false;
        }
        return true;
    }

    /// <summary>
    /// Makes a picture on a worker thread: from the disk cache when it holds it, else parsed (unless parsed
    /// before) and rasterised, and then stored in the cache.
    /// </summary>
    static Made Make(string path, string full, SKPicture? picture, SKRect bounds, string? key, int bucket, PictureCache? disk)
    {
        try
        {
            byte[]? bytes = null;
            if (disk != null && key == null)
            {
                bytes = File.ReadAllBytes(full);
                key = PictureCache.ContentKey(bytes);
            }
            // Stored as its texture takes it: nothing to cut or convert (a split picture is split again, see Split).
            if (disk != null && key != null && ReadCached(disk, key, bucket) is { } cached)
                return new Made(Split(cached), null, default, key, false);
            if (picture == null)
            {
                picture = Parse(path, bytes ?? File.ReadAllBytes(full));
                if (picture == null) return new Made(default, null, default, key, true);
                bounds = picture.CullRect;
            }
            var px = Cropped(Rasterise(picture, bounds, bucket));
            var plan = SplitPlan(px);
            if (plan == null) px = Compact(px);
            if (disk != null && key != null) disk.Write(key, bucket, px.Raster, px.Span);
            return new Made(plan != null ? Split(px, plan) : px, picture, bounds, key, false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Sprite file '{path}' could not be read: {ex.Message}");
            return new Made(default, null, default, key, true);
        }
    }

    /// <summary>A picture's pixels read from the disk cache straight into the buffer that is uploaded; null when it has none.</summary>
    static unsafe Pixels? ReadCached(PictureCache disk, string key, int bucket)
    {
        Pixels px = default;
        Span<byte> Target(in PictureCache.Raster r)
        {
            px = new Pixels(NewPixels(r.Bytes), r.Width, r.Height, r.Form == PictureCache.PixelForm.Rgb565, bucket, r.Opaque) { Crop = r.Crop };
            return px.Span;
        }
        if (disk.TryRead(key, bucket, Target, out _) && px.Data != 0) return px;
        FreePixels(px);
        return null;
    }

    /// <summary>
    /// A large picture opaque all over (a background) in 16-bit colour, half the bytes, converted in its own buffer;
    /// others as they are. Its own texture only: atlas pages hold straight RGBA. An odd width would leave rows that
    /// are not whole words.
    /// </summary>
    internal static unsafe Pixels Compact(Pixels px)
    {
        if (px.Data == 0 || px.Bucket <= AtlasBucket || px.Width % 2 != 0 || px.Rgb565) return px;
        var rgba = px.Span;
        if (!OpaqueAllOver(rgba)) return px;
        ToRgb565(rgba, new Span<ushort>((void*)px.Data, px.Width * px.Height), px.Width);
        return Shrunk(px, px with { Rgb565 = true });
    }

    /// <summary>
    /// A large picture with wide transparent margins (a layer of hills under an empty sky) keeps only the part that
    /// shows, plus one transparent pixel around it so its edges filter as before; the sprite is drawn over that part.
    /// </summary>
    internal static Pixels Cropped(Pixels px)
    {
        if (px.Data == 0 || px.Bucket <= AtlasBucket || px.Rgb565) return px;
        int w = px.Width, h = px.Height;
        var rgba = px.Span;
        if (VisibleBounds(rgba, w, h) is not var (x0, y0, x1, y1) || (long)(x1 - x0) * (y1 - y0) > 0.9 * w * h) return px;
        int cw = x1 - x0, ch = y1 - y0;
        // In its own buffer: each row moves to the front, never over a row still to move (w >= cw).
        for (int y = 0; y < ch; y++) rgba.Slice(((y0 + y) * w + x0) * 4, cw * 4).CopyTo(rgba.Slice(y * cw * 4));
        return Shrunk(px, px with { Width = cw, Height = ch, Crop = new Engine.Drawing.Rect((float)x0 / w, (float)y0 / h, (float)cw / w, (float)ch / h) });
    }

    /// <summary>The pixels that are not fully transparent, with a pixel's margin (x0, y0 in; x1, y1 out); null when none are.</summary>
    internal static (int X0, int Y0, int X1, int Y1)? VisibleBounds(ReadOnlySpan<byte> rgba, int w, int h)
    {
        int x0 = w, y0 = -1, x1 = -1, y1 = -1;
        for (int y = 0; y < h; y++)
        {
            var row = rgba.Slice(y * w * 4, w * 4);
            int first = -1;
            for (int x = 0; x < w; x++) if (row[x * 4 + 3] != 0) { first = x; break; }
            if (first < 0) continue;
            int last = first;
            for (int x = w - 1; x > first; x--) if (row[x * 4 + 3] != 0) { last = x; break; }
            if (y0 < 0) y0 = y;
            y1 = y;
            x0 = Math.Min(x0, first);
            x1 = Math.Max(x1, last);
        }
        if (y0 < 0) return null;
        return (Math.Max(0, x0 - 1), Math.Max(0, y0 - 1), Math.Min(w, x1 + 2), Math.Min(h, y1 + 2));
    }

    internal static bool OpaqueAllOver(ReadOnlySpan<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] != 255) return false;
        return true;
    }

    /// <summary>4x4 ordered dither thresholds (0..15): smooth gradients in 16-bit colour show no bands.</summary>
    internal static ReadOnlySpan<byte> Bayer => [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];

    /// <summary>
    /// RGBA to 5-6-5 words (red in the high bits, as GL's unsigned short 5_6_5 reads them), dithered so that each
    /// 4x4 block averages to the 8-bit colour; white stays white and black black. <paramref name="dst"/> may start
    /// where <paramref name="rgba"/> does: each word is written after its pixel is read, below every pixel still to read.
    /// </summary>
    internal static void ToRgb565(ReadOnlySpan<byte> rgba, Span<ushort> dst, int width)
    {
        for (int i = 0, y = 0; i < dst.Length; y++)
        {
            var row = Bayer.Slice((y & 3) * 4, 4);
            for (int x = 0; x < width; x++, i++)
            {
                int t = 2 * row[x & 3] + 1; // the threshold in 32nds
                int r = (rgba[i * 4] * 31 * 32 + t * 255) / (255 * 32);
                int g = (rgba[i * 4 + 1] * 63 * 32 + t * 255) / (255 * 32);
                int b = (rgba[i * 4 + 2] * 31 * 32 + t * 255) / (255 * 32);
                dst[i] = (ushort)(r << 11 | g << 5 | b);
            }
        }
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
                DropPage(oldPage);
            }
            else if (oldEntry != null)
            {
                RL.UnloadTexture(oldEntry.Texture);
                UnloadSecond(oldEntry);
                TextureBytes -= oldEntry.Bytes;
                TextureCount--;
                Forget(oldEntry);
            }
            else { fullyTrimmedScene = scene; return; } // all of it is the open scene's
        }
    }

    void DropPage(Page page)
    {
        PageTextures.Unload(page.Texture);
        TextureBytes -= page.Bytes;
        TextureCount--;
        pages.Remove(page);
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
        e.Crop = default;
        e.Layout = null;
        // A PNG has no picture to rasterise again: it is read from its file again.
        e.Loaded = false;
    }

    Entry EntryOf(Sprite sprite)
    {
        if (sprite.BackendHandle is Entry e)
        {
            if (!e.Listed)
            {
                e.Listed = true;
                entries.Add(e);
                // Started before the cache existed (MakeAhead): the frame waits for it like any other.
                if (e.Job != null) jobs.Add(e.Job);
            }
            return e;
        }
        e = NewEntry(sprite, assets);
        e.Listed = true;
        sprite.BackendHandle = e;
        entries.Add(e);
        return e;
    }

    /// <summary>
    /// Starts making, on workers, the pictures of a first frame before any cache exists (while the window opens);
    /// the cache takes the jobs over when the frame first asks for their sprites. Call before the first frame.
    /// </summary>
    public static void MakeAhead(IReadOnlyList<Request> requests, Assets assets, PictureCache? disk)
    {
        var largest = new Dictionary<Sprite, float>(ReferenceEqualityComparer.Instance);
        foreach (var r in requests)
            if (!IsPng(r.Sprite)) largest[r.Sprite] = Math.Max(r.Pixels, largest.GetValueOrDefault(r.Sprite));
        foreach (var (sprite, pixels) in largest)
        {
            if (sprite.BackendHandle is Entry { Listed: true } or Entry { Job: not null }) continue;
            var e = sprite.BackendHandle as Entry ?? NewEntry(sprite, assets);
            sprite.BackendHandle = e;
            if (e.Missing) continue;
            int bucket = BucketFor(pixels);
            Run(e.Job = new Job { Entry = e, Sprite = sprite, Bucket = bucket, Estimate = EstimatedBytes(sprite, e, bucket) }, assets, disk);
        }
    }

    /// <summary>
    /// From this size up the steps are even, so a large picture is never far larger than it is drawn; below it each
    /// doubling has six steps (1, 9/8, 5/4, 11/8, 3/2 and 7/4 of its start), so a sprite's raster is at most 1/6 wider
    /// than drawn: every pixel of it is held in a texture while its scene is open.
    /// </summary>
    const int FineFrom = 1024, FineStep = 256;

    static readonly int[] Buckets = MakeBuckets();

    static int[] MakeBuckets()
    {
        var list = new List<int>();
        for (int b = MinBucket; b < FineFrom; b *= 2)
            foreach (int eighths in (ReadOnlySpan<int>)[8, 9, 10, 11, 12, 14]) list.Add(b * eighths / 8);
        for (int b = FineFrom; b <= MaxBucket; b += FineStep) list.Add(b);
        return list.ToArray();
    }

    internal static int BucketFor(float pixels)
    {
        foreach (var b in Buckets) if (b >= pixels) return b;
        return MaxBucket;
    }

    /// <summary>Parses an SVG file's bytes (safe on a worker thread); null, with an error line, when it holds no picture.</summary>
    static SKPicture? Parse(string path, byte[] bytes)
    {
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            var svg = new SKSvg();
            using var stream = new MemoryStream(bytes, writable: false);
            var picture = svg.Load(stream);
            if (picture == null || picture.CullRect.Width <= 0 || picture.CullRect.Height <= 0)
            {
                Log.Error($"Sprite file '{path}' could not be read");
                return null;
            }
            if (TraceStartup) Log.Info($"sprite '{path}' parsed in {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F0} ms");
            return picture;
        }
        catch (Exception ex)
        {
            Log.Error($"Sprite file '{path}' could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>A PNG goes straight to a texture of its own; render thread only.</summary>
    void LoadPng(Sprite sprite, Entry e)
    {
        e.Loaded = true;
        e.Texture = RL.LoadTexture(assets.FullPath(sprite.Path));
        e.OwnTexture = true;
        e.Bytes = (long)e.Texture.Width * e.Texture.Height * 4;
        TextureBytes += e.Bytes;
        if (e.Texture.Id != 0) TextureCount++;
        (e.Width, e.Height) = (e.Texture.Width, e.Texture.Height);
        RL.SetTextureFilter(e.Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(e.Texture, TextureWrap.Clamp);
        e.Bucket = int.MaxValue;
        e.Missing = e.Texture.Id == 0;
        if (e.Missing) Log.Error($"Sprite file '{sprite.Path}' could not be read");
    }

    /// <summary>
    /// A raster's pixels in native memory (<see cref="NewPixels"/>), straight-alpha RGBA or 5-6-5 words, freed by
    /// <see cref="Upload"/>; <see cref="Bytes"/> is what its buffer holds.
    /// </summary>
    internal readonly record struct Pixels(nint Data, int Width, int Height, bool Rgb565, int Bucket, Engine.Drawing.Rect Opaque)
    {
        /// <summary>The part of the picture the pixels hold (see <see cref="Cropped"/>); empty: all of it.</summary>
        public Engine.Drawing.Rect Crop { get; init; }
        public int BytesPerPixel => Rgb565 ? 2 : 4;
        public long Bytes => (long)Width * Height * BytesPerPixel;
        public unsafe Span<byte> Span => new((void*)Data, checked((int)Bytes));
        public PictureCache.Raster Raster => new(Width, Height, Rgb565 ? PictureCache.PixelForm.Rgb565 : PictureCache.PixelForm.Rgba, Crop, Opaque);
        /// <summary>When the pixels are a sheet of a picture's parts that are not flat (see <see cref="Split"/>): how it is drawn, its second sheet if any, and the picture's size.</summary>
        public PictureTiles.Layout? Layout { get; init; }
        public SecondSheet? Second { get; init; }
        public (int Width, int Height) Whole { get; init; }
    }

    /// <summary>Draws the picture at <paramref name="bucket"/> pixels on its longer side; safe on a worker thread.</summary>
    static unsafe Pixels Rasterise(SKPicture picture, SKRect bounds, int bucket)
    {
        float scale = bucket / Math.Max(bounds.Width, bounds.Height);
        // The longer side is the bucket exactly: it names the raster in the disk cache.
        int w = bounds.Width >= bounds.Height ? bucket : Math.Clamp((int)MathF.Ceiling(bounds.Width * scale), 1, bucket);
        int h = bounds.Width >= bounds.Height ? Math.Clamp((int)MathF.Ceiling(bounds.Height * scale), 1, bucket) : bucket;
        // Skia draws into the buffer that is cut, converted and uploaded in place.
        var px = new Pixels(NewPixels((long)w * h * 4), w, h, false, bucket, default);
        try
        {
            using var bitmap = new SKBitmap();
            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
            if (!bitmap.InstallPixels(info, px.Data, info.RowBytes)) throw new InvalidOperationException("Skia took no pixels");
            using var canvas = new SKCanvas(bitmap);
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(w / bounds.Width, h / bounds.Height);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        catch
        {
            FreePixels(px);
            throw;
        }
        Unpremultiply(px.Span);
        return px with { Opaque = OpaqueInterior(px.Span, w, h) };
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

    /// <summary>
    /// The fully opaque part of a sprite's picture as last rasterised (see <see cref="OpaqueInterior"/>), or empty;
    /// empty too while it has no texture, as a picture not drawn yet hides nothing.
    /// </summary>
    public Engine.Drawing.Rect OpaquePart(Sprite sprite) => sprite.BackendHandle is Entry { Missing: false, Bucket: > 0 } e ? e.Opaque : default;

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

    /// <summary>Puts rasterised pixels into a texture (<paramref name="staged"/>: a large one's, already uploaded); render thread only.</summary>
    unsafe void Upload(Entry e, Pixels px, Texture2D staged)
    {
        if (px.Data == 0) return;
        var p = (byte*)px.Data;
        int w = px.Width, h = px.Height;
        if (e.OwnTexture && e.Texture.Id != 0) { RL.UnloadTexture(e.Texture); UnloadSecond(e); TextureBytes -= e.Bytes; TextureCount--; }
        e.OwnTexture = false;
        e.Bytes = 0;
        if (e.Page != null) Vacate(e);
        if (px.Bucket <= AtlasBucket) Place(e, p, w, h);
        else
        {
            e.Texture = staged;
            e.Uv = new Rectangle(0, 0, 1, 1);
            e.OwnTexture = true;
            e.Bytes = px.Bytes;
            if (px.Second != null)
            {
                e.Second = UploadSecond(px.Second.Pixels);
                e.Bytes += px.Second.Pixels.Bytes;
                TextureCount++;
            }
            TextureBytes += e.Bytes;
            TextureCount++;
        }
        FreePixels(px);
        // A split picture is read as the whole part that shows before it is split again.
        (e.MadeBucket, e.MadeBytes) = (px.Bucket, px.Layout != null ? 4L * px.Whole.Width * px.Whole.Height : px.Bytes);
        (e.Width, e.Height) = px.Layout != null ? px.Whole : (w, h);
        e.Layout = px.Layout;
        e.Bucket = px.Bucket;
        e.Opaque = px.Opaque;
        e.Crop = px.Bucket <= AtlasBucket ? default : px.Crop;
        Touch(e);
        RasterisedCount++;
    }

    /// <summary>Copies the pixels into the first atlas page with room (shelf packing); a smaller copy left behind is not reused.</summary>
    internal unsafe void Place(Entry e, byte* pixels, int w, int h, List<Page>? only = null)
    {
        var (page, x, y) = Room(w, h, only);
        PageTextures.Write(page.Texture, x, y, w, h, pixels);
        PlaceAt(e, page, x, y, w, h);
    }

    /// <summary>A place for a sprite of <paramref name="w"/> x <paramref name="h"/>: a free one, else on a row of <paramref name="only"/> (or of all pages), else on a new page; its page made tall enough.</summary>
    (Page, int, int) Room(int w, int h, List<Page>? only)
    {
        var (page, x, y, made) = PlaceOn(only ?? pages, scene, w + Gap, h + Gap, takeFree: only == null);
        if (made)
        {
            if (only != null) pages.Add(page);
            TextureCount++;
        }
        if (page.Top > page.Height)
        {
            // A page new in this frame is made as tall as the plan has it.
            int rows = page.Top;
            if (page.Height == 0 && only == null && plannedRows.Count > 0) { rows = Math.Max(rows, plannedRows[0]); plannedRows.RemoveAt(0); }
            Grow(page, rows);
        }
        return (page, x, y);
    }

    /// <summary>
    /// Where a sprite of <paramref name="w"/> x <paramref name="h"/> (gaps included) goes on these pages: a free place
    /// (where <paramref name="takeFree"/>), else on a row, else on a new page added to them (<c>Made</c>). The one
    /// rule for placing, on the real pages and on the copies that plan them.
    /// </summary>
    static (Page Page, int X, int Y, bool Made) PlaceOn(List<Page> pages, int scene, int w, int h, bool takeFree)
    {
        if (takeFree && TakeFree(pages, scene, w, h) is var (free, fx, fy)) return (free, fx, fy, false);
        if (ShelfPlace(pages, scene, w, h) is var (found, x, y)) return (found, x, y, false);
        var page = new Page { Scene = scene };
        pages.Add(page);
        var (_, px, py) = ShelfPlace([page], scene, w, h) ?? throw new InvalidOperationException("a sprite larger than an atlas page");
        return (page, px, py, true);
    }

    /// <summary>
    /// Gives the page a texture of at least <paramref name="rows"/> rows (in steps of <see cref="PageStep"/>): a new
    /// one, made without uploading a blank image, takes over the rows the page had, read back from the old one; the
    /// rows added are cleared, as filtering reads a pixel beyond a sprite's edge. Its sprites then draw from it.
    /// </summary>
    unsafe void Grow(Page page, int rows)
    {
        int height = Math.Min(PageSize, (rows + PageStep - 1) / PageStep * PageStep);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var texture = PageTextures.Make(PageSize, height);
        int kept = 0;
        if (page.Height > 0)
        {
            // Copied on the GPU where it can be; else read back through memory.
            if (PageTextures.Copy(page.Texture, 0, 0, texture, 0, 0, PageSize, page.Height)) kept = page.Height;
            else if (PageTextures.Read(page.Texture) is var old && old != null)
            {
                PageTextures.Write(texture, 0, 0, PageSize, page.Height, old);
                PageTextures.Free(old);
                kept = page.Height;
            }
            else
            {
                // Nothing read back: the sprites already on it are made again when next drawn.
                foreach (var e in page.Entries) Forget(e);
                page.Entries.Clear();
                page.Free.Clear();
            }
            PageTextures.Unload(page.Texture);
        }
        const int ClearRows = AtlasBucket * AtlasBucket / PageSize;
        fixed (byte* zero = Clear)
            for (int y = kept; y < height; y += ClearRows)
                PageTextures.Write(texture, 0, y, PageSize, Math.Min(ClearRows, height - y), zero);
        TextureBytes += (long)PageSize * (height - page.Height) * 4;
        page.Texture = texture;
        page.Height = height;
        foreach (var e in page.Entries)
        {
            e.Texture = texture;
            e.Uv = UvOf(page, e.SlotX, e.SlotY, e.Width, e.Height);
        }
        if (TraceTextures) Log.Info($"atlas page {pages.IndexOf(page)} made {height} rows tall in {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F1} ms");
    }

    /// <summary>Set when sprites come onto or leave a page: the pages may be worth repacking.</summary>
    bool packDirty;
    /// <summary>The open scene's first frame: its pages are repacked only once it has drawn for a while (what it shows later is not drawn yet).</summary>
    long sceneFrame;
    const int RepackAfterFrames = 60;
    /// <summary>Rows (a megabyte) a repack must save.</summary>
    const int RepackRows = 256;

    /// <summary>A sprite's pixels on their way from one page to another.</summary>
    static byte[]? moving;

    /// <summary>
    /// Once no picture is being made, a page of the open scene that holds less than half its texture in sprites the
    /// scene draws (sprites made again larger leave their places empty; a page kept from the scene before holds that
    /// scene's sprites) is let go, after its open scene's sprites are copied onto new pages sized to them, if that
    /// saves at least a megabyte; the rest are made again if drawn again. One page a frame.
    /// </summary>
    unsafe void RepackSparse()
    {
        if (!packDirty || frame - sceneFrame < RepackAfterFrames) return;
        packDirty = false;
        foreach (var p in pages)
        {
            if (p.Scene != scene || p.Height < RepackRows || 2 * LiveArea(p) >= (long)PageSize * p.Height) continue;
            // Tallest first, the open scene's sprites alone pack into fewer rows than they came in.
            var keep = p.Entries.Where(e => e.Scene == scene).OrderByDescending(e => e.Height).ThenByDescending(e => e.Width).ToList();
            if (RowsFor(keep.Select(e => (e.Width + Gap, e.Height + Gap))) > p.Height - RepackRows) continue;
            Repack(p, keep);
            packDirty = true;
            return;
        }
    }

    /// <summary>Rows of page textures that sprites of these sizes (gaps included), placed in this order on new pages, take.</summary>
    internal static int RowsFor(IEnumerable<(int W, int H)> sizes)
    {
        var trial = new List<Page>();
        foreach (var (w, h) in sizes) PlaceOn(trial, 0, w, h, takeFree: false);
        return trial.Sum(p => Math.Min(PageSize, (p.Top + PageStep - 1) / PageStep * PageStep));
    }

    /// <summary>Moves <paramref name="keep"/> from the page onto new pages, in that order, forgets its other sprites and lets the page go.</summary>
    unsafe void Repack(Page sparse, List<Entry> keep)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp(), before = TextureBytes;
        bool copy = PageTextures.Copy(sparse.Texture, 0, 0, sparse.Texture, 0, 0, 0, 0);
        var px = copy ? null : PageTextures.Read(sparse.Texture);
        if (!copy && px == null) return;
        pages.Remove(sparse);
        foreach (var e in sparse.Entries) { e.Page = null; if (e.Scene != scene) Forget(e); }
        sparse.Entries.Clear();
        moving ??= new byte[AtlasBucket * AtlasBucket * 4];
        var fresh = new List<Page>();
        foreach (var e in keep)
        {
            var (page, x, y) = Room(e.Width, e.Height, fresh);
            if (copy) PageTextures.Copy(sparse.Texture, e.SlotX, e.SlotY, page.Texture, x, y, e.Width, e.Height);
            else
            {
                var to = moving.AsSpan(0, e.Width * e.Height * 4);
                for (int y0 = 0; y0 < e.Height; y0++)
                    new ReadOnlySpan<byte>(px + ((long)(e.SlotY + y0) * PageSize + e.SlotX) * 4, e.Width * 4).CopyTo(to.Slice(y0 * e.Width * 4));
                fixed (byte* p = to) PageTextures.Write(page.Texture, x, y, e.Width, e.Height, p);
            }
            PlaceAt(e, page, x, y, e.Width, e.Height);
        }
        if (px != null) PageTextures.Free(px);
        PageTextures.Unload(sparse.Texture);
        TextureBytes -= sparse.Bytes;
        TextureCount--;
        if (TraceTextures)
            Log.Info($"atlas page of {sparse.Height} rows repacked: {keep.Count} sprites onto {string.Join(", ", fresh.Select(p => p.Height))} rows, textures {before >> 10} -> {TextureBytes >> 10} KiB in {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F1} ms");
    }

    /// <summary>Pixels of the page the open scene's sprites take, gaps included.</summary>
    long LiveArea(Page page)
    {
        long area = 0;
        foreach (var e in page.Entries) if (e.Scene == scene) area += (long)(e.Width + Gap) * (e.Height + Gap);
        return area;
    }

    static Rectangle UvOf(Page page, int x, int y, int w, int h) =>
        new((float)x / PageSize, (float)y / page.Height, (float)w / PageSize, (float)h / page.Height);

    /// <summary>
    /// A place for a sprite of <paramref name="w"/> x <paramref name="h"/> (gaps included) on a row of the pages:
    /// the row whose height wastes least if that is at most half the sprite's height, else a new row, else any row
    /// tall enough; on a page the open scene draws before another. Null when no page has room.
    /// </summary>
    internal static (Page, int, int)? ShelfPlace(List<Page> pages, int scene, int w, int h)
    {
        (Page Page, Shelf Row, long Score)? fit = null, loose = null;
        Page? room = null;
        foreach (var p in pages)
        {
            long other = p.Scene == scene ? 0 : PageSize;
            foreach (var row in p.Shelves)
            {
                if (row.Height < h || row.X + w > PageSize) continue;
                long score = other + row.Height - h;
                if (2 * (row.Height - h) <= h) { if (fit == null || score < fit.Value.Score) fit = (p, row, score); }
                else if (loose == null || score < loose.Value.Score) loose = (p, row, score);
            }
            if (p.Top + h <= PageSize && (room == null || (room.Scene != scene && p.Scene == scene))) room = p;
        }
        if (fit == null && room != null)
        {
            var row = new Shelf { Y = room.Top, Height = h };
            room.Shelves.Add(row);
            room.Top += h;
            fit = (room, row, 0);
        }
        if ((fit ?? loose) is not { } chosen) return null;
        int x = chosen.Row.X;
        chosen.Row.X += w;
        // The row's space below a shorter sprite is offered to the next small ones (it is clear: rows are cleared as
        // a page grows).
        AddFree(chosen.Page, x, chosen.Row.Y + h, w, chosen.Row.Height - h);
        return (chosen.Page, x, chosen.Row.Y);
    }

    void PlaceAt(Entry e, Page page, int x, int y, int w, int h)
    {
        e.Texture = page.Texture;
        e.Page = page;
        packDirty = true;
        (e.SlotX, e.SlotY) = (x, y);
        page.Entries.Add(e);
        e.Uv = UvOf(page, x, y, w, h);
    }

    /// <summary>Transparent pixels to clear a place on a page with.</summary>
    static readonly byte[] Clear = new byte[AtlasBucket * AtlasBucket * 4];

    /// <summary>
    /// Takes the sprite off its page: its place is cleared (bilinear filtering reads a pixel beyond a picture's edge,
    /// which must stay transparent) and offered to the next sprites placed. A page left empty goes at once (sprites
    /// that grow while they pop up leave their smaller pictures' pages so).
    /// </summary>
    internal unsafe void Vacate(Entry e)
    {
        var page = e.Page!;
        page.Entries.Remove(e);
        e.Page = null;
        packDirty = true;
        if (page.Entries.Count == 0)
        {
            DropPage(page);
            return;
        }
        if (e.Width <= 0 || e.Height <= 0 || e.Width > AtlasBucket || e.Height > AtlasBucket) return;
        fixed (byte* zero = Clear) PageTextures.Write(page.Texture, e.SlotX, e.SlotY, e.Width, e.Height, zero);
        page.Free.Add((e.SlotX, e.SlotY, e.Width + Gap, e.Height + Gap));
    }

    /// <summary>
    /// The free place that fits <paramref name="w"/> x <paramref name="h"/> best, on a page the open scene draws if
    /// one has room; what is left of it beside and below stays free.
    /// </summary>
    internal static (Page, int, int)? TakeFree(List<Page> pages, int scene, int w, int h)
    {
        Page? best = null;
        int index = -1;
        long bestScore = long.MaxValue;
        foreach (var p in pages)
            for (int i = 0; i < p.Free.Count; i++)
            {
                var f = p.Free[i];
                if (f.W < w || f.H < h) continue;
                long score = (long)f.W * f.H + (p.Scene == scene ? 0 : PageSize * PageSize);
                if (score < bestScore) (bestScore, best, index) = (score, p, i);
            }
        if (best == null) return null;
        var (x, y, fw, fh) = best.Free[index];
        best.Free.RemoveAt(index);
        // Cut along the shorter leftover so the larger piece stays whole.
        if (fw - w > fh - h)
        {
            AddFree(best, x + w, y, fw - w, fh);
            AddFree(best, x, y + h, w, fh - h);
        }
        else
        {
            AddFree(best, x + w, y, fw - w, h);
            AddFree(best, x, y + h, fw, fh - h);
        }
        return (best, x, y);
    }

    static void AddFree(Page page, int x, int y, int w, int h)
    {
        const int Smallest = 8 + Gap;
        if (w >= Smallest && h >= Smallest) page.Free.Add((x, y, w, h));
    }

    /// <summary>With PLAYROOM_TRACE_TEXTURES=1, logs what the scene ending held: its textures, their bytes, the largest.</summary>
    void LogTextures()
    {
        var own = entries.Where(e => e.OwnTexture && e.Texture.Id != 0).OrderByDescending(e => e.Bytes).ToList();
        long scenePages = pages.Where(p => p.Scene == scene).Sum(p => p.Bytes);
        long sceneOwn = own.Where(e => e.Scene == scene).Sum(e => e.Bytes);
        Log.Info($"textures at the end of scene {scene}: {TextureCount} ({TextureBytes >> 10} KiB), of them drawn by the scene "
            + $"{own.Count(e => e.Scene == scene)} own ({sceneOwn >> 10} KiB) and {pages.Count(p => p.Scene == scene)} of {pages.Count} atlas pages ({scenePages >> 10} KiB); "
            + $"pixels outside textures {PixelBytes >> 10} KiB; {RasterisedCount} uploads so far for {entries.Count} pictures; largest: "
            + string.Join(", ", own.Take(6).Select(e => $"{e.Path} {e.Width}x{e.Height}{(e.Layout != null ? $" in {e.Layout.Pieces.Length} pieces" : "")} ({e.Bytes >> 10} KiB) drawn at {e.Drawn:F0}{(e.Opaque.Width * e.Opaque.Height > 0.9f ? " opaque" : "")}{(e.Scene == scene ? "" : " (kept)")}"))
            + "; atlas pages filled: " + string.Join(", ", pages.Select(p => $"{100.0 * p.Entries.Sum(e => (long)e.Width * e.Height) / Math.Max(1, p.Bytes / 4):F0} % of {PageSize}x{p.Height}{(p.Scene == scene ? "" : " (kept)")}")));
    }

    public void Dispose()
    {
        foreach (var job in jobs)
        {
            if (job.Staged.Id != 0) RL.UnloadTexture(job.Staged);
            // A worker still rasterising is let finish, so its picture and pixels are not freed under it.
            if (job.Task == null || !job.Task.Wait(TimeSpan.FromSeconds(2)) || !job.Task.IsCompletedSuccessfully) continue;
            var made = job.Task.Result;
            FreePixels(made.Pixels);
            if (made.Picture != null && !ReferenceEquals(made.Picture, job.Entry.Picture)) made.Picture.Dispose();
        }
        jobs.Clear();
        foreach (var p in pages) PageTextures.Unload(p.Texture);
        pages.Clear();
        foreach (var e in entries)
        {
            if (e.OwnTexture && e.Texture.Id != 0) { RL.UnloadTexture(e.Texture); UnloadSecond(e); }
            e.Picture?.Dispose();
        }
        entries.Clear();
    }
}
