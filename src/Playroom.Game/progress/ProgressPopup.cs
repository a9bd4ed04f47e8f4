using System.Text.Json;
using Playroom.Engine;
using Playroom.Game.AdsAnalytics;
using Playroom.Game.Core;
using Playroom.Game.Motion.Wheel;
using Playroom.Game.Services;
using Playroom.Game.UI;

namespace Playroom.Game.Progress;

/// <summary>
/// A popup of the progress screen: the campaign won, the campaign lost (with the extra-heart button) or the extra
/// heart being granted. It speaks its line when it opens; the home button leads back to the lobby.
/// </summary>
public sealed class ProgressPopup : Behaviour, IAutoplayScreen
{
    public enum Kind { Win, Lost, ExtraHeart }

    public Kind kind;
    /// <summary>Key of the spoken line in the menu lines of the player's language.</summary>
    public string speechLine = "";
    public AudioClip? fx_Open;
    public GameObject? homeButton;
    /// <summary>On the campaign-won popup: opens the wheel, which chooses the next area to play.</summary>
    public GameObject? wheelButton;
    public Button_OneUp? oneUp;
    /// <summary>On the lost popup: what stands beside the extra-heart button, moved to the middle when it is not offered.</summary>
    public List<GameObject> besideOneUp = new();

    // The built-in player's choice on the lost popup: take the extra heart or go home.
    bool? takeExtra;
    bool pressedOneUp, sawAdvert;
    double pressedAt;

    protected override void Start()
    {
        homeButton?.GetBehaviour<UIButton>()?.RegisterEvent(GoToLobby);
        wheelButton?.GetBehaviour<UIButton>()?.RegisterEvent(GoToWheel);
        if (oneUp != null && !Button_OneUp.Offered)
            foreach (var o in besideOneUp)
                if (o.GetBehaviour<Playroom.Engine.UI.UIRect>() is { } r) r.AnchoredPosition.X = 0;
        if (fx_Open != null) SoundController.instance?.PlaySound(fx_Open);
        if (SoundController.instance is { } sound && MenuLines.Get(Runtime.Assets, speechLine) is { } line) sound.PlaySpeech(line);
    }

    public void GoToLobby() => NavigationController.Go("Lobby", NavigationPoint.PauseQuit);
    public void GoToWheel() => NavigationController.Go(WheelGame.SceneName, NavigationPoint.PauseQuit);

    public GameObject? NextAutoplayTarget(bool win, Random rng)
    {
        if (kind == Kind.ExtraHeart) return null;
        // A child who finished a campaign goes for the wheel.
        if (wheelButton != null) return wheelButton;
        if (kind == Kind.Lost && oneUp != null)
        {
            takeExtra ??= oneUp.GameObject.ActiveInHierarchy && oneUp.isInteractable && rng.Next(2) == 0;
            if (takeExtra == true && !pressedOneUp)
            {
                pressedOneUp = true;
                pressedAt = Time.UnscaledTime;
                return oneUp.GameObject;
            }
            if (pressedOneUp)
            {
                // While the advert plays it is watched to its end: point at its picture, never at its close button.
                if (LocalAdNetwork.Panel is { } panel)
                {
                    sawAdvert = true;
                    return panel.GameObject.Find("Background");
                }
                // After the advert the heart is on its way; without an advert at all, give up and go home.
                if (sawAdvert || Time.UnscaledTime - pressedAt < 3) return null;
            }
        }
        return homeButton;
    }
}

/// <summary>The spoken menu lines ("win_popup", "lost_popup", ...) of the player's language, from speech/menu/&lt;lang&gt;.json.</summary>
public static class MenuLines
{
    static readonly Dictionary<(Assets, Language), Dictionary<string, string>> cache = new();

    public static AudioClip? Get(Assets assets, string key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        var language = PlayerManager.instance?.Language ?? Language.Arabic;
        if (!cache.TryGetValue((assets, language), out var lines)) cache[(assets, language)] = lines = Load(assets, language);
        if (lines.TryGetValue(key, out var path)) return assets.Clip(path);
        MenuSpeech.WarnMissing(FileOf(language), key);
        return null;
    }

    static string FileOf(Language language) => $"content/speech/menu/{MenuSpeech.Code(language)}.json";

    static Dictionary<string, string> Load(Assets assets, Language language)
    {
        var file = FileOf(language);
        var lines = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(assets.ReadText(file));
            foreach (var p in doc.RootElement.GetProperty("lines").EnumerateObject())
                if (p.Value.GetString() is { Length: > 0 } path) lines[p.Name] = path;
        }
        catch (Exception ex) when (ex is IOException or JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"Menu lines '{file}' could not be read: {ex.Message}");
        }
        return lines;
    }
}
