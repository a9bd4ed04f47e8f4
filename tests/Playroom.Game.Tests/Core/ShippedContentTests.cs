using Playroom.Engine;
using Playroom.Game.Core;

namespace Playroom.Game.Tests.Core;

/// <summary>The content that ships with the game, loaded as the game loads it.</summary>
public sealed class ShippedContentTests : GameTestBase
{
    [Fact]
    public void Every_registered_mini_game_is_reachable_from_a_campaign_and_from_its_own_area_and_nothing_is_refused()
    {
        var host = NewHost();
        GameSetup.Install(host.Runtime, new GameOptions { DataDir = TempDir(), Seed = 1 });

        Assert.Empty(Log.Errors);
        Assert.NotEmpty(MiniGames.All);
        foreach (var g in MiniGames.All)
        {
            Assert.True(ContentCatalog.CampaignAreas.Any(a => a.scenarios.Any(s => s.miniGame == g.Game)), $"{g.Game} is in no campaign");
            Assert.True(ContentCatalog.SpreadAreas.Any(a => a.scenarios.Count > 0 && a.scenarios.All(s => s.miniGame == g.Game)), $"{g.Game} has no area of its own");
        }
        // Level numbers start at 1 on the buttons: ids start at 0 and run without gaps in each game.
        foreach (var byGame in ContentCatalog.SpreadAreas.SelectMany(a => a.scenarios).GroupBy(s => s.miniGame))
        {
            var ids = byGame.Select(s => s.id).Distinct().Order().ToList();
            Assert.Equal(Enumerable.Range(0, ids.Count), ids);
        }
    }
}
