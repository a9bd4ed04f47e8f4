using System.Numerics;
using Playroom.Engine.Drawing;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Playroom.Engine.Raylib;

/// <summary>
/// Renders a <see cref="DrawList"/>: the screen cleared black, then each camera pass (already ordered by depth)
/// inside its viewport, cleared with its colour when it asks to be, then the UI overlay in window pixels.
/// Every item is drawn as a transformed quad or polygon, so rotation, scale and flips come for free.
/// </summary>
internal sealed class Renderer : IDisposable
{
    const int EllipseSegments = 48, CornerSegments = 8;
    const float CornerFraction = 0.2f;

    readonly SpriteCache sprites;
    readonly TextRenderer text = new();
    readonly Vector2[] polygon = new Vector2[EllipseSegments + 4 * (CornerSegments + 1)];

    public Renderer(Assets assets)
    {
        sprites = new SpriteCache(assets);
        opaquePart = sprites.OpaquePart;
        OneSamplerForFlatColour();
    }

    /// <summary>
    /// Flat colours (Raylib's shapes and this renderer's untextured quads and polygons) are drawn from Raylib's 1x1
    /// white texture, sampled as the sprites are (bilinear, clamped), rather than from a corner of Raylib's own font
    /// and the white texture sampled nearest and repeated. A software renderer makes and keeps a compiled shader for
    /// each texture format and sampling it meets (about 0.3 MB of its heap each): flat colours then need none of
    /// their own. The colour drawn is the same white.
    /// </summary>
    static void OneSamplerForFlatColour()
    {
        uint white = Rlgl.GetTextureIdDefault();
        if (white == 0) return;
        var texture = new Texture2D { Id = white, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
        RL.SetShapesTexture(texture, new Rectangle(0, 0, 1, 1));
    }

    /// <summary>The cache's opaque parts, as one delegate made once (a method group would allocate at every use).</summary>
    readonly Func<Sprite, Engine.Drawing.Rect> opaquePart;

    public SpriteCache Sprites => sprites;
    public TextRenderer Text => text;

    public void LoadFont(TextRenderer.Prepared? prepared = null) => text.Load(prepared);

    /// <summary>
    /// The target keeps its top row first (the window's canvas), its projection turned to match: clip rectangles,
    /// given from the top, are turned the same way for Raylib, which counts them from the bottom.
    /// </summary>
    public bool TargetTopRowFirst { get; set; }
    int targetHeight;

    void BeginClip(int x, int y, int w, int h)
    {
        scissor = new Rect(x, y, w, h);
        RL.BeginScissorMode(x, TargetTopRowFirst ? targetHeight - y - h : y, w, h);
    }

    /// <summary>The window rectangle drawing is cut to (see <see cref="BeginClip"/>): a picture's pieces outside it are not sent.</summary>
    Rect scissor;

    public static Raylib_cs.Color ToRaylib(Engine.Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    readonly List<SpriteCache.Request> requests = new();

    /// <summary>
    /// Draws the list: all of it, or with <paramref name="clips"/> only inside those window rectangles (the rest of
    /// the target is left as it was); of the overlay, only its first <paramref name="overlayCount"/> items. Call
    /// <see cref="PrepareSprites"/> first.
    /// </summary>
    public void Render(DrawList list, int screenWidth, int screenHeight, IReadOnlyList<Rect>? clips = null, int overlayCount = int.MaxValue)
    {
        Rlgl.DisableBackfaceCulling();
        targetHeight = screenHeight;
        var screen = new Rect(0, 0, screenWidth, screenHeight);
        this.overlayCount = Math.Min(overlayCount, list.Overlay.Count);
        cull = clips != null;
        if (clips == null) { ClearToBlack(); RenderClipped(list, screen); return; }
        for (int i = 0; i < clips.Count; i++)
        {
            var c = DamageTracker.Intersect(clips[i], screen);
            if (c.Width <= 0 || c.Height <= 0) continue;
            BeginClip((int)c.X, (int)c.Y, (int)c.Width, (int)c.Height);
            ClearToBlack();
            RenderClipped(list, c);
            RL.EndScissorMode();
        }
    }

    /// <summary>
    /// Clears the target (inside the scissor, when one is set) to black, its colour alone: nothing drawn in 2D tests
    /// depth, and Raylib's own clear clears the window's depth buffer too, which a software renderer does by drawing
    /// over it when a scissor is set (a fifth more of a core on a still first screen drawn straight into the window).
    /// </summary>
    public static unsafe void ClearToBlack()
    {
        // Looked up at the first clear, once Raylib has loaded the context's functions.
        if (!glClearLooked) { glClearLooked = true; glClear = Gl.Clear; }
        if (glClear == null) { RL.ClearBackground(Raylib_cs.Color.Black); return; }
        Rlgl.ClearColor(0, 0, 0, 255);
        glClear(Gl.ColorBufferBit);
    }
    static unsafe delegate* unmanaged<uint, void> glClear;
    static bool glClearLooked;

    int overlayCount;
    /// <summary>Drawing inside damaged rectangles: items wholly outside the one drawn are not sent at all.</summary>
    bool cull;

    /// <summary>Whether the item can touch any pixel of <paramref name="clip"/> (its damage bounds, which allow for antialiasing and text overflow).</summary>
    bool Shows(in DrawCommand cmd, Matrix3x2 toPixels, Rect clip)
    {
        if (!cull) return true;
        var b = DamageTracker.Bounds(cmd, toPixels);
        return b.X < clip.XMax && clip.X < b.XMax && b.Y < clip.YMax && clip.Y < b.YMax;
    }

    void RenderClipped(DrawList list, Rect clip)
    {
        for (int i = 0; i < list.PassCount; i++)
        {
            var pass = list.Pass(i);
            var vp = pass.PixelViewport;
            int x = (int)MathF.Round(vp.X), y = (int)MathF.Round(vp.Y);
            int w = (int)MathF.Round(vp.XMax) - x, h = (int)MathF.Round(vp.YMax) - y;
            if (w <= 0 || h <= 0 || pass.UnitsPerPixel <= 0) continue;
            var s = DamageTracker.Intersect(new Rect(x, y, w, h), clip);
            if (s.Width <= 0 || s.Height <= 0) continue;
            BeginClip((int)s.X, (int)s.Y, (int)s.Width, (int)s.Height);
            var toScreen = pass.WorldToPixels;
            var commands = pass.Commands;
            // What lies under an opaque picture over all of the scissor is never seen: drawing starts with it, and it
            // is drawn without blending (a still screen's sky behind its moving logo).
            int cover = Cover(commands, toScreen, s);
            if (cover < 0 && pass.Clear == CameraClear.SolidColor) RL.DrawRectangle(x, y, w, h, ToRaylib(pass.ClearColor));
            for (int k = Math.Max(cover, 0); k < commands.Count; k++)
            {
                var cmd = commands[k];
                if (!Shows(cmd, toScreen, s)) continue;
                if (k != cover) { DrawItem(cmd, cmd.Transform * toScreen, yUp: true); continue; }
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                DrawItem(cmd, cmd.Transform * toScreen, yUp: true);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
            RL.EndScissorMode();
        }
        RenderOverlay(list, 0, overlayCount, clip);
    }

    /// <summary>The last of a world pass's items whose opaque part covers all of <paramref name="scissor"/>, or -1.</summary>
    int Cover(List<DrawCommand> commands, Matrix3x2 toScreen, Rect scissor)
    {
        for (int k = commands.Count - 1; k >= 0; k--)
        {
            var c = commands[k];
            if (c.Kind != DrawKind.Sprite || c.Color.A < 1f) continue;
            var o = DamageTracker.OpaquePixels(c, toScreen, yUp: true, opaquePart);
            if (o.X <= scissor.X && o.Y <= scissor.Y && o.XMax >= scissor.XMax && o.YMax >= scissor.YMax) return k;
        }
        return -1;
    }

    /// <summary>The overlay's items from <paramref name="from"/> up to <paramref name="to"/>, inside <paramref name="clip"/>.</summary>
    public void RenderOverlay(DrawList list, int from, int to, Rect clip)
    {
        // The UI stays inside the view it was laid out in: a label scrolled half out of a pillarboxed view is cut
        // at the view's edge, not drawn over the bar.
        var area = list.OverlayArea.Width > 0 && list.OverlayArea.Height > 0 ? DamageTracker.Intersect(list.OverlayArea, clip) : clip;
        if (area.Width <= 0 || area.Height <= 0 || from >= to) return;
        int ax = (int)MathF.Round(area.X), ay = (int)MathF.Round(area.Y);
        BeginClip(ax, ay, (int)MathF.Round(area.XMax) - ax, (int)MathF.Round(area.YMax) - ay);
        for (int i = from; i < to; i++)
        {
            var cmd = list.Overlay[i];
            if (Shows(cmd, Matrix3x2.Identity, area)) DrawItem(cmd, cmd.Transform, yUp: false);
        }
        RL.EndScissorMode();
    }

    /// <summary>
    /// A picture of the whole target (a render texture: upside down as they are, unless it keeps its
    /// <paramref name="topRowFirst"/>), copied over the target, each channel times <paramref name="tint"/>: what a
    /// black rectangle of opacity 1 - tint drawn over it would give, in one pass.
    /// </summary>
    public static void DrawPicture(Texture2D picture, byte tint, bool topRowFirst = false)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.DrawTextureRec(picture, new Rectangle(0, 0, picture.Width, topRowFirst ? picture.Height : -picture.Height), Vector2.Zero, new Raylib_cs.Color(tint, tint, tint, (byte)255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// The frame's sprites at their drawn sizes, handed to the cache at once so new ones are made in parallel;
    /// waits up to <paramref name="wait"/> for those not drawn yet at all.
    /// </summary>
    public void PrepareSprites(DrawList list, TimeSpan wait)
    {
        CollectRequests(list, requests);
        sprites.Prepare(requests, list.SceneLoads, wait);
        requests.Clear();
    }

    /// <summary>Each sprite the list draws, with its drawn size in pixels on its longer side.</summary>
    public static void CollectRequests(DrawList list, List<SpriteCache.Request> requests)
    {
        requests.Clear();
        for (int i = 0; i < list.PassCount; i++)
        {
            var pass = list.Pass(i);
            if (pass.UnitsPerPixel <= 0) continue;
            var toScreen = pass.WorldToPixels;
            foreach (var cmd in pass.Commands)
                if (cmd.Kind == DrawKind.Sprite && cmd.Sprite != null) requests.Add(new(cmd.Sprite, DrawnPixels(cmd.Transform * toScreen)));
        }
        foreach (var cmd in list.Overlay)
            if (cmd.Kind == DrawKind.Sprite && cmd.Sprite != null) requests.Add(new(cmd.Sprite, DrawnPixels(cmd.Transform)));
    }

    static float DrawnPixels(Matrix3x2 m) => MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());

    /// <summary><paramref name="m"/> maps the item's unit square to pixels; <paramref name="yUp"/>: its y=1 edge is the top.</summary>
    void DrawItem(in DrawCommand cmd, Matrix3x2 m, bool yUp)
    {
        switch (cmd.Kind)
        {
            case DrawKind.Sprite: DrawSprite(cmd, m, yUp); break;
            case DrawKind.Rectangle: DrawQuad(m, ToRaylib(cmd.Color), 0, null, false, false, yUp); break;
            case DrawKind.Ellipse: DrawEllipse(m, ToRaylib(cmd.Color)); break;
            case DrawKind.RoundedRectangle: DrawRounded(m, cmd.BoxSize, ToRaylib(cmd.Color)); break;
            case DrawKind.Text: text.Draw(cmd); break;
        }
    }

    void DrawSprite(in DrawCommand cmd, Matrix3x2 m, bool yUp)
    {
        var color = ToRaylib(cmd.Color);
        if (cmd.Sprite == null) { DrawPlaceholder(m, color, yUp); return; }
        var texture = sprites.Get(cmd.Sprite, out var uv, out bool missing, out var crop, out var pieces, out uint second);
        if (missing) { DrawPlaceholder(m, color, yUp); return; }
        // Not made yet: left out until a later frame has it.
        if (texture is not { } t) return;
        if (crop.Width > 0) m = CropTransform(crop, cmd.FlipX, cmd.FlipY, yUp) * m;
        if (pieces != null)
        {
            DrawPieces(m, color, t.Id, pieces.Pieces.AsSpan(0, pieces.SecondFrom), cmd.FlipX, cmd.FlipY, yUp);
            DrawPieces(m, color, second, pieces.Pieces.AsSpan(pieces.SecondFrom), cmd.FlipX, cmd.FlipY, yUp);
        }
        else DrawQuad(m, color, t.Id, uv, cmd.FlipX, cmd.FlipY, yUp);
    }

    /// <summary>
    /// A picture kept in pieces (see <see cref="PictureTiles"/>), each a quad over its part of the unit square. The
    /// corners of pieces that meet are made from the same picture coordinates with the same transform, so they are
    /// the same points: the quads meet without a gap or an overlap at any scale.
    /// </summary>
    void DrawPieces(Matrix3x2 m, Raylib_cs.Color c, uint textureId, ReadOnlySpan<PictureTiles.Piece> pieces, bool flipX, bool flipY, bool yUp)
    {
        // Unturned, as most are: pieces wholly outside the scissor are left out (a wide layer shows a part at a time).
        bool straight = m.M12 == 0 && m.M21 == 0;
        var clip = scissor;
        int open = 0;
        foreach (ref readonly var p in pieces)
        {
            var p00 = PiecePoint(p.X0, p.Y0, m, flipX, flipY, yUp);
            var p11 = PiecePoint(p.X1, p.Y1, m, flipX, flipY, yUp);
            if (straight && (MathF.Max(p00.X, p11.X) <= clip.X || MathF.Min(p00.X, p11.X) >= clip.XMax
                || MathF.Max(p00.Y, p11.Y) <= clip.Y || MathF.Min(p00.Y, p11.Y) >= clip.YMax)) continue;
            var p10 = PiecePoint(p.X1, p.Y0, m, flipX, flipY, yUp);
            var p01 = PiecePoint(p.X0, p.Y1, m, flipX, flipY, yUp);
            // One batch of quads for as many pieces as the render batch has room for.
            if (open == 0)
            {
                open = PiecesPerBatch;
                Rlgl.CheckRenderBatchLimit(4 * PiecesPerBatch);
                Rlgl.SetTexture(textureId);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            }
            Rlgl.TexCoord2f(p.U0, p.V0); Rlgl.Vertex2f(p00.X, p00.Y);
            Rlgl.TexCoord2f(p.U1, p.V0); Rlgl.Vertex2f(p10.X, p10.Y);
            Rlgl.TexCoord2f(p.U1, p.V1); Rlgl.Vertex2f(p11.X, p11.Y);
            Rlgl.TexCoord2f(p.U0, p.V1); Rlgl.Vertex2f(p01.X, p01.Y);
            if (--open == 0) Rlgl.End();
        }
        if (open > 0) Rlgl.End();
    }

    const int PiecesPerBatch = 64;

    /// <summary>A point of the picture (0..1, v down) where the item's unit square puts it, with its flips and y direction.</summary>
    internal static Vector2 PiecePoint(float u, float v, Matrix3x2 m, bool flipX, bool flipY, bool yUp) =>
        Vector2.Transform(new Vector2(flipX ? 1 - u : u, yUp == flipY ? v : 1 - v), m);

    /// <summary>
    /// Maps the unit square onto the part of it where <paramref name="crop"/> (in 0..1 of the picture, v down) shows,
    /// with the item's flips and y direction, so a texture holding only that part is drawn where it belongs.
    /// </summary>
    internal static Matrix3x2 CropTransform(Rect crop, bool flipX, bool flipY, bool yUp)
    {
        float x = flipX ? 1 - crop.X - crop.Width : crop.X;
        // The square's y runs with the picture's v unless exactly one of y-up and the flip turns it over.
        float y = yUp == flipY ? crop.Y : 1 - crop.Y - crop.Height;
        return Matrix3x2.CreateScale(crop.Width, crop.Height) * Matrix3x2.CreateTranslation(x, y);
    }

    /// <summary>A missing picture: a magenta and grey checker, so it is noticed and the layout still shows.</summary>
    void DrawPlaceholder(Matrix3x2 m, Raylib_cs.Color tint, bool yUp)
    {
        var a = new Raylib_cs.Color((byte)255, (byte)0, (byte)255, tint.A);
        var b = new Raylib_cs.Color((byte)128, (byte)128, (byte)128, tint.A);
        for (int i = 0; i < 2; i++)
            for (int j = 0; j < 2; j++)
                DrawQuad(Matrix3x2.CreateScale(0.5f) * Matrix3x2.CreateTranslation(i * 0.5f, j * 0.5f) * m, (i + j) % 2 == 0 ? a : b, 0, null, false, false, yUp);
    }

    /// <summary>A quad over the unit square; <paramref name="uv"/> is the picture's part of the texture, null for a flat colour.</summary>
    static void DrawQuad(Matrix3x2 m, Raylib_cs.Color c, uint textureId, Rectangle? uv, bool flipX, bool flipY, bool yUp)
    {
        // Corners of the unit square, with texture coordinates (v down in the texture).
        var p00 = Vector2.Transform(new Vector2(0, 0), m);
        var p10 = Vector2.Transform(new Vector2(1, 0), m);
        var p11 = Vector2.Transform(new Vector2(1, 1), m);
        var p01 = Vector2.Transform(new Vector2(0, 1), m);
        float u0 = flipX ? 1 : 0, u1 = flipX ? 0 : 1;
        // With y up, the square's y=0 edge is the picture's bottom (v = 1).
        float vBottom = yUp ? 1 : 0, vTop = yUp ? 0 : 1;
        if (flipY) (vBottom, vTop) = (vTop, vBottom);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(uv.HasValue ? textureId : RL.GetShapesTexture().Id);
        var sr = uv ?? ShapesRect();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vertex(p00, sr, u0, vBottom); Vertex(p10, sr, u1, vBottom); Vertex(p11, sr, u1, vTop); Vertex(p01, sr, u0, vTop);
        Rlgl.End();
    }

    static Rectangle ShapesRect()
    {
        var r = RL.GetShapesTextureRectangle();
        var t = RL.GetShapesTexture();
        return t.Width > 0 ? new Rectangle(r.X / t.Width, r.Y / t.Height, r.Width / t.Width, r.Height / t.Height) : new Rectangle(0, 0, 1, 1);
    }

    static void Vertex(Vector2 p, Rectangle uv, float u, float v)
    {
        Rlgl.TexCoord2f(uv.X + u * uv.Width, uv.Y + v * uv.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    void DrawEllipse(Matrix3x2 m, Raylib_cs.Color c)
    {
        for (int i = 0; i < EllipseSegments; i++)
        {
            float a = i * MathF.Tau / EllipseSegments;
            polygon[i] = Vector2.Transform(new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)), m);
        }
        DrawFan(EllipseSegments, Vector2.Transform(new Vector2(0.5f, 0.5f), m), c);
    }

    void DrawRounded(Matrix3x2 m, Vector2 box, Raylib_cs.Color c)
    {
        // Corner radius is a fraction of the shorter side, in the item's own units, so corners stay round.
        float bw = box.X > 0 ? box.X : 1, bh = box.Y > 0 ? box.Y : 1;
        float r = CornerFraction * MathF.Min(bw, bh);
        float rx = r / bw, ry = r / bh;
        int n = 0;
        ReadOnlySpan<(float cx, float cy, float start)> corners = stackalloc[] { (1 - rx, 1 - ry, 0f), (rx, 1 - ry, 90f), (rx, ry, 180f), (1 - rx, ry, 270f) };
        foreach (var (cx, cy, start) in corners)
            for (int i = 0; i <= CornerSegments; i++)
            {
                float a = (start + 90f * i / CornerSegments) * MathF.PI / 180f;
                polygon[n++] = Vector2.Transform(new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a)), m);
            }
        DrawFan(n, Vector2.Transform(new Vector2(0.5f, 0.5f), m), c);
    }

    void DrawFan(int count, Vector2 centre, Raylib_cs.Color c)
    {
        Rlgl.CheckRenderBatchLimit(count * 3);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % count];
            Rlgl.Vertex2f(centre.X, centre.Y);
            Rlgl.Vertex2f(a.X, a.Y);
            Rlgl.Vertex2f(b.X, b.Y);
        }
        Rlgl.End();
    }

    public void Dispose()
    {
        sprites.Dispose();
        text.Dispose();
    }
}
