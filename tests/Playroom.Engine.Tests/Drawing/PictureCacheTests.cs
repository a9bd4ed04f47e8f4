/*
 * Checks that PictureCache gives back exactly the bytes and Raster stored under a content key and
 * size, and that it treats damaged, evicted or vanished files as misses. The Write and Read
 * helpers wrap the cache's own calls, while Raster supplies repeatable bytes to compare. Several
 * tests then go round the cache and edit, restamp, link or delete its files directly, so they
 * depend on its file names, header offsets and use of write times. The folder mode checks use Unix
 * permissions, which is why the class is marked unsupported on Windows.
 */
using Playroom.Engine.Drawing;
using Playroom.Engine.Tests.Storage;

namespace Playroom.Engine.Tests.Rendering;

/// <summary>The disk cache of rasterised pictures: what names an entry, damage, eviction and the folder's mode.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PictureCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share a folder.
    /// </summary>
    readonly TempDir dir = new();
    /// <summary>
    /// Nested on purpose: one test checks the mode of the parent folder as well, and another
    /// deletes the tree from "cache" down.
    /// </summary>
    string Folder => Path.Combine(dir.Path, "cache", "playroom", "pictures");

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// The pattern repeats every 251 bytes, which is no multiple of a 4-byte pixel, so shifted
    /// pixels or rows do not compare equal by chance. Sums above 255 wrap in the cast.
    /// </summary>
    static byte[] Raster(int w, int h, byte seed)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(seed + i * 7 % 251);
        return px;
    }

    static PictureCache.Raster Rgba(int w, int h) => new(w, h, PictureCache.PixelForm.Rgba, default, default);

    /// <summary>
    /// The size that names an entry is the raster's longer side: 64x32 is stored under 64.
    /// </summary>
    static void Write(PictureCache cache, string key, int w, int h, byte[] px) => cache.Write(key, Math.Max(w, h), Rgba(w, h), px);

    static byte[]? Read(PictureCache cache, string key, int size) => Read(cache, key, size, out _);

    /// <summary>
    /// The cache describes the raster to the callback, which allocates r.Bytes for it to fill. A
    /// buffer may already exist when the read fails, so it is returned only on a hit.
    /// </summary>
    static byte[]? Read(PictureCache cache, string key, int size, out PictureCache.Raster raster)
    {
        byte[]? into = null;
        bool hit = cache.TryRead(key, size, (in PictureCache.Raster r) => into = new byte[r.Bytes], out raster);
        return hit ? into : null;
    }

    [Fact]
    public void An_entry_is_read_back_whole_and_only_for_the_same_art_and_size()
    {
        var cache = new PictureCache(Folder);
        var art = "<svg width='4' height='2'/>"u8.ToArray();
        var key = PictureCache.ContentKey(art);
        var px = Raster(64, 32, 3);
        var stored = Rgba(64, 32) with { Opaque = new Rect(0.25f, 0.25f, 0.5f, 0.5f) };
        cache.Write(key, 64, stored, px);

        Assert.Equal(px, Read(cache, key, 64, out var raster));
        Assert.Equal(stored, raster);
        // A fresh cache over the same folder (the next run) finds it too.
        Assert.NotNull(Read(new PictureCache(Folder), key, 64));

        // Other art (one byte changed) or another size is another entry.
        var changed = "<svg width='4' height='3'/>"u8.ToArray();
        Assert.NotEqual(key, PictureCache.ContentKey(changed));
        Assert.Null(Read(cache, PictureCache.ContentKey(changed), 64));
        Assert.Null(Read(cache, key, 96));
    }

    [Fact]
    public void An_entry_keeps_the_form_its_texture_takes_a_part_in_16_bit_colour()
    {
        var cache = new PictureCache(Folder);
        var key = PictureCache.ContentKey("hills"u8);
        // A 2048-wide raster cut to its lower 300 rows and held as 5-6-5 words: two bytes a pixel.
        var stored = new PictureCache.Raster(2048, 300, PictureCache.PixelForm.Rgb565, new Rect(0, 0.7f, 1, 0.3f), new Rect(0.1f, 0.8f, 0.8f, 0.1f));
        // The helper counts four bytes a pixel, so it makes more than enough; the slice keeps the
        // 1,228,800 bytes that 2048x300 takes at two bytes each.
        var px = Raster(2048 * 2, 300, 11).AsSpan(0, 2048 * 300 * 2).ToArray();
        cache.Write(key, 2048, stored, px);

        Assert.Equal(px, Read(cache, key, 2048, out var raster));
        Assert.Equal(stored, raster);
        Assert.Equal(2048L * 300 * 2, raster.Bytes);
        // Its size names the whole raster: a part larger than that is no raster of it.
        Assert.Throws<ArgumentException>(() => cache.Write(key, 256, stored, px));
    }

    /// <summary>
    /// Each name must have a case in the switch below: an unmatched one would leave the file
    /// intact, and the read expected to miss would hit.
    /// </summary>
    public static TheoryData<string> Damage => new() { "truncated", "flipped pixel byte", "wrong size in header", "flipped crop byte", "unknown form", "empty", "garbage" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_entry_is_ignored_removed_and_replaced(string damage)
    {
        var cache = new PictureCache(Folder);
        var key = PictureCache.ContentKey("art"u8);
        var px = Raster(48, 48, 9);
        Write(cache, key, 48, 48, px);
        // Also shows that one write leaves one file, with no temporary beside it.
        var file = Assert.Single(Directory.GetFiles(Folder));
        var bytes = File.ReadAllBytes(file);
        // The flips and header edits keep the file's length, so comparing lengths alone would not
        // find them.
        switch (damage)
        {
            case "truncated": bytes = bytes[..(bytes.Length - 5)]; break;
            case "flipped pixel byte": bytes[^3] ^= 0x40; break;
            case "wrong size in header": bytes[8] = 47; break;
            case "flipped crop byte": bytes[23] ^= 0x01; break;
            case "unknown form": bytes[16] = 7; break;
            case "empty": bytes = []; break;
            case "garbage": bytes = Raster(30, 30, 1); break;
        }
        File.WriteAllBytes(file, bytes);

        Assert.Null(Read(cache, key, 48));
        // The failed read itself removed the file; nothing has been written since.
        Assert.False(File.Exists(file));
        Write(cache, key, 48, 48, px);
        Assert.Equal(px, Read(cache, key, 48));
    }

    [Fact]
    public void Past_its_budget_the_entries_used_least_recently_go()
    {
        // Noise does not compress: each entry takes a little over its raster's 16 KiB.
        var rng = new Random(5);
        byte[] Noise() { var b = new byte[64 * 64 * 4]; rng.NextBytes(b); return b; }
        // At most six entries of 16 KiB fit in 100 KiB, so the eight written in all force at least
        // two out.
        var cache = new PictureCache(Folder, budget: 100 * 1024);
        var keys = Enumerable.Range(0, 5).Select(i => PictureCache.ContentKey([(byte)i])).ToArray();
        foreach (var k in keys) Write(cache, k, 64, 64, Noise());
        // The first one written is used again, so the second is now the oldest.
        var old = DateTime.UtcNow.AddMinutes(-10);
        // Files are matched to keys by name because GetFiles promises no order. Stamps a second
        // apart give a definite age order, which writes in quick succession might not.
        foreach (var (f, i) in Directory.GetFiles(Folder).Select(f => (f, Array.FindIndex(keys, k => Path.GetFileName(f).StartsWith(k)))))
            File.SetLastWriteTimeUtc(f, old.AddSeconds(i));
        // Must follow the stamping, which would otherwise overwrite the mark this read leaves.
        Assert.NotNull(Read(cache, keys[0], 64));

        for (int i = 5; i < 8; i++) Write(cache, PictureCache.ContentKey([(byte)i]), 64, 64, Noise());

        long total = Directory.GetFiles(Folder).Sum(f => new FileInfo(f).Length);
        Assert.True(total <= 100 * 1024, $"{total} bytes kept");
        Assert.NotNull(Read(cache, keys[0], 64));
        Assert.Null(Read(cache, keys[1], 64));
        Assert.Null(Read(cache, keys[2], 64));
    }

    [Fact]
    public void The_folder_is_made_private_and_a_planted_link_is_not_written_through()
    {
        var cache = new PictureCache(Folder);
        var key = PictureCache.ContentKey("art"u8);
        var target = Path.Combine(dir.Path, "elsewhere");
        Directory.CreateDirectory(dir.Path);
        File.WriteAllText(target, "keep");
        // Makes the folder, so that there is somewhere to plant the link.
        Write(cache, PictureCache.ContentKey("other"u8), 32, 32, Raster(32, 32, 0));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(Folder)!));
        Assert.All(Directory.GetFiles(Folder), f => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f)));

        // The entry is written beside its name and renamed onto it: a link there is replaced, its target untouched.
        var entry = Path.Combine(Folder, $"{key}-32.pic");
        // The name must be the one the cache uses for this key and size, or the write would never
        // meet the link.
        File.CreateSymbolicLink(entry, target);
        Write(cache, key, 32, 32, Raster(32, 32, 1));
        Assert.Equal("keep", File.ReadAllText(target));
        Assert.Null(new FileInfo(entry).LinkTarget);
        Assert.NotNull(Read(cache, key, 32));
    }

    [Fact]
    public void A_cache_that_cannot_be_written_is_no_error_and_the_folder_may_vanish_at_any_time()
    {
        Directory.CreateDirectory(dir.Path);
        var blocked = Path.Combine(dir.Path, "a-file");
        File.WriteAllText(blocked, "");
        // A folder cannot be made beneath a plain file, so every write here fails.
        var cache = new PictureCache(Path.Combine(blocked, "pictures"));
        // The count is shared by the whole process, so only its change matters.
        int errors = Log.ErrorCount;
        Write(cache, PictureCache.ContentKey("art"u8), 32, 32, Raster(32, 32, 0));
        Assert.Null(Read(cache, PictureCache.ContentKey("art"u8), 32));
        Assert.Equal(errors, Log.ErrorCount);

        var live = new PictureCache(Folder);
        Write(live, PictureCache.ContentKey("art"u8), 32, 32, Raster(32, 32, 0));
        Directory.Delete(Path.Combine(dir.Path, "cache"), recursive: true);
        Assert.Null(Read(live, PictureCache.ContentKey("art"u8), 32));
        // The same instance must make the folder again, not rely on having made it once.
        Write(live, PictureCache.ContentKey("art"u8), 32, 32, Raster(32, 32, 0));
        Assert.NotNull(Read(live, PictureCache.ContentKey("art"u8), 32));
    }
}
