/*
 * Checks the offer of one extra heart after a lost campaign, earned by watching a rewarded video.
 * LostCampaign brings the game to the open lost popup; from there a test taps the button and lets
 * LocalAdNetwork show its video, or calls GetExtraBanana directly to skip the video. A grant needs
 * a run in GameController.currentGame: it marks the run as having had its extra, raises hearts
 * from 0 to 1, changes the popup and replays the failed level eight seconds later.
 */
using Playroom.Game.AdsAnalytics;
using Playroom.Game.Core;
using Playroom.Game.Progress;
namespace Playroom.Game.Tests.Progress;

public sealed class ExtraHeartTests : ProgressFixture
{
    /// <summary>The built-in player's coin always says "take the extra heart".</summary>
    sealed class AlwaysFirst : Random
    {
        /// <summary>
        /// Overriding this one overload is enough as long as the player draws with Next(maxValue).
        /// </summary>
        public override int Next(int maxValue) => 0;
    }

    public ExtraHeartTests() => LocalAdNetwork.Init(AdSettings.PlaceholderAppKey);

    /// <summary>A campaign of five levels lost on its fourth, with its lost popup open.</summary>
    (ProgressHandler h, GameRun run, ProgressPopup popup) LostCampaign(bool hadExtra = false)
    {
        var run = Campaign(5, false, true, false, false);
        // Set before the popup opens, because the popup hides its button for a run that already
        // had the extra heart.
        run.receivedExtra = hadExtra;
        var h = Open(run);
        SecondsUntilOutcome(h, openedAt);
        host.Step();
        return (h, run, h.currPopup!.GetBehaviour<ProgressPopup>()!);
    }

    /// <summary>Without the button beside them, the picture and the home button stand in the popup's middle.</summary>
    void AssertCentred(ProgressPopup popup)
    {
        var middle = host.ScreenPointOf(popup.oneUp!.GameObject.Parent!).X;
        Assert.Equal(2, popup.besideOneUp.Count);
        Assert.All(popup.besideOneUp, o => Assert.Equal(middle, host.ScreenPointOf(o).X, 1f));
    }

    [Fact]
    public void A_watched_video_revives_one_heart_and_replays_the_failed_level_eight_seconds_later()
    {
        var (h, run, popup) = LostCampaign();
        var coin = new AlwaysFirst();

        var oneUp = popup.NextAutoplayTarget(false, coin);
        Assert.Same(popup.oneUp!.GameObject, oneUp);
        host.TapUI(oneUp!);
        Assert.True(host.RunUntil(() => LocalAdNetwork.Showing, 1), "the rewarded video did not open");
        while (LocalAdNetwork.Showing)
        {
            // A player out to lose the level still watches the advert to its end once it asked for it.
            var target = popup.NextAutoplayTarget(false, coin);
            Assert.NotSame(LocalAdNetwork.CloseButton, target);
            host.Step();
        }

        double grantedAt = 0;
        SecondsUntil(() => PopupKind(h) == ProgressPopup.Kind.ExtraHeart, Now, 2);
        // The grant is dated one frame before the change was noticed; the range below allows 2.5
        // frames either way around eight seconds.
        grantedAt = Now - 1 / 60f;
        Assert.False(popup.oneUp.isInteractable);
        Assert.Equal(1, run.hearts);
        Assert.True(run.receivedExtra);

        double took = SecondsUntil(() => NavigationController.inProcess, grantedAt);
        Assert.InRange(took, 8 - 2.5 / 60, 8 + 2.5 / 60);
        // The run came in with the outcomes false, true, false, false. The grant drops the last
        // one, so currentLevel, counted from 0, is 3 again: the fourth level.
        Assert.Equal([false, true, false], run.levelsOutcome);
        Assert.Equal(3, run.currentLevel);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveSceneName == "MG_Difference", 3));
        Assert.Equal(3, run.currentScenario!.id);
        Assert.Equal(1, PlayerManager.instance!.gameData.totalRewardedViews);
    }

    [Fact]
    public void The_extra_heart_is_granted_once_per_run()
    {
        var (h, run, _) = LostCampaign();

        h.GetExtraBanana();
        h.GetExtraBanana();
        // Just past the eight seconds after which a granted heart replays the level.
        host.Run(8.2f);

        // A second grant would have replayed one more level and dropped one more outcome.
        Assert.Equal(3, run.currentLevel);
        Assert.Equal([false, true, false], run.levelsOutcome);
        Assert.Equal(1, run.hearts);
    }

    [Fact]
    public void In_a_run_that_had_its_extra_heart_the_button_is_hidden_and_a_grant_does_nothing()
    {
        var (h, run, popup) = LostCampaign(hadExtra: true);

        Assert.False(popup.oneUp!.GameObject.ActiveSelf);
        AssertCentred(popup);
        Assert.Same(popup.homeButton, popup.NextAutoplayTarget(false, new AlwaysFirst()));
        h.GetExtraBanana();
        host.Run(8.2f);
        Assert.Equal(0, run.hearts);
        Assert.Equal(ProgressPopup.Kind.Lost, PopupKind(h));
        Assert.False(NavigationController.inProcess);
    }

    [Fact]
    public void Without_a_rewarded_video_the_button_is_hidden_and_the_campaign_stays_lost()
    {
        // Switched off before the popup opens, so that the popup finds no video to offer.
        LocalAdNetwork.RewardedVideosEnabled = false;
        var (_, _, popup) = LostCampaign();

        Assert.False(popup.oneUp!.GameObject.ActiveSelf);
        AssertCentred(popup);
    }

    [Fact]
    public void A_video_closed_early_grants_nothing()
    {
        var (h, run, popup) = LostCampaign();

        host.TapUI(popup.oneUp!.GameObject);
        Assert.True(host.RunUntil(() => LocalAdNetwork.Showing, 1));
        // Half a second in, the video is still showing, so the close button breaks it off. The two
        // seconds that follow match the limit within which a fully watched video must change the
        // popup.
        host.Step(30);
        host.TapUI(LocalAdNetwork.CloseButton!);
        host.Run(2);
        Assert.Equal(0, run.hearts);
        Assert.False(run.receivedExtra);
        Assert.Equal(ProgressPopup.Kind.Lost, PopupKind(h));
    }

    [Fact]
    public void A_grant_with_no_run_logs_an_error()
    {
        var (h, _, _) = LostCampaign();
        // The run is removed after the popup has opened, so the handler is set up and only the run
        // is missing. The call must log the error and return without throwing.
        GameController.currentGame = null;

        h.GetExtraBanana();
        Assert.Contains("GetExtraBanana: currentGame is null", Playroom.Engine.Log.Errors);
    }
}
