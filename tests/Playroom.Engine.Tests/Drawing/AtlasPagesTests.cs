using System.Runtime.InteropServices;
using Playroom.Engine.Raylib;
using Raylib_cs;

namespace Playroom.Engine.Tests.Rendering;

/// <summary>Atlas pages on textures held in memory: what each sprite would be drawn from is checked pixel by pixel.</summary>
public unsafe class AtlasPagesTests
{
    /// <summary>Textures as bytes; a new one is filled with noise, as a GPU leaves a texture made without pixels undefined.</summary>
    sealed class MemoryTextures(bool copies) : SpriteCache.IPageTextures
    {
        public readonly Dictionary<uint, byte[]> Live = new();

        public bool Copy(Texture2D from, int x, int y, Texture2D to, int toX, int toY, int w, int h)
        {
            if (!copies) return false;
            var src = Live[from.Id];
            fixed (byte* p = src)
                for (int row = 0; row < h; row++) Write(to, toX, toY + row, w, 1, p + ((y + row) * from.Width + x) * 4);
            return true;
        }
        uint next = 1;
        public int MadeCount => (int)next - 1;

        public Texture2D Make(int width, int height)
        {
            var px = new byte[width * height * 4];
            Array.Fill(px, (byte)0xA5);
            Live[next] = px;
            return new Texture2D { Id = next++, Width = width, Height = height };
        }

        public void Write(Texture2D t, int x, int y, int w, int h, byte* pixels)
        {
            Assert.True(x >= 0 && y >= 0 && x + w <= t.Width && y + h <= t.Height, $"{w}x{h} at {x},{y} outside {t.Width}x{t.Height}");
            var px = Live[t.Id];
            for (int row = 0; row < h; row++)
                new ReadOnlySpan<byte>(pixels + (long)row * w * 4, w * 4).CopyTo(px.AsSpan(((y + row) * t.Width + x) * 4));
        }

        public byte* Read(Texture2D t)
        {
            var px = Live[t.Id];
            var copy = (byte*)NativeMemory.Alloc((nuint)px.Length);
            px.CopyTo(new Span<byte>(copy, px.Length));
            return copy;
        }

        public void Free(byte* pixels) => NativeMemory.Free(pixels);
        public void Unload(Texture2D t) => Assert.True(Live.Remove(t.Id), $"texture {t.Id} let go twice");
    }

    MemoryTextures gpu = null!;
    SpriteCache cache = null!;
    readonly Dictionary<SpriteCache.Entry, int> colours = new();

    /// <summary>Pages on textures copied on the GPU, or read back through memory where it cannot copy.</summary>
    void Start(bool gpuCopies)
    {
        gpu = new MemoryTextures(gpuCopies);
        cache = new SpriteCache(new Playroom.Engine.Assets(Path.GetTempPath())) { PageTextures = gpu };
    }

    SpriteCache.Entry Put(int w, int h)
    {
        var e = new SpriteCache.Entry { Width = w, Height = h, Bucket = Math.Max(w, h) };
        int colour = colours.Count + 1;
        colours[e] = colour;
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++) (px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]) = ((byte)colour, (byte)(colour >> 8), 7, 255);
        fixed (byte* p = px) cache.Place(e, p, w, h);
        return e;
    }

    /// <summary>
    /// Every sprite on a page draws its own pixels from where its texture coordinates point, with transparent pixels
    /// around them (bilinear filtering reads one beyond the edge); the pages' textures are all there is, and counted.
    /// </summary>
    void CheckPages()
    {
        Assert.Equal(cache.Pages.Count, gpu.Live.Count);
        Assert.Equal(cache.Pages.Sum(p => p.Bytes), cache.TextureBytes);
        foreach (var page in cache.Pages)
        {
            var tex = page.Texture;
            var px = gpu.Live[tex.Id];
            Assert.True(page.Top <= tex.Height && tex.Height == page.Height);
            foreach (var e in page.Entries)
            {
                Assert.Equal(tex.Id, e.Texture.Id);
                int x = (int)MathF.Round(e.Uv.X * tex.Width), y = (int)MathF.Round(e.Uv.Y * tex.Height);
                Assert.Equal((e.Width, e.Height), ((int)MathF.Round(e.Uv.Width * tex.Width), (int)MathF.Round(e.Uv.Height * tex.Height)));
                int colour = colours[e];
                for (int v = y - 1; v <= y + e.Height; v++)
                    for (int u = x - 1; u <= x + e.Width; u++)
                    {
                        if (u < 0 || v < 0 || u >= tex.Width || v >= tex.Height) continue;
                        int i = (v * tex.Width + u) * 4;
                        bool inside = u >= x && v >= y && u < x + e.Width && v < y + e.Height;
                        if (inside) Assert.True(px[i] == (byte)colour && px[i + 1] == (byte)(colour >> 8) && px[i + 3] == 255, $"sprite {colour} at {u},{v} shows {px[i]},{px[i + 1]},{px[i + 3]}");
                        else Assert.True(px[i + 3] == 0, $"beside sprite {colour} at {u},{v}: alpha {px[i + 3]}");
                    }
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sprites_keep_their_pictures_as_pages_grow_and_places_are_let_go_and_taken_again_and_an_empty_page_goes(bool gpuCopies)
    {
        Start(gpuCopies);
        var rng = new Random(3);
        var placed = new List<SpriteCache.Entry>();
        for (int i = 0; i < 160; i++) placed.Add(Put(rng.Next(8, 257), rng.Next(8, 257)));
        CheckPages();
        Assert.True(cache.Pages.Count >= 2);
        // A page is only as tall as its rows, to the next 128.
        Assert.All(cache.Pages, p => Assert.True(p.Height - p.Top < 128, $"{p.Height} rows for {p.Top}"));

        foreach (var e in placed.Where((_, i) => i % 3 == 0).ToList()) { cache.Vacate(e); placed.Remove(e); }
        for (int i = 0; i < 60; i++) placed.Add(Put(rng.Next(8, 120), rng.Next(8, 120)));
        CheckPages();

        foreach (var e in placed) cache.Vacate(e);
        Assert.Empty(cache.Pages);
        Assert.Empty(gpu.Live);
        Assert.Equal(0, cache.TextureBytes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pictures_arriving_together_grow_a_page_once_to_the_rows_they_take(bool gpuCopies)
    {
        Start(gpuCopies);
        var rng = new Random(5);
        for (int i = 0; i < 12; i++) Put(rng.Next(8, 200), rng.Next(8, 200));
        var sizes = Enumerable.Range(0, 120).Select(_ => (rng.Next(8, 257), rng.Next(8, 257))).ToList();
        int pagesBefore = cache.Pages.Count;
        cache.PlanGrowth(sizes);
        int made = gpu.MadeCount;
        foreach (var (w, h) in sizes) Put(w, h);
        // Placing them grew no page again: the only textures made were the new pages', once each.
        Assert.True(cache.Pages.Count > pagesBefore + 1);
        Assert.Equal(cache.Pages.Count - pagesBefore, gpu.MadeCount - made);
        Assert.All(cache.Pages, p => Assert.True(p.Height - p.Top < 64, $"{p.Height} rows for {p.Top}"));
        CheckPages();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_page_the_open_scene_draws_little_of_is_repacked_onto_a_smaller_one_and_the_rest_is_forgotten(bool gpuCopies)
    {
        Start(gpuCopies);
        // The scene before filled a page; the next one draws every fourth of its sprites.
        var placed = Enumerable.Range(0, 40).Select(i => Put(150, i % 2 == 0 ? 150 : 70)).ToList();
        Assert.Single(cache.Pages);
        int before = cache.Pages[0].Height;
        var drawn = placed.Where((_, i) => i % 3 == 0 && i < 24).ToList();
        for (int f = 0; f < 70; f++)
        {
            cache.Prepare([], 1, TimeSpan.Zero);
            foreach (var e in drawn) e.Scene = 1;
            cache.Pages[0].Scene = 1;
        }
        var page = Assert.Single(cache.Pages);
        Assert.True(page.Height <= before - 256, $"{before} rows -> {page.Height}");
        Assert.Equal(drawn.Count, page.Entries.Count);
        CheckPages();
        // What the scene did not draw is no longer on any page: it is made again if drawn again.
        Assert.All(placed.Except(drawn), e => Assert.True(e.Page == null && e.Bucket == 0));

        // Packed well, it is not repacked again.
        var texture = page.Texture.Id;
        for (int f = 0; f < 5; f++) cache.Prepare([], 1, TimeSpan.Zero);
        Assert.Equal(texture, Assert.Single(cache.Pages).Texture.Id);
    }
}
