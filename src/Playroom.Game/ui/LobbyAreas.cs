using System.Text.Json;
using Playroom.Engine;

namespace Playroom.Game;

/// <summary>
/// The areas the lobby shows, campaign areas first, read from content/areas/*.json. An area is checked when it is
/// read: one without scenarios, or naming a scenario file that does not exist, is left out with an error line
/// naming its file.
/// </summary>
public static class LobbyAreas
{
    public const string Folder = "content/areas";

    /// <summary>Where the lobby takes its areas from; the content catalogue can take over this source.</summary>
    public static Func<Assets, IReadOnlyList<SO_Area>> Source = Load;

    static readonly Dictionary<string, IReadOnlyList<SO_Area>> cache = new(StringComparer.Ordinal);

    public static IReadOnlyList<SO_Area> Get(Assets assets) => Source(assets);

    /// <summary>The areas of the content folder, read once per content root.</summary>
    public static IReadOnlyList<SO_Area> Load(Assets assets)
    {
        if (cache.TryGetValue(assets.ContentRoot, out var known)) return known;
        var list = new List<SO_Area>();
        var dir = assets.FullPath(Folder);
        if (Directory.Exists(dir))
            foreach (var file in Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal))
                if (Read(assets, $"{Folder}/{Path.GetFileName(file)}") is { } area) list.Add(area);
        var ordered = list.OrderBy(a => a.isSpreaded).ToList();
        cache[assets.ContentRoot] = ordered;
        return ordered;
    }

    public static void Forget() => cache.Clear();

    static SO_Area? Read(Assets assets, string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(assets.ReadText(file));
            var root = doc.RootElement;
            var area = new SO_Area
            {
                areaName = root.TryGetProperty("areaName", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "",
                isSpreaded = root.TryGetProperty("isSpreaded", out var s) && s.ValueKind == JsonValueKind.True,
            };
            if (area.areaName.Length == 0) return Refuse(file, "areaName");
            if (root.TryGetProperty("bgImage", out var bg) && bg.ValueKind == JsonValueKind.String && bg.GetString() is { Length: > 0 } picture)
            {
                if (!assets.Exists(picture)) return Refuse(file, "bgImage");
                area.bgImage = assets.Sprite(picture);
            }
            if (!root.TryGetProperty("scenarios", out var list) || list.ValueKind != JsonValueKind.Array) return Refuse(file, "scenarios");
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String || ReadScenario(assets, item.GetString()!) is not { } scenario) return Refuse(file, "scenarios");
                area.scenarios.Add(scenario);
            }
            if (area.scenarios.Count == 0) return Refuse(file, "scenarios");
            return area;
        }
        catch (Exception ex) when (ex is IOException or JsonException or ArgumentException or UnauthorizedAccessException)
        {
            Log.Error($"Area file '{file}' could not be read: {ex.Message}");
            return null;
        }
    }

    static SO_Area? Refuse(string file, string field)
    {
        Log.Error($"Area file '{file}' is left out: field '{field}' is not valid");
        return null;
    }

    // The level's kind and number are all the menus need of it; the mini-game reads the rest.
    static Scenario? ReadScenario(Assets assets, string path)
    {
        if (!assets.Exists(path)) return null;
        using var doc = JsonDocument.Parse(assets.ReadText(path));
        var root = doc.RootElement;
        if (!root.TryGetProperty("miniGame", out var g)) return null;
        MiniGame game;
        if (g.ValueKind == JsonValueKind.String && Enum.TryParse(g.GetString(), out MiniGame named)) game = named;
        else if (g.ValueKind == JsonValueKind.Number && Enum.IsDefined((MiniGame)g.GetInt32())) game = (MiniGame)g.GetInt32();
        else return null;
        int id = root.TryGetProperty("id", out var i) && i.ValueKind == JsonValueKind.Number ? i.GetInt32() : 0;
        return new Scenario { miniGame = game, id = id, source = path };
    }
}
