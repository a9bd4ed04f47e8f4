using Playroom.Engine;
using Playroom.Game.Core;

namespace Playroom.Game.UI;

/// <summary>The areas the lobby shows, in lobby order: the campaign areas, then the areas offered level by level.</summary>
public static class LobbyAreas
{
    /// <summary>Where the lobby takes its areas from; tests set their own.</summary>
    public static Func<Assets, IReadOnlyList<SO_Area>> Source = FromCatalog;

    public static IReadOnlyList<SO_Area> Get(Assets assets) => Source(assets);

    /// <summary>The content catalogue's areas, read from the content folder when it has not been loaded yet.</summary>
    public static IReadOnlyList<SO_Area> FromCatalog(Assets assets)
    {
        var areas = ContentCatalog.Areas.Count > 0 ? ContentCatalog.Areas : ContentCatalog.Load(assets);
        return areas.Where(a => !a.isSpreaded).Concat(areas.Where(a => a.isSpreaded)).ToList();
    }
}
