using System.Text.Json;
using System.Text.Json.Serialization;

namespace Playroom.Game.Core;

public enum Language { English = 0, Arabic = 1, Spanish = 2 }

/// <summary>The player record, stored under "PlayerData". Field order is the stored JSON's key order.</summary>
public sealed class PlayerData
{
    public List<string> levelsClear = new();
    public Language language = Language.Arabic;
    public bool languageChosen;
    /// <summary>Keys this version does not know (a newer one wrote them): kept, and written back after the others.</summary>
    [JsonExtensionData] public Dictionary<string, JsonElement>? unknownKeys;

    public void ClearLevel(string levelName)
    {
        if (!levelsClear.Contains(levelName)) levelsClear.Add(levelName);
    }

    public bool IsLevelClear(string levelName) => levelsClear.Contains(levelName, StringComparer.Ordinal);
}

/// <summary>The usage record, stored under "GameData". Field order is the stored JSON's key order.</summary>
public sealed class GameData
{
    public string id = Guid.NewGuid().ToString("D");
    public string firstJoin = DateTime.Now.ToShortTimeString();
    public int sessions;
    public int totalRewardedViews;
    public List<string>? flags;
    public int lastOpenDay = -1;
    public int dailyRewardedViews;
    public long lastRateUsPrompt;
    public long promptRateUsInDate;
    public int timesClosedRateUs;
    public string? lastVersionRated;
    /// <summary>Keys this version does not know (a newer one wrote them): kept, and written back after the others.</summary>
    [JsonExtensionData] public Dictionary<string, JsonElement>? unknownKeys;

    /// <summary>Counts a start-up and writes the record.</summary>
    public void Initialize()
    {
        sessions = Add(sessions, 1);
        PlayerManager.instance?.SaveGameData();
    }

    public void IncrementRewardedViews()
    {
        dailyRewardedViews = Add(dailyRewardedViews, 1);
        totalRewardedViews = Add(totalRewardedViews, 1);
    }

    public void AddFlag(string flag)
    {
        flags ??= new List<string>();
        if (!flags.Contains(flag)) flags.Add(flag);
    }

    public bool IsFlagged(string flag) => flags != null && flags.Contains(flag);

    /// <summary>Counters stop at the largest int rather than wrap to a negative value the reader would refuse.</summary>
    public static int Add(int counter, int amount) => (int)Math.Clamp((long)counter + amount, 0, int.MaxValue);
}

/// <summary>
/// The campaign run under way, stored under "CurrentRun" as each of its levels starts, so that a game that ends in
/// the middle of a campaign (quit, killed, the power gone) takes the child back to the level they were playing.
/// </summary>
public sealed class RunRecord
{
    public string area = "";
    public int currentLevel;
    public int hearts;
    public bool receivedExtra;
    public List<bool> levelsOutcome = new();

    public static RunRecord Of(GameRun run) => new()
    {
        area = run.area?.areaName ?? "",
        currentLevel = run.currentLevel,
        hearts = run.hearts,
        receivedExtra = run.receivedExtra,
        levelsOutcome = new List<bool>(run.levelsOutcome),
    };

    /// <summary>The run again, on <paramref name="areaNow"/> as it is now; null when the record does not fit it.</summary>
    public GameRun? Resume(SO_Area areaNow)
    {
        if (area != areaNow.areaName || areaNow.scenarios.Count == 0) return null;
        if (currentLevel < 0 || currentLevel >= areaNow.scenarios.Count || levelsOutcome.Count != currentLevel) return null;
        if (hearts < 1 || hearts > 3) return null;
        var run = new GameRun(areaNow) { currentLevel = currentLevel, hearts = hearts, receivedExtra = receivedExtra, resumed = true };
        run.levelsOutcome.AddRange(levelsOutcome);
        return run;
    }
}
