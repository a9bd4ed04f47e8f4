using Playroom.Engine;
using Playroom.Engine.Hosting;
using Playroom.Engine.Storage;
using Playroom.Game.AdsAnalytics;
using Playroom.Game.Core;
using Playroom.Game.Progress;

namespace Playroom.Game.Tests.Progress;

/// <summary>
/// The progress scene in a headless game with the campaign controller, navigation and player record on a
/// persistent object, and stub scenes for the lobby and the mini-game every level uses.
/// </summary>
public abstract class ProgressFixture : GameTestBase, IDisposable
{
    protected const string AreaName = "Forest";
    readonly string dataDir = Directory.CreateTempSubdirectory("playroom-progress-").FullName;
    protected readonly HeadlessHost host;
    protected readonly List<string> campaignsStarted = new(), campaignsFinished = new();
    protected readonly List<(string area, int level)> campaignsFailed = new();
    protected double openedAt;

    protected ProgressFixture()
    {
        LocalAdNetwork.Reset();
        host = NewHost();
        var rt = host.Runtime;
        rt.Scenes.Register("Lobby", _ => { });
        rt.Scenes.Register("MG_Difference", _ => { });
        ProgressScene.Register(rt);
        host.Load("Boot", _ => { });

        PlayerManager.Store = new PreferenceStore(dataDir);
        var services = new GameObject("Services");
        GameObject.DontDestroyOnLoad(services);
        services.AddBehaviour<PlayerManager>();
        services.AddBehaviour<GameController>();
        services.AddBehaviour<NavigationController>();
        host.Step();

        GameEvents.cb_CampaignStarted += a => campaignsStarted.Add(a);
        GameEvents.cb_CampaignFinished += a => campaignsFinished.Add(a);
        GameEvents.cb_CampaignFailed += (a, l) => campaignsFailed.Add((a, l));
    }

    /// <summary>A campaign of <paramref name="levels"/> levels after the given outcomes, as the campaign controller leaves it.</summary>
    protected static GameRun Campaign(int levels, params bool[] outcomes)
    {
        var area = new SO_Area { areaName = AreaName };
        for (int i = 0; i < levels; i++) area.scenarios.Add(new Scenario { miniGame = MiniGame.Difference, id = i });
        var run = new GameRun(area);
        foreach (var won in outcomes)
        {
            run.currentLevel += 1;
            if (!won) run.hearts -= 1;
            run.levelsOutcome.Add(won);
        }
        return run;
    }

    /// <summary>Opens the progress scene for <paramref name="run"/> and runs its first frame.</summary>
    protected ProgressHandler Open(GameRun run)
    {
        GameController.currentGame = run;
        host.Runtime.Scenes.LoadScene(ProgressScene.SceneName);
        host.Step();
        openedAt = Now;
        return host.Runtime.FindObjectOfType<ProgressHandler>()!;
    }

    protected double Now => host.Runtime.Clock.Time;

    /// <summary>Steps until a scene change is asked for or a popup opens; the game seconds since <paramref name="from"/>.</summary>
    protected double SecondsUntilOutcome(ProgressHandler h, double from, float max = 15) =>
        SecondsUntil(() => NavigationController.inProcess || h.currPopup != null, from, max);

    protected double SecondsUntil(Func<bool> condition, double from, float max = 15)
    {
        Assert.True(host.RunUntil(condition, max), "the screen did not get there in time");
        return Now - from;
    }

    protected static ProgressPopup.Kind? PopupKind(ProgressHandler h) => h.currPopup?.GetBehaviour<ProgressPopup>()?.kind;

    protected bool AreaCleared => PlayerManager.instance!.IsAreaClear(AreaName);

    public void Dispose()
    {
        LocalAdNetwork.Reset();
        PlayerManager.Store = null;
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
