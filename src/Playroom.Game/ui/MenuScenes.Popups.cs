/*
 * Registers a builder for each popup under a template key and holds those builders.
 * AddPopupsManager calls RegisterTemplates and then fetches the templates by the same keys, so
 * registration has to come first. Most builders start with PopupShell, which makes the blocker,
 * the panel, the animator and the popup behaviour, then place their controls on the panel and
 * store them in the popup's fields. Positions are measured from the panel's centre with y growing
 * downwards, so a negative y is in the upper half. Web links and the parents' page are reached
 * through the parental gate.
 */
using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.UI;
using static Playroom.Game.UI.MenuKit;
using Playroom.Game.Core;
using Playroom.Game.Services;

namespace Playroom.Game.UI;

// The popups' templates: settings, alert, parents' consent, rate-us and the document panels.
public static partial class MenuScenes
{
    /// <summary>
    /// The keys join RegisterTemplates to AddPopupsManager; a popup needs its key in both, and a
    /// builder here.
    /// </summary>
    public const string PopupSettings = "Menus/Popup_Settings", PopupAlert = "Menus/Popup_Alert", PopupConsent = "Menus/Popup_ParentsConsent",
        PopupRateUs = "Menus/Popup_RateUs", PopupPrivacy = "Menus/Popup_Privacy", PopupTerms = "Menus/Popup_Terms", PopupLevelComplete = "Menus/Popup_LevelComplete";

    /// <summary>
    /// Runs each time a popups manager is added, so once for every build of the start screen or the
    /// lobby. The builders must therefore not depend on being registered only once.
    /// </summary>
    public static void RegisterTemplates()
    {
        Templates.RegisterDefault(LevelButtonTemplate, BuildLevelButtonTemplate);
        Templates.RegisterDefault(PopupSettings, BuildSettings);
        Templates.RegisterDefault(PopupAlert, BuildAlert);
        Templates.RegisterDefault(PopupConsent, BuildConsent);
        Templates.RegisterDefault(PopupRateUs, BuildRateUs);
        // The address is passed as a function, so it is read when the button is pressed and not
        // when the template is registered. Only the privacy notice asks for the data folder line,
        // because its text says the folder is written below.
        Templates.RegisterDefault(PopupPrivacy, t => BuildDocumentPanel(t, "privacy_icon.svg", "privacy_title", "privacy_text", () => Pilu.Environment.URL_PrivacyPolicy, showsFolder: true));
        Templates.RegisterDefault(PopupTerms, t => BuildDocumentPanel(t, "terms_icon.svg", "terms_title", "terms_text", () => Pilu.Environment.URL_TermsOfUse));
        // Without a link this panel has just an icon, a title and a close button.
        Templates.RegisterDefault(PopupLevelComplete, t => BuildInfoPanel(t, "button_rate.svg", "Level Complete", "اكتمل المستوى", null));
    }

    /// <summary>The common shape: a dimmed full-screen blocker that catches stray taps, a panel, a close button.</summary>
    static (GameObject panel, T popup) PopupShell<T>(GameObject root, bool small) where T : Popup, new()
    {
        // The root fills the screen and the panel is its child, so taps beside the panel land on
        // the dimmed image.
        root.AddBehaviour(UIRect.Stretch());
        root.AddBehaviour<Image>(i => { i.Color = Dim; i.RaycastTarget = true; });
        // AddClose is given the panel's size separately, so callers pass the same 900 by 630 that
        // is chosen here for a large panel.
        var size = small ? new Vector2(640, 460) : new Vector2(900, 630);
        var panel = Picture(root, "Panel", Centre, Vector2.Zero, size, Ui + (small ? "panel_small.svg" : "panel.svg"));
        root.AddBehaviour<Animator>(a => a.Controller = PopupController);
        // The popup comes back with its fields still unset; each builder has to fill in the
        // buttons its popup type uses.
        var popup = root.AddBehaviour<T>();
        return (panel, popup);
    }

    static CloseButton AddClose(GameObject panel, Popup popup, Vector2 size)
    {
        // The centre sits 40 in from the panel's top right corner: (410, -275) on a 900 by 630
        // panel. As the button is 130 wide, it sticks out over the corner by 25 on both sides.
        var close = Button<CloseButton>(panel, "Button_Close", Centre, new Vector2(size.X / 2 - 40, -size.Y / 2 + 40), new Vector2(130, 130), Ui + "button_close.svg", c => c.popup = popup);
        // The same button is also stored as the popup's autoplayClose; popups that do not use
        // AddClose must choose one themselves.
        popup.autoplayClose = close;
        return close;
    }

    static void BuildSettings(GameObject root)
    {
        var (panel, popup) = PopupShell<Popup_Settings>(root, small: false);
        Text(panel, "Title", Centre, new Vector2(0, -235), new Vector2(560, 80), "Settings", "الإعدادات", 52);
        popup.button_Close = AddClose(panel, popup, new Vector2(900, 630));
        // The switches form the left column and the two documents the right one, on shared rows at
        // y -95 and 45.
        popup.button_SoundToggle = Switch(panel, "Toggle_Sound", new Vector2(-180, -95), "button_sound_on.svg");
        popup.button_SpeechToggle = Switch(panel, "Toggle_Speech", new Vector2(-180, 45), "button_speech_on.svg");
        popup.button_Privacy = Button<UIButton>(panel, "Button_Privacy", Centre, new Vector2(210, -95), new Vector2(130, 130), Ui + "privacy_icon.svg", b => b.doDelay = true);
        popup.button_Terms = Button<UIButton>(panel, "Button_Terms", Centre, new Vector2(210, 45), new Vector2(130, 130), Ui + "terms_icon.svg", b => b.doDelay = true);
        var languageTitle = Text(panel, "LanguageTitle", Centre, new Vector2(-250, 190), new Vector2(240, 60), "Language:", "اللغة:", 36);
        var languages = Rect(panel, "Languages", Centre, new Vector2(130, 190), new Vector2(440, 170));
        // "Language:" is read first, then the choices, in either direction.
        languageTitle.AddBehaviour<MirroredInRightToLeft>();
        // The title and the row swap sides as wholes. The buttons inside the row carry their own
        // mirroring from AddLanguageButtons, so their order turns round as well.
        languages.AddBehaviour<MirroredInRightToLeft>();
        AddLanguageButtons(languages);
        AddParentsButton(panel, Centre, new Vector2(-370, -235));
    }

    /// <summary>The grown-ups' button: the parents' page, behind the parental gate.</summary>
    static void AddParentsButton(GameObject parent, Vector2 anchor, Vector2 position)
    {
        // The anchor decides where the position counts from: the start screen passes its bottom
        // right corner, the settings the panel's centre.
        var b = Button<UIButton>(parent, "Button_Parents", anchor, position, new Vector2(120, 120), Ui + "button_parents.svg");
        b.RegisterEvent(ParentsPage.OpenBehindGate);
    }

    /// <summary>A switch with its picture: the child "On" or "Off" is shown by the states "Toggle_On" and "Toggle_Off".</summary>
    static UIButton Switch(GameObject panel, string name, Vector2 position, string icon)
    {
        var o = Rect(panel, name, Centre, position, new Vector2(360, 130));
        // Invisible but tappable: the image makes the whole 360 by 130 row react, including the
        // space between the icon, which ends at x -42.5, and the switch, which starts at -25.
        o.AddBehaviour<Image>(i => { i.Color = new Color(1, 1, 1, 0); i.RaycastTarget = true; });
        Picture(o, "Icon", Centre, new Vector2(-105, 0), new Vector2(125, 125), Ui + icon);
        // The animator's states find these two by name, and they lie on the same spot, so only one
        // may be active. "On" is the one shown until a state says otherwise.
        Picture(o, "On", Centre, new Vector2(75, 0), new Vector2(200, 100), Ui + "toggle_on.svg");
        Picture(o, "Off", Centre, new Vector2(75, 0), new Vector2(200, 100), Ui + "toggle_off.svg").SetActive(false);
        o.AddBehaviour<Animator>(a => a.Controller = ToggleController);
        return o.AddBehaviour<UIButton>();
    }

    static void BuildAlert(GameObject root)
    {
        var (panel, popup) = PopupShell<Popup_Alert>(root, small: true);
        var text = Rect(panel, "Text", Centre, new Vector2(0, -80), new Vector2(520, 140));
        // The label is left without words here; the popup holds it and has to supply the question.
        popup.text_Label = text.AddBehaviour<Label>(l => { l.FontSize = 44; l.Color = Ink; });
        popup.button_Yes = Button<UIButton>(panel, "Button_Yes", Centre, new Vector2(-120, 100), new Vector2(140, 140), Ui + "button_confirm.svg");
        popup.button_No = Button<UIButton>(panel, "Button_No", Centre, new Vector2(120, 100), new Vector2(140, 140), Ui + "button_close.svg");
        // There is no corner close button, so the refusing answer takes that role and an automatic
        // close never counts as a yes.
        popup.autoplayClose = popup.button_No;
    }

    /// <summary>
    /// Unlike the other popups, this one gets no close button and no autoplayClose. The names of
    /// the children matter: the loop at the end finds them by name to mirror them, so a renamed
    /// child must be renamed there too. The sentence and the language row are left out of that loop
    /// because they are centred.
    /// </summary>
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
        // The empty box is the toggle's own image and takes the taps; the tick is a child laid
        // over it, which the toggle gets as its checkmark.
        popup.button_TermsToggle = toggle.AddBehaviour<Toggle>(t => t.Checkmark = tick);
        ParentText.Add(Rect(panel, "TickLabel", Centre, new Vector2(-50, 40), new Vector2(380, 90)), "consent_tick", 28);
        popup.button_Confirm = Button<UIButton>(panel, "Button_Confirm", Centre, new Vector2(270, 40), new Vector2(130, 130), Ui + "button_confirm.svg", b => b.doDelay = true);
        var languages = Rect(panel, "Languages", Centre, new Vector2(0, 180), new Vector2(440, 170));
        // Must come before the next step, which looks up the LanguagesView that this call adds to
        // the row.
        AddLanguageButtons(languages);
        // On the start-up screen a new language shows the consent again, now in that language.
        languages.GetBehaviour<LanguagesView>()!.sceneAfterChange = Main;
        // Confirm starts hidden and nothing in this builder shows it; that is left to the popup,
        // which holds both the button and the toggle.
        popup.button_Confirm.GameObject.SetActive(false);
        // Read from the right in Arabic: the first document, the tick box before its label, the confirm after it.
        foreach (var name in new[] { "Button_Terms", "Button_Privacy", "TermsTitle", "PrivacyTitle", "Toggle_Terms", "TickLabel", "Button_Confirm" })
            panel.Find(name)!.AddBehaviour<MirroredInRightToLeft>();
    }

    static void BuildRateUs(GameObject root)
    {
        var (panel, popup) = PopupShell<Popup_RateUs>(root, small: true);
        Picture(panel, "Star", Centre, new Vector2(0, -85), new Vector2(150, 150), Ui + "button_rate.svg");
        popup.likeBtn = Button<UIButton>(panel, "Button_Like", Centre, new Vector2(-130, 100), new Vector2(150, 150), Ui + "button_like.svg", b => b.doDelay = true);
        popup.dislikeBtn = Button<UIButton>(panel, "Button_Dislike", Centre, new Vector2(130, 100), new Vector2(150, 150), Ui + "button_dislike.svg", b => b.doDelay = true);
        // The place follows the same rule as AddClose: 640 / 2 - 40 = 280 and -460 / 2 + 40 =
        // -190. It is a plain UIButton, though, with no popup set on it, so the popup has to react
        // to it through closeBtn.
        popup.closeBtn = Button<UIButton>(panel, "Button_Close", Centre, new Vector2(280, -190), new Vector2(120, 120), Ui + "button_close.svg", b => b.doDelay = true);
        popup.autoplayClose = popup.closeBtn;
    }

    /// <summary>
    /// The title and the link are both optional: a null key leaves out the title, a null link the
    /// web button. A key without Arabic text gets an empty string for it.
    /// </summary>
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
            // The address is fetched at the press and handed to the gate, which decides about
            // opening it.
            open.RegisterEvent(() => ParentalGate.OpenLink(link()));
        }
    }

    /// <summary>The privacy notice or the terms: title and text in the player's language, and the web page behind
    /// the parental gate (not offered in kiosk mode).</summary>
    static void BuildDocumentPanel(GameObject root, string icon, string title, string text, Func<string> link, bool showsFolder = false)
    {
        var (panel, popup) = PopupShell<Popup>(root, small: false);
        AddClose(panel, popup, new Vector2(900, 630));
        Picture(panel, "Icon", Centre, new Vector2(-340, -235), new Vector2(110, 110), Ui + icon);
        // The title and text arguments are keys into ParentTexts, not words to show.
        ParentText.Add(Rect(panel, "Title", Centre, new Vector2(0, -235), new Vector2(520, 70)), title, 40);
        ParentText.Add(Rect(panel, "Text", Centre, new Vector2(0, 10), new Vector2(780, 380)), text, 23, paragraph: true);
        // The folder line, y 120 to 160, lies inside the text's box, y -180 to 200. This works
        // because a paragraph starts at the top of its box; a notice that grows taller than about
        // 300 would run into the line.
        if (showsFolder) DataFolderText.Add(Rect(panel, "Folder", Centre, new Vector2(0, 140), new Vector2(780, 40)), 22);
        var open = Button<UIButton>(panel, "Button_OpenLink", Centre, new Vector2(0, 245), new Vector2(420, 90), Ui + "button_wide.svg", b => b.doDelay = true);
        ParentText.Add(Stretch(open.GameObject, "Label"), "open_link", 28);
        open.RegisterEvent(() => ParentalGate.OpenLink(link()));
        open.GameObject.AddBehaviour<HiddenInKiosk>();
    }
}
