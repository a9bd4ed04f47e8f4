/*
 * Starts a game with advert and analytics services for the tests that derive from it, and reads
 * back the events those services write. StartServices must run first, since it fills host,
 * services and player. Tests then raise game events and look at them through Events or EventNames,
 * which parse the events file afresh on each call. Dispose clears the static state and removes the
 * data directory.
 */
using System.Text.Json;
using Playroom.Engine;
using Playroom.Engine.Hosting;
using Playroom.Engine.Storage;
using Playroom.Engine.UI;
using Playroom.Game.AdsAnalytics;
using Playroom.Game.Core;

namespace Playroom.Game.Tests.AdsAnalytics;

/// <summary>One usage event as read back from events.jsonl.</summary>
public sealed record UsageEvent(string Service, string Name, IReadOnlyList<(string Name, string Type, string Value)> Parameters);

/// <summary>
/// A running game with the ad and analytics services on a persistent object, a player record with known values
/// and its own data directory.
/// </summary>
public abstract class AdsAnalyticsFixture : GameTestBase, IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no two cases share a directory.
    /// </summary>
    protected readonly string dataDir = Directory.CreateTempSubdirectory("playroom-ads-").FullName;
    protected HeadlessHost host = null!;
    protected GameObject services = null!;
    protected PlayerManager player = null!;

    /// <summary>The common parameters the player record below gives, in order.</summary>
    protected static readonly (string, string, string)[] Common =
        [("id", "string", "install-1"), ("first join", "string", "10:30"), ("sessions", "int", "3"), ("total RV", "int", "1")];

    protected void StartServices(Action<Scene>? scene = null, string? settingsJson = null)
    {
        // Written before AddTo is given the directory, so the settings are there when the services
        // start.
        if (settingsJson != null) File.WriteAllText(Path.Combine(dataDir, "settings.json"), settingsJson);
        host = NewHost();
        host.Load("Test", s =>
        {
            new GameObject("EventSystem").AddBehaviour<EventSystem>();
            scene?.Invoke(s);
        });
        services = new GameObject("Services");
        GameObject.DontDestroyOnLoad(services);
        // Set before the PlayerManager is added, so its storage is already the test's own
        // directory.
        PlayerManager.Store = new PreferenceStore(dataDir);
        player = services.AddBehaviour<PlayerManager>();
        // These values must match Common: sessions = 3 is expected back as ("sessions", "int",
        // "3").
        player.gameData = new GameData { id = "install-1", firstJoin = "10:30", sessions = 3, totalRewardedViews = 1 };
        services.AddBehaviour<NavigationController>();
        AdsAndAnalytics.AddTo(services, dataDir);
        // Past the opening fade, whose overlay takes the taps while it shows.
        host.Run(2);
    }

    protected string EventsPath => Path.Combine(dataDir, "events.jsonl");

    /// <summary>The events one service wrote, in order.</summary>
    protected List<UsageEvent> Events(string service = "sdk") => AllEvents().Where(e => e.Service == service).ToList();

    protected List<string> EventNames(string service = "sdk") => Events(service).Select(e => e.Name).ToList();

    protected List<UsageEvent> AllEvents()
    {
        // No file means that no event has been written, which is a valid result for a test.
        if (!File.Exists(EventsPath)) return [];
        var list = new List<UsageEvent>();
        foreach (var line in File.ReadAllLines(EventsPath))
        {
            // The document is disposed at the end of each pass, so ToList runs the query and
            // copies out the strings while its elements can still be read.
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            var ps = root.GetProperty("parameters").EnumerateArray().Select(p =>
            {
                var type = p.GetProperty("type").GetString()!;
                var value = p.GetProperty("value");
                // Only "int" may be stored as a JSON number; a value of another type has to be a
                // string.
                Assert.Equal(type == "int" ? JsonValueKind.Number : JsonValueKind.String, value.ValueKind);
                return (p.GetProperty("name").GetString()!, type, type == "int" ? value.GetInt64().ToString() : value.GetString()!);
            }).ToList();
            list.Add(new UsageEvent(root.GetProperty("service").GetString()!, root.GetProperty("event").GetString()!, ps));
        }
        return list;
    }

    public void Dispose()
    {
        // Static state outlives the test instance and would leak into the next test.
        AdsAndAnalytics.ResetStatics();
        // A directory that cannot be deleted must not fail a test that has passed.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
