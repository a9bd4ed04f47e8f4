/*
 * Builds the lobby scene and wires up the behaviours that run it. BuildLobby works out an x for
 * each area, sizes three landscape layers from those positions, stands the area posts on the front
 * layer, then adds the canvas, the popups and the levels menu. The layer borders feed both the
 * drawing and the slide handler, so they must change together. Area posts and level buttons take
 * their looks from animator states that find children by name, so renaming a child also means
 * changing its clip path.
 */
using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Engine.Physics2D;
using Playroom.Engine.UI;
using static Playroom.Game.UI.MenuKit;
using Playroom.Game.Core;
using Playroom.Game.Services;

namespace Playroom.Game.UI;

// The lobby "Lobby": the landscape of areas, their headings and the levels menu.
public static partial class MenuScenes
{
    public static void BuildLobby(Scene scene)
    {
        var assets = scene.Runtime.Assets;
        var areas = LobbyAreas.Get(assets);
        scene.MaxDrawRate = MenuDrawRate;
        scene.StillPixels = MenuStillPixels;
        AddCamera();
        new GameObject("EventSystem").AddBehaviour<EventSystem>();

        // The areas stand on the front layer, campaign areas first, then one area per mini-game.
        var xs = new List<float>();
        // Three campaign areas and two mini-games land at -5.6, -1.5, 2.6, 8.3 and 12.4: each step
        // is 4.1, and where isSpreaded changes between neighbours 1.6 is added first. AddHeading
        // repeats this sum, so a change to the spacing here must be made there too.
        float x = FirstAreaX;
        for (int i = 0; i < areas.Count; i++)
        {
            if (i > 0 && areas[i].isSpreaded != areas[i - 1].isSpreaded) x += GroupGap;
            xs.Add(x);
            x += AreaSpacing;
        }
        // The edge lies half a frame and a margin past the last area: 12.4 + 1.5 + 1.2 = 15.1 for
        // those five. Taking off the half screen of about 8.89 already in view leaves about 6.21
        // to slide. With few areas or none the difference would be small or negative, so the
        // border is kept at 6 or more.
        float rightEdge = xs.Count == 0 ? 0 : xs[^1] + FrameSize / 2 + 1.2f;
        float frontBorder = MathF.Max(6f, rightEdge - ScreenHalfWidth);

        var landscape = new GameObject("Landscape");
        // Farther layers slide less than nearer ones, which gives depth. The factors 0.25 and 0.5
        // return in the slide handler's borders below; the tiles are counted from these, so the
        // two places must agree.
        var back = Layer(landscape, "Back", "layer_far.svg", frontBorder * 0.25f, "Background", 0);
        var middle = Layer(landscape, "Middle", "layer_mid.svg", frontBorder * 0.5f, "Background", 1);
        var front = Layer(landscape, "Front", "layer_near.svg", frontBorder, "Background", 2);
        var container = front.CreateChild("Areas");
        for (int i = 0; i < areas.Count; i++) BuildArea(container, areas[i], xs[i]);

        landscape.AddBehaviour<SlideHandler>(s =>
        {
            s.front = front; s.middle = middle; s.back = back;
            s.frontBorder = frontBorder; s.middleBorder = frontBorder * 0.5f; s.backBorder = frontBorder * 0.25f;
        });
        // The handler gets its own copy of the list. The posts were created in the order of that
        // list, but the heading anchors are added to the same container further down, so its
        // children are not all posts.
        landscape.AddBehaviour<LobbyHandler>(h => { h.areas = areas.ToList(); h.buttonsContainer = container; });

        var canvas = NewCanvas("LobbyCanvas", 0);
        AddHeading(canvas, container, areas, spread: false, "Story Levels", "مراحل القصة");
        AddHeading(canvas, container, areas, spread: true, "Mini-Games", "ألعاب صغيرة");
        var home = Button<UIButton>(canvas, "Button_Home", TopLeft, new Vector2(85, 85), new Vector2(130, 130), Ui + "button_home.svg", b => b.doDelay = true);
        home.RegisterEvent(() => NavigationController.Go(Main, NavigationPoint.PauseQuit));
        var settings = Button<UIButton>(canvas, "Button_Settings", TopRight, new Vector2(-235, 85), new Vector2(130, 130), Ui + "button_settings.svg");
        var rate = Button<UIButton>(canvas, "Button_RateUs", TopRight, new Vector2(-385, 85), new Vector2(130, 130), Ui + "button_rate.svg");
        // This must come before BuildLevelsMenu: adding the popups manager runs RegisterTemplates,
        // which registers the level button template that the levels menu fetches.
        var popups = AddPopupsManager();
        canvas.AddBehaviour<SettingsMenu>(m => { m.button_Open = settings; m.button_RateUs = rate; m.manager = popups; });

        BuildLevelsMenu();
        AddSoundButton();
    }

    static GameObject Layer(GameObject parent, string name, string art, float border, string sortingLayer, int order)
    {
        var layer = parent.CreateChild(name);
        // Enough tiles to cover the screen plus the sliding distance, and one to spare. For a
        // border of 6 that is 17.78 + 6 = 23.78 over a tile width of 35.56, rounded up to 1, so 2
        // tiles.
        int tiles = (int)MathF.Ceiling((2 * ScreenHalfWidth + border) / LayerWidth) + 1;
        // Each tile starts at its left edge, the first at the left of the screen. Each later one
        // is pulled back a further 0.01, so neighbours overlap slightly and no seam shows between
        // them.
        for (int i = 0; i < tiles; i++)
            Sprite(layer, $"Tile{i}", new Vector3(-ScreenHalfWidth + i * LayerWidth - 0.01f * i, 0, 0), new Vector2(LayerWidth, LayerHeight), LobbyArt + art, order, new Vector2(0, 0.5f), sortingLayer);
        return layer;
    }

    /// <summary>One area: a post with a round frame on top holding the area's picture, a lock and a cleared badge.</summary>
    static void BuildArea(GameObject container, SO_Area area, float x)
    {
        var o = container.CreateChild("Area_" + area.areaName);
        o.LocalPosition = new Vector3(x, GroundY, 0);
        // The pivot is the stick's foot, so it grows up from the ground and the frame, its child,
        // is centred on its top.
        var stick = Sprite(o, "Stick", Vector3.Zero, new Vector2(0.5f, StickHeight), LobbyArt + "area_stick.svg", 1, new Vector2(0.5f, 0));
        var frame = Sprite(stick, "Frame", new Vector3(0, StickHeight, 0), new Vector2(FrameSize, FrameSize), LobbyArt + "area_frame.svg", 3);
        var picture = frame.CreateChild("LevelObject");
        // Order 2 puts the picture above the stick (1) but under the frame (3), whose rim covers
        // its edge; the lock (4) and the badge (5) lie on top.
        picture.AddBehaviour<SpriteRenderer>(s => { s.Sprite = area.bgImage; s.Size = new Vector2(FrameSize * 0.8f, FrameSize * 0.8f); s.SortingOrder = 2; });
        picture.SetActive(false);
        Sprite(frame, "Lock", new Vector3(0, -0.1f, 0), new Vector2(1f, 1.17f), LobbyArt + "area_lock.svg", 4);
        Sprite(frame, "Badge", new Vector3(1.05f, -0.95f, 0), new Vector2(0.95f, 1.1f), LobbyArt + "area_cleared_badge.svg", 5).SetActive(false);
        // The tap area is 3 wide and 4 high, centred 2.7 above the ground: it runs from 0.7 to
        // 4.7, while the frame runs from 1.5 to 4.5. So it takes in the frame and the upper part
        // of the stick.
        o.AddBehaviour<BoxCollider2D>(c => { c.Size = new Vector2(FrameSize, FrameSize + 1f); c.Offset = new Vector2(0, StickHeight - 0.3f); });
        o.AddBehaviour<Animator>(a => a.Controller = AreaController);
        o.AddBehaviour<AreaButton>(b => b.area = area);
        // The post is built inactive, as is its picture, and this builder does not show either;
        // whoever runs the lobby has to activate them.
        o.SetActive(false);
    }

    static AnimatorController? areaController;
    /// <summary>
    /// Built on first use and then shared by the animators of all the areas, also when the lobby is
    /// built again, so it must hold nothing that belongs to one area.
    /// </summary>
    static AnimatorController AreaController => areaController ??= BuildAreaController();

    static AnimatorController BuildAreaController()
    {
        // These paths start at the area object that carries the Animator and must match the child
        // names given in BuildArea.
        const string lockPath = "Stick/Frame/Lock", badge = "Stick/Frame/Badge", frame = "Stick/Frame";
        // A resting pose. It sets the three scales back to 1 because the moving clips change them:
        // Reveal, for one, leaves the lock at scale 0.
        AnimationClip Look(bool locked, bool cleared) => new AnimationClip(0.1f)
            .Key(lockPath, AnimProperty.Active, (0, locked ? 1 : 0)).Key(badge, AnimProperty.Active, (0, cleared ? 1 : 0)).Scale(frame, (0, 1)).Scale(lockPath, (0, 1)).Scale(badge, (0, 1));
        // The lock swells to 1.3, shrinks to nothing at 0.45 s and is switched off at that moment,
        // just as the frame peaks at 1.12. For a cleared area the badge is switched on at 0.4 s,
        // still at scale 0, and grows until 0.6 s, so it appears as the lock goes.
        AnimationClip Reveal(bool cleared)
        {
            var c = new AnimationClip(0.6f)
                .Scale(lockPath, (0, 1), (0.2f, 1.3f), (0.45f, 0)).Key(lockPath, AnimProperty.Active, (0, 1), (0.45f, 0))
                .Scale(frame, (0, 1), (0.3f, 1), (0.45f, 1.12f), (0.6f, 1));
            if (cleared) c.Key(badge, AnimProperty.Active, (0, 0), (0.4f, 1)).Scale(badge, (0, 0), (0.4f, 0), (0.6f, 1));
            return c;
        }
        AnimationClip Press(bool cleared) => new AnimationClip(0.3f)
            .Key(lockPath, AnimProperty.Active, (0, 0)).Key(badge, AnimProperty.Active, (0, cleared ? 1 : 0)).Scale(frame, (0, 1), (0.1f, 0.85f), (0.3f, 1));
        // The resting states Closed, Open and Clear name no follower. The moving ones do, so a
        // reveal or a press ends in the matching resting pose.
        var controller = new AnimatorController()
            .State("Closed", Look(locked: true, cleared: false))
            .State("ClosedToOpen", Reveal(false), next: "Open")
            .State("ClosedToClear", Reveal(true), next: "Clear")
            .State("Open", Look(false, false))
            .State("Clear", Look(false, true))
            .State("Clicked_Open", Press(false), next: "Open")
            .State("Clicked_Clear", Press(true), next: "Clear");
        return controller;
    }

    static void AddHeading(GameObject canvas, GameObject container, IReadOnlyList<SO_Area> areas, bool spread, string key, string arabic)
    {
        // Finds the ends of the group. A group without areas leaves first at -1 and gets no
        // heading.
        int first = -1, last = -1;
        for (int i = 0; i < areas.Count; i++)
            if (areas[i].isSpreaded == spread) { if (first < 0) first = i; last = i; }
        if (first < 0) return;
        // The heading sits above the middle of its group and scrolls with it.
        var anchor = container.CreateChild("Heading_" + key);
        // Midway between the group's first and last area. With three campaign areas and two
        // mini-games, indexes 3 and 4 give (6.7 + 10.8) / 2 + 1.6 = 10.35, the middle of 8.3 and
        // 12.4. The sum counts on the mini-games standing after the campaign areas, with one gap
        // between.
        anchor.LocalPosition = new Vector3((FirstAreaX + first * AreaSpacing + FirstAreaX + last * AreaSpacing) / 2 + (spread ? GroupGap : 0), GroundY + StickHeight + FrameSize / 2 + 0.75f, 0);
        var heading = Rect(canvas, "Heading_" + key, TopLeft, Vector2.Zero, new Vector2(420, 76));
        heading.AddBehaviour<Image>(i => { i.Color = Cream; i.Rounded = true; i.RaycastTarget = false; });
        // The heading is a canvas object but its anchor stands in the world, so its position is
        // left at zero and WorldAnchor is told what to follow.
        heading.AddBehaviour<WorldAnchor>(w => w.target = anchor);
        Text(heading, "Label", Centre, Vector2.Zero, new Vector2(400, 70), key, arabic, 40);
    }

    static void BuildLevelsMenu()
    {
        // Order 10 puts the menu over the lobby's canvas (0) and under the sound button (50) and
        // the popups (100).
        var canvas = NewCanvas("LevelsMenuCanvas", 10);
        var container = Stretch(canvas, "PopupContainer");
        container.AddBehaviour<Image>(i => { i.Color = Dim; i.RaycastTarget = true; });
        var panel = Picture(container, "Panel", Centre, new Vector2(0, 20), new Vector2(900, 630), Ui + "panel.svg");
        // The picture and a full row of four level buttons sit side by side with a clear gap inside the panel's rim.
        var areaImage = Picture(panel, "AreaImage", Centre, new Vector2(-315, -10), new Vector2(200, 200), LobbyArt + "area_forest.svg").GetBehaviour<Image>()!;
        // Room for a long name on two lines, clear of the panel's rim: no wider than the picture, so that
        // "Torre de bloques" wraps instead of running over the rim.
        var title = Rect(panel, "Title", Centre, new Vector2(-315, 145), new Vector2(190, 84));
        var titleLabel = title.AddBehaviour<Label>(l => { l.FontSize = 30; l.Color = Ink; l.WordWrap = true; });
        // The row spans x from -185 to 405 and the picture ends at -215, which leaves a gap of 30.
        var buttons = Rect(panel, "Buttons", Centre, new Vector2(110, -10), new Vector2(590, 330));
        foreach (var side in new[] { areaImage.GameObject, title, buttons }) side.AddBehaviour<MirroredInRightToLeft>();
        var close = Rect(panel, "Close", Centre, new Vector2(400, -265), new Vector2(130, 130));
        Picture(close, Ui + "button_close.svg", raycast: true);
        var closeButton = close.AddBehaviour<Engine.UI.Button>();
        canvas.AddBehaviour<LevelsMenu>(m =>
        {
            m.popupContainer = container; m.buttonsContainer = buttons; m.areaImage = areaImage; m.closeButton = closeButton;
            m.title = titleLabel;
            m.levelButtonTemplate = Templates.Get(LevelButtonTemplate);
        });
    }

    /// <summary>
    /// The key shared by RegisterTemplates, which registers the builder under it, and
    /// BuildLevelsMenu, which fetches it.
    /// </summary>
    public const string LevelButtonTemplate = "Menus/LevelButton";

    /// <summary>A level button's look: grey and locked until its entrance shows it open (yellow) or cleared (green).</summary>
    static void BuildLevelButtonTemplate(GameObject root)
    {
        root.AddBehaviour(UIRect.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(136, 136)));
        // The grey face is the root's own image, so it stays in place and the coloured faces,
        // being children, cover it.
        Picture(root, Ui + "level_button_locked.svg", raycast: true);
        Picture(root, "Face_Open", Centre, Vector2.Zero, new Vector2(136, 136), Ui + "level_button_open.svg").SetActive(false);
        Picture(root, "Face_Clear", Centre, Vector2.Zero, new Vector2(136, 136), Ui + "level_button_cleared.svg").SetActive(false);
        var number = Rect(root, "Number", Centre, new Vector2(0, -6), new Vector2(120, 90));
        number.AddBehaviour<Label>(l => { l.FontSize = 60; l.Color = Ink; });
        number.SetActive(false);
        // Shows exactly one coloured face and the number, while the given keys scale the whole
        // button, as no path is named.
        AnimationClip Show(bool cleared, float length, params (float t, float v)[] scale) => new AnimationClip(length)
            .Key("Face_Open", AnimProperty.Active, (0, cleared ? 0 : 1)).Key("Face_Clear", AnimProperty.Active, (0, cleared ? 1 : 0))
            .Key("Number", AnimProperty.Active, (0, 1)).Scale(scale);
        // Closed keys only the scale, so the locked look comes from the faces and the number being
        // built inactive. No state names a follower: each clip ends at scale 1 in its final look
        // and can simply stay there.
        var controller = new AnimatorController()
            .State("Closed", new AnimationClip(0.1f).Scale((0, 1)))
            .State("ClosedToOpen", Show(false, 0.4f, (0, 0.4f), (0.25f, 1.1f), (0.4f, 1)))
            .State("ClosedToClear", Show(true, 0.4f, (0, 0.4f), (0.25f, 1.1f), (0.4f, 1)))
            .State("Clicked_Open", Show(false, 0.25f, (0, 1), (0.1f, 0.85f), (0.25f, 1)))
            .State("Clicked_Clear", Show(true, 0.25f, (0, 1), (0.1f, 0.85f), (0.25f, 1)));
        root.AddBehaviour<Animator>(a => a.Controller = controller);
    }
}
