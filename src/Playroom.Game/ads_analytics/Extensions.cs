using Playroom.Game.Core;
namespace Playroom.Game.AdsAnalytics;

/// <summary>The dictionary routines behind every usage event's common parameters.</summary>
public static class Extensions
{
    /// <summary>The four parameters that describe the installation, in this order.</summary>
    public static Dictionary<string, object> ToEventData(this GameData data) => new()
    {
        ["id"] = data.id ?? "",
        ["first join"] = data.firstJoin ?? "",
        ["sessions"] = data.sessions,
        ["total RV"] = data.totalRewardedViews,
    };

    /// <summary>Adds every entry of <paramref name="newDict"/> in its order; a key already present is an error.</summary>
    public static void AppendDict(this Dictionary<string, object> baseDict, Dictionary<string, object> newDict)
    {
        foreach (var (key, value) in newDict) baseDict.Add(key, value);
    }
}
