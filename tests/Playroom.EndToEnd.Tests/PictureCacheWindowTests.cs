/*
 * Runs the game four times on one test home, so that the pictures one run leaves on disk are there
 * for the next, and judges each run by a screenshot of the demo's tree. The test goes through the
 * cache's states in order: empty, recoloured, cut short and deleted. Each step builds on the files
 * and sizes recorded after the first run. Colour counts tell whether the tree came from the cache,
 * and a pixel comparison whether it was drawn the same again.
 */
using SkiaSharp;

namespace Playroom.EndToEnd.Tests;

/// <summary>The rasterised pictures kept on disk between runs, in the real window: made, used again, mended when damaged.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PictureCacheWindowTests : IClassFixture<XvfbServer>, IDisposable
{
    readonly XvfbServer xvfb;
    readonly PlayroomRun run = new();

    public PictureCacheWindowTests(XvfbServer xvfb) { this.xvfb = xvfb; }

    public void Dispose() => run.Dispose();

    /// <summary>The demo screen at 1.5 s, with the cache under the test home's cache folder, as a user's would be.</summary>
    SKBitmap Shot(string name)
    {
        var shot = run.File_(name + ".png");
        var stats = run.File_(name + ".json");
        // The script takes the picture at 1.5 s and quits at 1.6 s, so the run ends by itself and
        // the file exists when it is decoded below.
        File.WriteAllLines(run.File_(name + ".txt"), new[] { $"1.5 screenshot {shot}", "1.6 quit" });
        run.Environment["PLAYROOM_PICTURE_CACHE"] = null;
        var r = run.Run(xvfb.Display, "--scene", "Demo", "--script", run.File_(name + ".txt"), "--data-dir", run.DataDir, "--stats", stats);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var s = Stats.Read(stats);
        Assert.Empty(s.Errors);
        Assert.Empty(s.Exceptions);
        return SKBitmap.Decode(shot);
    }

    // Around the demo's tree, above the ground: it stands still (the sun turns).
    const int X0 = 1000, Y0 = 330, X1 = 1190, Y1 = 535;

    /// <summary>
    /// Sums the three channel differences per pixel, then averages over the 190 x 205 region: 0
    /// means equal, 765 is the largest possible. Both pictures must cover the region.
    /// </summary>
    static double MeanDifference(SKBitmap a, SKBitmap b)
    {
        long sum = 0;
        for (int y = Y0; y < Y1; y++)
            for (int x = X0; x < X1; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
            }
        return (double)sum / ((X1 - X0) * (Y1 - Y0));
    }

    /// <summary>
    /// Green must lead both other channels by more than 40, so magenta (255, 0, 255) never counts
    /// as tree.
    /// </summary>
    static int TreeGreen(SKBitmap b) => Count(b, c => c.Green > c.Red + 40 && c.Green > c.Blue + 40);

    static int Count(SKBitmap b, Func<SKColor, bool> match)
    {
        int n = 0;
        for (int y = Y0; y < Y1; y++)
            for (int x = X0; x < X1; x++)
                if (match(b.GetPixel(x, y))) n++;
        return n;
    }

    [WindowFact]
    public void Pictures_are_kept_under_the_cache_folder_drawn_the_same_from_it_and_a_damaged_entry_is_replaced()
    {
        var folder = Path.Combine(run.Home, ".cache", "playroom", "pictures");
        using var cold = Shot("cold");
        Assert.True(TreeGreen(cold) > 3000, "no tree on the first run");
        var entries = Directory.GetFiles(folder, "*.pic");
        Assert.NotEmpty(entries);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.Combine(run.Home, ".cache", "playroom")));
        Assert.All(entries, f => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f)));
        // Taken before the entries are altered, as the measure of a whole entry later.
        var sizes = entries.ToDictionary(f => f, f => new FileInfo(f).Length);

        // The next run draws from the entries: each one, recoloured in place, shows so on screen.
        var cache = new Playroom.Engine.Drawing.PictureCache(folder);
        foreach (var f in entries)
        {
            var name = Path.GetFileNameWithoutExtension(f);
            // Splits at the last hyphen, since a key may hold hyphens itself: "a-b-128" gives key
            // "a-b" and size 128.
            string key = name[..name.LastIndexOf('-')];
            int size = int.Parse(name[(name.LastIndexOf('-') + 1)..]);
            byte[] px = [];
            // The callback allocates the buffer once the raster's byte count is known; capturing
            // it in px keeps the pixels for recolouring.
            Assert.True(cache.TryRead(key, size, (in Playroom.Engine.Drawing.PictureCache.Raster r) => px = new byte[r.Bytes], out var raster));
            // Both forms become magenta. In Rgb565 the bytes 1F F8 are little-endian 0xF81F: red
            // 31, green 0, blue 31. The four-byte form leaves its fourth byte alone.
            if (raster.Form == Playroom.Engine.Drawing.PictureCache.PixelForm.Rgb565)
                for (int i = 0; i < px.Length; i += 2) (px[i], px[i + 1]) = (0x1F, 0xF8);
            else
                for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2]) = ((byte)255, (byte)0, (byte)255);
            cache.Write(key, size, raster, px);
        }
        using var recoloured = Shot("recoloured");
        Assert.True(TreeGreen(recoloured) < 100, "the tree was rasterised again rather than taken from the cache");
        Assert.True(Count(recoloured, c => c.Red > 200 && c.Green < 60 && c.Blue > 200) > 3000, "no recoloured tree");
        // The same file names show that the run added no entry; both lists are sorted because the
        // listing order is not guaranteed.
        Assert.Equal(entries.Order(), Directory.GetFiles(folder, "*.pic").Order());

        // Every entry cut short: each is ignored, the picture rasterised again and the entry written whole.
        foreach (var f in entries) File.WriteAllBytes(f, File.ReadAllBytes(f)[..20]);
        using var mended = Shot("mended");
        Assert.True(MeanDifference(cold, mended) < 3, $"the tree drawn after the damage differs by {MeanDifference(cold, mended):F1}");
        Assert.All(entries, f => Assert.Equal(sizes[f], new FileInfo(f).Length));

        // The whole folder may go at any time.
        Directory.Delete(Path.Combine(run.Home, ".cache"), recursive: true);
        using var again = Shot("again");
        Assert.True(TreeGreen(again) > 3000, "no tree after the cache folder was deleted");
    }
}
