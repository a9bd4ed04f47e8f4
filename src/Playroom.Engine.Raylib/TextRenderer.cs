using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Playroom.Engine.Drawing;
using Playroom.Engine.Text;
using Playroom.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Playroom.Engine.Raylib;

/// <summary>
/// Labels in a system font found through fontconfig, loaded once at a large size with the Latin, Latin-1 and Arabic
/// codepoints (Raylib draws only the codepoints it was given) and scaled down with a bilinear filter.
/// Right-to-left labels are shaped and put in visual order by <see cref="BidiLayout"/>. Layouts are cached by
/// text, size and box, so a label that does not change costs no allocation per frame.
/// </summary>
internal sealed class TextRenderer : IDisposable
{
    const int LoadSize = 64;
    const float LineSpacing = 1.2f;
    const int LayoutCacheLimit = 1024;

    /// <summary>Families tried in order; the first one that covers Arabic wins.</summary>
    static readonly string[] Families = { "DejaVu Sans", "Noto Sans", "Noto Sans Arabic", "FreeSans", "sans-serif" };
    const string KnownPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    Font font;
    bool ownsFont;
    float[] advances = Array.Empty<float>();
    readonly Dictionary<LayoutKey, Layout> layouts = new();

    readonly record struct LayoutKey(string Text, float Size, float Width, bool Wrap, bool RightToLeft);

    sealed class Layout
    {
        public string[] Lines = Array.Empty<string>();
        public float[] Widths = Array.Empty<float>();
    }

    public string? FontPath { get; private set; }

    /// <summary>
    /// A font's glyphs rendered and packed into an atlas image, in memory only: what <see cref="Prepare"/> makes on a
    /// worker thread while the window opens, so the render thread only uploads the atlas.
    /// </summary>
    public sealed class Prepared
    {
        public string? Path;
        public Font Font;
        public Raylib_cs.Image Atlas;
    }

    /// <summary>
    /// Finds the font and renders its glyphs into an atlas image (what Raylib's font loading does before the texture
    /// upload); no GL call, so safe on any thread. The glyphs are rendered once <paramref name="renderAfter"/> has
    /// completed (the window is open), so Raylib's own warnings for them can be held back without hiding the window's.
    /// </summary>
    public static unsafe Prepared Prepare(Task? renderAfter = null)
    {
        var prepared = new Prepared();
        var (path, hasArabic) = FindFont();
        if (path == null || !hasArabic)
            Log.Error("No system font with Arabic letters was found: install the Debian package fonts-dejavu-core");
        if (path == null) return prepared;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The font '{path}' cannot be read ({ex.Message}); labels use the built-in Latin font");
            return prepared;
        }
        var codepoints = Codepoints(path);
        renderAfter?.GetAwaiter().GetResult();
        var t0 = Stopwatch.GetTimestamp();
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = codepoints)
            glyphs = RL.LoadFontData(d, data.Length, LoadSize, c, codepoints.Length, FontType.Default);
        if (glyphs == null) return prepared;
        const int padding = 4; // Raylib's own for TTF fonts
        Rectangle* recs = null;
        // Skyline packing: glyphs of unequal heights share rows, where packing row by row gave each the full height.
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, LoadSize, padding, 1);
        prepared.Font = new Font { BaseSize = LoadSize, GlyphCount = codepoints.Length, GlyphPadding = padding, Glyphs = glyphs, Recs = recs };
        prepared.Atlas = CoverageOnly(atlas, recs, codepoints.Length, padding);
        prepared.Path = path;
        if (Environment.GetEnvironmentVariable("PLAYROOM_TRACE_STARTUP") == "1") Log.Info($"font: {codepoints.Length} glyphs in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F0} ms");
        return prepared;
    }

    /// <summary>
    /// The atlas as one byte a pixel, its glyphs' coverage, cut below the lowest glyph. Raylib's atlas is white with
    /// the coverage as alpha, two bytes a pixel, and its height a power of two: 4 MB of texture for a half-empty
    /// 2048x1024. The glyphs' rectangles count from the top, so they stay as they are.
    /// </summary>
    static unsafe Raylib_cs.Image CoverageOnly(Raylib_cs.Image atlas, Rectangle* recs, int count, int padding)
    {
        if (atlas.Data == null || atlas.Format != PixelFormat.UncompressedGrayAlpha) return atlas;
        int rows = RowsUsed(new ReadOnlySpan<Rectangle>(recs, count), padding, atlas.Height);
        int pixels = atlas.Width * rows;
        var coverage = (byte*)RL.MemAlloc((uint)pixels);
        if (coverage == null) return atlas;
        CoverageOf(new ReadOnlySpan<byte>(atlas.Data, 2 * pixels), new Span<byte>(coverage, pixels));
        var cut = new Raylib_cs.Image { Data = coverage, Width = atlas.Width, Height = rows, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        RL.UnloadImage(atlas);
        return cut;
    }

    /// <summary>The atlas's rows that hold glyphs: down to the lowest one and its padding, in whole words of rows, at most all of them.</summary>
    internal static int RowsUsed(ReadOnlySpan<Rectangle> recs, int padding, int height)
    {
        int used = 1;
        foreach (var r in recs) used = Math.Max(used, (int)MathF.Ceiling(r.Y + r.Height) + padding);
        return Math.Min(height, (used + 3) & ~3);
    }

    /// <summary>The alpha of each white-and-alpha pixel.</summary>
    internal static void CoverageOf(ReadOnlySpan<byte> grayAlpha, Span<byte> coverage)
    {
        for (int i = 0; i < coverage.Length; i++) coverage[i] = grayAlpha[2 * i + 1];
    }

    /// <summary>
    /// Uploads the coverage atlas as a one-channel texture read as white with the coverage as alpha (a swizzle), or,
    /// where the context offers no swizzle, as Raylib's two-channel form.
    /// </summary>
    static unsafe Texture2D LoadAtlas(Raylib_cs.Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayscale) return RL.LoadTextureFromImage(atlas);
        var texParameteriv = Gl.TexParameteriv;
        if (texParameteriv == null)
        {
            var grayAlpha = RL.ImageCopy(atlas);
            RL.ImageFormat(ref grayAlpha, PixelFormat.UncompressedGrayAlpha);
            byte* p = (byte*)grayAlpha.Data, c = (byte*)atlas.Data;
            for (int i = 0, n = atlas.Width * atlas.Height; i < n; i++) { p[2 * i] = 255; p[2 * i + 1] = c[i]; }
            var texture = RL.LoadTextureFromImage(grayAlpha);
            RL.UnloadImage(grayAlpha);
            return texture;
        }
        var t = RL.LoadTextureFromImage(atlas);
        if (t.Id == 0) return t;
        int* swizzle = stackalloc int[] { Gl.One, Gl.One, Gl.One, Gl.Red };
        Rlgl.EnableTexture(t.Id);
        texParameteriv(Gl.Texture2D, Gl.TextureSwizzleRgba, swizzle);
        Rlgl.DisableTexture();
        return t;
    }

    /// <summary>Loads the font found by <see cref="Prepare"/> (run here when not given): uploads its atlas. Render thread.</summary>
    public void Load(Prepared? prepared = null)
    {
        prepared ??= Prepare();
        if (prepared.Path != null && prepared.Atlas.Width > 0)
        {
            font = prepared.Font;
            font.Texture = LoadAtlas(prepared.Atlas);
            ownsFont = font.Texture.Id != 0 && font.GlyphCount > 0;
            if (ownsFont) { FontPath = prepared.Path; DropGlyphImages(); }
            else RL.UnloadFont(font);
        }
        if (prepared.Atlas.Width > 0) RL.UnloadImage(prepared.Atlas);
        prepared.Atlas = default;
        if (!ownsFont) font = RL.GetFontDefault();
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        CacheAdvances();
    }

    /// <summary>
    /// The codepoints to load that the font has: a glyph it lacks would only cost atlas space. Read from the font's
    /// own character map, so that a start whose pictures are all on disk never loads Skia.
    /// </summary>
    static int[] Codepoints(string path)
    {
        var wanted = WantedCodepoints();
        var map = FontCharacterMap.Read(path);
        if (map == null) return wanted;
        var list = new List<int>(wanted.Length);
        foreach (int c in wanted) if (map.Has(c) || c == '?') list.Add(c);
        return list.ToArray();
    }

    static int[] WantedCodepoints()
    {
        var list = new List<int>();
        void Range(int from, int to) { for (int c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);
        Range(0x2010, 0x2027); // dashes, quotes, bullet, ellipsis
        Range(0x0600, 0x06FF);
        Range(0xFB50, 0xFDFF);
        Range(0xFE70, 0xFEFF);
        return list.ToArray();
    }

    static (string? path, bool hasArabic) FindFont()
    {
        string? firstLatin = null;
        foreach (var family in Families)
        {
            var path = FontConfigMatch(family);
            if (path == null) continue;
            if (CoversArabic(path)) return (path, true);
            firstLatin ??= path;
        }
        if (firstLatin == null && File.Exists(KnownPath)) return (KnownPath, true);
        return (firstLatin, false);
    }

    static string? FontConfigMatch(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(family);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            return file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; } // no fontconfig
    }

    static bool CoversArabic(string path) =>
        FontCharacterMap.Read(path) is { } map && map.Has(0x0627) && map.Has(0x0644) && map.Has(0xFEFB);

    /// <summary>
    /// Raylib keeps every glyph's bitmap beside the atlas it drew them into; labels are drawn from the atlas alone,
    /// so the bitmaps go (a megabyte or two for the Arabic and Latin sets). Unloading the font later frees nothing twice.
    /// </summary>
    unsafe void DropGlyphImages()
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            ref var image = ref font.Glyphs[i].Image;
            if (image.Data == null) continue;
            RL.UnloadImage(image);
            image = default;
        }
    }

    void CacheAdvances()
    {
        advances = new float[font.GlyphCount];
        unsafe
        {
            for (int i = 0; i < font.GlyphCount; i++)
                advances[i] = font.Glyphs[i].AdvanceX != 0 ? font.Glyphs[i].AdvanceX : font.Recs[i].Width;
        }
    }

    static bool IsMark(char c) => CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    /// <summary>Width of a line at <paramref name="size"/> units per em-height.</summary>
    public float Measure(string text, float size)
    {
        float scale = size / font.BaseSize, w = 0;
        foreach (char c in text)
        {
            if (IsMark(c) || char.IsSurrogate(c)) continue;
            w += advances[RL.GetGlyphIndex(font, c)] * scale;
        }
        return w;
    }

    Layout GetLayout(in DrawCommand cmd)
    {
        var key = new LayoutKey(cmd.Text!, cmd.FontSize, cmd.BoxSize.X, cmd.Wrap, cmd.RightToLeft);
        if (layouts.TryGetValue(key, out var layout)) return layout;
        if (layouts.Count >= LayoutCacheLimit) layouts.Clear();
        layout = BuildLayout(cmd);
        layouts[key] = layout;
        return layout;
    }

    /// <summary>Apart from <see cref="GetLayout"/>: its lambda's captured state would otherwise be allocated on every lookup, cached or not.</summary>
    Layout BuildLayout(in DrawCommand cmd)
    {
        float size = cmd.FontSize;
        IReadOnlyList<string> lines;
        bool rtl = cmd.RightToLeft || TextDirection.ContainsRightToLeft(cmd.Text!);
        if (cmd.Wrap && cmd.BoxSize.X > 0) lines = BidiLayout.WrapVisual(cmd.Text!, s => Measure(s, size), cmd.BoxSize.X, cmd.RightToLeft);
        else
        {
            var parts = cmd.Text!.Replace("\r", "").Split('\n');
            if (rtl) for (int i = 0; i < parts.Length; i++) parts[i] = BidiLayout.ToVisual(parts[i], cmd.RightToLeft);
            lines = parts;
        }
        var layout = new Layout { Lines = lines.ToArray() };
        layout.Widths = layout.Lines.Select(l => Measure(l, size)).ToArray();
        return layout;
    }

    /// <summary>Draws a label: <see cref="DrawCommand.Transform"/> maps its box (0..BoxSize, y down) to pixels.</summary>
    public void Draw(in DrawCommand cmd)
    {
        if (string.IsNullOrEmpty(cmd.Text) || cmd.FontSize <= 0) return;
        var layout = GetLayout(cmd);
        var m = cmd.Transform;
        float pixelScale = new Vector2(m.M11, m.M12).Length();
        if (pixelScale <= 0) return;
        float rotation = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        float size = cmd.FontSize, scale = size / font.BaseSize, lineHeight = size * LineSpacing;
        float total = layout.Lines.Length * lineHeight;
        var box = cmd.BoxSize;
        float y = cmd.Align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => 0,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => box.Y - total,
            _ => (box.Y - total) / 2,
        };
        y += (lineHeight - size) / 2;
        var tint = Renderer.ToRaylib(cmd.Color);
        for (int li = 0; li < layout.Lines.Length; li++, y += lineHeight)
        {
            var line = layout.Lines[li];
            float width = layout.Widths[li];
            float x = cmd.Align switch
            {
                TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => 0,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => box.X - width,
                _ => (box.X - width) / 2,
            };
            DrawLine(line, x, y, scale, pixelScale, rotation, m, tint);
        }
    }

    unsafe void DrawLine(string line, float x, float y, float scale, float pixelScale, float rotation, Matrix3x2 m, Raylib_cs.Color tint)
    {
        float pad = font.GlyphPadding;
        foreach (char c in line)
        {
            if (char.IsSurrogate(c)) continue;
            int gi = RL.GetGlyphIndex(font, c);
            bool mark = IsMark(c);
            if (c != ' ' && c != '\u00A0')
            {
                var rec = font.Recs[gi];
                var glyph = font.Glyphs[gi];
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var local = new Vector2(x + (glyph.OffsetX - pad) * scale, y + (glyph.OffsetY - pad) * scale);
                var at = Vector2.Transform(local, m);
                var dst = new Rectangle(at.X, at.Y, src.Width * scale * pixelScale, src.Height * scale * pixelScale);
                RL.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, rotation, tint);
            }
            if (!mark) x += advances[gi] * scale;
        }
    }

    public void Dispose()
    {
        if (ownsFont) RL.UnloadFont(font);
        ownsFont = false;
    }
}
