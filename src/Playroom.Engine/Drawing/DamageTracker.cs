using System.Numerics;

namespace Playroom.Engine.Drawing;

/// <summary>
/// What changed on screen between the frame last drawn and a new draw list, as a few window-pixel rectangles, so a
/// backend that keeps its last frame can redraw only those (or nothing at all when the screen is still).
/// <see cref="Compare"/> finds the damage; <see cref="Accept"/> records the list once it was drawn, so frames that
/// were compared but not drawn add up. A changed camera, screen size or number of passes damages everything.
/// Commands are matched by position: with the same count, pair by pair; with a different count, everything
/// between the common beginning and the common end is damaged. An item that moved by less than
/// <see cref="StillPixels"/> (or the list's own <see cref="DrawList.StillPixels"/>) at every corner and whose colour changed by less than <see cref="StillColor"/> counts
/// as unchanged, and what is recorded for it stays what was drawn, so slow motion is drawn once it adds up to a
/// visible step: a menu's gentle idle animation costs a fraction of the frames, while motion faster than about
/// twenty pixels a second is drawn every frame. With <see cref="OpaquePart"/>, a change hidden under the opaque part
/// of an unchanged picture drawn above it (a popup's panel over the menu's idle animation) is not drawn at all.
/// </summary>
public sealed class DamageTracker
{
    /// <summary>More separate rectangles than this are merged into one.</summary>
    public const int MaxRects = 4;
    /// <summary>Damage covering more than this share of the screen is redrawn whole.</summary>
    const float FullShare = 0.6f;
    /// <summary>Pixels added on every side of a damaged item: antialiased edges and filtering reach past its box.</summary>
    const float Margin = 2f;
    /// <summary>Rectangles closer than this are merged, which costs less than drawing the list once more.</summary>
    const float MergeDistance = 24f;
    /// <summary>Movement, in window pixels, too small to see; a list may set more (<see cref="DrawList.StillPixels"/>).</summary>
    public const float StillPixels = 0.35f;
    /// <summary>The movement left undrawn in the comparison under way.</summary>
    float still = StillPixels;
    /// <summary>A change of a colour channel too small to see (1.5 steps of 255).</summary>
    public const float StillColor = 1.5f / 255f;

    struct PassHeader
    {
        public Rect Viewport;
        public CameraClear Clear;
        public Color ClearColor;
        public Vector2 Center;
        public float UnitsPerPixel;

        public readonly bool SameAs(in PassHeader o) =>
            Viewport == o.Viewport && Clear == o.Clear && ClearColor == o.ClearColor && Center == o.Center && UnitsPerPixel == o.UnitsPerPixel;
    }

    /// <summary>One frame's drawing as recorded: the pass headers, each pass's commands and the overlay.</summary>
    sealed class Frame
    {
        public readonly List<PassHeader> Passes = new();
        readonly List<List<DrawCommand>> commands = new();
        public readonly List<DrawCommand> Overlay = new();
        public Vector2 Screen;
        public Rect OverlayArea;

        public List<DrawCommand> PassCommands(int i)
        {
            while (commands.Count <= i) commands.Add(new List<DrawCommand>());
            return commands[i];
        }

        public void CopyCommands(DrawList list, List<DrawCommand> overlay)
        {
            for (int i = 0; i < list.PassCount; i++) { PassCommands(i).Clear(); PassCommands(i).AddRange(list.Pass(i).Commands); }
            Overlay.Clear();
            Overlay.AddRange(overlay);
        }
    }

    /// <summary>What the screen shows, and what it will show once the frame being compared is drawn.</summary>
    Frame shown = new(), next = new();
    readonly List<Rect> damage = new();
    bool valid;

    /// <summary>The damaged rectangles found by the last <see cref="Compare"/>; empty when <see cref="Full"/>.</summary>
    public IReadOnlyList<Rect> Damage => damage;
    /// <summary>The last <see cref="Compare"/> found the whole screen damaged.</summary>
    public bool Full { get; private set; }

    /// <summary>Forgets the last frame: the next comparison damages everything (after a resize, a lost frame).</summary>
    public void Invalidate() => valid = false;

    /// <summary>
    /// Pictures got new textures: until a frame is accepted, everything drawn counts as changed (the screen still
    /// shows the last frame, so what an unchanged cover hides stays hidden).
    /// </summary>
    public void TexturesChanged() => texturesChanged = true;
    bool texturesChanged;

    /// <summary>
    /// One picture got a new texture: until a frame is accepted, the items that draw it count as changed, wherever
    /// they are shown (an item left out while its picture was being made is drawn once it is in).
    /// </summary>
    public void TextureChanged(Sprite sprite) => newTextures.Add(sprite);
    readonly HashSet<Sprite> newTextures = new(ReferenceEqualityComparer.Instance);

    /// <summary>Whether <paramref name="now"/> shows as <paramref name="old"/> did: the same, and its picture not changed since.</summary>
    bool Unchanged(in DrawCommand old, in DrawCommand now, Matrix3x2 toPixels) =>
        Same(old, now, toPixels, still) && (newTextures.Count == 0 || now.Sprite == null || !newTextures.Contains(now.Sprite));

    /// <summary>
    /// Whether <paramref name="list"/> differs from the last accepted frame; the damage is in <see cref="Damage"/> or
    /// <see cref="Full"/>. With <paramref name="overlayCount"/>, only that many of the overlay's items count, as if the
    /// rest were not in the list (what lies over a kept picture of the screen).
    /// </summary>
    public bool Compare(DrawList list, Vector2 screenSize, int overlayCount = int.MaxValue)
    {
        var overlay = list.Overlay;
        if (overlayCount < overlay.Count)
        {
            below.Clear();
            for (int i = 0; i < overlayCount; i++) below.Add(overlay[i]);
            overlay = below;
        }
        damage.Clear();
        Full = false;
        still = list.StillPixels > 0 ? list.StillPixels : StillPixels;
        next.Screen = screenSize;
        next.OverlayArea = list.OverlayArea;
        next.Passes.Clear();
        for (int i = 0; i < list.PassCount; i++)
        {
            var p = list.Pass(i);
            next.Passes.Add(new PassHeader { Viewport = p.PixelViewport, Clear = p.Clear, ClearColor = p.ClearColor, Center = p.Center, UnitsPerPixel = p.UnitsPerPixel });
        }
        bool known = valid && screenSize == shown.Screen;
        bool full = !known || texturesChanged || list.PassCount != shown.Passes.Count;
        overlayLayer = list.PassCount;
        overlayArea = list.OverlayArea;
        changed.Clear();
        occluders.Clear();
        for (int i = 0; !full && i < list.PassCount; i++) full = !next.Passes[i].SameAs(shown.Passes[i]);
        var screen = new Rect(0, 0, screenSize.X, screenSize.Y);
        if (known && CoverOf(list, overlay, screen) is int cover)
        {
            // An unchanged opaque cover over all that is drawn (a scene change's dark fade) hides every change below
            // it, a new scene's and its cameras' too: the passes are taken as drawn, and only what lies above the
            // cover is compared.
            for (int i = 0; i < list.PassCount; i++) { next.PassCommands(i).Clear(); next.PassCommands(i).AddRange(list.Pass(i).Commands); }
            // The cover and what is above it, item by item (as many in both frames); below it, the new items as they are.
            int from = cover - overlay.Count + shown.Overlay.Count;
            aboveOld.Clear(); aboveNew.Clear();
            for (int i = from; i < shown.Overlay.Count; i++) aboveOld.Add(shown.Overlay[i]);
            for (int i = cover; i < overlay.Count; i++) aboveNew.Add(overlay[i]);
            CompareCommands(list.PassCount, aboveOld, aboveNew, aboveRecord, Matrix3x2.Identity, screen);
            next.Overlay.Clear();
            for (int i = 0; i < cover; i++) next.Overlay.Add(overlay[i]);
            next.Overlay.AddRange(aboveRecord);
            if (texturesChanged)
                for (int i = 1; i < aboveNew.Count; i++)
                    if (aboveNew[i].Kind == DrawKind.Sprite) AddChanged(aboveNew[i], Matrix3x2.Identity, screen, Order(list.PassCount, i));
            AddUnhidden();
            full = DamagedArea() > FullShare * screenSize.X * screenSize.Y;
        }
        else if (!full)
        {
            for (int i = 0; i < list.PassCount; i++)
            {
                var p = list.Pass(i);
                var m = p.UnitsPerPixel > 0 ? p.WorldToPixels : Matrix3x2.Identity;
                CompareCommands(i, shown.PassCommands(i), p.Commands, next.PassCommands(i), m, p.PixelViewport);
            }
            CompareCommands(list.PassCount, shown.Overlay, overlay, next.Overlay, Matrix3x2.Identity, screen);
            AddUnhidden();
            full = DamagedArea() > FullShare * screenSize.X * screenSize.Y;
        }
        if (!full) return damage.Count > 0;
        // Drawn whole, so what is recorded is the list itself, not the items kept for having changed too little.
        next.CopyCommands(list, overlay);
        damage.Clear();
        return Full = true;
    }

    readonly List<DrawCommand> aboveOld = new(), aboveNew = new(), aboveRecord = new(), below = new();

    float DamagedArea()
    {
        float area = 0;
        foreach (var r in damage) area += r.Width * r.Height;
        return area;
    }

    /// <summary>
    /// The index in the overlay of an opaque, unturned rectangle that covers every pass's view and the overlay's
    /// area, now and in the frame shown, and that the frame shown drew the same (as many items from the end); or null.
    /// </summary>
    int? CoverOf(DrawList list, List<DrawCommand> now, Rect screen)
    {
        var all = Intersect(UnionOfAreas(list.OverlayArea, shown.OverlayArea), screen);
        for (int i = 0; i < list.PassCount; i++) all = UnionOfAreas(all, Intersect(list.Pass(i).PixelViewport, screen));
        foreach (var p in shown.Passes) all = UnionOfAreas(all, Intersect(p.Viewport, screen));
        var old = shown.Overlay;
        for (int i = now.Count - 1; i >= 0; i--)
        {
            var c = now[i];
            int j = i - now.Count + old.Count;
            if (c.Color.A < 1f || j < 0 || !Same(old[j], c, Matrix3x2.Identity, still)) continue;
            if (Covers(c, all, list.OverlayArea.Width > 0 ? list.OverlayArea : screen)) return i;
        }
        return null;
    }

    /// <summary>
    /// The index of the game's screen fade in the overlay (<see cref="DrawList.FadeIndex"/>) when it is a rectangle,
    /// of any opacity, over every pass's view and the overlay's area; or null. Everything before it in the list lies
    /// under it; what follows it (a loading spinner, a popup above the fade) lies above.
    /// </summary>
    public static int? VeilOf(DrawList list, Vector2 screenSize)
    {
        int i = list.FadeIndex;
        if (i < 0 || i >= list.Overlay.Count) return null;
        var screen = new Rect(0, 0, screenSize.X, screenSize.Y);
        return Covers(list.Overlay[i], DrawnArea(list, screen), list.OverlayArea.Width > 0 ? list.OverlayArea : screen) ? i : null;
    }

    /// <summary>
    /// The union of the list's pass views and its overlay area, within the screen; a pass that draws nothing but
    /// black (the bars around the view of another shape of window) is left out, as dimming changes nothing there.
    /// </summary>
    static Rect DrawnArea(DrawList list, Rect screen)
    {
        var all = Intersect(list.OverlayArea, screen);
        for (int i = 0; i < list.PassCount; i++)
        {
            var p = list.Pass(i);
            bool black = p.Clear != CameraClear.SolidColor || (p.ClearColor.R == 0 && p.ClearColor.G == 0 && p.ClearColor.B == 0);
            if (p.Commands.Count == 0 && black) continue;
            all = UnionOfAreas(all, Intersect(p.PixelViewport, screen));
        }
        return all;
    }

    /// <summary>Whether <paramref name="c"/> is an unturned rectangle over all of <paramref name="all"/>, as drawn inside <paramref name="area"/>.</summary>
    static bool Covers(in DrawCommand c, Rect all, Rect area)
    {
        if (c.Kind != DrawKind.Rectangle) return false;
        var m = c.Transform;
        if (MathF.Abs(m.M12) > 1e-6f || MathF.Abs(m.M21) > 1e-6f) return false;
        var a = Vector2.Transform(Vector2.Zero, m);
        var b = Vector2.Transform(Vector2.One, m);
        var box = Intersect(new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)), area);
        // Within half a pixel: a stretched rectangle's corners come out of a float transform.
        return box.X <= all.X + 0.5f && box.Y <= all.Y + 0.5f && box.XMax >= all.XMax - 0.5f && box.YMax >= all.YMax - 0.5f;
    }

    /// <summary>The union of two areas, either of which may be empty.</summary>
    static Rect UnionOfAreas(Rect a, Rect b) => a.Width <= 0 || a.Height <= 0 ? b : b.Width <= 0 || b.Height <= 0 ? a : Union(a, b);

    /// <summary>Records the list last compared as what the screen now shows; call once it was drawn.</summary>
    public void Accept()
    {
        (shown, next) = (next, shown);
        valid = true;
        texturesChanged = false;
        newTextures.Clear();
    }

    /// <summary>
    /// Damages what differs between <paramref name="old"/> and <paramref name="now"/>, and fills
    /// <paramref name="record"/> with what the screen will show once the damage is drawn: the new item, or the
    /// old one where the change was too small to draw.
    /// </summary>
    void CompareCommands(int layer, List<DrawCommand> old, List<DrawCommand> now, List<DrawCommand> record, Matrix3x2 toPixels, Rect clip)
    {
        record.Clear();
        if (old.Count == now.Count)
        {
            for (int i = 0; i < now.Count; i++)
            {
                long order = Order(layer, i);
                if (Unchanged(old[i], now[i], toPixels)) { record.Add(old[i]); AddOccluder(now[i], toPixels, clip, order); continue; }
                record.Add(now[i]);
                AddChanged(old[i], toPixels, clip, order);
                AddChanged(now[i], toPixels, clip, order);
            }
            return;
        }
        int n = Math.Min(old.Count, now.Count), begin = 0, end = 0;
        while (begin < n && Unchanged(old[begin], now[begin], toPixels)) begin++;
        while (end < n - begin && Unchanged(old[old.Count - 1 - end], now[now.Count - 1 - end], toPixels)) end++;
        for (int i = 0; i < begin; i++) { record.Add(old[i]); AddOccluder(now[i], toPixels, clip, Order(layer, i)); }
        for (int i = begin; i < now.Count - end; i++) record.Add(now[i]);
        for (int i = old.Count - end; i < old.Count; i++) record.Add(old[i]);
        for (int i = now.Count - end; i < now.Count; i++) AddOccluder(now[i], toPixels, clip, Order(layer, i));
        for (int i = begin; i < old.Count - end; i++) AddChanged(old[i], toPixels, clip, Order(layer, i));
        for (int i = begin; i < now.Count - end; i++) AddChanged(now[i], toPixels, clip, Order(layer, i));
    }

    /// <summary>
    /// The fully opaque part of a sprite's picture, in its unit square (x right, y down from the picture's top), or
    /// an empty rectangle; set by a backend that knows its pixels. Unchanged items drawn above a change hide it there.
    /// </summary>
    public Func<Sprite, Rect>? OpaquePart { get; set; }

    /// <summary>Drawing order across the frame: passes in order, then the overlay; within each, the list's order.</summary>
    static long Order(int layer, int index) => ((long)layer << 32) | (uint)index;

    readonly List<(Rect Box, long Order)> changed = new(), occluders = new();

    void AddChanged(in DrawCommand c, Matrix3x2 toPixels, Rect clip, long order)
    {
        var r = Intersect(Bounds(c, toPixels), clip);
        if (r.Width > 0 && r.Height > 0 && float.IsFinite(r.Width + r.Height + r.X + r.Y)) changed.Add((r, order));
    }

    /// <summary>
    /// An unchanged item drawn unturned and fully opaque, a sprite unflipped: what it covers of its opaque part (all
    /// of a rectangle), in pixels.
    /// </summary>
    void AddOccluder(in DrawCommand c, Matrix3x2 toPixels, Rect clip, long order)
    {
        // World passes draw the picture's top at the unit square's y = 1 (y up), the overlay at y = 0.
        bool yUp = (order >> 32) < overlayLayer;
        var r = Intersect(OpaquePixels(c, toPixels, yUp, OpaquePart), clip);
        // The overlay is drawn inside its area only: an opaque rectangle hides nothing beyond it.
        if (!yUp && c.Kind == DrawKind.Rectangle && overlayArea.Width > 0) r = Intersect(r, overlayArea);
        if (r.Width > 0 && r.Height > 0) occluders.Add((r, order));
    }

    /// <summary>
    /// The whole window pixels an item drawn unturned and fully opaque (a sprite unflipped) covers with its opaque
    /// part (all of a rectangle; of a sprite, what <paramref name="opaquePart"/> gives), or an empty rectangle.
    /// </summary>
    public static Rect OpaquePixels(in DrawCommand c, Matrix3x2 toPixels, bool yUp, Func<Sprite, Rect>? opaquePart)
    {
        if (c.Color.A < 1f) return default;
        Rect o;
        if (c.Kind == DrawKind.Rectangle) o = new Rect(0, 0, 1, 1);
        else if (opaquePart == null || c.Kind != DrawKind.Sprite || c.Sprite == null || c.FlipX || c.FlipY) return default;
        else o = opaquePart(c.Sprite);
        var m = c.Transform * toPixels;
        if (MathF.Abs(m.M12) > 1e-6f || MathF.Abs(m.M21) > 1e-6f) return default;
        if (o.Width <= 0 || o.Height <= 0) return default;
        var a = Vector2.Transform(new Vector2(o.X, yUp ? 1 - o.Y : o.Y), m);
        var b = Vector2.Transform(new Vector2(o.XMax, yUp ? 1 - o.YMax : o.YMax), m);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        // Whole pixels inside, so an edge pixel only partly covered is never taken as hidden.
        return new Rect(MathF.Ceiling(min.X), MathF.Ceiling(min.Y), MathF.Floor(max.X) - MathF.Ceiling(min.X), MathF.Floor(max.Y) - MathF.Ceiling(min.Y));
    }

    Rect overlayArea;
    int overlayLayer;
    readonly List<Rect> pieces = new(), split = new();

    /// <summary>Damages what changed, less what unchanged opaque pictures drawn above it hide.</summary>
    void AddUnhidden()
    {
        foreach (var (box, order) in changed)
        {
            pieces.Clear();
            pieces.Add(box);
            foreach (var (cover, above) in occluders)
            {
                if (above <= order) continue;
                split.Clear();
                foreach (var p in pieces) Subtract(p, cover, split);
                pieces.Clear();
                pieces.AddRange(split);
                if (pieces.Count == 0) break;
            }
            foreach (var p in pieces) AddRect(p);
        }
        changed.Clear();
        occluders.Clear();
    }

    /// <summary>The parts of <paramref name="a"/> outside <paramref name="b"/>: up to four strips.</summary>
    static void Subtract(Rect a, Rect b, List<Rect> into)
    {
        var i = Intersect(a, b);
        if (i.Width <= 0 || i.Height <= 0) { into.Add(a); return; }
        if (i.Y > a.Y) into.Add(new Rect(a.X, a.Y, a.Width, i.Y - a.Y));
        if (i.YMax < a.YMax) into.Add(new Rect(a.X, i.YMax, a.Width, a.YMax - i.YMax));
        if (i.X > a.X) into.Add(new Rect(a.X, i.Y, i.X - a.X, i.Height));
        if (i.XMax < a.XMax) into.Add(new Rect(i.XMax, i.Y, a.XMax - i.XMax, i.Height));
    }

    /// <summary>Whether <paramref name="b"/> looks like <paramref name="a"/> on screen: the same picture or text, moved and recoloured too little to see.</summary>
    internal static bool Same(in DrawCommand a, in DrawCommand b, Matrix3x2 toPixels, float stillPixels = StillPixels)
    {
        if (a.Kind != b.Kind || !ReferenceEquals(a.Sprite, b.Sprite) || a.FlipX != b.FlipX || a.FlipY != b.FlipY || a.BoxSize != b.BoxSize) return false;
        if (a.Kind == DrawKind.Text && (!string.Equals(a.Text, b.Text, StringComparison.Ordinal) || a.FontSize != b.FontSize
            || a.Align != b.Align || a.Wrap != b.Wrap || a.RightToLeft != b.RightToLeft)) return false;
        if (MathF.Abs(a.Color.R - b.Color.R) >= StillColor || MathF.Abs(a.Color.G - b.Color.G) >= StillColor
            || MathF.Abs(a.Color.B - b.Color.B) >= StillColor || MathF.Abs(a.Color.A - b.Color.A) >= StillColor) return false;
        if (a.Transform == b.Transform) return true;
        var ma = a.Transform * toPixels;
        var mb = b.Transform * toPixels;
        var size = a.Kind == DrawKind.Text ? a.BoxSize : Vector2.One;
        float d = stillPixels * stillPixels;
        return Near(ma, mb, Vector2.Zero, d) && Near(ma, mb, new Vector2(size.X, 0), d) && Near(ma, mb, new Vector2(0, size.Y), d) && Near(ma, mb, size, d);
    }

    static bool Near(Matrix3x2 a, Matrix3x2 b, Vector2 corner, float distanceSquared) =>
        Vector2.DistanceSquared(Vector2.Transform(corner, a), Vector2.Transform(corner, b)) < distanceSquared;

    /// <summary>The window pixels an item can touch: its box, and for text the overflow of a line wider than its box.</summary>
    internal static Rect Bounds(in DrawCommand c, Matrix3x2 toPixels)
    {
        var m = c.Transform * toPixels;
        var size = c.Kind == DrawKind.Text ? c.BoxSize : Vector2.One;
        var a = Vector2.Transform(Vector2.Zero, m);
        var b = Vector2.Transform(new Vector2(size.X, 0), m);
        var d = Vector2.Transform(new Vector2(0, size.Y), m);
        var e = Vector2.Transform(size, m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(d, e));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(d, e));
        float pad = Margin;
        if (c.Kind == DrawKind.Text)
        {
            // A line that does not wrap may run past its box on both sides; one box width and a glyph each way covers it.
            float scale = new Vector2(m.M11, m.M12).Length();
            float glyph = c.FontSize * scale * 1.5f;
            float wide = (max.X - min.X) + glyph;
            min -= new Vector2(wide, glyph);
            max += new Vector2(wide, glyph);
        }
        return new Rect(min.X - pad, min.Y - pad, max.X - min.X + 2 * pad, max.Y - min.Y + 2 * pad);
    }

    void AddRect(Rect r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        r = Snap(r);
        for (int i = 0; i < damage.Count;)
        {
            if (!Near(damage[i], r)) { i++; continue; }
            r = Union(damage[i], r);
            damage.RemoveAt(i);
            i = 0; // the grown rectangle may now reach one passed over before
        }
        damage.Add(r);
        if (damage.Count > MaxRects)
        {
            var all = damage[0];
            for (int i = 1; i < damage.Count; i++) all = Union(all, damage[i]);
            damage.Clear();
            damage.Add(all);
        }
    }

    /// <summary>Whole pixels, outwards, so the scissor covers every partly touched pixel.</summary>
    static Rect Snap(Rect r)
    {
        float x = MathF.Floor(r.X), y = MathF.Floor(r.Y);
        return new Rect(x, y, MathF.Ceiling(r.XMax) - x, MathF.Ceiling(r.YMax) - y);
    }

    static bool Near(Rect a, Rect b) =>
        a.X - MergeDistance <= b.XMax && b.X - MergeDistance <= a.XMax && a.Y - MergeDistance <= b.YMax && b.Y - MergeDistance <= a.YMax;

    static Rect Union(Rect a, Rect b)
    {
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new Rect(x, y, MathF.Max(a.XMax, b.XMax) - x, MathF.Max(a.YMax, b.YMax) - y);
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        return new Rect(x, y, MathF.Min(a.XMax, b.XMax) - x, MathF.Min(a.YMax, b.YMax) - y);
    }
}
