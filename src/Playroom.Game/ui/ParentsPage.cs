using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.UI;
using static Playroom.Game.UI.MenuKit;
using Playroom.Game.AdsAnalytics;
using Playroom.Game.Core;
using Playroom.Game.Services;

namespace Playroom.Game.UI;

/// <summary>
/// The parents' page, opened only through the parental gate: the privacy notice and the terms as text, the sound,
/// speech and music switches and the volume, the language, how many levels have been played, and erasing the child's
/// progress and usage events after a second confirmation. It lies over the scene on its own canvas.
/// </summary>
public sealed class ParentsPage : Behaviour, IAutoplayScreen
{
    public const int SortingOrder = 1900;
    public const float VolumeStep = 0.1f;
    /// <summary>
    /// The usage events a level start writes: one of the two, campaign or single level (the names are the analytics
    /// contract, crossed on purpose). Each is written once for the engine's service and once for the SDK's; the
    /// page counts the SDK's as levels played.
    /// </summary>
    public static readonly string[] LevelStartEvents = { "OnMiniGameStart", "OnCampaignLevelStart" };
    public const string CountedService = "sdk";

    public Label? soundValue, speechValue, musicValue, volumeValue, levelsValue, document, folder, status, storage;
    public Image? soundImage, speechImage, musicImage;
    public GameObject? confirmPanel;
    public Button? close;
    string shownDocument = "privacy_text";

    static readonly Color OnColour = new(0.55f, 0.85f, 0.45f), OffColour = new(0.8f, 0.8f, 0.8f);
    static readonly Color TabColour = new(0.99f, 0.84f, 0.35f), EraseColour = new(0.96f, 0.55f, 0.5f);

    /// <summary>Opens the page behind the gate.</summary>
    public static void OpenBehindGate() => ParentalGate.Ask(() => Open());

    /// <summary>Opens the page at once; callers outside tests go through <see cref="OpenBehindGate"/>.</summary>
    public static ParentsPage Open()
    {
        var root = new GameObject("ParentsPage");
        return Build(root);
    }

    /// <summary>
    /// Erases the child's progress (the cleared levels and areas) and the usage events file. The language, the
    /// settings, the consent and the installation's own record stay as they are.
    /// </summary>
    public static void EraseProgress()
    {
        var pm = PlayerManager.instance;
        if (pm != null)
        {
            pm.playerData.levelsClear.Clear();
            pm.SavePlayerData();
            pm.ClearRun();
        }
        EventsFile.Current?.Erase();
        Log.Info("The child's progress and usage events were erased from the parents' page");
    }

    protected override void Start() => Refresh();

    void Refresh()
    {
        Show(soundValue, soundImage, SoundController.sound_on);
        Show(speechValue, speechImage, SoundController.speech_on);
        Show(musicValue, musicImage, SoundController.music_on);
        if (volumeValue != null) volumeValue.Text = $"{MathF.Round(Runtime.Audio.MasterVolume * 100):0} %";
        if (levelsValue != null)
        {
            int played = EventsFile.Current?.Count(CountedService, LevelStartEvents) ?? 0;
            int cleared = PlayerManager.instance?.playerData.levelsClear.Count ?? 0;
            ParentalGate.SetText(levelsValue, string.Format(ParentTexts.Get("levels_played"), played, cleared));
        }
        if (storage != null) ParentalGate.SetText(storage, StorageNotice.StatusLine(PlayerManager.instance) ?? "");
        if (document != null)
        {
            ParentalGate.SetText(document, ParentTexts.Get(shownDocument));
            document.Alignment = document.RightToLeft ? TextAlign.TopRight : TextAlign.TopLeft;
        }
        folder?.GameObject.SetActive(shownDocument == "privacy_text");
    }

    static void Show(Label? value, Image? image, bool on)
    {
        if (value != null) ParentalGate.SetText(value, ParentTexts.Get(on ? "on" : "off"));
        if (image != null) image.Color = on ? OnColour : OffColour;
    }

    void Switch(Action<SoundController> toggle)
    {
        if (SoundController.instance is { } sound) toggle(sound);
        Refresh();
    }

    void ChangeVolume(float by)
    {
        if (SoundController.instance is { } sound) sound.Volume = MathF.Round((sound.Volume + by) * 10) / 10;
        Refresh();
    }

    void ChangeLanguage(Language language)
    {
        if (language == Localisation.CurrentLanguage) return;
        PlayerManager.instance?.ChangeLanguage(language);
        // The page stays open for the parent, written anew in the new language. The menus pick a language up when
        // they are built, so the scene is loaded anew beneath it; the page outlives that load and goes when closed.
        var scene = Runtime.Scenes.ActiveSceneName;
        bool reload = scene == MenuScenes.Main || scene == MenuScenes.Lobby;
        var fresh = Open();
        fresh.shownDocument = shownDocument;
        if (reload) GameObject.DontDestroyOnLoad(fresh.GameObject);
        GameObject.Destroy(GameObject);
        if (reload) NavigationController.Go(scene, NavigationPoint.LanguageChange);
    }

    void AskErase() => confirmPanel?.SetActive(true);

    void Erase()
    {
        EraseProgress();
        confirmPanel?.SetActive(false);
        if (status != null) ParentalGate.SetText(status, ParentTexts.Get("erased"));
        Refresh();
    }

    void ShowDocument(string key)
    {
        shownDocument = key;
        Refresh();
    }

    public GameObject? NextAutoplayTarget(bool win, Random rng) => close?.GameObject;

    static readonly Vector2 Centre = new(0.5f, 0.5f);

    static ParentsPage Build(GameObject root)
    {
        root.AddBehaviour<Canvas>(c => c.SortingOrder = SortingOrder);
        var blocker = Stretch(root, "Blocker");
        blocker.AddBehaviour<Image>(i => { i.Color = Dim with { A = 0.8f }; i.RaycastTarget = true; });
        var panel = Rect(blocker, "Panel", Centre, Vector2.Zero, new Vector2(1220, 690));
        panel.AddBehaviour<Image>(i => { i.Color = Cream; i.Rounded = true; i.RaycastTarget = true; });
        var page = root.AddBehaviour<ParentsPage>();

        ParentalGate.TextBox(panel, "Title", new Vector2(0, -300), new Vector2(700, 60), ParentTexts.Get("parents_title"), 42);
        var close = Rect(panel, "Button_Close", Centre, new Vector2(555, -290), new Vector2(100, 100));
        Picture(close, Ui + "button_close.svg", raycast: true);
        page.close = close.AddBehaviour<Button>();
        page.close.Clicked += () => TapShield.Close(root, SortingOrder);

        const float labelX = -470, controlX = -230;
        (Label, Image) SwitchRow(string name, float y, Action<SoundController> toggle)
        {
            RowLabel(panel, name, new Vector2(labelX, y));
            var b = ParentalGate.TextButton(panel, "Toggle_" + name, new Vector2(controlX, y), new Vector2(150, 62), "", 30, OnColour);
            b.Clicked += () => page.Switch(toggle);
            return (b.GameObject.GetBehavioursInChildren<Label>()[0], b.GetBehaviour<Image>()!);
        }
        (page.soundValue, page.soundImage) = SwitchRow("sound", -205, s => s.ToggleSound());
        (page.speechValue, page.speechImage) = SwitchRow("speech", -130, s => s.ToggleSpeech());
        (page.musicValue, page.musicImage) = SwitchRow("music", -55, s => s.ToggleMusic());

        RowLabel(panel, "volume", new Vector2(labelX, 20));
        ParentalGate.TextButton(panel, "Volume_Down", new Vector2(controlX - 100, 20), new Vector2(70, 62), "-", 44, TabColour).Clicked += () => page.ChangeVolume(-VolumeStep);
        page.volumeValue = ParentalGate.TextBox(panel, "Volume_Value", new Vector2(controlX, 20), new Vector2(120, 62), "", 30);
        ParentalGate.TextButton(panel, "Volume_Up", new Vector2(controlX + 100, 20), new Vector2(70, 62), "+", 40, TabColour).Clicked += () => page.ChangeVolume(VolumeStep);

        RowLabel(panel, "language", new Vector2(labelX, 95));
        var current = Localisation.CurrentLanguage;
        var names = new (Language language, string name)[] { (Language.Arabic, "العربية"), (Language.English, "English"), (Language.Spanish, "Español") };
        for (int i = 0; i < names.Length; i++)
        {
            var (language, name) = names[i];
            var b = ParentalGate.TextButton(panel, "Language_" + language, new Vector2(-298 + i * 121, 95), new Vector2(114, 58), name, 24, language == current ? OnColour : OffColour);
            b.GameObject.GetBehavioursInChildren<Label>()[0].RightToLeft = language == Language.Arabic;
            b.Clicked += () => page.ChangeLanguage(language);
        }

        page.levelsValue = ParentalGate.TextBox(panel, "Levels", new Vector2(-300, 170), new Vector2(560, 50), "", 26);
        var erase = ParentalGate.TextButton(panel, "Button_Erase", new Vector2(-300, 245), new Vector2(340, 66), ParentTexts.Get("erase"), 30, EraseColour);
        erase.Clicked += page.AskErase;
        page.status = ParentalGate.TextBox(panel, "Status", new Vector2(-300, 300), new Vector2(560, 36), "", 22);

        // Wide enough to cover the whole left column, the language row's last button too.
        var confirm = Rect(panel, "Confirm", Centre, new Vector2(-295, 60), new Vector2(610, 470));
        confirm.AddBehaviour<Image>(i => { i.Color = new Color(1f, 0.9f, 0.85f); i.Rounded = true; i.RaycastTarget = true; });
        ParentalGate.TextBox(confirm, "Question", new Vector2(0, -100), new Vector2(520, 200), ParentTexts.Get("erase_confirm"), 30);
        ParentalGate.TextButton(confirm, "Button_EraseYes", new Vector2(-140, 120), new Vector2(240, 80), ParentTexts.Get("erase_yes"), 30, EraseColour).Clicked += page.Erase;
        ParentalGate.TextButton(confirm, "Button_EraseNo", new Vector2(140, 120), new Vector2(240, 80), ParentTexts.Get("erase_no"), 30, OnColour).Clicked += () => confirm.SetActive(false);
        confirm.SetActive(false);
        page.confirmPanel = confirm;

        ParentalGate.TextButton(panel, "Tab_Privacy", new Vector2(150, -205), new Vector2(270, 62), ParentTexts.Get("privacy_title"), 26, TabColour).Clicked += () => page.ShowDocument("privacy_text");
        ParentalGate.TextButton(panel, "Tab_Terms", new Vector2(430, -205), new Vector2(270, 62), ParentTexts.Get("terms_title"), 26, TabColour).Clicked += () => page.ShowDocument("terms_text");
        page.document = ParentalGate.TextBox(panel, "Document", new Vector2(290, 75), new Vector2(570, 470), "", 21, TextAlign.TopLeft);
        page.folder = DataFolderText.Add(Rect(panel, "Folder", Centre, new Vector2(290, 130), new Vector2(570, 40)), 20);
        // Under the document, which ends well above it: whether the child's progress is being saved.
        page.storage = ParentalGate.TextBox(panel, "Storage", new Vector2(290, 285), new Vector2(570, 70), "", 22);
        page.storage.Color = new Color(0.75f, 0.15f, 0.1f);
        return page;
    }

    static void RowLabel(GameObject panel, string key, Vector2 position)
    {
        var label = ParentalGate.TextBox(panel, "Label_" + key, position, new Vector2(200, 60), ParentTexts.Get(key), 28);
        label.Alignment = label.RightToLeft ? TextAlign.Right : TextAlign.Left;
    }
}
