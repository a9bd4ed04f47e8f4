using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Drawing;
using Playroom.Engine.UI;
using static Playroom.Game.UI.MenuKit;
using Playroom.Game.Core;
using Playroom.Game.Services;

namespace Playroom.Game.UI;

/// <summary>The builders of the start-up screen "Main" and the lobby "Lobby", with their popups.</summary>
public static partial class MenuScenes
{
    public const string Main = "Main", Lobby = "Lobby";

    // The lobby's world: a camera of half-height 5 shows 10 units over 720 pixels.
    const float CameraSize = 5f, LayerWidth = 2560f / 72f, LayerHeight = 10f, ScreenHalfWidth = 640f / 72f;
    const float GroundY = -3.3f, StickHeight = 3f, FrameSize = 3f, AreaSpacing = 4.1f, GroupGap = 1.6f, FirstAreaX = -5.6f;
    /// <summary>The menus' motion (idle wobbles, presses, slides) looks as smooth drawn 30 times a second as 60.</summary>
    const float MenuDrawRate = 30;
    /// <summary>
    /// The menus' idle wobbles are slow (the start screen's logo moves 15 pixels a second at most): drawn each time
    /// they have moved a whole pixel, they look the same and are drawn about half as often. Presses and slides are
    /// fast enough to be drawn at every frame the rate allows.
    /// </summary>
    const float MenuStillPixels = 1;
    static readonly Vector2 Centre = new(0.5f, 0.5f), TopLeft = new(0, 0), TopRight = new(1, 0), BottomLeft = new(0, 1);

    public static void Register(Runtime rt)
    {
        rt.Scenes.Register(Main, BuildMain);
        rt.Scenes.Register(Lobby, BuildLobby);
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

    /// <summary>The sound button of the menus and the progress screen, made once and kept across scenes.</summary>
    public static void AddSoundButton()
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
            Picture(b.GameObject, "Chosen", new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(146, 146), Ui + "language_chosen.svg").SetActive(false);
            Picture(b.GameObject, "Flag", new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(120, 120), Ui + flag);
            var label = Rect(b.GameObject, "Name", new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(160, 40));
            // A language's name is shown in that language, whatever the player's language.
            label.AddBehaviour<Label>(l => { l.Text = name; l.FontSize = 28; l.Color = Ink; l.RightToLeft = language == Language.Arabic; });
            b.GameObject.AddBehaviour<LanguageTag>(t => t.language = language);
            b.GameObject.AddBehaviour<MirroredInRightToLeft>();
            view.languageButtons.Add(new LanguageButton { _language = language, _btn = b });
        }
    }
}
