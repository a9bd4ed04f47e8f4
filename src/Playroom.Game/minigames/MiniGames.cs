using Playroom.Engine;

namespace Playroom.Game;

/// <summary>
/// The mini-games of the game, one line each: every game registers its templates, level rules and scene here.
/// Add a new game by adding its line; there is no discovery by reflection.
/// </summary>
public static partial class MiniGames
{
    public static void RegisterAll(Runtime rt)
    {
        DifferenceGame.Register(rt);
        CouplesGame.Register(rt);
    }
}
