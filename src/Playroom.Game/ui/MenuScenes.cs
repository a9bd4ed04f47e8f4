using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Engine.Physics2D;
using Playroom.Engine.Storage;
using Playroom.Engine.UI;
using static Playroom.Game.MenuKit;

namespace Playroom.Game;

/// <summary>The builders of the start-up screen "Main" and the lobby "Lobby", with their popups.</summary>
public static class MenuScenes
{
    public const string Main = "Main", Lobby = "Lobby";

    // The lobby's world: a camera of half-height 5 shows 10 units over 720 pixels.
    const float CameraSize = 5f, LayerWidth = 2560f / 72f, LayerHeight = 10f, ScreenHalfWidth = 640f / 72f;
    const float GroundY = -3.3f, StickHeight = 3f, FrameSize = 3f, AreaSpacing = 4.1f, GroupGap = 1.6f, FirstAreaX = -5.6f;
    /// <summary>The menus' motion (idle wobbles, presses, slides) looks as smooth drawn 30 times a second as 60.</summary>
    const float MenuDrawRate = 30;
    static readonly Vector2 Centre = new(0.5f, 0.5f), TopLeft = new(0, 0), TopRight = new(1, 0), BottomLeft = new(0, 1);

    public static void Register(Runtime rt)
    {
        rt.Scenes.Register(Main, BuildMain);
        rt.Scenes.Register(Lobby, BuildLobby);
    }

    // ---------------- Main ----------------

    public static void BuildMain(Scene scene)
    {
        scene.MaxDrawRate = MenuDrawRate;
        AddCamera();
        var world = new GameObject("Landscape");
        Sprite(world, "Far", new Vector3(-ScreenHalfWidth, 0, 0), new Vector2(LayerWidth, LayerHeight), LobbyArt + "layer_far.svg", 0, new Vector2(0, 0.5f), "Background");
        Sprite(world, "Near", new Vector3(-ScreenHalfWidth - 6, 0, 0), new Vector2(LayerWidth, LayerHeight), LobbyArt + "layer_near.svg", 1, new Vector2(0, 0.5f), "Background");
        new GameObject("EventSystem").AddBehaviour<EventSystem>();

        var canvas = NewCanvas("MainCanvas", 0);
        var logo = Picture(canvas, "Logo", new Vector2(0.5f, 0), new Vector2(0, 230), new Vector2(600, 400), Ui + "logo.svg");
        var logoAnim = logo.AddBehaviour<Animator>(a => a.Controller = LogoController);
        var play = Button<UIButton>(canvas, "Button_Play", Centre, new Vector2(0, 185), new Vector2(230, 230), Ui + "button_play.svg", b => b.doDelay = true);
        var languages = Rect(canvas, "Languages", BottomLeft, new Vector2(250, -100), new Vector2(440, 170));
        AddLanguageButtons(languages);

        AddParentsButton(canvas, new Vector2(1, 1), new Vector2(-85, -85));
        // A way out that shows in fullscreen too; like the close box and Escape it asks a grown-up first.
        var exit = Button<UIButton>(canvas, "Button_Exit", TopLeft, new Vector2(85, 85), new Vector2(120, 120), Ui + "button_exit.svg");
        exit.RegisterEvent(GameSetup.RequestQuit);

        var popups = AddPopupsManager();
        canvas.AddBehaviour<LogoScreen>(s => { s.logoAnimator = logoAnim; s.button_Play = play; s.popupsManager = popups; });
        AddSoundButton();
    }

    static AnimatorController? logoController;
    static AnimatorController LogoController => logoController ??= new AnimatorController()
        .State("Idle", new AnimationClip(2.4f, loop: true).Scale((0, 1), (1.2f, 1.04f), (2.4f, 1)).Key(AnimProperty.Rotation, (0, -1.5f), (1.2f, 1.5f), (2.4f, -1.5f)))
        .State("Exit", new AnimationClip(1f).Scale((0, 1), (0.25f, 1.12f), (1f, 0)).Key(AnimProperty.Rotation, (0, 0), (1f, 25)).Alpha("", (0, 1), (0.8f, 1), (1f, 0)));

    // ---------------- Lobby ----------------

    public static void BuildLobby(Scene scene)
    {
        var assets = scene.Runtime.Assets;
        var areas = LobbyAreas.Get(assets);
        scene.MaxDrawRate = MenuDrawRate;
        AddCamera();
        new GameObject("EventSystem").AddBehaviour<EventSystem>();

        // The areas stand on the front layer, campaign areas first, then one area per mini-game.
        var xs = new List<float>();
        float x = FirstAreaX;
        for (int i = 0; i < areas.Count; i++)
        {
            if (i > 0 && areas[i].isSpreaded != areas[i - 1].isSpreaded) x += GroupGap;
            xs.Add(x);
            x += AreaSpacing;
        }
        float rightEdge = xs.Count == 0 ? 0 : xs[^1] + FrameSize / 2 + 1.2f;
        float frontBorder = MathF.Max(6f, rightEdge - ScreenHalfWidth);

        var landscape = new GameObject("Landscape");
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
        landscape.AddBehaviour<LobbyHandler>(h => { h.areas = areas.ToList(); h.buttonsContainer = container; });

        var canvas = NewCanvas("LobbyCanvas", 0);
        AddHeading(canvas, container, areas, spread: false, "Story Levels", "مراحل القصة");
        AddHeading(canvas, container, areas, spread: true, "Mini-Games", "ألعاب صغيرة");
        var home = Button<UIButton>(canvas, "Button_Home", TopLeft, new Vector2(85, 85), new Vector2(130, 130), Ui + "button_home.svg", b => b.doDelay = true);
        home.RegisterEvent(() => NavigationController.Go(Main, NavigationPoint.PauseQuit));
        var settings = Button<UIButton>(canvas, "Button_Settings", TopRight, new Vector2(-235, 85), new Vector2(130, 130), Ui + "button_settings.svg");
        var rate = Button<UIButton>(canvas, "Button_RateUs", TopRight, new Vector2(-385, 85), new Vector2(130, 130), Ui + "button_rate.svg");
        var popups = AddPopupsManager();
        canvas.AddBehaviour<SettingsMenu>(m => { m.button_Open = settings; m.button_RateUs = rate; m.manager = popups; });

        BuildLevelsMenu();
        AddSoundButton();
    }

    static GameObject Layer(GameObject parent, string name, string art, float border, string sortingLayer, int order)
    {
        var layer = parent.CreateChild(name);
        int tiles = (int)MathF.Ceiling((2 * ScreenHalfWidth + border) / LayerWidth) + 1;
        for (int i = 0; i < tiles; i++)
            Sprite(layer, $"Tile{i}", new Vector3(-ScreenHalfWidth + i * LayerWidth - 0.01f * i, 0, 0), new Vector2(LayerWidth, LayerHeight), LobbyArt + art, order, new Vector2(0, 0.5f), sortingLayer);
        return layer;
    }

    /// <summary>One area: a post with a round frame on top holding the area's picture, a lock and a cleared badge.</summary>
    static void BuildArea(GameObject container, SO_Area area, float x)
    {
        var o = container.CreateChild("Area_" + area.areaName);
        o.LocalPosition = new Vector3(x, GroundY, 0);
        var stick = Sprite(o, "Stick", Vector3.Zero, new Vector2(0.5f, StickHeight), LobbyArt + "area_stick.svg", 1, new Vector2(0.5f, 0));
        var frame = Sprite(stick, "Frame", new Vector3(0, StickHeight, 0), new Vector2(FrameSize, FrameSize), LobbyArt + "area_frame.svg", 3);
        var picture = frame.CreateChild("LevelObject");
        picture.AddBehaviour<SpriteRenderer>(s => { s.Sprite = area.bgImage; s.Size = new Vector2(FrameSize * 0.8f, FrameSize * 0.8f); s.SortingOrder = 2; });
        picture.SetActive(false);
        Sprite(frame, "Lock", new Vector3(0, -0.1f, 0), new Vector2(1f, 1.17f), LobbyArt + "area_lock.svg", 4);
        Sprite(frame, "Badge", new Vector3(1.05f, -0.95f, 0), new Vector2(0.95f, 1.1f), LobbyArt + "area_cleared_badge.svg", 5).SetActive(false);
        o.AddBehaviour<BoxCollider2D>(c => { c.Size = new Vector2(FrameSize, FrameSize + 1f); c.Offset = new Vector2(0, StickHeight - 0.3f); });
        o.AddBehaviour<Animator>(a => a.Controller = AreaController);
        o.AddBehaviour<AreaButton>(b => b.area = area);
        o.SetActive(false);
    }

    static AnimatorController? areaController;
    static AnimatorController AreaController => areaController ??= BuildAreaController();

    static AnimatorController BuildAreaController()
    {
        const string lockPath = "Stick/Frame/Lock", badge = "Stick/Frame/Badge", frame = "Stick/Frame";
        AnimationClip Look(bool locked, bool cleared) => new AnimationClip(0.1f)
            .Key(lockPath, AnimProperty.Active, (0, locked ? 1 : 0)).Key(badge, AnimProperty.Active, (0, cleared ? 1 : 0)).Scale(frame, (0, 1)).Scale(lockPath, (0, 1)).Scale(badge, (0, 1));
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
        int first = -1, last = -1;
        for (int i = 0; i < areas.Count; i++)
            if (areas[i].isSpreaded == spread) { if (first < 0) first = i; last = i; }
        if (first < 0) return;
        // The heading sits above the middle of its group and scrolls with it.
        var anchor = container.CreateChild("Heading_" + key);
        anchor.LocalPosition = new Vector3((FirstAreaX + first * AreaSpacing + FirstAreaX + last * AreaSpacing) / 2 + (spread ? GroupGap : 0), GroundY + StickHeight + FrameSize / 2 + 0.75f, 0);
        var heading = Rect(canvas, "Heading_" + key, TopLeft, Vector2.Zero, new Vector2(420, 76));
        heading.AddBehaviour<Image>(i => { i.Color = Cream; i.Rounded = true; i.RaycastTarget = false; });
        heading.AddBehaviour<WorldAnchor>(w => w.target = anchor);
        Text(heading, "Label", Centre, Vector2.Zero, new Vector2(400, 70), key, arabic, 40);
    }

    static void BuildLevelsMenu()
    {
        var canvas = NewCanvas("LevelsMenuCanvas", 10);
        var container = Stretch(canvas, "PopupContainer");
        container.AddBehaviour<Image>(i => { i.Color = Dim; i.RaycastTarget = true; });
        var panel = Picture(container, "Panel", Centre, new Vector2(0, 20), new Vector2(900, 630), Ui + "panel.svg");
        // The picture and a full row of four level buttons sit side by side with a clear gap inside the panel's rim.
        var areaImage = Picture(panel, "AreaImage", Centre, new Vector2(-315, -10), new Vector2(200, 200), LobbyArt + "area_forest.svg").GetBehaviour<Image>()!;
        var title = Rect(panel, "Title", Centre, new Vector2(-315, 130), new Vector2(260, 60));
        var titleLabel = title.AddBehaviour<Label>(l => { l.FontSize = 34; l.Color = Ink; });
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

    public const string LevelButtonTemplate = "Menus/LevelButton";

    /// <summary>A level button's look: grey and locked until its entrance shows it open (yellow) or cleared (green).</summary>
    static void BuildLevelButtonTemplate(GameObject root)
    {
        root.AddBehaviour(UIRect.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(136, 136)));
        Picture(root, Ui + "level_button_locked.svg", raycast: true);
        Picture(root, "Face_Open", Centre, Vector2.Zero, new Vector2(136, 136), Ui + "level_button_open.svg").SetActive(false);
        Picture(root, "Face_Clear", Centre, Vector2.Zero, new Vector2(136, 136), Ui + "level_button_cleared.svg").SetActive(false);
        var number = Rect(root, "Number", Centre, new Vector2(0, -6), new Vector2(120, 90));
        number.AddBehaviour<Label>(l => { l.FontSize = 60; l.Color = Ink; });
        number.SetActive(false);
        AnimationClip Show(bool cleared, float length, params (float t, float v)[] scale) => new AnimationClip(length)
            .Key("Face_Open", AnimProperty.Active, (0, cleared ? 0 : 1)).Key("Face_Clear", AnimProperty.Active, (0, cleared ? 1 : 0))
            .Key("Number", AnimProperty.Active, (0, 1)).Scale(scale);
        var controller = new AnimatorController()
            .State("Closed", new AnimationClip(0.1f).Scale((0, 1)))
            .State("ClosedToOpen", Show(false, 0.4f, (0, 0.4f), (0.25f, 1.1f), (0.4f, 1)))
            .State("ClosedToClear", Show(true, 0.4f, (0, 0.4f), (0.25f, 1.1f), (0.4f, 1)))
            .State("Clicked_Open", Show(false, 0.25f, (0, 1), (0.1f, 0.85f), (0.25f, 1)))
            .State("Clicked_Clear", Show(true, 0.25f, (0, 1), (0.1f, 0.85f), (0.25f, 1)));
        root.AddBehaviour<Animator>(a => a.Controller = controller);
    }

    // ---------------- shared pieces ----------------

    static void AddCamera()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.LocalPosition = new Vector3(0, 0, -10);
        cam.AddBehaviour<Camera>(c => { c.OrthographicSize = CameraSize; c.BackgroundColor = new Color(0.55f, 0.82f, 0.96f); });
    }

    static GameObject NewCanvas(string name, int order)
    {
        var o = new GameObject(name);
        o.AddBehaviour<Canvas>(c => c.SortingOrder = order);
        return o;
    }

    static PopupsManager AddPopupsManager()
    {
        RegisterTemplates();
        var canvas = NewCanvas("PopupsCanvas", 100);
        var container = Stretch(canvas, "Container");
        return canvas.AddBehaviour<PopupsManager>(m =>
        {
            m.container = container;
            m.popup_Settings = Templates.Get(PopupSettings);
            m.popup_Alert = Templates.Get(PopupAlert);
            m.popup_ParentsConsent = Templates.Get(PopupConsent);
            m.popup_RateUs = Templates.Get(PopupRateUs);
            m.popup_Privacy = Templates.Get(PopupPrivacy);
            m.popup_Terms = Templates.Get(PopupTerms);
            m.popup_LevelComplete = Templates.Get(PopupLevelComplete);
        });
    }

    static void AddSoundButton()
    {
        if (SoundButton.instance is { GameObject.IsDestroyed: false }) return;
        var root = NewCanvas("SoundButton", 50);
        var button = Rect(root, "Button", TopRight, new Vector2(-85, 85), new Vector2(130, 130));
        button.AddBehaviour<Image>(i => { i.Color = new Color(1, 1, 1, 0); i.RaycastTarget = true; });
        var engineButton = button.AddBehaviour<Engine.UI.Button>();
        var on = Picture(button, "On", Centre, Vector2.Zero, new Vector2(130, 130), Ui + "button_sound_on.svg");
        var off = Picture(button, "Off", Centre, Vector2.Zero, new Vector2(130, 130), Ui + "button_sound_off.svg");
        root.AddBehaviour<SoundButton>(s => { s.buttonSound = engineButton; s.on = on; s.off = off; });
    }

    static readonly (Language language, string flag, string name)[] LanguageFlags =
    {
        (Language.Arabic, "flag_ar.svg", "العربية"), (Language.English, "flag_en.svg", "English"), (Language.Spanish, "flag_es.svg", "Español"),
    };

    /// <summary>The three language buttons, each a flag with the language's own name beneath.</summary>
    static void AddLanguageButtons(GameObject row)
    {
        var view = row.AddBehaviour<LanguagesView>();
        for (int i = 0; i < LanguageFlags.Length; i++)
        {
            var (language, flag, name) = LanguageFlags[i];
            var b = Button<UIButton>(row, "Language_" + language, Centre, new Vector2((i - 1) * 145, 0), new Vector2(135, 165), null, u => u.doDelay = true);
            b.GameObject.GetBehaviour<Image>()!.Color = new Color(1, 1, 1, 0);
            Picture(b.GameObject, "Flag", new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(120, 120), Ui + flag);
            var label = Rect(b.GameObject, "Name", new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(160, 40));
            // A language's name is shown in that language, whatever the player's language.
            label.AddBehaviour<Label>(l => { l.Text = name; l.FontSize = 28; l.Color = Ink; l.RightToLeft = language == Language.Arabic; });
            b.GameObject.AddBehaviour<LanguageTag>(t => t.language = language);
            b.GameObject.AddBehaviour<MirroredInRightToLeft>();
            view.languageButtons.Add(new LanguageButton { _language = language, _btn = b });
        }
    }

    // ---------------- popup templates ----------------

    public const string PopupSettings = "Menus/Popup_Settings", PopupAlert = "Menus/Popup_Alert", PopupConsent = "Menus/Popup_ParentsConsent",
        PopupRateUs = "Menus/Popup_RateUs", PopupPrivacy = "Menus/Popup_Privacy", PopupTerms = "Menus/Popup_Terms", PopupLevelComplete = "Menus/Popup_LevelComplete";

    public static void RegisterTemplates()
    {
        Templates.RegisterDefault(LevelButtonTemplate, BuildLevelButtonTemplate);
        Templates.RegisterDefault(PopupSettings, BuildSettings);
        Templates.RegisterDefault(PopupAlert, BuildAlert);
        Templates.RegisterDefault(PopupConsent, BuildConsent);
        Templates.RegisterDefault(PopupRateUs, BuildRateUs);
        Templates.RegisterDefault(PopupPrivacy, t => BuildDocumentPanel(t, "privacy_icon.svg", "privacy_title", "privacy_text", () => Pilu.Environment.URL_PrivacyPolicy));
        Templates.RegisterDefault(PopupTerms, t => BuildDocumentPanel(t, "terms_icon.svg", "terms_title", "terms_text", () => Pilu.Environment.URL_TermsOfUse));
        Templates.RegisterDefault(PopupLevelComplete, t => BuildInfoPanel(t, "button_rate.svg", "Level Complete", "اكتمل المستوى", null));
    }

    /// <summary>The common shape: a dimmed full-screen blocker that catches stray taps, a panel, a close button.</summary>
    static (GameObject panel, T popup) PopupShell<T>(GameObject root, bool small) where T : Popup, new()
    {
        root.AddBehaviour(UIRect.Stretch());
        root.AddBehaviour<Image>(i => { i.Color = Dim; i.RaycastTarget = true; });
        var size = small ? new Vector2(640, 460) : new Vector2(900, 630);
        var panel = Picture(root, "Panel", Centre, Vector2.Zero, size, Ui + (small ? "panel_small.svg" : "panel.svg"));
        root.AddBehaviour<Animator>(a => a.Controller = PopupController);
        var popup = root.AddBehaviour<T>();
        return (panel, popup);
    }

    static CloseButton AddClose(GameObject panel, Popup popup, Vector2 size)
    {
        var close = Button<CloseButton>(panel, "Button_Close", Centre, new Vector2(size.X / 2 - 40, -size.Y / 2 + 40), new Vector2(130, 130), Ui + "button_close.svg", c => c.popup = popup);
        popup.autoplayClose = close;
        return close;
    }

    static void BuildSettings(GameObject root)
    {
        var (panel, popup) = PopupShell<Popup_Settings>(root, small: false);
        Text(panel, "Title", Centre, new Vector2(0, -235), new Vector2(560, 80), "Settings", "الإعدادات", 52);
        popup.button_Close = AddClose(panel, popup, new Vector2(900, 630));
        popup.button_SoundToggle = Switch(panel, "Toggle_Sound", new Vector2(-180, -95), "button_sound_on.svg");
        popup.button_SpeechToggle = Switch(panel, "Toggle_Speech", new Vector2(-180, 45), "button_speech_on.svg");
        popup.button_Privacy = Button<UIButton>(panel, "Button_Privacy", Centre, new Vector2(210, -95), new Vector2(130, 130), Ui + "privacy_icon.svg", b => b.doDelay = true);
        popup.button_Terms = Button<UIButton>(panel, "Button_Terms", Centre, new Vector2(210, 45), new Vector2(130, 130), Ui + "terms_icon.svg", b => b.doDelay = true);
        var languageTitle = Text(panel, "LanguageTitle", Centre, new Vector2(-250, 190), new Vector2(240, 60), "Language:", "اللغة:", 36);
        var languages = Rect(panel, "Languages", Centre, new Vector2(130, 190), new Vector2(440, 170));
        // "Language:" is read first, then the choices, in either direction.
        languageTitle.AddBehaviour<MirroredInRightToLeft>();
        languages.AddBehaviour<MirroredInRightToLeft>();
        AddLanguageButtons(languages);
        AddParentsButton(panel, Centre, new Vector2(-370, -235));
    }

    /// <summary>The grown-ups' button: the parents' page, behind the parental gate.</summary>
    static void AddParentsButton(GameObject parent, Vector2 anchor, Vector2 position)
    {
        var b = Button<UIButton>(parent, "Button_Parents", anchor, position, new Vector2(120, 120), Ui + "button_parents.svg");
        b.RegisterEvent(ParentsPage.OpenBehindGate);
    }

    /// <summary>A switch with its picture: the child "On" or "Off" is shown by the states "Toggle_On" and "Toggle_Off".</summary>
    static UIButton Switch(GameObject panel, string name, Vector2 position, string icon)
    {
        var o = Rect(panel, name, Centre, position, new Vector2(360, 130));
        o.AddBehaviour<Image>(i => { i.Color = new Color(1, 1, 1, 0); i.RaycastTarget = true; });
        Picture(o, "Icon", Centre, new Vector2(-105, 0), new Vector2(125, 125), Ui + icon);
        Picture(o, "On", Centre, new Vector2(75, 0), new Vector2(200, 100), Ui + "toggle_on.svg");
        Picture(o, "Off", Centre, new Vector2(75, 0), new Vector2(200, 100), Ui + "toggle_off.svg").SetActive(false);
        o.AddBehaviour<Animator>(a => a.Controller = ToggleController);
        return o.AddBehaviour<UIButton>();
    }

    static void BuildAlert(GameObject root)
    {
        var (panel, popup) = PopupShell<Popup_Alert>(root, small: true);
        var text = Rect(panel, "Text", Centre, new Vector2(0, -80), new Vector2(520, 140));
        popup.text_Label = text.AddBehaviour<Label>(l => { l.FontSize = 44; l.Color = Ink; });
        popup.button_Yes = Button<UIButton>(panel, "Button_Yes", Centre, new Vector2(-120, 100), new Vector2(140, 140), Ui + "button_confirm.svg");
        popup.button_No = Button<UIButton>(panel, "Button_No", Centre, new Vector2(120, 100), new Vector2(140, 140), Ui + "button_close.svg");
        popup.autoplayClose = popup.button_No;
    }

    static void BuildConsent(GameObject root)
    {
        var (panel, popup) = PopupShell<Popup_ParentsConsent>(root, small: false);
        // A sentence for the parent, a label under each document and beside the tick box, and the language buttons.
        ParentText.Add(Rect(panel, "Sentence", Centre, new Vector2(0, -245), new Vector2(760, 100)), "consent_sentence", 28);
        popup.button_TermsLink = Button<UIButton>(panel, "Button_Terms", Centre, new Vector2(-170, -125), new Vector2(120, 120), Ui + "terms_icon.svg", b => b.doDelay = true);
        popup.button_PrivacyLink = Button<UIButton>(panel, "Button_Privacy", Centre, new Vector2(170, -125), new Vector2(120, 120), Ui + "privacy_icon.svg", b => b.doDelay = true);
        ParentText.Add(Rect(panel, "TermsTitle", Centre, new Vector2(-170, -45), new Vector2(320, 44)), "terms_title", 28);
        ParentText.Add(Rect(panel, "PrivacyTitle", Centre, new Vector2(170, -45), new Vector2(320, 44)), "privacy_title", 28);
        var toggle = Rect(panel, "Toggle_Terms", Centre, new Vector2(-300, 40), new Vector2(110, 110));
        Picture(toggle, Ui + "checkbox_empty.svg", raycast: true);
        var tick = Picture(toggle, "Tick", Centre, Vector2.Zero, new Vector2(110, 110), Ui + "checkbox_ticked.svg");
        popup.button_TermsToggle = toggle.AddBehaviour<Toggle>(t => t.Checkmark = tick);
        ParentText.Add(Rect(panel, "TickLabel", Centre, new Vector2(-50, 40), new Vector2(380, 90)), "consent_tick", 28);
        popup.button_Confirm = Button<UIButton>(panel, "Button_Confirm", Centre, new Vector2(270, 40), new Vector2(130, 130), Ui + "button_confirm.svg", b => b.doDelay = true);
        var languages = Rect(panel, "Languages", Centre, new Vector2(0, 180), new Vector2(440, 170));
        AddLanguageButtons(languages);
        // On the start-up screen a new language shows the consent again, now in that language.
        languages.GetBehaviour<LanguagesView>()!.sceneAfterChange = Main;
        popup.button_Confirm.GameObject.SetActive(false);
    }

    static void BuildRateUs(GameObject root)
    {
        var (panel, popup) = PopupShell<Popup_RateUs>(root, small: true);
        Picture(panel, "Star", Centre, new Vector2(0, -85), new Vector2(150, 150), Ui + "button_rate.svg");
        popup.likeBtn = Button<UIButton>(panel, "Button_Like", Centre, new Vector2(-130, 100), new Vector2(150, 150), Ui + "button_like.svg", b => b.doDelay = true);
        popup.dislikeBtn = Button<UIButton>(panel, "Button_Dislike", Centre, new Vector2(130, 100), new Vector2(150, 150), Ui + "button_dislike.svg", b => b.doDelay = true);
        popup.closeBtn = Button<UIButton>(panel, "Button_Close", Centre, new Vector2(280, -190), new Vector2(120, 120), Ui + "button_close.svg", b => b.doDelay = true);
        popup.autoplayClose = popup.closeBtn;
    }

    static void BuildInfoPanel(GameObject root, string icon, string? key, string? arabic, Func<string>? link)
    {
        var (panel, popup) = PopupShell<Popup>(root, small: false);
        AddClose(panel, popup, new Vector2(900, 630));
        Picture(panel, "Icon", Centre, new Vector2(0, -130), new Vector2(200, 200), Ui + icon);
        if (key != null) Text(panel, "Title", Centre, new Vector2(0, 20), new Vector2(700, 80), key, arabic ?? "", 48);
        if (link != null)
        {
            var open = Button<UIButton>(panel, "Button_OpenLink", Centre, new Vector2(0, 170), new Vector2(360, 120), Ui + "button_wide.svg", b => b.doDelay = true);
            Picture(open.GameObject, "Globe", Centre, new Vector2(0, -6), new Vector2(100, 100), Ui + "button_language.svg");
            open.RegisterEvent(() => ParentalGate.OpenLink(link()));
        }
    }

    /// <summary>The privacy notice or the terms: title and text in the player's language, and the web page behind
    /// the parental gate (not offered in kiosk mode).</summary>
    static void BuildDocumentPanel(GameObject root, string icon, string title, string text, Func<string> link)
    {
        var (panel, popup) = PopupShell<Popup>(root, small: false);
        AddClose(panel, popup, new Vector2(900, 630));
        Picture(panel, "Icon", Centre, new Vector2(-340, -235), new Vector2(110, 110), Ui + icon);
        ParentText.Add(Rect(panel, "Title", Centre, new Vector2(0, -235), new Vector2(520, 70)), title, 40);
        ParentText.Add(Rect(panel, "Text", Centre, new Vector2(0, 10), new Vector2(780, 380)), text, 23, paragraph: true);
        var open = Button<UIButton>(panel, "Button_OpenLink", Centre, new Vector2(0, 245), new Vector2(420, 90), Ui + "button_wide.svg", b => b.doDelay = true);
        ParentText.Add(Stretch(open.GameObject, "Label"), "open_link", 28);
        open.RegisterEvent(() => ParentalGate.OpenLink(link()));
        open.GameObject.AddBehaviour<HiddenInKiosk>();
    }
}
