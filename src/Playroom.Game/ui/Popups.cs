using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Routines;
using Playroom.Engine.Storage;
using Playroom.Engine.UI;
using Playroom.Game.Core;
using Playroom.Game.Services;

namespace Playroom.Game.UI;

/// <summary>
/// Opens the modal panels of a scene. Each call makes a new instance of the popup's template under
/// <see cref="container"/>; popups close by destroying themselves, so none is reused. Found by type search.
/// </summary>
public sealed class PopupsManager : Behaviour
{
    public GameObject? container;
    public GameObject? popup_Settings, popup_Alert, popup_ParentsConsent, popup_RateUs, popup_Privacy, popup_Terms, popup_LevelComplete;

    public Popup_Settings? OpenPopup_Settings() => Open<Popup_Settings>(popup_Settings);
    public Popup_ParentsConsent? OpenPopup_ParentsConsent() => Open<Popup_ParentsConsent>(popup_ParentsConsent);
    public Popup_RateUs? OpenPopup_RateUs() => Open<Popup_RateUs>(popup_RateUs);

    public Popup_Alert? OpenPopup_Alert(string label, Action callback)
    {
        var alert = Open<Popup_Alert>(popup_Alert);
        alert?.Initialize(label, callback);
        return alert;
    }

    public Popup? OpenPopup_Privacy() => Open<Popup>(popup_Privacy);
    public Popup? OpenPopup_Terms() => Open<Popup>(popup_Terms);
    public Popup? OpenPopup_LevelComplete() => Open<Popup>(popup_LevelComplete);

    T? Open<T>(GameObject? template) where T : Popup
    {
        if (template == null)
        {
            Log.Error($"PopupsManager on '{GameObject.Path}' has no template for {typeof(T).Name}");
            return null;
        }
        var instance = GameObject.Instantiate(template, container ?? GameObject);
        var popup = instance.GetBehaviour<T>();
        if (popup != null) popup.manager = this;
        return popup;
    }
}

/// <summary>
/// Base of every popup. When created it shows its English-text or Arabic-text decorations for the player's
/// language; opening plays the template's default state, closing plays "Close", waits half a second, calls the
/// closed-callback and destroys the popup.
/// </summary>
public class Popup : Behaviour, IAutoplayScreen
{
    public const float CloseTime = 0.5f;

    public Animator? anim;
    public PopupsManager? manager;
    public List<GameObject> englishTextContainers = new();
    public List<GameObject> arabicTextContainers = new();
    /// <summary>The button a player uses to leave the popup (the built-in player taps it).</summary>
    public UIButton? autoplayClose;

    bool closing;

    public bool IsClosing => closing;

    /// <summary>Counts the popup as gone from now on (it is being destroyed).</summary>
    protected void MarkClosing() => closing = true;

    protected override void Awake()
    {
        anim = GetBehaviour<Animator>();
        bool arabic = (PlayerManager.instance?.Language ?? Language.Arabic) == Language.Arabic;
        foreach (var o in englishTextContainers) o.SetActive(!arabic);
        foreach (var o in arabicTextContainers) o.SetActive(arabic);
    }

    public void ClosePopup(Action? onClosedCallback)
    {
        if (closing) return;
        closing = true;
        StartRoutine(ClosePopup_Async(onClosedCallback));
    }

    public IEnumerator<Wait> ClosePopup_Async(Action? onClosedCallback)
    {
        anim?.Play("Close", 0, 0);
        yield return Wait.Seconds(CloseTime);
        onClosedCallback?.Invoke();
        GameObject.Destroy(GameObject);
    }

    /// <summary>The topmost popup is the one the built-in player answers.</summary>
    public virtual GameObject? NextAutoplayTarget(bool win, Random rng) =>
        !closing && IsTopmost ? autoplayClose?.GameObject : null;

    protected bool IsTopmost
    {
        get
        {
            var parent = GameObject.Parent;
            if (parent == null) return true;
            for (int i = parent.ChildCount - 1; i >= 0; i--)
            {
                var c = parent.GetChild(i);
                if (c.IsDestroyed || !c.ActiveSelf) continue;
                if (c.GetBehaviour<Popup>() is { closing: false } p) return p == this;
            }
            return false;
        }
    }

    /// <summary>Whether any popup is open (and not closing) in the open scenes.</summary>
    public static bool AnyOpen(Runtime rt)
    {
        foreach (var p in rt.FindObjectsOfType<Popup>())
            if (!p.closing) return true;
        return false;
    }
}

/// <summary>The settings panel: sound and speech switches, and the privacy and terms panels.</summary>
public sealed class Popup_Settings : Popup
{
    public UIButton? button_Close, button_Privacy, button_Terms, button_SoundToggle, button_SpeechToggle;
    public PopupsManager? popupsManager;

    protected override void Start()
    {
        popupsManager ??= manager ?? FindObjectOfType<PopupsManager>();
        button_Close?.RegisterEvent(() => ClosePopup(null));
        button_Privacy?.RegisterEvent(OpenPrivacyPolicy);
        button_Terms?.RegisterEvent(OpenTerms);
        button_SoundToggle?.RegisterEvent(SetSound);
        button_SpeechToggle?.RegisterEvent(SetSpeech);
        SoundController.cb_SwitchesChanged += ShowSwitches;
        ShowSwitches();
    }

    protected override void OnDestroy() => SoundController.cb_SwitchesChanged -= ShowSwitches;

    void ShowSwitches()
    {
        UpdateButton_Sound();
        UpdateButton_Speech();
    }

    public void OpenPrivacyPolicy() => popupsManager?.OpenPopup_Privacy();
    public void OpenTerms() => popupsManager?.OpenPopup_Terms();

    public void SetSound()
    {
        if (SoundController.instance == null) return;
        SoundController.instance.ToggleSound();
    }

    public void SetSpeech()
    {
        if (SoundController.instance == null) return;
        SoundController.instance.ToggleSpeech();
    }

    public void UpdateButton_Sound() => ShowToggle(button_SoundToggle, SoundController.sound_on);
    public void UpdateButton_Speech() => ShowToggle(button_SpeechToggle, SoundController.speech_on);

    static void ShowToggle(UIButton? button, bool on) =>
        button?.GetBehaviour<Animator>()?.Play(on ? "Toggle_On" : "Toggle_Off", 0, 0);
}

/// <summary>Asks the parent to rate the app: like (opens the store page), dislike, or later.</summary>
public sealed class Popup_RateUs : Popup
{
    public const long Never = long.MaxValue;
    public static readonly TimeSpan FirstPostponement = TimeSpan.FromHours(48);
    public static readonly TimeSpan LaterPostponement = TimeSpan.FromHours(168);

    public UIButton? likeBtn, dislikeBtn, closeBtn;
    /// <summary>The current UTC time; tests set it.</summary>
    public static Func<DateTime> UtcNow = () => DateTime.UtcNow;

    protected override void Start()
    {
        likeBtn?.RegisterEvent(OnLikeClick);
        dislikeBtn?.RegisterEvent(OnDislikeClick);
        closeBtn?.RegisterEvent(OnCloseClick);
    }

    public void OnLikeClick()
    {
        // The popup itself is opened only through the parental gate.
        ParentalGate.OpenLink(Pilu.Environment.URL_StoreLink, askFirst: false);
        SetNextPrompt(Never);
        ClosePopup(null);
    }

    public void OnDislikeClick()
    {
        SetNextPrompt(Never);
        ClosePopup(null);
    }

    public void OnCloseClick()
    {
        int closed = PlayerManager.instance?.gameData.timesClosedRateUs ?? 0;
        var next = UtcNow() + (closed == 0 ? FirstPostponement : LaterPostponement);
        SetNextPrompt(next.Ticks);
        ClosePopup(null);
    }

    public static void SetNextPrompt(long nextPrompt)
    {
        var pm = PlayerManager.instance;
        if (pm == null) return;
        pm.gameData.promptRateUsInDate = nextPrompt;
        pm.gameData.lastVersionRated = AppInfo.Version;
        pm.IncrementTimesClosedRateUs();
    }
}

/// <summary>A yes/no question; yes calls its callback after the popup's closing animation.</summary>
public sealed class Popup_Alert : Popup
{
    public Label? text_Label;
    public UIButton? button_Yes, button_No;

    protected override void Start() => button_No?.RegisterEvent(() => ClosePopup(null));

    public void Initialize(string label, Action callback)
    {
        if (text_Label != null) text_Label.Text = label;
        button_Yes?.RegisterEvent(() => ClosePopup(callback));
    }
}

/// <summary>
/// The parents' consent at start-up. With the consent already stored the popup removes itself at once;
/// otherwise the confirm button shows only while the terms toggle is ticked, and confirming stores the flag.
/// </summary>
public sealed class Popup_ParentsConsent : Popup
{
    public UIButton? button_Confirm, button_TermsLink, button_PrivacyLink;
    public Toggle? button_TermsToggle;
    public string flag = "ParentsConsent";
    /// <summary>The tick stays when the screen is built anew in another language (a flag tapped beneath it).</summary>
    internal static bool ticked;

    protected override void Start()
    {
        if (PlayerManager.instance?.IsFlagged(flag) == true)
        {
            MarkClosing();
            GameObject.Destroy(GameObject);
            return;
        }
        button_Confirm?.RegisterEvent(GiveConsent);
        button_TermsLink?.RegisterEvent(OpenTermsLink);
        button_PrivacyLink?.RegisterEvent(OpenPrivacyiLink);
        if (button_TermsToggle != null)
        {
            button_TermsToggle.ValueChanged += ToggleTermsConsent;
            if (ticked)
            {
                button_TermsToggle.SetIsOnWithoutNotify(true);
                ToggleTermsConsent(true);
            }
        }
        MenuSpeech.Play("consent");
    }

    public void ToggleTermsConsent(bool val)
    {
        ticked = val;
        button_Confirm?.GameObject.SetActive(val);
    }

    public void GiveConsent()
    {
        PlayerManager.instance?.AddFlag(flag);
        ClosePopup(null);
    }

    public void OpenTermsLink() => FindObjectOfType<PopupsManager>()?.OpenPopup_Terms();
    public void OpenPrivacyiLink() => FindObjectOfType<PopupsManager>()?.OpenPopup_Privacy();

    public override GameObject? NextAutoplayTarget(bool win, Random rng)
    {
        if (IsClosing || !IsTopmost) return null;
        if (button_TermsToggle is { IsOn: false }) return button_TermsToggle.GameObject;
        return button_Confirm?.GameObject;
    }
}

/// <summary>A button that closes its popup.</summary>
public sealed class CloseButton : UIButton
{
    public Popup? popup;

    protected override void Start()
    {
        popup ??= GameObject.GetBehaviourInParent<Popup>();
        RegisterEvent(() => popup?.ClosePopup(null));
    }
}
