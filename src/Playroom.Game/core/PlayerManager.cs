using Playroom.Engine;
using Playroom.Engine.Routines;
using Playroom.Engine.Storage;

namespace Playroom.Game.Core;

/// <summary>
/// Keeps the player record ("PlayerData") and the usage record ("GameData") and writes each change at once.
/// Both are read when the manager is created. A stored text that is not a valid record is moved aside with one
/// error line and a new record takes its place, holding each field of the old one that still reads (and written at
/// once), so a damaged file never stops the game and one bad field never costs the levels cleared. A record file that is
/// there but cannot be read (no permission, a folder in its place) is left alone: the game plays on with a new
/// record in memory and, once the file can be read again, adds this session's progress to it and saves.
/// A save that fails (a full disk) is tried again at the next save, before each usage event, and every few
/// seconds, so progress won meanwhile is not lost.
/// </summary>
public sealed class PlayerManager : Behaviour
{
    static PlayerManager() => RecordContracts.Install();

    public const string PlayerDataKey = "PlayerData";
    public const string GameDataKey = "GameData";
    public const string SettingsKey = "Preferences";
    public const string RunKey = "CurrentRun";
    /// <summary>Seconds of real time between two tries of a save that failed.</summary>
    public const float RetrySeconds = 2f;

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

    /// <summary>Where one record stands against its file.</summary>
    sealed class Slot
    {
        public Slot(string key) { Key = key; }
        public string Key { get; }
        /// <summary>The file could not be read at start-up: it is not written until it has been read.</summary>
        public bool Unread;
        /// <summary>The live record has changes that are not in the file yet.</summary>
        public bool Pending;
        /// <summary>The last try failed; its error line was given, the next is given once a save works again.</summary>
        public bool Failing;
    }

    readonly Slot player = new(PlayerDataKey), game = new(GameDataKey), preferences = new(SettingsKey), run = new(RunKey);
    /// <summary>The campaign run under way as last stored; null when none is.</summary>
    RunRecord? storedRun;
    bool runDeleted;
    bool languageChanged;
    Routine? retry;

    /// <summary>Whether a record has changes that could not be saved yet.</summary>
    public bool HasUnsavedChanges => player.Pending || game.Pending || run.Pending || runDeleted;

    /// <summary>What a parent is to be told about the records' files, the gravest first; None while all is well.</summary>
    public StorageTrouble Trouble =>
        player.Failing || game.Failing || run.Failing ? StorageTrouble.CannotSave
        : player.Unread || game.Unread ? StorageTrouble.CannotRead
        : Damaged != null ? StorageTrouble.Damaged
        : StorageTrouble.None;

    /// <summary>Why the last save that failed did so.</summary>
    public SaveFailure LastSaveFailure { get; private set; }

    /// <summary>Where the first damaged record of this session was moved aside (or its file, when it could not be).</summary>
    public string? Damaged { get; private set; }

    /// <summary>The folder of the records; null without a store.</summary>
    public string? DataDirectory => store?.DataDirectory;

    protected override void Awake()
    {
        if (!Singleton.Claim(ref instance, this)) return;
        store ??= Store;
        if (store == null) Log.Error("No preference store: progress is kept for this session only");
        LoadPlayerData();
        LoadGameData();
        LoadSettings();
        storedRun = Read<RunRecord>(run, CheckRun);
        run.Pending = false;
    }

    public void LoadPlayerData()
    {
        salvagedFields = null;
        playerData = Read<PlayerData>(player, CheckPlayerData) ?? new PlayerData { language = FirstLanguage };
        // A damaged record whose language could not be kept starts from the locale's, as a new one does.
        if (salvagedFields != null && !salvagedFields.Contains(nameof(PlayerData.language))) playerData.language = FirstLanguage;
    }

    /// <summary>The fields kept of the last damaged record read; null when the last record read was not damaged.</summary>
    IReadOnlyList<string>? salvagedFields;

    public void LoadSettings() => settings = Read<UserSettings>(preferences, s => s.Invalid()) ?? new UserSettings();

    /// <summary>Writes the settings; they are not progress, so a failed write is not tried again.</summary>
    public void SaveSettings()
    {
        preferences.Pending = true;
        TrySave(preferences, settings, s => s.Invalid(), _ => { });
    }

    public void LoadGameData()
    {
        gameData = Read<GameData>(game, CheckGameData) ?? new GameData();
        gameData.Initialize();
    }

    public void SavePlayerData() { player.Pending = true; SavePending(); }
    public void SaveGameData() { game.Pending = true; SavePending(); }

    public void MarkLevelAsClear(string levelName)
    {
        playerData.ClearLevel(levelName);
        SavePlayerData();
        // A finished campaign is not taken up again.
        if (storedRun?.area == levelName) ClearRun();
    }

    /// <summary>Stores <paramref name="gameRun"/> (a campaign's) as the run under way, as one of its levels starts.</summary>
    public void SaveRun(GameRun gameRun)
    {
        if (gameRun.singleUse || gameRun.area == null) return;
        storedRun = RunRecord.Of(gameRun);
        runDeleted = false;
        run.Pending = true;
        SavePending();
    }

    /// <summary>The stored run of <paramref name="area"/>, ready to be played on; null when there is none that fits.</summary>
    public GameRun? StoredRun(SO_Area area) => storedRun?.Resume(area);

    /// <summary>Forgets the run under way: finished, lost, erased, or replaced by another.</summary>
    public void ClearRun()
    {
        if (storedRun == null && !runDeleted) return;
        storedRun = null;
        run.Pending = false;
        runDeleted = true;
        SavePending();
    }
    public bool IsAreaClear(string areaName) => playerData.IsLevelClear(areaName);
    public void ChangeLanguage(Language lang) { playerData.language = lang; languageChanged = true; SavePlayerData(); }
    public void AddFlag(string flag) { gameData.AddFlag(flag); SaveGameData(); }
    public bool IsFlagged(string flag) => gameData.IsFlagged(flag);
    public void IncrementRewardedAdViews() { gameData.IncrementRewardedViews(); SaveGameData(); }
    public void IncrementTimesClosedRateUs() { gameData.timesClosedRateUs = GameData.Add(gameData.timesClosedRateUs, 1); SaveGameData(); }

    /// <summary>
    /// Writes every record that has unsaved changes. False while a write has failed (a full disk), so that usage
    /// events, which come after the records, leave the disk to them; a record only waiting to be read does not count.
    /// </summary>
    public bool SavePending()
    {
        bool saved = TrySave(player, playerData, CheckPlayerData, MergePlayerData);
        saved &= TrySave(game, gameData, CheckGameData, MergeGameData);
        saved &= SaveRunNow();
        if (!saved && retry == null && IsActiveAndEnabled) retry = StartRoutine(RetryUntilSaved());
        return !player.Failing && !game.Failing && !run.Failing;
    }

    // ---- reading and writing ----

    IEnumerator<Wait> RetryUntilSaved()
    {
        // Real time, so a paused game still saves once the disk has room again.
        double next = Time.UnscaledTime + RetrySeconds;
        while (HasUnsavedChanges)
        {
            yield return Wait.NextFrame;
            if (Time.UnscaledTime < next) continue;
            next = Time.UnscaledTime + RetrySeconds;
            TrySave(player, playerData, CheckPlayerData, MergePlayerData);
            TrySave(game, gameData, CheckGameData, MergeGameData);
            SaveRunNow();
        }
        retry = null;
    }

    /// <summary>Writes or deletes the stored run as it stands; false while that fails.</summary>
    bool SaveRunNow()
    {
        if (runDeleted && store != null)
        {
            try
            {
                store.DeleteKey(RunKey);
                runDeleted = false;
                run.Failing = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (!run.Failing) Log.Error($"Could not remove '{store.PathFor(RunKey)}': {ex.Message}; it is tried again");
                run.Failing = true;
                LastSaveFailure = SaveFailures.Of(ex);
                return false;
            }
        }
        if (storedRun == null) return true;
        return TrySave(run, storedRun, CheckRun, _ => { });
    }
    /// <summary>The stored record, or null when there is none (absent, empty, unreadable, or moved aside as not valid).</summary>
    T? Read<T>(Slot slot, Func<T, string?> check) where T : class, new()
    {
        if (store == null) return null;
        string? text;
        try { text = store.GetString(slot.Key); }
        catch (StoredValueUnreadableException ex)
        {
            slot.Unread = true;
            Log.Error($"Stored record {ex.Message}; the game plays on and keeps this session's progress in memory, "
                + "and saves it into the record once the file can be read");
            return null;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return Refuse<T>(slot.Key, ex.Message, null, null);
        }
        var record = Parse(slot.Key, text, check, out bool salvaged);
        // What was kept of a damaged record is written at once: its file has been moved aside.
        if (salvaged) slot.Pending = true;
        return record;
    }

    /// <summary>
    /// The record in <paramref name="text"/>; one that is damaged is moved aside, and what could be read of it is
    /// returned (<paramref name="salvaged"/>) so that one bad field never costs the child every level cleared.
    /// </summary>
    T? Parse<T>(string key, string? text, Func<T, string?> check, out bool salvaged) where T : class, new()
    {
        salvaged = false;
        if (string.IsNullOrWhiteSpace(text)) return null;
        string reason;
        try
        {
            var record = RecordJson.Deserialize<T>(text);
            if (check(record) is not { } field) return record;
            reason = $"field '{field}' is not valid";
        }
        catch (RecordFormatException ex) { reason = ex.Message; }
        var kept = RecordJson.Salvage(text, check, out var keptFields, out _);
        salvaged = kept != null;
        if (salvaged) salvagedFields = keptFields;
        return Refuse(key, reason, kept, keptFields);
    }

    T? Refuse<T>(string key, string reason, T? kept, IReadOnlyList<string>? keptFields) where T : class, new()
    {
        var file = store!.PathFor(key);
        string where;
        string? aside = null;
        try { where = (aside = store.MoveAside(key)) is { } to ? $"moved aside to '{to}'" : "already gone"; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { where = $"could not be moved aside ({ex.Message})"; }
        var next = kept != null
            ? $"what could be read ({string.Join(", ", keptFields!)}) is kept and the rest starts anew"
            : "a new record takes its place";
        Log.Error($"Stored record '{file}' is not a valid {typeof(T).Name} ({reason}); {where}; {next}");
        Damaged ??= aside ?? file;
        return kept;
    }

    bool TrySave<T>(Slot slot, T record, Func<T, string?> check, Action<T> merge) where T : class, new()
    {
        if (!slot.Pending || store == null) return true;
        if (slot.Unread)
        {
            // The file's own progress comes first: it is read and this session's changes added to it.
            string? text;
            try { text = store.GetString(slot.Key); }
            catch (StoredValueUnreadableException) { return false; }
            catch (StoredValueException ex) { text = null; Refuse<T>(slot.Key, ex.Message, null, null); }
            slot.Unread = false;
            if (Parse(slot.Key, text, check, out _) is { } stored)
            {
                merge(stored);
                Log.Info($"Stored record '{store.PathFor(slot.Key)}' can be read again; this session's progress is added to it");
            }
        }
        // Nothing is written that the reader would refuse at the next start.
        if (check(record) is { } field)
        {
            Log.Error($"Record '{store.PathFor(slot.Key)}' not written: field '{field}' is not valid");
            slot.Pending = false;
            return true;
        }
        try
        {
            store.SetString(slot.Key, RecordJson.Serialize(record));
            slot.Pending = false;
            if (slot.Failing) Log.Info($"Record '{store.PathFor(slot.Key)}' saved again");
            slot.Failing = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // One line per outage: the save is tried again until it works.
            if (!slot.Failing) Log.Error($"Could not write record '{store.PathFor(slot.Key)}': {ex.Message}; it is tried again");
            slot.Failing = true;
            LastSaveFailure = SaveFailures.Of(ex);
            return false;
        }
    }

    // The live record began as a new one, so its counters are what this session added.
    void MergePlayerData(PlayerData stored)
    {
        foreach (var level in playerData.levelsClear) stored.ClearLevel(level);
        playerData.levelsClear = stored.levelsClear;
        if (!languageChanged) playerData.language = stored.language;
        playerData.languageChosen |= stored.languageChosen;
        playerData.unknownKeys ??= stored.unknownKeys;
    }

    void MergeGameData(GameData stored)
    {
        var live = gameData;
        live.id = stored.id;
        live.firstJoin = stored.firstJoin;
        live.sessions = GameData.Add(stored.sessions, live.sessions);
        live.totalRewardedViews = GameData.Add(stored.totalRewardedViews, live.totalRewardedViews);
        live.dailyRewardedViews = GameData.Add(stored.dailyRewardedViews, live.dailyRewardedViews);
        live.timesClosedRateUs = GameData.Add(stored.timesClosedRateUs, live.timesClosedRateUs);
        if (stored.flags != null)
            foreach (var flag in live.flags ?? new List<string>()) stored.AddFlag(flag);
        live.flags = stored.flags ?? live.flags;
        live.lastOpenDay = stored.lastOpenDay;
        live.lastRateUsPrompt = stored.lastRateUsPrompt;
        live.promptRateUsInDate = Math.Max(stored.promptRateUsInDate, live.promptRateUsInDate);
        live.lastVersionRated ??= stored.lastVersionRated;
        live.unknownKeys ??= stored.unknownKeys;
    }

    // A record the game could not work with is refused as a whole; the name of the first bad field is returned.
    static string? CheckPlayerData(PlayerData p)
    {
        if (p.levelsClear == null || p.levelsClear.Contains(null!)) return nameof(p.levelsClear);
        if (!Enum.IsDefined(p.language)) return nameof(p.language);
        return null;
    }

    static string? CheckRun(RunRecord r)
    {
        if (r.area == null) return nameof(r.area);
        if (r.levelsOutcome == null) return nameof(r.levelsOutcome);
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

/// <summary>What is wrong with the records' files, as the parents' screens tell it.</summary>
public enum StorageTrouble { None, Damaged, CannotRead, CannotSave }

/// <summary>Why a record could not be written, in the terms a parent can act on.</summary>
public enum SaveFailure { None, DiskFull, ReadOnly, NoPermission, Other }

public static class SaveFailures
{
    // Linux error numbers, which the runtime's IOException carries as its HResult.
    const int ENOSPC = 28, EROFS = 30, EDQUOT = 122;

    public static SaveFailure Of(Exception ex) => ex switch
    {
        UnauthorizedAccessException => SaveFailure.NoPermission,
        IOException { HResult: ENOSPC or EDQUOT } => SaveFailure.DiskFull,
        IOException { HResult: EROFS } => SaveFailure.ReadOnly,
        _ => SaveFailure.Other,
    };
}
