using Playroom.Engine.Raylib;

namespace Playroom.Engine.Tests.Rendering;

public class SpriteCacheTests
{
    [Theory]
    [InlineData(1, 32)]
    [InlineData(100, 112)]
    [InlineData(130, 144)]
    [InlineData(256, 256)]
    [InlineData(257, 288)]
    [InlineData(897, 1024)]
    [InlineData(1280, 1280)]
    [InlineData(1281, 1536)]
    [InlineData(1537, 1792)]
    [InlineData(1920, 2048)]
    [InlineData(2560, 2048)]
    public void A_picture_is_rasterised_at_the_first_size_step_that_holds_it(float drawn, int bucket) =>
        Assert.Equal(bucket, SpriteCache.BucketFor(drawn));

    [Fact]
    public void A_picture_is_never_rasterised_far_larger_than_it_is_drawn()
    {
        // Each raster is a texture in memory for as long as its scene is open: a button drawn at 130 pixels must not
        // take 192's pixels (2.2 times as many), nor a full-screen picture at 1280 or 1920 the next power's.
        for (float drawn = 32; drawn <= 2048; drawn += 0.5f)
            Assert.InRange(SpriteCache.BucketFor(drawn) / drawn, 1f, drawn < 1024 ? 7f / 6 : 1.25f);
    }

    static ushort[] To565(byte r, byte g, byte b, int width = 4, int height = 4)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++) (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = (r, g, b, 255);
        var words = new ushort[width * height];
        SpriteCache.ToRgb565(rgba, words, width);
        return words;
    }

    [Theory]
    [InlineData(255, 255, 255, 0xFFFF)]
    [InlineData(0, 0, 0, 0x0000)]
    [InlineData(255, 0, 0, 0xF800)]
    [InlineData(0, 255, 0, 0x07E0)]
    [InlineData(0, 0, 255, 0x001F)]
    public void Full_and_empty_channels_come_out_exact_everywhere_in_the_dither(byte r, byte g, byte b, int word) =>
        Assert.All(To565(r, g, b), w => Assert.Equal((ushort)word, w));

    [Fact]
    public void Each_dither_block_averages_to_the_colour_it_stands_for()
    {
        // A smooth background in 16-bit colour must keep its shade: a bias or a channel in the wrong place shows
        // as a tint or bands across the whole picture.
        for (int v = 0; v < 256; v++)
        {
            var words = To565((byte)v, (byte)(255 - v), (byte)(v / 2));
            double r = words.Average(w => (w >> 11) * 255.0 / 31), g = words.Average(w => ((w >> 5) & 63) * 255.0 / 63), b = words.Average(w => (w & 31) * 255.0 / 31);
            Assert.InRange(r, v - 1.0, v + 1.0);
            Assert.InRange(g, 255 - v - 1.0, 255 - v + 1.0);
            Assert.InRange(b, v / 2 - 1.0, v / 2 + 1.0);
        }
    }

    [Fact]
    public void Rows_of_an_odd_length_keep_their_pixels_in_place()
    {
        var rgba = new byte[3 * 2 * 4];
        rgba[(1 * 3 + 2) * 4 + 2] = 255; // row 1, column 2: blue
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        var out6 = new ushort[6];
        SpriteCache.ToRgb565(rgba, out6, 3);
        Assert.Equal(new ushort[] { 0, 0, 0, 0, 0, 0x001F }, out6);
    }
}

public class AtlasPlacesTests
{
    static SpriteCache.Page PageWithFree(int scene, params (int X, int Y, int W, int H)[] free)
    {
        var page = new SpriteCache.Page { Scene = scene };
        page.Free.AddRange(free);
        return page;
    }

    [Fact]
    public void Places_taken_from_what_was_let_go_never_overlap_and_stay_inside_it()
    {
        // A sprite drawn into a place another still uses would show the wrong picture.
        var rng = new Random(5);
        var page = PageWithFree(0, (0, 0, 1024, 1024));
        var taken = new List<(int X, int Y, int W, int H)>();
        for (int i = 0; i < 400; i++)
        {
            int w = rng.Next(10, 200), h = rng.Next(10, 200);
            if (SpriteCache.TakeFree(new() { page }, 0, w, h) is not var (_, x, y)) continue;
            var r = (X: x, Y: y, W: w, H: h);
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= 1024 && r.Y + r.H <= 1024, $"{r} outside the page");
            foreach (var t in taken)
                Assert.False(r.X < t.X + t.W && t.X < r.X + r.W && r.Y < t.Y + t.H && t.Y < r.Y + r.H, $"{r} overlaps {t}");
            taken.Add(r);
        }
        Assert.True(taken.Sum(t => (long)t.W * t.H) > 1024 * 1024 / 2, "most of the page is used again");
    }

    [Fact]
    public void Rows_pack_sprites_of_mixed_shapes_without_overlap_and_with_little_waste()
    {
        // Every atlas page is a whole texture in memory: sprites of a scene should fill the pages they take.
        var rng = new Random(11);
        int[] sides = [32, 48, 64, 96, 128, 192, 256];
        var pages = new List<SpriteCache.Page>();
        var placed = new Dictionary<SpriteCache.Page, List<(int X, int Y, int W, int H)>>();
        long area = 0;
        for (int i = 0; i < 300; i++)
        {
            int longer = sides[rng.Next(sides.Length)], shorter = Math.Max(4, (int)(longer * rng.NextDouble()));
            var (w, h) = rng.Next(2) == 0 ? (longer + 2, shorter + 2) : (shorter + 2, longer + 2);
            if (SpriteCache.ShelfPlace(pages, 0, w, h) is not { } at)
            {
                pages.Add(new SpriteCache.Page { Scene = 0 });
                at = SpriteCache.ShelfPlace(pages, 0, w, h)!.Value;
            }
            var (page, x, y) = at;
            var r = (X: x, Y: y, W: w, H: h);
            Assert.True(x >= 0 && y >= 0 && x + w <= 1024 && y + h <= 1024, $"{r} outside the page");
            if (!placed.TryGetValue(page, out var list)) placed[page] = list = new();
            foreach (var t in list)
                Assert.False(r.X < t.X + t.W && t.X < r.X + r.W && r.Y < t.Y + t.H && t.Y < r.Y + r.H, $"{r} overlaps {t}");
            list.Add(r);
            area += (long)w * h;
        }
        Assert.True(area > 0.7 * (pages.Count - 1) * 1024 * 1024, $"{area} pixels of sprites on {pages.Count} pages");
    }

    [Fact]
    public void The_tightest_place_is_taken_on_a_page_the_open_scene_draws()
    {
        var old = PageWithFree(1, (0, 0, 40, 40));
        var open = PageWithFree(2, (0, 0, 300, 300), (500, 500, 60, 50));
        Assert.Equal((open, 500, 500), SpriteCache.TakeFree(new() { old, open }, 2, 40, 40));
        // Nothing on the open scene's pages fits: an old page's place will do.
        Assert.Equal((old, 0, 0), SpriteCache.TakeFree(new() { old, PageWithFree(2) }, 2, 40, 40));
        Assert.Null(SpriteCache.TakeFree(new() { old, open }, 2, 400, 20));
    }
}

public class CroppedPictureTests
{
    /// <summary>The texture coordinate the renderer gives a point of an item's unit square (v down in the picture).</summary>
    static System.Numerics.Vector2 Uv(System.Numerics.Vector2 p, bool flipX, bool flipY, bool yUp) =>
        new(flipX ? 1 - p.X : p.X, yUp != flipY ? 1 - p.Y : p.Y);

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]
    public void A_cropped_picture_is_drawn_where_that_part_of_the_whole_one_was(bool flipX, bool flipY, bool yUp)
    {
        var crop = new Playroom.Engine.Drawing.Rect(0.1f, 0.45f, 0.8f, 0.5f);
        var m = Renderer.CropTransform(crop, flipX, flipY, yUp);
        foreach (var p in new System.Numerics.Vector2[] { new(0, 0), new(1, 0), new(0, 1), new(1, 1), new(0.25f, 0.7f) })
        {
            var inCrop = Uv(p, flipX, flipY, yUp);
            var whole = Uv(System.Numerics.Vector2.Transform(p, m), flipX, flipY, yUp);
            Assert.Equal(crop.X + inCrop.X * crop.Width, whole.X, 4);
            Assert.Equal(crop.Y + inCrop.Y * crop.Height, whole.Y, 4);
        }
    }

    static byte[] Picture(int w, int h, params (int X, int Y)[] visible)
    {
        var rgba = new byte[w * h * 4];
        foreach (var (x, y) in visible) rgba[(y * w + x) * 4 + 3] = 40;
        return rgba;
    }

    /// <summary>A raster in native memory, as a worker makes one, filled from <paramref name="rgba"/>.</summary>
    static unsafe SpriteCache.Pixels Native(byte[] rgba, int w, int h, int bucket)
    {
        var data = (nint)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)rgba.Length);
        rgba.CopyTo(new Span<byte>((void*)data, rgba.Length));
        return new SpriteCache.Pixels(data, w, h, false, bucket, default);
    }

    static unsafe void Free(SpriteCache.Pixels px) => System.Runtime.InteropServices.NativeMemory.Free((void*)px.Data);

    static byte[] Noise(int w, int h, int seed, Func<int, int, bool>? visible = null)
    {
        var rgba = new byte[w * h * 4];
        new Random(seed).NextBytes(rgba);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) rgba[(y * w + x) * 4 + 3] = visible == null ? (byte)255 : visible(x, y) ? (byte)200 : (byte)0;
        return rgba;
    }

    [Fact]
    public void A_large_picture_cut_to_what_shows_in_its_own_buffer_keeps_every_row_it_keeps()
    {
        // Rows move towards the front of the same buffer: a row copied over one not moved yet would show as a
        // smear of the rows below in the hills.
        const int W = 300, H = 200;
        var rgba = Noise(W, H, 3, (x, y) => x is >= 40 and < 290 && y is >= 1 and < 150);
        var px = SpriteCache.Cropped(Native(rgba, W, H, bucket: 300));
        try
        {
            Assert.Equal((252, 151), (px.Width, px.Height));
            Assert.Equal(new Playroom.Engine.Drawing.Rect(39f / W, 0, 252f / W, 151f / H), px.Crop);
            var kept = px.Span.ToArray();
            Assert.Equal(252 * 151 * 4, kept.Length);
            for (int y = 0; y < 151; y++)
                Assert.True(kept.AsSpan(y * 252 * 4, 252 * 4).SequenceEqual(rgba.AsSpan((y * W + 39) * 4, 252 * 4)), $"row {y}");
        }
        finally { Free(px); }
    }

    [Fact]
    public void A_large_opaque_picture_turns_16_bit_in_its_own_buffer_as_it_would_in_another()
    {
        const int W = 300, H = 120;
        var rgba = Noise(W, H, 5);
        var expected = new ushort[W * H];
        SpriteCache.ToRgb565(rgba, expected, W);
        var px = SpriteCache.Compact(Native(rgba, W, H, bucket: 300));
        try
        {
            Assert.True(px.Rgb565);
            Assert.Equal(W * H * 2L, px.Bytes);
            Assert.Equal(expected, System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ushort>(px.Span).ToArray());
        }
        finally { Free(px); }

        // Atlas sprites, pictures with any transparency and odd widths stay as they are.
        foreach (var (w, bucket, opaque) in new[] { (W, 256, true), (W, 300, false), (W - 1, 300, true) })
        {
            var same = Native(Noise(w, H, 7, opaque ? null : (x, y) => x > 0), w, H, bucket);
            Assert.Equal(same, SpriteCache.Compact(same));
            Free(same);
        }
    }

    [Fact]
    public void Only_the_part_that_shows_is_kept_with_a_transparent_pixel_around_it()
    {
        Assert.Equal((2, 3, 7, 7), SpriteCache.VisibleBounds(Picture(10, 8, (3, 4), (5, 4), (4, 5)), 10, 8));
        // At the picture's edges there is no margin to keep.
        Assert.Equal((0, 0, 10, 8), SpriteCache.VisibleBounds(Picture(10, 8, (0, 0), (9, 7)), 10, 8));
        Assert.Null(SpriteCache.VisibleBounds(Picture(10, 8), 10, 8));
    }
}

public class GrowingSpriteTests
{
    /// <summary>The frame, counted from 1, at which a sprite asking for these buckets frame after frame is made again; 0: never.</summary>
    static int MadeAt(params int[][] bucketsPerFrame)
    {
        var e = new SpriteCache.Entry();
        for (int f = 0; f < bucketsPerFrame.Length; f++)
            foreach (var b in bucketsPerFrame[f])
                if (SpriteCache.Settled(e, b, f + 1)) return f + 1;
        return 0;
    }

    static int[][] Frames(int count, Func<int, int[]> buckets) => Enumerable.Range(0, count).Select(buckets).ToArray();

    [Fact]
    public void A_sprite_a_little_larger_for_a_moment_keeps_its_texture_and_is_made_again_once_it_stays_so()
    {
        // Drawn at 176 and bouncing to 191 (bucket 192) for 20 frames at a time, with frames at 176 between.
        var e = new SpriteCache.Entry { Bucket = 176 };
        for (long f = 1; f <= 200; f++)
            if (f % 40 < 20) Assert.False(SpriteCache.Settled(e, 192, f, slight: true), $"made again at frame {f}");
        // Held there from frame 230, it is made again after a second.
        int at = 0;
        for (long f = 230; f <= 400 && at == 0; f++) if (SpriteCache.Settled(e, 192, f, slight: true)) at = (int)(f - 230);
        Assert.Equal(60, at);
    }

    [Fact]
    public void A_sprite_popping_up_is_made_again_once_its_size_holds_not_at_every_step()
    {
        // Grows over frames 1..5, then holds at 256.
        int[] steps = [64, 96, 128, 192, 256];
        Assert.Equal(5 + 6, MadeAt(Frames(40, f => [steps[Math.Min(f, 4)]])));
    }

    [Fact]
    public void A_sprite_that_keeps_growing_is_made_again_after_half_a_second()
    {
        int[] steps = [64, 96, 128, 192, 256, 384, 512, 768, 1024];
        Assert.Equal(31, MadeAt(Frames(40, f => [steps[(f / 3) % steps.Length]])));
    }

    [Fact]
    public void Two_sizes_drawn_in_one_frame_count_as_the_larger_and_do_not_restart_the_wait()
    {
        Assert.Equal(7, MadeAt(Frames(40, _ => [384, 128])));
    }
}

public class PicturesInFlightTests
{
    const long MB = 1 << 20;

    static SpriteCache.Job Job(string name, int bucket, long estimate, bool hasTexture = false) => new()
    {
        Entry = new SpriteCache.Entry { Path = name, Bucket = hasTexture ? bucket / 2 : 0 },
        Sprite = new Sprite(name, 1),
        Bucket = bucket,
        Estimate = estimate,
    };

    /// <summary>Starts what the bound lets start; each started job's task waits until it is finished by hand.</summary>
    static List<string> Start(List<SpriteCache.Job> jobs, Dictionary<string, TaskCompletionSource<SpriteCache.Made>> running)
    {
        var started = new List<string>();
        SpriteCache.StartQueued(jobs, job =>
        {
            var done = running[job.Entry.Path] = new TaskCompletionSource<SpriteCache.Made>();
            job.Task = done.Task;
            started.Add(job.Entry.Path);
        });
        return started;
    }

    static SpriteCache.Made Made(long bytes) => new(new SpriteCache.Pixels(1, (int)(bytes / 4), 1, false, 512, default), null, default, null, false);

    [Fact]
    public void A_scene_entry_makes_its_large_pictures_first_and_never_more_than_the_bound_at_once()
    {
        var jobs = new List<SpriteCache.Job>
        {
            Job("button", 128, MB / 5), Job("hills", 2048, 12 * MB / 5), Job("tree", 192, 3 * MB / 10),
            Job("panel", 1024, 29 * MB / 10), Job("bigger sun", 512, MB, hasTexture: true),
        };
        var running = new Dictionary<string, TaskCompletionSource<SpriteCache.Made>>();

        // Small pictures take the room beside a large one; the second large one waits for room.
        Assert.Equal(["hills", "button", "tree"], Start(jobs, running));
        Assert.Empty(Start(jobs, running));

        // Uploaded and freed: what fits goes, the panel once there is room for it.
        running["hills"].SetResult(Made(12 * MB / 5));
        jobs.RemoveAll(j => j.Entry.Path == "hills");
        Assert.Equal(["bigger sun"], Start(jobs, running));
        foreach (var name in new[] { "button", "tree", "bigger sun" }) { running[name].SetResult(Made(MB / 5)); jobs.RemoveAll(j => j.Entry.Path == name); }
        Assert.Equal(["panel"], Start(jobs, running));
    }

    [Fact]
    public void A_picture_larger_than_the_bound_still_goes_and_a_finished_one_counts_what_it_holds()
    {
        var jobs = new List<SpriteCache.Job> { Job("sky", 2048, 5 * MB), Job("cloud", 256, MB) };
        var running = new Dictionary<string, TaskCompletionSource<SpriteCache.Made>>();
        Assert.Equal(["sky"], Start(jobs, running));
        // Read from the disk cache at half its estimate (16-bit): that leaves room while it waits for its upload.
        running["sky"].SetResult(Made(MB * 2));
        Assert.Equal(["cloud"], Start(jobs, running));
    }
}
