using System.Text.Json;
using Playroom.Engine;
using Playroom.Game.Core;

namespace Playroom.Game.Framework;

/// <summary>
/// What a mini-game says of itself in its folder's <c>game.json</c>: its name, the skill it trains and how it is
/// played, in the three languages, the ages it is made for and where its art and sounds come from. The README's
/// table of games and the parents' page are made from these, so no list of games is kept by hand.
/// </summary>
public sealed record GameInfo(MiniGame Game, string Folder, Localised Name, Localised Skill, Localised Controls,
    int AgeFrom, int AgeTo, string ArtCredit, string SoundCredit)
{
    public const string FileName = "game.json";
    const int MaxFileBytes = 16 * 1024;

    static readonly List<GameInfo> loaded = new();

    /// <summary>The descriptions of the registered games, in their registration order, as last loaded.</summary>
    public static IReadOnlyList<GameInfo> All => loaded;

    public static GameInfo? Find(MiniGame game) => loaded.Find(i => i.Game == game);

    /// <summary>Reads every registered game's description; a broken or missing one is an error line and is left out.</summary>
    public static IReadOnlyList<GameInfo> Load(Assets assets, IEnumerable<MiniGames.Entry> games)
    {
        loaded.Clear();
        foreach (var g in games)
        {
            var path = $"{g.Folder}/{FileName}";
            try { loaded.Add(Read(assets, g.Game, g.Folder)); }
            catch (DataFileException ex) { Log.Error($"Game description '{path}' is refused: {ex.Describe()}"); }
        }
        return loaded;
    }

    public static void Reset() => loaded.Clear();

    /// <summary>The README's table of games, in English, one row per description.</summary>
    public static string MarkdownTable(IEnumerable<GameInfo> games)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("| game | folder | what it trains | ages | how it is played |\n|---|---|---|---|---|\n");
        foreach (var g in games)
            sb.Append($"| {g.Name.En} | `{g.Folder}` | {g.Skill.En} | {g.AgeFrom}–{g.AgeTo} | {g.Controls.En} |\n");
        return sb.ToString();
    }

    static GameInfo Read(Assets assets, MiniGame game, string folder)
    {
        var full = assets.FullPath($"{folder}/{FileName}");
        if (!File.Exists(full)) throw new DataFileException("", "the file is missing");
        var o = DataFile.Parse(full, MaxFileBytes);
        int from = DataFile.OptionalInt(o, "age_from", 3, min: 2);
        int to = DataFile.OptionalInt(o, "age_to", 7, min: from);
        var credits = o.TryGetProperty("credits", out var c) && c.ValueKind == JsonValueKind.Object
            ? c : throw new DataFileException("credits", "missing, or not an object with \"art\" and \"sounds\"");
        return new GameInfo(game, folder,
            Localised.Read(o, "name"), Localised.Read(o, "skill"), Localised.Read(o, "controls"),
            from, to, DataFile.RequiredString(credits, "art"), DataFile.RequiredString(credits, "sounds"));
    }
}

/// <summary>A text in English, Arabic and Spanish; each is required.</summary>
public sealed record Localised(string En, string Ar, string Es)
{
    public string In(Language language) => language switch
    {
        Language.Arabic => Ar,
        Language.Spanish => Es,
        _ => En,
    };

    internal static Localised Read(JsonElement o, string field)
    {
        if (!o.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.Object)
            throw new DataFileException(field, "missing, or not an object with \"en\", \"ar\" and \"es\"");
        string Lang(string l)
        {
            try { return DataFile.RequiredString(v, l); }
            catch (DataFileException) { throw new DataFileException($"{field}.{l}", "missing or empty"); }
        }
        return new Localised(Lang("en"), Lang("ar"), Lang("es"));
    }
}
