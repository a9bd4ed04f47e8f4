/*
 * Assembles, in code, the screen shown between the levels of a campaign run. Register comes first:
 * it stores the builders of the track's point and the three popups as templates, which Build then
 * fetches by the same names when the scene is made. Build lays out world objects and a canvas and
 * hands their references to one ProgressHandler, whose timelines do the rest: they copy points and
 * popups from the templates and play the animations defined here. The two sides meet through
 * names, so a state or child renamed here must also be renamed where the handler plays or finds
 * it.
 */
using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Engine.UI;
using Playroom.Game.AdsAnalytics;
using Playroom.Game.Core;
using Playroom.Game.Framework;
using Playroom.Game.Motion.Wheel;
using Playroom.Game.Services;
using Playroom.Game.UI;

namespace Playroom.Game.Progress;

/// <summary>
/// Builds the progress scene ("Progress"): the map background, the track with the start cloud and the end castle,
/// the figure, the hearts with their "Lives" label, the popups' layer, and the <see cref="ProgressHandler"/> that
/// runs it. The track's point and the three popups are templates, registered here under their names.
/// </summary>
public static class ProgressScene
{
    public const string SceneName = "Progress";
    public const string PointTemplate = "Progress_Point";
    public const string WinPopupTemplate = "Progress_PopupWin";
    public const string LostPopupTemplate = "Progress_PopupLost";
    public const string ExtraHeartPopupTemplate = "Progress_PopupExtraHeart";

    // World layout, in world units (the camera shows 10 units of height).
    const float CameraSize = 5f;
    /// <summary>
    /// StartX and EndX are local to the track's container. They lie outside the points: with the
    /// handler's default border of 6 and spacing of 0.5 the points stay between -5.5 and 5.5, and
    /// three levels put them at -2.75, 0 and 2.75.
    /// </summary>
    const float TrackY = -1.4f, StartX = -7.3f, EndX = 7.3f;
    const float PointSize = 1.1f, FigureWidth = 1.7f;
    /// <summary>How far above a point's centre the figure's feet stand.</summary>
    const float FeetAbovePoint = 0.35f;
    /// <summary>
    /// The handler shows at most as many hearts as this list holds, so a run with more than 3 would
    /// still show 3.
    /// </summary>
    const int HeartCount = 3;

    const string Art = "content/art/progress/";
    const string UiArt = "content/art/ui/";
    static readonly Color Ink = new(0.23f, 0.16f, 0.29f);

    /// <summary>Registers the scene "Progress" and its templates.</summary>
    public static void Register(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        Templates.Register(PointTemplate, root => BuildPoint(root, rt.Assets));
        Templates.Register(WinPopupTemplate, root => BuildWinPopup(root, rt.Assets));
        Templates.Register(LostPopupTemplate, root => BuildLostPopup(root, rt.Assets));
        Templates.Register(ExtraHeartPopupTemplate, root => BuildExtraHeartPopup(root, rt.Assets));
        rt.Scenes.Register(SceneName, scene =>
        {
            // The hearts' and the figure's idle motion is slow: drawn once it has moved a whole pixel. The figure's
            // walk along the track is fast, and drawn every frame.
            scene.StillPixels = 1;
            Build(scene.Runtime.Assets);
        });
    }

    static void Build(Assets assets)
    {
        // Created only to read the default offset_Y (2). The handler raises the figure's object by
        // that amount and BuildFigure lowers the art by the same amount; the real handler below
        // keeps the default, and giving it another value there would lift the feet off the track
        // or sink them.
        var handlerDefaults = new ProgressHandler();
        float offsetY = handlerDefaults.offset_Y;

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddBehaviour<Camera>(c => { c.OrthographicSize = CameraSize; c.BackgroundColor = new Color(0.55f, 0.8f, 0.5f); });
        new GameObject("EventSystem").AddBehaviour<EventSystem>();
        // Made here too, for a progress screen reached without the menus (the wheel opened by itself).
        MenuScenes.AddSoundButton();

        new GameObject("Background").AddBehaviour<SpriteRenderer>(s =>
        {
            s.Sprite = assets.Sprite(Art + "background.svg");
            // 10 units high and about 17.8 wide, which fills a 16:9 view at this camera size.
            s.Size = new Vector2(CameraSize * 2 * 16f / 9f, CameraSize * 2);
            s.SortingLayer = "Background";
        });

        // The shared frame of the track: the markers and the figure are its children, and the
        // handler hangs the points here in a container at local zero. That is why the handler can
        // use the local position of a point or marker directly as a place for the figure.
        var progress = new GameObject("ProgressContainer") { LocalPosition = new Vector3(0, TrackY, 0) };
        new GameObject("Track", progress).AddBehaviour<SpriteRenderer>(s =>
        {
            s.Sprite = assets.Sprite(Art + "track.svg");
            s.Size = new Vector2(16.4f, 0);
            // The art is measured from its top and the pivot from the bottom, so 36 of 80 gives
            // 0.55; the path's middle then lies at the container's y of 0, where the points are.
            s.Pivot = new Vector2(0.5f, 1 - 36f / 80f); // the path's centre line
        });
        var start = new GameObject("StartMarker", progress) { LocalPosition = new Vector3(StartX, 0.1f, 0) };
        start.AddBehaviour<SpriteRenderer>(s => { s.Sprite = assets.Sprite(Art + "start_marker.svg"); s.Size = new Vector2(1.9f, 0); s.SortingOrder = 1; });
        // Also the figure's last stop: once currentLevel reaches totalLevels, MoveFigure heads for
        // this object's local position plus offset_Y, so moving the castle moves the end of the
        // walk.
        var end = new GameObject("EndMarker", progress) { LocalPosition = new Vector3(EndX, -0.2f, 0) };
        end.AddBehaviour<SpriteRenderer>(s =>
        {
            s.Sprite = assets.Sprite(Art + "end_marker.svg");
            s.Size = new Vector2(2f, 0);
            s.Pivot = new Vector2(0.5f, 0); // base at bottom centre
            s.SortingOrder = 1;
        });
        var figure = BuildFigure(progress, assets, offsetY);

        var ui = new GameObject("UI");
        ui.AddBehaviour<Canvas>(c => c.SortingOrder = 10);
        var hearts = BuildHearts(ui, assets);
        // Home, as in the lobby: a parent can leave the campaign between its levels. The popups cover it.
        var home = MenuKit.Button<UIButton>(ui, "Button_Home", new Vector2(1, 0), new Vector2(-235, 85), new Vector2(130, 130),
            MenuKit.Ui + "button_home.svg", b => b.doDelay = true);
        // Empty until the handler instantiates a popup template under it.
        var popups = new GameObject("Popups", ui);
        popups.AddBehaviour(UIRect.Stretch());
        // Last, so that it covers everything: the home button asks before the run is left, as in a mini-game.
        var (question, leave, stay) = MiniGameSceneKit.LeaveQuestion(ui);

        // The handler's Start wires the three buttons and begins the timeline from these fields.
        // Without the container or the point template it logs an error and draws no points;
        // without a popup template or the popups' parent it logs an error and opens nothing, which
        // would leave a finished or lost run standing here.
        new GameObject("ProgressHandler").AddBehaviour<ProgressHandler>(h =>
        {
            // The order matters: the handler shows hearts from index 0 up and lets the one at
            // index run.hearts die. A run going from 3 to 2 hearts still shows three, and index 2
            // plays "HeartDie".
            h.heartObjects = hearts;
            h.pointTemplate = Templates.Get(PointTemplate);
            h.progressContainer = progress;
            h.startObject = start;
            h.endObject = end;
            h.figure = figure;
            h.popup_Win = Templates.Get(WinPopupTemplate);
            h.popup_Lost = Templates.Get(LostPopupTemplate);
            h.popup_Banana = Templates.Get(ExtraHeartPopupTemplate);
            h.container = popups;
            h.homeButton = home;
            h.leaveQuestion = question; h.leave = leave; h.stay = stay;
            h.fx_HeartPop = assets.Clip("content/audio/heart_pop.wav");
            h.fx_HeartDie = assets.Clip("content/audio/heart_die.wav");
            h.fx_Move = assets.Clip("content/audio/whoosh.wav");
            h.fx_Crash = assets.Clip("content/audio/crash.wav");
        });
    }

    // ---- the figure ----

    /// <summary>
    /// The figure's object sits <paramref name="offsetY"/> above the point it stands on. Its "Spin" child is the
    /// body's centre (the figure rolls and tumbles about it); "Spin/Body" draws the bear with its feet as pivot.
    /// </summary>
    static GameObject BuildFigure(GameObject parent, Assets assets, float offsetY)
    {
        var sprite = assets.Sprite(Art + "figure.svg");
        float height = FigureWidth / sprite.Aspect;
        // The height of the body's centre, relative to the figure's object. With an offset of 2
        // the feet are at -2 + 0.35 = -1.65, thus 0.35 above the point once the object stands 2
        // above it; half the body's height more gives the centre.
        float rest = -offsetY + FeetAbovePoint + height / 2;

        var figure = new GameObject("Figure", parent);
        var spin = new GameObject("Spin", figure) { LocalPosition = new Vector3(0, rest, 0) };
        // Lowered by half its height, with the pivot at the feet, so the body's middle falls on
        // the origin of "Spin" and rotations turn about it.
        new GameObject("Body", spin) { LocalPosition = new Vector3(0, -height / 2, 0) }.AddBehaviour<SpriteRenderer>(s =>
        {
            s.Sprite = sprite;
            s.Size = new Vector2(FigureWidth, height);
            s.Pivot = new Vector2(0.5f, 0);
            s.SortingOrder = 5;
        });

        const string S = "Spin", B = "Spin/Body";
        // "Crash" leaves the body tinted grey; this single key at time 0 brings the full colour
        // back in each of the other states.
        AnimationClip Upright(AnimationClip c) => c
            .Key(B, AnimProperty.ColorR, (0, 1)).Key(B, AnimProperty.ColorG, (0, 1)).Key(B, AnimProperty.ColorB, (0, 1));
        // "Crash" has no next state, so the figure lies there until the handler plays "Revive",
        // whose first keys repeat the last pose of "Crash" (0.45 below rest, turned -90) to avoid
        // a jump. Lengths are tied to the handler: "EnterFromAbove" fills EnterWait (0.7 s),
        // "BarrelRoll" lasts as long as one default move (1.6 s), "Revive" fills ReviveWait (1 s),
        // and "Crash" (1.2 s) ends before the lost popup opens at 2 s.
        var controller = new AnimatorController()
            .State("Idle", Upright(new AnimationClip(1.6f, loop: true)
                .Key(S, AnimProperty.PositionY, (0, rest), (0.8f, rest + 0.07f), (1.6f, rest))
                .Key(S, AnimProperty.Rotation, (0, 0)).Scale(S, (0, 1))))
            .State("EnterFromAbove", Upright(new AnimationClip(0.7f)
                .Key(S, AnimProperty.PositionY, (0, rest + 7), (0.45f, rest), (0.56f, rest + 0.3f), (0.7f, rest))
                .Key(S, AnimProperty.Rotation, (0, 0))
                .Key(S, AnimProperty.ScaleX, (0.45f, 1), (0.5f, 1.12f), (0.6f, 1))
                .Key(S, AnimProperty.ScaleY, (0.45f, 1), (0.5f, 0.85f), (0.6f, 1))), next: "Idle")
            .State("BarrelRoll", Upright(new AnimationClip(1.6f)
                .Key(S, AnimProperty.PositionY, (0, rest), (0.8f, rest + 1.1f), (1.6f, rest))
                .Key(S, AnimProperty.Rotation, (0.1f, 0), (1.5f, -360))
                .Scale(S, (0, 1))), next: "Idle")
            .State("Crash", new AnimationClip(1.2f)
                .Key(S, AnimProperty.PositionY, (0, rest), (0.3f, rest + 0.7f), (0.7f, rest - 0.45f), (0.85f, rest - 0.3f), (1f, rest - 0.45f))
                .Key(S, AnimProperty.Rotation, (0, 0), (0.3f, 25), (0.7f, -95), (0.85f, -85), (1f, -90))
                .Scale(S, (0, 1))
                .Key(B, AnimProperty.ColorR, (0.5f, 1), (1f, 0.7f)).Key(B, AnimProperty.ColorG, (0.5f, 1), (1f, 0.7f))
                .Key(B, AnimProperty.ColorB, (0.5f, 1), (1f, 0.8f)))
            .State("Revive", Upright(new AnimationClip(1f)
                .Key(S, AnimProperty.PositionY, (0, rest - 0.45f), (0.5f, rest + 0.9f), (1f, rest))
                .Key(S, AnimProperty.Rotation, (0, -90), (0.6f, 15), (1f, 0))
                .Scale(S, (0, 1), (0.5f, 1.15f), (1f, 1))), next: "Idle");
        // The clips move only "Spin" and tint only "Body", while the handler moves the figure's
        // own position, so a roll and a walk along the track can run together without overwriting
        // each other.
        figure.AddBehaviour<Animator>(a => a.Controller = controller);
        return figure;
    }

    // ---- hearts ----

    static List<GameObject> BuildHearts(GameObject canvas, Assets assets)
    {
        var hud = new GameObject("Hearts", canvas);
        hud.AddBehaviour(UIRect.Stretch());
        var lives = new GameObject("Lives", hud);
        lives.AddBehaviour(UIRect.At(Vector2.Zero, new Vector2(180, 44), new Vector2(320, 64)));
        lives.AddBehaviour<Label>(l => { l.FontSize = 44; l.Color = Ink; l.Text = "Lives"; });
        LocalizedText.Setup(lives, "Lives", (Language.Arabic, "الأرواح"));

        // One set of states serves all the hearts, but each has its own animator, so the handler
        // can start their idle pulse at different moments and let one die alone.
        var controller = HeartController();
        var hearts = new List<GameObject>();
        for (int i = 0; i < HeartCount; i++)
        {
            var heart = new GameObject("Heart_" + (i + 1), hud);
            // Centres at x 75, 185 and 295: icons 100 wide with a gap of 10.
            heart.AddBehaviour(UIRect.At(Vector2.Zero, new Vector2(75 + i * 110, 125), new Vector2(100, 92)));
            // The animator sits on this child, where the handler looks for it, and its clips scale
            // and turn the icon without touching the placed heart around it. "Full" and "Dead"
            // must stay below it under these names, since the clips address them by path.
            var icon = new GameObject("Icon", heart);
            icon.AddBehaviour(UIRect.Stretch());
            var full = new GameObject("Full", icon);
            full.AddBehaviour(UIRect.Stretch());
            full.AddBehaviour<Image>(im => { im.Sprite = assets.Sprite(Art + "heart.svg"); im.RaycastTarget = false; });
            var dead = new GameObject("Dead", icon);
            dead.AddBehaviour(UIRect.Stretch());
            dead.AddBehaviour<Image>(im => { im.Sprite = assets.Sprite(Art + "heart_dead.svg"); im.RaycastTarget = false; });
            dead.SetActive(false);
            icon.AddBehaviour<Animator>(a => a.Controller = controller);
            // The outer object goes into the list: the handler hides and shows hearts as a whole,
            // apart from the choice between "Full" and "Dead" made by the clips.
            hearts.Add(heart);
        }
        return hearts;
    }

    static AnimatorController HeartController()
    {
        // "HeartDie" ends with "Full" off and "Dead" on; these keys swap them back, otherwise a
        // revived heart would keep its dead picture.
        static AnimationClip Alive(AnimationClip c) => c.Key("Full", AnimProperty.Active, (0, 1)).Key("Dead", AnimProperty.Active, (0, 0));
        // "HeartDie" has no next state, so a lost heart stays on screen in its dead look, slightly
        // smaller and at 0.75 opacity. The pictures swap at 0.3 s, near the end of the shake.
        // "HeartRevive" also returns the opacity of "Dead" to 1.
        var c = new AnimatorController()
            .State("Heart_Idle", Alive(new AnimationClip(1.2f, loop: true).Scale((0, 1), (0.6f, 1.1f), (1.2f, 1)).Key(AnimProperty.Rotation, (0, 0))))
            .State("Heart_Create", Alive(new AnimationClip(0.5f).Scale((0, 0), (0.3f, 1.25f), (0.5f, 1)).Key(AnimProperty.Rotation, (0, 0))), next: "Heart_Idle")
            .State("HeartDie", new AnimationClip(0.8f)
                .Scale((0, 1), (0.15f, 1.3f), (0.35f, 1), (0.8f, 0.9f))
                .Key(AnimProperty.Rotation, (0, 0), (0.08f, 14), (0.16f, -14), (0.24f, 10), (0.32f, 0))
                .Key("Full", AnimProperty.Active, (0, 1), (0.3f, 0))
                .Key("Dead", AnimProperty.Active, (0, 0), (0.3f, 1))
                .Alpha("Dead", (0.3f, 1), (0.8f, 0.75f)))
            .State("HeartRevive", Alive(new AnimationClip(0.6f).Scale((0, 0), (0.35f, 1.3f), (0.6f, 1)).Key(AnimProperty.Rotation, (0, 0))
                .Alpha("Dead", (0, 1))), next: "Heart_Idle");
        return c;
    }

    // ---- the track's point ----

    static void BuildPoint(GameObject root, Assets assets)
    {
        // Three looks on one spot, of which a new point shows "Normal". For each level played,
        // CreatePoints hides that one and shows "Win" or "Lose", found by these names.
        foreach (var (name, file, shown) in new[] { ("Normal", "point_normal.svg", true), ("Win", "point_win.svg", false), ("Lose", "point_lose.svg", false) })
        {
            var look = root.CreateChild(name);
            look.AddBehaviour<SpriteRenderer>(s =>
            {
                s.Sprite = assets.Sprite(Art + file);
                s.Size = new Vector2(PointSize, PointSize);
                // 48 of 100 from the top is 0.52 from the bottom, so the face rather than the
                // middle of the picture lies on the path.
                s.Pivot = new Vector2(0.5f, 1 - 48f / 100f); // the face's centre
                // Above the start and end markers (1) and below the figure (5), which must pass in
                // front of the points.
                s.SortingOrder = 2;
            });
            look.SetActive(shown);
        }
    }

    // ---- popups ----

    /// <summary>The dimmed backdrop (it also keeps taps off the screen behind), the panel and its title.</summary>
    static (GameObject panel, ProgressPopup popup) PopupFrame(GameObject root, Assets assets, ProgressPopup.Kind kind, string line,
        string titleKey, string titleArabic)
    {
        root.AddBehaviour(UIRect.Stretch());
        var dim = root.CreateChild("Dim");
        dim.AddBehaviour(UIRect.Stretch());
        // The opacity of 0.55 is repeated as the end of the "Open" clip and the start of "Close";
        // change all three together or the backdrop will jump.
        dim.AddBehaviour<Image>(i => { i.Color = new Color(0.12f, 0.08f, 0.16f, 0.55f); i.PreserveAspect = false; });

        var panel = root.CreateChild("Panel");
        panel.AddBehaviour(UIRect.At(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(800, 560)));
        panel.AddBehaviour<Image>(i => i.Sprite = assets.Sprite(UiArt + "panel.svg"));

        var title = panel.CreateChild("Title");
        title.AddBehaviour(UIRect.At(new Vector2(0.5f, 0.5f), new Vector2(0, -195), new Vector2(700, 90)));
        title.AddBehaviour<Label>(l => { l.FontSize = 62; l.Color = Ink; l.Text = titleKey; });
        LocalizedText.Setup(title, titleKey, (Language.Arabic, titleArabic));

        // The handler plays "Close" by name on the extra-heart popup and destroys the popup 1 s
        // later, so the clip (0.5 s) must stay shorter than ExtraCloseWait to be seen whole. Both
        // clips reach "Panel" and "Dim" as direct children of the root.
        var controller = new AnimatorController()
            .State("Open", new AnimationClip(0.35f).Scale("Panel", (0, 0.6f), (0.25f, 1.06f), (0.35f, 1)).Alpha("Dim", (0, 0), (0.3f, 0.55f)))
            .State("Close", new AnimationClip(0.5f).Scale("Panel", (0, 1), (0.15f, 1.08f), (0.5f, 0)).Alpha("Dim", (0, 0.55f), (0.5f, 0)));
        root.AddBehaviour<Animator>(a => a.Controller = controller);
        // Returned along with the panel so that each builder can add its own sound and buttons.
        // The popup reads them in its Start, which skips the ones left null.
        var popup = root.AddBehaviour<ProgressPopup>(p => { p.kind = kind; p.speechLine = line; });
        return (panel, popup);
    }

    static GameObject Picture(GameObject panel, Assets assets, string file, Vector2 at, Vector2 size)
    {
        var picture = panel.CreateChild("Picture");
        picture.AddBehaviour(UIRect.At(new Vector2(0.5f, 0.5f), at, size));
        picture.AddBehaviour<Image>(i => { i.Sprite = assets.Sprite(file); i.RaycastTarget = false; });
        // The pulse changes only the scale, so the lost popup can still move its picture to the
        // middle by changing the anchored position.
        var pulse = new AnimatorController()
            .State("Pulse", new AnimationClip(1.4f, loop: true).Scale((0, 1), (0.7f, 1.06f), (1.4f, 1)));
        picture.AddBehaviour<Animator>(a => a.Controller = pulse);
        return picture;
    }

    /// <summary>A big round button (well over the 110 px a small finger needs at 1280x720).</summary>
    static GameObject HomeButton(GameObject panel, Assets assets, Vector2 at) =>
        RoundButton(panel, assets, "Home", UiArt + "button_home.svg", at);

    static GameObject RoundButton(GameObject panel, Assets assets, string name, string art, Vector2 at)
    {
        var button = panel.CreateChild(name);
        button.AddBehaviour(UIRect.At(new Vector2(0.5f, 0.5f), at, new Vector2(150, 150)));
        button.AddBehaviour<Image>(i => i.Sprite = assets.Sprite(art));
        button.AddBehaviour<Animator>(a => a.Controller = ClickedController());
        // The delay equals the length of the "Clicked" clip, 0.25 s; keep the two equal.
        button.AddBehaviour<UIButton>(b => { b.doDelay = true; b.clickDelay = 0.25f; });
        return button;
    }

    static AnimatorController ClickedController() => new AnimatorController()
        .State("Idle", new AnimationClip(0.1f).Scale((0, 1)))
        .State("Clicked", new AnimationClip(0.25f).Scale((0, 1), (0.1f, 0.88f), (0.25f, 1)), next: "Idle");

    static void BuildWinPopup(GameObject root, Assets assets)
    {
        var (panel, popup) = PopupFrame(root, assets, ProgressPopup.Kind.Win, "win_popup", "All Levels Complete!", "اكتملت كل المراحل!");
        Picture(panel, assets, Art + "popup_win.svg", new Vector2(0, -25), new Vector2(230, 230));
        // Setting the field is enough: ProgressPopup.Start finds the UIButton on this object and
        // registers the way to the lobby. With centres at -110 and 110 and a size of 150, the two
        // buttons stand 70 apart.
        popup.homeButton = HomeButton(panel, assets, new Vector2(-110, 165));
        // The treat for a finished campaign: the wheel chooses the next area to play.
        popup.wheelButton = RoundButton(panel, assets, "Wheel", WheelGame.ArtFolder + "button_wheel.svg", new Vector2(110, 165));
        popup.fx_Open = assets.Clip("content/audio/star_burst.wav");
    }

    static void BuildLostPopup(GameObject root, Assets assets)
    {
        var (panel, popup) = PopupFrame(root, assets, ProgressPopup.Kind.Lost, "lost_popup", "Oh no!", "أوه، لا!");
        var picture = Picture(panel, assets, Art + "popup_lost.svg", new Vector2(-190, -20), new Vector2(290, 218));

        // Button_OneUp switches this whole object off in its Start when no extra heart is offered,
        // so the caption is made its child and disappears with it.
        var oneUp = panel.CreateChild("OneUp");
        oneUp.AddBehaviour(UIRect.At(new Vector2(0.5f, 0.5f), new Vector2(190, -45), new Vector2(190, 190)));
        oneUp.AddBehaviour<Image>(i => i.Sprite = assets.Sprite(UiArt + "extra_heart_button.svg"));
        oneUp.AddBehaviour<Animator>(a => a.Controller = ClickedController());
        var button = oneUp.AddBehaviour<Button_OneUp>(b => { b.doDelay = true; b.clickDelay = 0.25f; });
        // Must be on the same object as Button_OneUp, which looks it up there in its Start; if
        // none is found, a tap on the heart does nothing.
        oneUp.AddBehaviour<RewardedAdsButton>();
        var ask = oneUp.CreateChild("Continue");
        ask.AddBehaviour(UIRect.At(new Vector2(0.5f, 1), new Vector2(0, 30), new Vector2(330, 60)));
        ask.AddBehaviour<Label>(l => { l.FontSize = 42; l.Color = Ink; l.Text = "CONTINUE?"; });
        LocalizedText.Setup(ask, "CONTINUE?", (Language.Arabic, "هل نكمل؟"));

        popup.oneUp = button;
        popup.homeButton = HomeButton(panel, assets, new Vector2(-190, 165));
        // Both stand at x -190, opposite the extra-heart button at 190. When that button is not
        // offered, the popup sets their x to 0 and leaves their heights alone, so the picture and
        // the home button end up one above the other in the middle.
        popup.besideOneUp.AddRange(new[] { picture, popup.homeButton });
    }

    /// <summary>
    /// Has no buttons, since the handler closes it by itself: it stays for ExtraPopupWait (4 s),
    /// plays "Close", and is destroyed before the heart and the figure revive. The built-in player
    /// gets no target here and just waits.
    /// </summary>
    static void BuildExtraHeartPopup(GameObject root, Assets assets)
    {
        var (panel, popup) = PopupFrame(root, assets, ProgressPopup.Kind.ExtraHeart, "extra_heart", "One more heart!", "قلب آخر!");
        Picture(panel, assets, Art + "heart.svg", new Vector2(0, 25), new Vector2(280, 257));
        popup.fx_Open = assets.Clip("content/audio/heart_pop.wav");
    }
}
