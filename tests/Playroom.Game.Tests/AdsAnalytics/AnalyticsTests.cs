/*
 * Checks that game events reach the usage-events file with the right names, parameters and number
 * of lines. Tests raise the GameEvents delegates directly, or call LogEvent, and read the file
 * back; an event is written once for the "engine" service and once for "sdk", so one moment gives
 * two lines. Others cover start-up, a blocked data directory, a duplicate services object and a
 * missing player manager. The second class runs the real game through a scene change instead of
 * raising the delegate by hand.
 */
using System.Globalization;
using System.Text.Json;
using Playroom.Engine;
using Playroom.Game.AdsAnalytics;
using Playroom.Game.Core;

namespace Playroom.Game.Tests.AdsAnalytics;

public sealed class AnalyticsTests : AdsAnalyticsFixture
{
    /// <summary>
    /// Built from the enum, so a value added to it becomes a test case by itself.
    /// </summary>
    public static TheoryData<NavigationPoint> NavigationPoints => new(Enum.GetValues<NavigationPoint>());

    [Theory]
    [MemberData(nameof(NavigationPoints))]
    public void Each_navigation_point_is_one_event_per_service_named_after_it_with_only_the_common_parameters(NavigationPoint point)
    {
        StartServices();

        // The delegate is null until something subscribes, so the services have to be started
        // first.
        GameEvents.cb_CallForInterstitialAd!(point);

        foreach (var service in new[] { "engine", "sdk" })
        {
            // Single fails on none as well as on two, so it catches both a lost and a doubled
            // event, and it returns the one it found.
            var e = Assert.Single(Events(service));
            Assert.Equal(point.ToString(), e.Name);
            Assert.Equal(Common, e.Parameters);
        }
    }

    /// <summary>
    /// Static fields are initialised in the order they are written, so None must stay above
    /// Moments; below it, the table would pick up null.
    /// </summary>
    static readonly (string, string, string)[] None = [];
    /// <summary>
    /// Levels are raised as int but expected as strings, so level 3 is S("Level", "3").
    /// </summary>
    static (string, string, string) S(string name, string value) => (name, "string", value);

    /// <summary>Every analytics moment of the hub: how to raise it, the event name and its own parameters.</summary>
    static readonly Dictionary<string, (Action Raise, string Event, (string, string, string)[] Own)> Moments = new()
    {
        ["GameLoad"] = (() => GameEvents.cb_GameLoad!(), "OnGameLoad", None),
        ["MiniGameStart"] = (() => GameEvents.cb_MiniGameStart!("Couples", 3), "OnMiniGameStart", [S("MiniGame", "Couples"), S("Level", "3")]),
        ["MiniGameWon"] = (() => GameEvents.cb_MiniGameWon!("Plane", 12), "OnMiniGameWon", [S("MiniGame", "Plane"), S("Level", "12")]),
        ["MiniGameLost"] = (() => GameEvents.cb_MiniGameLost!("Plane", -1), "OnMiniGameLost", [S("MiniGame", "Plane"), S("Level", "-1")]),
        ["CampaignLevelStart"] = (() => GameEvents.cb_CampaignLevelStart!("Difference", 0), "OnCampaignLevelStart", [S("MiniGame", "Difference"), S("Level", "0")]),
        ["CampaignLevelWon"] = (() => GameEvents.cb_CampaignLevelWon!("Difference", 7), "OnCampaignLevelWon", [S("MiniGame", "Difference"), S("Level", "7")]),
        ["CampaignLevelLost"] = (() => GameEvents.cb_CampaignLevelLost!("Phone", 2), "OnCampaignLevelLost", [S("MiniGame", "Phone"), S("Level", "2")]),
        ["CampaignStarted"] = (() => GameEvents.cb_CampaignStarted!("Farm"), "OnCampaignStarted", [S("Campaign", "Farm")]),
        ["CampaignFinished"] = (() => GameEvents.cb_CampaignFinished!("Farm"), "OnCampaignFinished", [S("Campaign", "Farm")]),
        ["CampaignFailed"] = (() => GameEvents.cb_CampaignFailed!("Beach", 4), "OnCampaignFailed", [S("Campaign", "Beach"), S("Level", "4")]),
        ["ExtraLifeClicked"] = (() => GameEvents.cb_ExtraLifeClicked!("Beach", 5), "OnExtraLifeClicked", [S("Campaign", "Beach"), S("Level", "5")]),
        ["RewardedAdStart"] = (() => GameEvents.cb_RewardedAdStart!(), "OnRewardedAdStart", None),
        ["RewardedAdFinished"] = (() => GameEvents.cb_RewardedAdFinished!(), "OnRewardedAdFinished", None),
        ["RewardedAdSkipped"] = (() => GameEvents.cb_RewardedAdSkipped!(), "OnRewardedAdSkipped", None),
        ["RewardedAdFailed"] = (() => GameEvents.cb_RewardedAdFailed!(), "OnRewardedAdFailed", None),
        ["LevelSelectionClosed"] = (() => GameEvents.cb_LevelSelectionClosed!("Painting"), "OnLevelSelectionClosed", [S("MiniGame", "Painting")]),
        ["LevelSelectionOpened"] = (() => GameEvents.cb_LevelSelectionOpened!("Painting"), "OnLevelSelectionOpened", [S("MiniGame", "Painting")]),
        ["MapPageView"] = (() => GameEvents.cb_MapPageView!(), "OnMapPageView", None),
        ["SpeechOn"] = (() => GameEvents.cb_SpeechOn!(), "OnSpeechOn", None),
        ["SpeechOff"] = (() => GameEvents.cb_SpeechOff!(), "OnSpeechOff", None),
        ["MusicOff"] = (() => GameEvents.cb_MusicOff!(), "OnMusicOff", None),
        ["MusicOn"] = (() => GameEvents.cb_MusicOn!(), "OnMusicOn", None),
        ["SettingPageClick"] = (() => GameEvents.cb_SettingPageClick!(), "OnSettingPageClick", None),
        ["RateUsOpened"] = (() => GameEvents.cb_RateUsOpened!(), "OnRateUsOpened", None),
        ["RateUsClosed"] = (() => GameEvents.cb_RateUsClosed!(), "OnRateUsClosed", None),
        ["RateUsClicked_low"] = (() => GameEvents.cb_RateUsClicked_low!(), "OnRateUsClicked_low", None),
        ["RateUsClicked_high"] = (() => GameEvents.cb_RateUsClicked_high!(), "OnRateUsClicked_high", None),
        ["FeedbackOpened"] = (() => GameEvents.cb_FeedbackOpened!(), "OnFeedbackOpened", None),
        ["FeedbackClosed"] = (() => GameEvents.cb_FeedbackClosed!(), "OnFeedbackClosed", None),
    };

    /// <summary>
    /// The runner gets only the keys, which give each case a readable name; the test looks up the
    /// delegate itself.
    /// </summary>
    public static TheoryData<string> MomentNames => new(Moments.Keys);

    [Theory]
    [MemberData(nameof(MomentNames))]
    public void Each_analytics_moment_sends_its_event_name_with_its_own_then_the_common_parameters(string moment)
    {
        StartServices();
        // The lambdas read their GameEvents field when they run, not when the table is built, so
        // the table may exist before anything has subscribed.
        var (raise, name, own) = Moments[moment];

        raise();

        foreach (var service in new[] { "engine", "sdk" })
        {
            var e = Assert.Single(Events(service));
            Assert.Equal(name, e.Name);
            // Order counts: for a campaign start this is Campaign, then id, first join, sessions
            // and total RV.
            Assert.Equal(own.Concat(Common), e.Parameters);
        }
    }

    [Fact]
    public void Navigation_is_not_logged_twice_through_the_analytics_manager()
    {
        // The interstitial provider owns the navigation announcement; the manager must not subscribe to it too.
        StartServices();
        Assert.Single(GameEvents.cb_CallForInterstitialAd!.GetInvocationList());
    }

    [Fact]
    public void Events_file_lines_are_json_objects_with_time_service_event_and_typed_parameters_and_private_to_the_user()
    {
        StartServices();
        // Changed after the services started, so the id must be read when an event is logged and
        // not kept from start-up.
        player.gameData.id = "quote \" and ⁄ slash, Arabic مرحبا";

        // The line break in the name has to be escaped, or the event would spread over two lines
        // and neither would parse.
        GameEvents.cb_CampaignStarted!("Farm \"A\"\nline");
        AnalyticsManager.instance!.LogEvent("Custom", new() { ["count"] = 5, ["ratio"] = 0.5f });

        var lines = File.ReadAllLines(EventsPath);
        // Two events, each written for two services.
        Assert.Equal(4, lines.Length);
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            // Compares the order of the properties as well as their names.
            Assert.Equal(["time", "service", "event", "parameters"], root.EnumerateObject().Select(p => p.Name));
            // The parse is the check: it throws if the time cannot be read.
            DateTime.Parse(root.GetProperty("time").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        }
        // Index 1, because the campaign start was logged before it.
        var custom = Events("sdk")[1];
        // Only the int keeps its type; the float 0.5 is written as the string "0.5". Take(2)
        // leaves out the common parameters that follow.
        Assert.Equal([("count", "int", "5"), ("ratio", "string", "0.5")], custom.Parameters.Take(2));
        // Parameter 0 is the event's own Campaign, so the id is the first common one, at 1.
        Assert.Equal("quote \" and ⁄ slash, Arabic مرحبا", Events("sdk")[0].Parameters[1].Value);
        // Equality rules out any access for group and others. Windows is left out because it has
        // no Unix file modes.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(EventsPath));
    }

    [Fact]
    public void A_caller_may_reuse_its_parameter_dictionary()
    {
        StartServices();
        var own = new Dictionary<string, object> { ["MiniGame"] = "Couples" };

        AnalyticsManager.instance!.LogEvent("First", own);
        // The same dictionary goes in again; had the first call added the four common parameters
        // to it, it would now hold five entries.
        AnalyticsManager.instance!.LogEvent("Second", own);

        Assert.Equal(["First", "Second"], EventNames());
        Assert.Single(own);
        // Adding a key twice to a dictionary throws, so a shared one could also show up here as a
        // logged exception.
        Assert.Empty(Log.Exceptions);
    }

    [Fact]
    public void A_second_services_object_destroys_itself_and_events_are_still_logged_once()
    {
        StartServices();
        var first = AnalyticsManager.instance;
        var second = new GameObject("Services2");
        AdsAndAnalytics.AddTo(second, dataDir);
        // Gives the second object frames in which to find the first and destroy itself.
        host.Step(2);

        Assert.True(second.IsDestroyed);
        Assert.Same(first, AnalyticsManager.instance);
        GameEvents.cb_GameLoad!();
        GameEvents.cb_CallForInterstitialAd!(NavigationPoint.GameStart);
        // One of each shows that the second object left no subscription behind, neither for
        // analytics nor for navigation.
        Assert.Equal(["OnGameLoad", "GameStart"], EventNames());
    }

    [Fact]
    public async Task The_dependency_check_completes_off_the_main_thread_and_sets_the_backend()
    {
        StartServices();

        // The host is not stepped while waiting, so the check must finish without help from the
        // game loop. The limit turns a hang into a failure.
        await AnalyticsBackend.pendingCheck!.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(AnalyticsBackend.IsInitialized);
        Assert.NotNull(AnalyticsBackend.backendApp);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public async Task A_failed_dependency_check_logs_one_error_and_logging_goes_on()
    {
        // The data directory is a file: the SDK cannot keep its events there.
        var blocked = Path.Combine(dataDir, "not-a-dir");
        // With a plain file at this path, no directory or events file can be created beneath it.
        File.WriteAllText(blocked, "");
        // Set up by hand because StartServices would pass the working directory; this services
        // object has no PlayerManager either.
        host = NewHost();
        host.Load("Test", _ => { });
        services = new GameObject("Services");
        AdsAndAnalytics.AddTo(services, blocked);
        host.Step();

        await AnalyticsBackend.pendingCheck!.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(AnalyticsBackend.IsInitialized);
        // Matched by its opening words, since other errors may be logged in this setup.
        Assert.Contains(Log.Errors, e => e.StartsWith("Could not resolve all analytics dependencies: "));

        GameEvents.cb_GameLoad!();
        GameEvents.cb_GameLoad!();
        Assert.Empty(Log.Exceptions);
        // Two events fail to be written but only the first failure is reported, so a blocked disk
        // does not flood the log.
        Assert.Single(Log.Errors, e => e.StartsWith("Could not write usage events"));
    }

    [Fact]
    public void Without_a_player_manager_events_go_without_common_parameters_and_one_error_says_so()
    {
        StartServices();
        // Only the static reference is cleared; the services keep running and find no player when
        // they look for one.
        PlayerManager.instance = null;

        GameEvents.cb_MapPageView!();
        GameEvents.cb_MapPageView!();

        Assert.All(Events(), e => Assert.Empty(e.Parameters));
        // Two events for two services still give a single error line.
        Assert.Single(Log.Errors, e => e.StartsWith("No PlayerManager found"));
    }
}

/// <summary>
/// Starts the whole game in an empty directory, so the navigation event comes from a real scene
/// change and its parameters from the player record the game itself made.
/// </summary>
public sealed class NavigationUsageEventTests : GameTestBase, IDisposable
{
    readonly string dataDir = TempDir();

    [Fact]
    public void A_real_scene_change_logs_its_navigation_point_once_with_the_stored_usage_record()
    {
        var host = StartGame(dataDir);
        // Adds the services only where starting the game has not done so already.
        if (AnalyticsManager.instance == null) AdsAndAnalytics.AddTo(GameSetup.Services!, dataDir);
        host.Step();

        NavigationController.Go("Progress", NavigationPoint.Campaign_Start);
        // Waits for both conditions, because the event is checked only after the transition has
        // ended and the new scene is active. Running out of time returns false and fails here.
        Assert.True(host.RunUntil(() => !NavigationController.inProcess && host.Runtime.Scenes.ActiveSceneName == "Progress", 10));

        // The documents are not disposed, because their elements are read further down.
        var lines = File.ReadAllLines(Path.Combine(dataDir, "events.jsonl"))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("service").GetString() == "sdk").ToList();
        var e = Assert.Single(lines);
        Assert.Equal("Campaign_Start", e.GetProperty("event").GetString());
        var ps = e.GetProperty("parameters").EnumerateArray().ToList();
        Assert.Equal(["id", "first join", "sessions", "total RV"], ps.Select(p => p.GetProperty("name").GetString()));
        Assert.Equal(PlayerManager.instance!.gameData.id, ps[0].GetProperty("value").GetString());
        // A new directory and one start of the game make this the first session.
        Assert.Equal(1, ps[2].GetProperty("value").GetInt32());
    }

    public void Dispose()
    {
        AdsAndAnalytics.ResetStatics();
        // Runs after the static state is reset, and a directory that cannot be removed does not
        // fail the test.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
