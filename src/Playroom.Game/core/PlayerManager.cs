using Playroom.Engine;
using Playroom.Engine.Storage;

namespace Playroom.Game;

/// <summary>
/// Keeps the player record ("PlayerData") and the usage record ("GameData") and writes each change at once.
/// Both are read when the manager is created; a stored text that is not a valid record is moved aside with one
/// error line and a new record takes its place, so a damaged file never stops the game.
/// </summary>
public sealed class PlayerManager : Behaviour
{
    public const string PlayerDataKey = "PlayerData";
    public const string GameDataKey = "GameData";
    public const string SettingsKey = "Preferences";

    public static PlayerManager? instance;
    /// <summary>The store a manager uses when its own <see cref="store"/> is not set; made at start-up.</summary>
    public static PreferenceStore? Store;
    /// <summary>The language of a new player record (a first start): the locale's, set at start-up.</summary>
    public static Language FirstLanguage = Language.Arabic;

    public PreferenceStore? store;
    public PlayerData playerData = new();
    public GameData gameData = new();
    /// <summary>The parent's settings: switches, volume, window; see <see cref="UserSettings"/>.</summary>
    public UserSettings settings = new();

    public Language Language => playerData.language;

    protected override void Awake()
    {
        if (!Singleton.Claim(ref instance, this)) return;
        store ??= Store;
        if (store == null) Log.Error("No preference store: progress is kept for this session only");
        LoadPlayerData();
        LoadGameData();
        LoadSettings();
    }

    public void LoadPlayerData() => playerData = Read<PlayerData>(PlayerDataKey, CheckPlayerData) ?? new PlayerData { language = FirstLanguage };

    public void LoadSettings() => settings = Read<UserSettings>(SettingsKey, s => s.Invalid()) ?? new UserSettings();
    public void SaveSettings() => Write(SettingsKey, settings);

    public void LoadGameData()
    {
        gameData = Read<GameData>(GameDataKey, CheckGameData) ?? new GameData();
        gameData.Initialize();
    }

    public void SavePlayerData() => Write(PlayerDataKey, playerData);
    public void SaveGameData() => Write(GameDataKey, gameData);

    public void MarkLevelAsClear(string levelName) { playerData.ClearLevel(levelName); SavePlayerData(); }
    public bool IsAreaClear(string areaName) => playerData.IsLevelClear(areaName);
    public void ChangeLanguage(Language lang) { playerData.language = lang; SavePlayerData(); }
    public void AddFlag(string flag) { gameData.AddFlag(flag); SaveGameData(); }
    public bool IsFlagged(string flag) => gameData.IsFlagged(flag);
    public void IncrementRewardedAdViews() { gameData.IncrementRewardedViews(); SaveGameData(); }
    public void IncrementTimesClosedRateUs() { gameData.timesClosedRateUs += 1; SaveGameData(); }

    // ---- reading and writing ----

    /// <summary>The stored record, or null when there is none (absent, empty, or moved aside as not valid).</summary>
    T? Read<T>(string key, Func<T, string?> check) where T : class, new()
    {
        if (store == null) return null;
        string? text;
        try { text = store.GetString(key); }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return Refuse<T>(key, ex.Message);
        }
        if (string.IsNullOrWhiteSpace(text)) return null;
        T record;
        try { record = RecordJson.Deserialize<T>(text); }
        catch (RecordFormatException ex) { return Refuse<T>(key, ex.Message); }
        if (record == null) return Refuse<T>(key, "the text holds no record");
        if (check(record) is { } field) return Refuse<T>(key, $"field '{field}' is not valid");
        return record;
    }

    T? Refuse<T>(string key, string reason) where T : class, new()
    {
        var file = store!.PathFor(key);
        string where;
        try { where = store.MoveAside(key) is { } aside ? $"moved aside to '{aside}'" : "already gone"; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { where = $"could not be moved aside ({ex.Message})"; }
        Log.Error($"Stored record '{file}' is not a valid {typeof(T).Name} ({reason}); {where}; a new record takes its place");
        return null;
    }

    void Write<T>(string key, T record)
    {
        if (store == null) return;
        try { store.SetString(key, RecordJson.Serialize(record)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Could not write record '{store.PathFor(key)}': {ex.Message}");
        }
    }

    // A record the game could not work with is refused as a whole; the name of the first bad field is returned.
    static string? CheckPlayerData(PlayerData p)
    {
        if (p.levelsClear == null || p.levelsClear.Contains(null!)) return nameof(p.levelsClear);
        if (!Enum.IsDefined(p.language)) return nameof(p.language);
        return null;
    }

    static string? CheckGameData(GameData g)
    {
        if (string.IsNullOrEmpty(g.id)) return nameof(g.id);
        if (g.firstJoin == null) return nameof(g.firstJoin);
        if (g.sessions < 0) return nameof(g.sessions);
        if (g.totalRewardedViews < 0) return nameof(g.totalRewardedViews);
        if (g.flags != null && g.flags.Contains(null!)) return nameof(g.flags);
        if (g.dailyRewardedViews < 0) return nameof(g.dailyRewardedViews);
        if (g.timesClosedRateUs < 0) return nameof(g.timesClosedRateUs);
        return null;
    }
}
