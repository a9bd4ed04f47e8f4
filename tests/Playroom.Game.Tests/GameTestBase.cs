using Playroom.Engine;
using Playroom.Engine.Hosting;
using Playroom.Game;

namespace Playroom.Game.Tests;

/// <summary>Each game test starts from a fresh process state: no singletons, no listeners, no run.</summary>
public abstract class GameTestBase
{
    protected GameTestBase()
    {
        Log.Reset();
        EventsHandler.Reset();
        GameEvents.Reset();
        GameController.instance = null;
        GameController.currentGame = null;
        GameController.gameActive = false;
        PlayerManager.instance = null;
        NavigationController.instance = null;
        NavigationController.inProcess = false;
        PresentationServices.ResetStatics();
        AdsAndAnalytics.ResetStatics();
        GameSetup.DecidedLevels.Clear();
    }

    /// <summary>A headless host whose content root is the game's content folder in the test output.</summary>
    protected static HeadlessHost NewHost() => new(Path.Combine(AppContext.BaseDirectory, "content"));
}
