using Playroom.Engine;
using Playroom.Engine.Storage;
using Playroom.Game.Core;

namespace Playroom.Game.UI;

/// <summary>
/// When the rate-us popup may be offered: not while the player's answer for this app version still holds.
/// The stored next-prompt time is a count of UTC ticks (the popup writes it from the UTC clock), so it is
/// compared with the UTC clock too; comparing it with local ticks would move every postponement by the
/// local offset from UTC.
/// </summary>
public static class RateUsRule
{
    /// <summary>Whether the prompt is due for <paramref name="data"/> at <paramref name="utcNowTicks"/> on app <paramref name="version"/>.</summary>
    public static bool IsDue(GameData data, string version, long utcNowTicks) =>
        !(version == data.lastVersionRated && utcNowTicks < data.promptRateUsInDate);

    /// <summary>Opens the rate-us popup of the open scenes when it is due; without a popups manager nothing happens.</summary>
    public static void PromptRateUs()
    {
        var data = PlayerManager.instance?.gameData;
        if (data != null && !IsDue(data, AppInfo.Version, Popup_RateUs.UtcNow().Ticks)) return;
        Runtime.Current?.FindObjectOfType<PopupsManager>()?.OpenPopup_RateUs();
    }
}
