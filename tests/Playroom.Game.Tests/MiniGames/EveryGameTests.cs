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

    [Theory]
    [MemberData(nameof(Registered))]
    public void A_run_level_that_breaks_its_rules_gives_one_line_naming_the_level_and_is_not_played(MiniGame game)
    {
        // These two play what they can of such a level and let its time end it.
        if (game is MiniGame.Couples or MiniGame.Skateboard) return;
        GameSetup.RegisterMiniGames();
        host.Runtime.Scenes.Register(MiniGames.SceneName(game), MiniGames.Find(game)!.BuildScene);
        // A level with no content at all: every game refuses at least one of its fields.
        GameController.currentGame = new GameRun(new Scenario { miniGame = game, id = 42, time = -1 });
        host.Runtime.Scenes.LoadScene(MiniGames.SceneName(game));
        host.Run(8);
        Assert.False(GameController.gameActive, $"{game} played a level it refused");
        Assert.Empty(Log.Exceptions);
        var line = Assert.Single(Log.Errors, e => e.Contains("cannot be built"));
        Assert.Matches(@"^\S.* level '.*42.*' cannot be built: field '\w+' is not valid$", line);
    }
}
