/*
 * Follows a rewarded video from the button that asks for it to the reward it grants.
 * StartWithButton builds a button on a canvas, records the notices of LocalAdNetwork and registers
 * one reward callback. Tests show a video, let time pass or tap its close button, then compare
 * notices, rewards and the player's view counts. The network sends its notices at once, while the
 * button grants the reward half a second after the video closes, so many checks depend on how long
 * the host has run.
 */
using Playroom.Engine;
using Playroom.Engine.UI;
using Playroom.Game.AdsAnalytics;
using Playroom.Game.UI;

namespace Playroom.Game.Tests.AdsAnalytics;

public sealed class RewardedAdsTests : AdsAnalyticsFixture
{
    RewardedAdsButton button = null!;
    UIButton uiButton = null!;
    readonly List<string> notices = new();
    /// <summary>
    /// Counts callbacks, not videos: two registrations for one video make it 2.
    /// </summary>
    int rewards;

    void StartWithButton(string? settingsJson = null)
    {
        StartServices(_ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddBehaviour<Canvas>();
            var o = canvas.CreateChild("OneUp");
            o.AddBehaviour(UIRect.At(new(0.5f, 0.5f), default, new(200, 200)));
            o.AddBehaviour<Image>();
            uiButton = o.AddBehaviour<UIButton>();
            button = o.AddBehaviour<RewardedAdsButton>();
        }, settingsJson);
        // The button was enabled before the network started; enable it again as a screen shown later would be.
        button.Enabled = false;
        button.Enabled = true;
        // Listens to the network and not to the button, so notices are recorded even while the
        // button is disabled.
        LocalAdNetwork.RewardedVideoAdRewardedEvent += p => notices.Add("rewarded " + p);
        LocalAdNetwork.RewardedVideoAdClosedEvent += () => notices.Add("closed");
        LocalAdNetwork.RewardedVideoAdShowFailedEvent += _ => notices.Add("failed");
        // Every test starts with this one registration pending.
        button.Resgister_OnRewardedShown(() => rewards++);
    }

    [Fact]
    public void A_video_watched_to_its_end_rewards_then_closes_and_grants_once_half_a_second_later()
    {
        StartWithButton();
        Assert.True(uiButton.isInteractable);

        button.ShowRewardedVideo("Game_Over");

        Assert.True(LocalAdNetwork.Showing);
        Assert.NotNull(LocalAdNetwork.CloseButton);
        Assert.Equal(0f, host.Runtime.Clock.TimeScale);
        // Stops half a second before the end, when nothing may have been announced yet.
        host.Run(LocalAdNetwork.VideoSeconds - 0.5f);
        Assert.True(LocalAdNetwork.Showing);
        Assert.Empty(notices);

        // The countdown runs in real time although the game is paused under the advert.
        host.Run(0.6f);
        Assert.False(LocalAdNetwork.Showing);
        Assert.Equal(["rewarded Game_Over", "closed"], notices);
        Assert.Equal(1f, host.Runtime.Clock.TimeScale);
        // The video closed about 0.1 seconds ago, so the half-second wait is still running.
        Assert.Equal(0, rewards);

        // Brings the time since closing to about 0.7 seconds, past the wait.
        host.Run(0.6f);
        Assert.Equal(1, rewards);
        // The fixture's record starts at 1, so one watched video makes 2.
        Assert.Equal(2, player.gameData.totalRewardedViews);
        Assert.Equal(1, player.gameData.dailyRewardedViews);
        Assert.Equal(["OnRewardedAdStart", "OnRewardedAdFinished"], EventNames());
        // The advert's panel must be gone, not just hidden.
        Assert.Null(host.Runtime.Find("RewardedVideo"));
        Assert.Empty(Log.Errors);

        // The reward is spent: a later video closed early grants nothing more.
        button.ShowRewardedVideo("Game_Over");
        // Nothing was registered after the first reward, so even the callback count has to stay at
        // 1.
        host.TapUI(LocalAdNetwork.CloseButton!);
        host.Run(1);
        Assert.Equal(1, rewards);
        Assert.Equal(2, player.gameData.totalRewardedViews);
    }

    [Fact]
    public void A_video_closed_early_sends_only_the_closed_notice_and_keeps_the_callback_for_a_later_video()
    {
        StartWithButton();
        button.ShowRewardedVideo("Game_Over");
        host.Run(1);

        var close = LocalAdNetwork.CloseButton!;
        Assert.True(close.RequireBehaviour<UIRect>().Size.X >= 110);
        host.TapUI(close);

        Assert.False(LocalAdNetwork.Showing);
        // No "rewarded" entry: closing early is announced, but earns nothing.
        Assert.Equal(["closed"], notices);
        Assert.Equal(1f, host.Runtime.Clock.TimeScale);
        // Runs past the half-second wait, so a reward granted late by mistake would show.
        host.Run(1);
        Assert.Equal(0, rewards);
        Assert.Equal(1, player.gameData.totalRewardedViews);

        // No new registration is made here; the one from StartWithButton must have survived the
        // early close.
        button.ShowRewardedVideo("Game_Over");
        host.Run(LocalAdNetwork.VideoSeconds + 1);
        Assert.Equal(1, rewards);
        Assert.Equal(2, player.gameData.totalRewardedViews);
    }

    [Fact]
    public void Taps_on_the_game_under_the_advert_reach_nothing()
    {
        StartWithButton();
        int clicks = 0;
        // A plain Button on the same object makes taps countable. The tap before the advert proves
        // that they arrive, so the unchanged count afterwards means the advert took the second
        // one.
        var below = uiButton.GameObject.AddBehaviour<Button>();
        below.Clicked += () => clicks++;
        host.TapUI(uiButton.GameObject);
        Assert.Equal(1, clicks);
        button.ShowRewardedVideo("Game_Over");

        host.TapUI(uiButton.GameObject);

        Assert.Equal(1, clicks);
        Assert.True(LocalAdNetwork.Showing);
    }

    [Fact]
    public void A_reward_notice_just_after_the_closed_notice_still_counts()
    {
        StartWithButton();

        // Calls the button's handlers directly, to get the notices in the opposite order to the
        // network's own.
        button.RewardedVideoAdClosedEvent();
        // Five frames fall within the wait that follows closing, so the reward can still be
        // matched to this video.
        host.Step(5);
        button.RewardedVideoAdRewardedEvent("Game_Over");
        host.Run(0.6f);

        Assert.Equal(1, rewards);
    }

    [Fact]
    public void Two_registrations_before_a_watched_video_call_back_twice()
    {
        StartWithButton();
        button.Resgister_OnRewardedShown(() => rewards++);

        button.ShowRewardedVideo("Game_Over");
        host.Run(LocalAdNetwork.VideoSeconds + 1);

        Assert.Equal(2, rewards);
        // Both callbacks run, but it was one video, so the total rises only from 1 to 2.
        Assert.Equal(2, player.gameData.totalRewardedViews);
    }

    [Fact]
    public void With_rewarded_videos_off_the_button_is_not_interactable_and_a_show_fails_without_a_panel()
    {
        StartWithButton("""{ "rewardedVideoAvailable": false }""");

        Assert.False(uiButton.isInteractable);
        button.ShowRewardedVideo("Game_Over");
        host.Run(1);

        Assert.False(LocalAdNetwork.Showing);
        // The failure is announced alone, with no closed notice, because no panel was opened.
        Assert.Equal(["failed"], notices);
        Assert.Equal(0, rewards);
        Assert.Equal(["OnRewardedAdFailed"], EventNames());
    }

    [Fact]
    public void A_disabled_button_ignores_notices()
    {
        StartWithButton();
        button.Enabled = false;

        button.ShowRewardedVideo("Game_Over");
        host.Run(LocalAdNetwork.VideoSeconds + 1);

        // The video itself still runs and sends its notices; only the button no longer acts on
        // them.
        Assert.Equal(["rewarded Game_Over", "closed"], notices);
        Assert.Equal(0, rewards);
    }

    /// <summary>
    /// A string key in an unaccepted form keeps the network from starting. A key of the wrong type
    /// or an unreadable file costs one error, but the network starts all the same; with no file
    /// there is no error at all.
    /// </summary>
    [Theory]
    [InlineData("""{ "adAppKey": "1a2B3c4D" }""", true, 0)]
    [InlineData("""{ "adAppKey": "1a2b3c4dzz" }""", false, 1)]
    [InlineData("""{ "adAppKey": 12345678 }""", true, 1)]
    [InlineData("not json", true, 1)]
    [InlineData(null, true, 0)]
    public void The_application_key_comes_from_the_settings_and_is_never_logged(string? settings, bool started, int errors)
    {
        StartWithButton(settings);

        Assert.Equal(started, LocalAdNetwork.IsInitialised);
        Assert.Equal(errors, Log.Errors.Count);
        // The comparison ignores case, so one fragment finds the start of both string keys above.
        Assert.DoesNotContain(Log.Errors, e => e.Contains("1a2b", StringComparison.OrdinalIgnoreCase));
        if (settings == null) Assert.Equal(AdSettings.PlaceholderAppKey, AdNetworkManager.instance!.apiKey);
        // The settings' text form must leave the key out too, since it could end up in a log.
        Assert.DoesNotContain("1a2B", AdSettings.Load(dataDir).ToString());
    }

    [Fact]
    public void A_scene_change_during_the_advert_keeps_it_on_screen()
    {
        StartWithButton();
        // An empty scene: loading it takes away the canvas and the button that asked for the
        // video.
        host.Runtime.Scenes.Register("Other", _ => { });
        button.ShowRewardedVideo("Game_Over");

        host.Runtime.Scenes.LoadScene("Other");
        host.Run(LocalAdNetwork.VideoSeconds + 1);

        // Both notices still arrive, so the advert has to live outside the scene that was
        // replaced.
        Assert.Equal(["rewarded Game_Over", "closed"], notices);
    }
}
