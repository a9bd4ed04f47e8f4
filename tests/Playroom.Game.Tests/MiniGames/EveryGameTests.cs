using Playroom.Engine;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Tests.MiniGameTests;

/// <summary>Checks every registered mini-game must pass, so a new game is covered by its registration line.</summary>
public sealed class EveryGameTests : MiniGameTestBase
{
    public static TheoryData<MiniGame> Registered()
    {
        GameSetup.RegisterMiniGames();
        var data = new TheoryData<MiniGame>();
        foreach (var g in MiniGames.All) data.Add(g.Game);
        MiniGames.Reset();
        return data;
    }

    [Theory]
    [MemberData(nameof(Registered))]
    public void Opened_without_a_run_it_plays_its_own_level(MiniGame game)
    {
        GameSetup.RegisterMiniGames();
        host.Runtime.Scenes.Register(MiniGames.SceneName(game), MiniGames.Find(game)!.BuildScene);
        host.Runtime.Scenes.LoadScene(MiniGames.SceneName(game));
        Assert.True(host.RunUntil(() => GameController.gameActive, 15), $"{game} never started play");
        var manager = host.Runtime.FindObjectOfType<MiniGamesManager>();
        Assert.NotNull(manager);
        Assert.Equal(game, manager!.currentScenario!.miniGame);
        host.Run(2);
        Assert.Empty(Log.Exceptions);
        Assert.DoesNotContain(Log.Errors, e => e.StartsWith("Missing"));
    }
}
