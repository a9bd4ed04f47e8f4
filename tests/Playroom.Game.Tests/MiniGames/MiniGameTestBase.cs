using Playroom.Engine;
using Playroom.Engine.Hosting;
using Playroom.Game.Core;
using Playroom.Game.Services;
using Playroom.Game.UI;

namespace Playroom.Game.Tests.MiniGameTests;

/// <summary>A headless host with the long-lived services a mini-game scene talks to, and counters of the outcomes.</summary>
public abstract class MiniGameTestBase : GameTestBase
{
    protected readonly HeadlessHost host = NewHost();
    protected readonly GameObject services;
    protected int won, failed, timeEnded;

    protected MiniGameTestBase()
    {
        services = new GameObject("Services");
        GameObject.DontDestroyOnLoad(services);
        SoundController.instance = services.AddBehaviour<SoundController>();
        services.AddBehaviour<PlayerManager>();
        EventsHandler.cb_LevelWon += () => won++;
        EventsHandler.cb_LevelFailed += () => failed++;
        EventsHandler.cb_TimeEnded += () => timeEnded++;
        host.Runtime.Scenes.Register("Lobby", _ => new GameObject("LobbyRoot"));
    }

    protected static Scenario Level(MiniGame game = MiniGame.Difference, int id = 3) => new() { miniGame = game, id = id, time = 20 };

    /// <summary>Taps a UI button where it shows on the screen.</summary>
    protected void Click(UIButton button) => host.TapUI(button.GameObject);
}
