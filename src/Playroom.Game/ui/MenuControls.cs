using System.Text.Json;
using Playroom.Engine;
using Playroom.Engine.Routines;
using Playroom.Engine.UI;
using Playroom.Game.Core;
using Playroom.Game.Framework;
using Playroom.Game.Services;

namespace Playroom.Game.UI;

/// <summary>The lobby's settings and rate-us buttons.</summary>
public sealed class SettingsMenu : Behaviour
{
    public UIButton? button_Open, button_RateUs;
    public PopupsManager? manager;

    protected override void Start()
    {
        manager ??= FindObjectOfType<PopupsManager>();
        button_Open?.RegisterEvent(OpenPopup);
        button_RateUs?.RegisterEvent(OpenRateUsPopup);
    }

    public void OpenPopup() => manager?.OpenPopup_Settings();
    /// <summary>Rate-us leads to the store page, so a grown-up answers the parental gate first.</summary>
    public void OpenRateUsPopup() => ParentalGate.Ask(() => manager?.OpenPopup_RateUs());
}

/// <summary>One language button: its language and its button.</summary>
public sealed class LanguageButton
{
    public Language _language;
    public UIButton? _btn;

    public Language language => _language;
    public UIButton? btn => _btn;

    public void RegisterEvent(Action<Language> callback) => _btn?.RegisterEvent(() => callback(_language));
}

/// <summary>Names the language of a language button's object.</summary>
public sealed class LanguageTag : Behaviour
{
    public Language language;
}

/// <summary>
/// The language buttons. In the lobby the current language's button is dimmed and does nothing; elsewhere it
/// wears a ring (its "Chosen" child), so a parent sees which language is on. Every other button stores its
/// language and loads the lobby anew, so every label picks the language up.
/// </summary>
public sealed class LanguagesView : Behaviour
{
    public List<LanguageButton> languageButtons = new();
    /// <summary>The scene a language change loads; null: the lobby, as from the menus.</summary>
    public string? sceneAfterChange;

    protected override void Start()
    {
        // Records are not remapped when a template is copied: a view made from one finds its own buttons.
        if (languageButtons.Exists(b => b.btn == null || b.btn.GameObject.IsTemplate))
            languageButtons = GameObject.GetBehavioursInChildren<LanguageTag>(includeInactive: true)
                .Select(t => new LanguageButton { _language = t.language, _btn = t.GetBehaviour<UIButton>() }).ToList();
        bool inLobby = Runtime.Scenes.ActiveSceneName == MenuScenes.Lobby;
        var current = PlayerManager.instance?.Language;
        foreach (var b in languageButtons)
        {
            if (b.btn == null) continue;
            if (inLobby && b.language == current)
            {
                Dim(b.btn.GameObject);
                b.btn.isInteractable = false;
                continue;
            }
            if (b.language == current) b.btn.GameObject.Find("Chosen")?.SetActive(true);
            // The consent asked again in the language it is already in would only blink.
            if (b.language == current && sceneAfterChange != null) b.btn.isInteractable = false;
            else b.RegisterEvent(ChangeLanguage);
        }
    }

    static void Dim(GameObject button)
    {
        var label = button.GetBehavioursInChildren<Label>().Find(l => l.GameObject.ActiveInHierarchy);
        if (label != null) label.Color = label.Color with { A = 0.5f };
        // The flag is the part a child sees, so it is dimmed with its label.
        foreach (var image in button.GetBehavioursInChildren<Image>()) image.Color = image.Color with { A = image.Color.A * 0.5f };
    }

    public void ChangeLanguage(Language language)
    {
        PlayerManager.instance?.ChangeLanguage(language);
        if (sceneAfterChange != null)
        {
            NavigationController.Go(sceneAfterChange, NavigationPoint.LanguageChange);
            return;
        }
        var point = Runtime.Scenes.ActiveSceneName == MenuScenes.Main ? NavigationPoint.GameStart : NavigationPoint.LanguageChange;
        NavigationController.Go(MenuScenes.Lobby, point);
    }
}

/// <summary>The sound switch that stays on screen across scene changes; one instance.</summary>
public sealed class SoundButton : Behaviour
{
    public static SoundButton? instance;

    public Button? buttonSound;
    public GameObject? on, off;

    protected override void Awake()
    {
        if (!Singleton.Claim(ref instance, this)) return;
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    // A mini-game (and the wheel) has its own pause screen in this corner, with the sound switch on it; this one
    // waits in the menus.
    void OnSceneLoaded(Scene scene, double loadMs) => GameObject.SetActive(Runtime.FindObjectOfType<PauseButton>() == null);

    protected override void Start()
    {
        if (instance != this) return;
        StartRoutine(Setup());
    }

    IEnumerator<Wait> Setup()
    {
        if (buttonSound != null) buttonSound.Clicked += ToggleSound;
        SoundController.cb_SwitchesChanged += Show;
        yield return Wait.EndOfFrame;
        Show();
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        SoundController.cb_SwitchesChanged -= Show;
    }

    public void ToggleSound()
    {
        if (SoundController.instance == null) return;
        SoundController.instance.ToggleSound();
    }

    void Show()
    {
        on?.SetActive(SoundController.sound_on);
        off?.SetActive(!SoundController.sound_on);
    }
}

/// <summary>Shows and hides a debug panel; its buttons are bound in the scene.</summary>
public sealed class TopMenuHandler : Behaviour
{
    public GameObject? debugMenu;

    public void OpenMenu() => debugMenu?.SetActive(true);
    public void CloseMenu() => debugMenu?.SetActive(false);
}

/// <summary>The menus' spoken lines, from content/speech/menu/&lt;language&gt;.json, in the player's language.</summary>
public static class MenuSpeech
{
    static readonly Dictionary<Language, Dictionary<string, string>> lines = new();

    public static string Code(Language language) => language switch
    {
        Language.English => "en",
        Language.Spanish => "es",
        _ => "ar",
    };

    /// <summary>The clip path of <paramref name="line"/>, or null when the set has no such line.</summary>
    public static string? PathOf(string line, Language language)
    {
        if (!lines.TryGetValue(language, out var set))
        {
            set = Read(language);
            lines[language] = set;
        }
        if (set.TryGetValue(line, out var path)) return path;
        WarnMissing($"content/speech/menu/{Code(language)}.json", line);
        return null;
    }

    static readonly HashSet<(string, string)> warned = new();

    /// <summary>A line asked for that the set lacks stays silent, with one warning naming the set and the line.</summary>
    public static void WarnMissing(string file, string line)
    {
        lock (warned)
            if (warned.Add((file, line))) Log.Warning($"Speech set '{file}' has no line '{line}'; it stays silent");
    }

    /// <summary>Speaks <paramref name="line"/> when a sound controller exists.</summary>
    public static void Play(string line)
    {
        var sound = SoundController.instance;
        var rt = Runtime.Current;
        if (sound == null || rt == null) return;
        var path = PathOf(line, PlayerManager.instance?.Language ?? Language.Arabic);
        if (path != null) sound.PlaySpeech(rt.Assets.Clip(path));
    }

    static Dictionary<string, string> Read(Language language)
    {
        var file = $"content/speech/menu/{Code(language)}.json";
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var assets = Runtime.Current?.Assets;
        if (assets == null) return result;
        try
        {
            using var doc = JsonDocument.Parse(assets.ReadText(file));
            if (doc.RootElement.TryGetProperty("lines", out var set) && set.ValueKind == JsonValueKind.Object)
                foreach (var p in set.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) result[p.Name] = p.Value.GetString()!;
        }
        catch (Exception ex) when (ex is IOException or JsonException or ArgumentException)
        {
            Log.Error($"Speech set '{file}' could not be read: {ex.Message}");
        }
        return result;
    }
}
