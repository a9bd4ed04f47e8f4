using Playroom.Engine.Hosting;
using Playroom.Game.Core;

namespace Playroom.Game.Tests;

/// <summary>Each game test starts from a fresh process state: no singletons, no listeners, no run.</summary>
public abstract class GameTestBase
{
    protected GameTestBase() => ResetProcessState();

    /// <summary>What a fresh process starts with; also used to simulate a restart of the game.</summary>
    protected static void ResetProcessState() => ProcessState.Reset();

    /// <summary>
    /// A headless host whose content root is the test output, which mirrors the game project's folders
    /// ("content/...", "minigames/..."): the paths in the data files are relative to it.
    /// </summary>
    protected static HeadlessHost NewHost() => new(Path.Combine(AppContext.BaseDirectory, "content"));

    /// <summary>A fresh, empty directory for one test's records or content.</summary>
    protected static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "playroom-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// A started game: the scenes "Main", "Lobby", "Progress" and "MG_Difference" (empty), the services installed
    /// on <paramref name="dataDir"/>, "Lobby" loaded and the first frame run.
    /// </summary>
    protected static HeadlessHost StartGame(string dataDir, string firstScene = "Lobby")
    {
        var host = NewHost();
        foreach (var name in new[] { "Main", "Lobby", "Progress", "MG_Difference", "Level" })
            host.Runtime.Scenes.Register(name, _ => { });
        GameSetup.Install(host.Runtime, new GameOptions { DataDir = dataDir, Seed = 7 });
        host.Runtime.Scenes.LoadScene(firstScene);
        host.Step();
        return host;
    }
}
