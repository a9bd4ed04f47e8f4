using System.Text.Json;
using Playroom.Engine;
using Playroom.Engine.Hosting;
using Playroom.Game.Motion.Counting;

namespace Playroom.Game.Core;

/// <summary>
/// Per-mini-game checks of a level's fields, added by each mini-game's author. A check answers the name of the
/// first field it refuses, or null when the level is playable.
/// </summary>
public static class ScenarioRules
{
    static readonly Dictionary<MiniGame, List<Func<Scenario, string?>>> rules = new();

    public static void Register(MiniGame game, Func<Scenario, string?> check)
    {
        ArgumentNullException.ThrowIfNull(check);
        if (!rules.TryGetValue(game, out var list)) rules[game] = list = new();
        list.Add(check);
    }

    static readonly Dictionary<MiniGame, Func<JsonElement, object>> readers = new();

    /// <summary>
    /// For a mini-game whose level files hold fields of their own: <paramref name="read"/> makes its record of the
    /// level from the file's JSON object (kept in <see cref="Scenario.data"/>, before the rules run) and throws a
    /// <see cref="DataFileException"/> naming the field it cannot read.
    /// </summary>
    public static void RegisterReader(MiniGame game, Func<JsonElement, object> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        readers[game] = read;
    }

    internal static object? ReadData(MiniGame game, JsonElement root) =>
        readers.TryGetValue(game, out var read) ? read(root) : null;

    /// <summary>The field the first failing rule names, or null.</summary>
    public static string? Check(Scenario scenario)
    {
        if (!rules.TryGetValue(scenario.miniGame, out var list)) return null;
        foreach (var rule in list)
            if (rule(scenario) is { } field) return field;
        return null;
    }

    public static void Reset() { rules.Clear(); readers.Clear(); }
}

/// <summary>
/// The campaign areas and their levels, read at start-up from JSON data files and checked:
/// an area <c>content/areas/*.json</c> (in file-name order) is
/// <c>{"areaName": "...", "isSpreaded": false, "bgImage": "content/art/lobby/area_forest.svg", "scenarios": ["minigames/puzzle/Difference/levels/difference_0.json"]}</c>;
/// a level is <c>{"miniGame": "Difference", "id": 0, "time": 20, "amount_A": 3, "candidates": ["Difference/cat"], "text": "..."}</c>
/// where <c>createOnStart</c>, <c>candidates</c> and <c>bg</c> name registered <see cref="Templates"/>.
/// A broken file gives one error line naming the file and the field, and the game goes on without it: a refused
/// level is dropped from its area, an area left without levels is dropped.
/// </summary>
public static class ContentCatalog
{
    public const string AreasFolder = "content/areas";
    const int MaxFileBytes = 256 * 1024;

    static readonly List<SO_Area> areas = new();
    /// <summary>A load put off to a worker (<see cref="LoadLater"/>); every reader waits for it.</summary>
    static Deferred? loading;

    /// <summary>Every loaded area, campaign and spread, in file-name order.</summary>
    public static IReadOnlyList<SO_Area> Areas { get { WaitForLoad(); return areas; } }
    public static IEnumerable<SO_Area> CampaignAreas => Areas.Where(a => !a.isSpreaded);
    public static IEnumerable<SO_Area> SpreadAreas => Areas.Where(a => a.isSpreaded);

    /// <summary>
    /// <see cref="Load"/> put off, for a start-up whose first screen needs no area: the lobby's areas are read on a
    /// worker once the returned work is started, while the start screen shows. Reading <see cref="Areas"/> (or
    /// loading again) waits for it, starting it if nothing has.
    /// </summary>
    public static Deferred LoadLater(Assets assets, string folder = AreasFolder)
    {
        WaitForLoad();
        Deferred? work = null;
        work = new Deferred(() =>
        {
            using (StartupTimeline.Begin("content catalog")) LoadNow(assets, folder);
        });
        loading = work;
        return work;
    }

    static void WaitForLoad()
    {
        if (loading is not { } work) return;
        try { work.Wait(); }
        catch (Exception ex)
        {
            // Each file's faults are reported by the load itself; this is one it did not expect.
            Log.Exception(ex);
            Log.Error($"The campaign areas could not be read ({ex.Message}): there are no campaigns to play");
        }
        finally { loading = null; }
    }

    /// <summary>Replaces <see cref="Areas"/> with the areas found under <paramref name="folder"/>.</summary>
    public static IReadOnlyList<SO_Area> Load(Assets assets, string folder = AreasFolder)
    {
        WaitForLoad();
        return LoadNow(assets, folder);
    }

    static IReadOnlyList<SO_Area> LoadNow(Assets assets, string folder)
    {
        areas.Clear();
        var dir = assets.FullPath(folder);
        if (!Directory.Exists(dir))
        {
            Log.Error($"No area folder '{folder}': there are no campaigns to play");
            return areas;
        }
        var files = Directory.GetFiles(dir, "*.json").Select(Path.GetFileName).OfType<string>().ToList();
        files.Sort(StringComparer.Ordinal);
        var scenarios = new Dictionary<string, Scenario?>(StringComparer.Ordinal);
        var levelKeys = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var path = $"{folder}/{file}";
            if (ReadArea(assets, path, scenarios, levelKeys) is { } area) areas.Add(area);
        }
        return areas;
    }

    public static void Reset()
    {
        WaitForLoad();
        areas.Clear();
    }

    static SO_Area? ReadArea(Assets assets, string path, Dictionary<string, Scenario?> scenarios, Dictionary<string, string> levelKeys)
    {
        SO_Area area;
        List<string> levelPaths;
        try
        {
            var root = DataFile.Parse(assets.FullPath(path), MaxFileBytes);
            area = new SO_Area
            {
                areaName = DataFile.RequiredString(root, "areaName"),
                isSpreaded = DataFile.OptionalBool(root, "isSpreaded"),
            };
            if (areas.Exists(a => a.areaName == area.areaName))
                throw new DataFileException("areaName", $"'{area.areaName}' is already the name of another area");
            if (DataFile.OptionalString(root, "bgImage") is { } bg)
            {
                DataFile.CheckFile(assets, bg, "bgImage");
                area.bgImage = assets.Sprite(bg);
            }
            levelPaths = DataFile.OptionalStrings(root, "scenarios");
            if (levelPaths.Count == 0) throw new DataFileException("scenarios", "an area needs at least one level");
        }
        catch (DataFileException ex)
        {
            Log.Error($"Content file '{path}': {ex.Describe()}; area left out");
            return null;
        }

        for (int i = 0; i < levelPaths.Count; i++)
        {
            var levelPath = levelPaths[i];
            try { DataFile.CheckFile(assets, levelPath, $"scenarios[{i}]"); }
            catch (DataFileException ex)
            {
                Log.Error($"Content file '{path}': {ex.Describe()}; level left out");
                continue;
            }
            if (!scenarios.TryGetValue(levelPath, out var scenario))
                scenarios[levelPath] = scenario = ReadScenario(assets, levelPath, levelKeys);
            if (scenario != null) area.scenarios.Add(scenario);
        }
        if (area.scenarios.Count == 0)
        {
            Log.Error($"Content file '{path}': field 'scenarios': no playable level left; area left out");
            return null;
        }
        return area;
    }

    /// <summary>A level file, checked; null (with one error line naming the file and field) when it is refused.</summary>
    public static Scenario? ReadScenario(Assets assets, string path) => ReadScenario(assets, path, null);

    static Scenario? ReadScenario(Assets assets, string path, Dictionary<string, string>? levelKeys)
    {
        try
        {
            var root = DataFile.Parse(DataFile.CheckFile(assets, path, ""), MaxFileBytes);
            var name = DataFile.RequiredString(root, "miniGame");
            if (!Enum.GetNames<MiniGame>().Contains(name, StringComparer.Ordinal))
                throw new DataFileException("miniGame", $"'{name}' is not a mini-game");
            var s = new Scenario
            {
                source = path,
                miniGame = Enum.Parse<MiniGame>(name),
                id = RequiredId(root),
                time = DataFile.OptionalFloat(root, "time", min: 0),
                createOnStart = Template(root, "createOnStart"),
                amount_A = DataFile.OptionalInt(root, "amount_A"),
                amount_B = DataFile.OptionalInt(root, "amount_B"),
                amount_C = DataFile.OptionalInt(root, "amount_C"),
                speed = DataFile.OptionalFloat(root, "speed"),
                text = DataFile.OptionalString(root, "text") ?? "",
                pos_X = DataFile.OptionalFloat(root, "pos_X"),
                pos_Y = DataFile.OptionalFloat(root, "pos_Y"),
                bg = Template(root, "bg"),
                minAngle = DataFile.OptionalFloat(root, "minAngle"),
                maxAngle = DataFile.OptionalFloat(root, "maxAngle"),
            };
            var candidates = DataFile.OptionalStrings(root, "candidates");
            for (int i = 0; i < candidates.Count; i++) s.candidates.Add(Template(candidates[i], $"candidates[{i}]"));
            ReadGroups(root, s.groups);

            s.data = ScenarioRules.ReadData(s.miniGame, root);

            string? refused;
            try { refused = ScenarioRules.Check(s); }
            catch (Exception ex) { throw new DataFileException("", $"the {s.miniGame} rules failed ({ex.Message})"); }
            if (refused != null) throw new DataFileException(refused, $"refused by the {s.miniGame} rules");

            // The level key is what the cleared list stores: two files with one key would share their progress.
            if (levelKeys != null)
            {
                if (levelKeys.TryGetValue(s.GetName(), out var other))
                    throw new DataFileException("id", $"level key {s.GetName()} is already used by '{other}'");
                levelKeys[s.GetName()] = path;
            }
            return s;
        }
        catch (DataFileException ex)
        {
            Log.Error($"Content file '{path}': {ex.Describe()}; level left out");
            return null;
        }
    }

    /// <summary>
    /// The optional walk plan: <c>"groups": [{"prefab": "Counting/duck", "amount": 3, "minSpeed": 1, "maxSpeed": 1.5,
    /// "timeStart": 0, "timeEnd": 10}]</c>; an error names the group, e.g. <c>groups[1].prefab</c>.
    /// </summary>
    static void ReadGroups(JsonElement root, List<Counting.Group> into)
    {
        if (!root.TryGetProperty("groups", out var list) || list.ValueKind == JsonValueKind.Null) return;
        if (list.ValueKind != JsonValueKind.Array) throw new DataFileException("groups", "must be a list of groups");
        int i = 0;
        foreach (var g in list.EnumerateArray())
        {
            var at = $"groups[{i++}]";
            if (g.ValueKind != JsonValueKind.Object) throw new DataFileException(at, "must be an object");
            try
            {
                into.Add(new Counting.Group
                {
                    prefab = Template(DataFile.RequiredString(g, "prefab"), "prefab"),
                    amount = DataFile.OptionalInt(g, "amount"),
                    minSpeed = DataFile.OptionalFloat(g, "minSpeed"),
                    maxSpeed = DataFile.OptionalFloat(g, "maxSpeed"),
                    timeStart = DataFile.OptionalFloat(g, "timeStart"),
                    timeEnd = DataFile.OptionalFloat(g, "timeEnd"),
                });
            }
            catch (DataFileException ex) { throw new DataFileException($"{at}.{ex.Field}", ex.Message); }
        }
    }

    static int RequiredId(JsonElement root)
    {
        if (!root.TryGetProperty("id", out _)) throw new DataFileException("id", "missing");
        return DataFile.OptionalInt(root, "id", min: 0);
    }

    static GameObject? Template(JsonElement root, string field) =>
        DataFile.OptionalString(root, field) is { } name ? Template(name, field) : null;

    static GameObject Template(string name, string field)
    {
        if (!Templates.Has(name)) throw new DataFileException(field, $"no object template named '{name}'");
        try { return Templates.Get(name); }
        catch (Exception ex) { throw new DataFileException(field, $"template '{name}' could not be made ({ex.Message})"); }
    }
}
