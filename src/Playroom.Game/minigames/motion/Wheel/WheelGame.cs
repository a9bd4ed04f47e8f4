using Playroom.Engine;
using Playroom.Game.Core;

namespace Playroom.Game.Motion.Wheel;

/// <summary>
/// The wheel treat: after a campaign is finished, the win popup's wheel button opens the scene "Wheel", where a
/// picture wheel of the campaign areas chooses the next one to play and says it aloud. It is no mini-game kind and
/// has no levels; nothing is won or lost on it.
/// </summary>
public static class WheelGame
{
    public const string SceneName = "Wheel";
    public const string Folder = "minigames/motion/Wheel";
    public const string ArtFolder = Folder + "/art/";
    public const string AudioFolder = Folder + "/audio/";
    public const string SpeechFolder = Folder + "/speech/";

    /// <summary>Sectors on the wheel; the campaign areas fill them in turn (repeated when there are fewer).</summary>
    public const int Sectors = 6;

    /// <summary>
    /// The areas with a spoken name, in the order of their "result" lines (result_0 is the forest, ...); any other
    /// area is announced with the last line, which names no place.
    /// </summary>
    public static readonly string[] NamedAreas = { "Forest", "Beach", "City", "Farm", "Candy", "Space" };

    public static void Register(Runtime runtime) => runtime.Scenes.Register(SceneName, WheelScene.Build);

    /// <summary>The spoken line that announces <paramref name="areaName"/>, in the player's language.</summary>
    public static string ResultLine(string areaName, Language language)
    {
        int i = Array.IndexOf(NamedAreas, areaName);
        if (i < 0) i = NamedAreas.Length;
        return $"{SpeechFolder}{SpeechSetLoader.Code(language)}/result_{i}.ogg";
    }

    /// <summary>The areas on the wheel's sectors, in order: the campaigns, repeated to fill the wheel.</summary>
    public static List<SO_Area> SectorAreas()
    {
        var campaigns = ContentCatalog.CampaignAreas.ToList();
        var list = new List<SO_Area>();
        for (int i = 0; campaigns.Count > 0 && i < Sectors; i++) list.Add(campaigns[i % campaigns.Count]);
        return list;
    }
}
