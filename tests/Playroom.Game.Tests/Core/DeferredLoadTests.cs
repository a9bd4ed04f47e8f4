using Playroom.Game.Core;

namespace Playroom.Game.Tests.Core;

/// <summary>A window's start-up puts off reading the areas and the speech sets; what reads them gets them whole.</summary>
public sealed class DeferredLoadTests : GameTestBase
{
    /// <summary>The areas (name and level count) and the speech sets a started game sees.</summary>
    static (string[] areas, int gameSpeeches, int defaultSpeeches, bool progressSpeech) Started(bool loadLater, bool startLoads)
    {
        ResetProcessState();
        var host = NewHost();
        GameSetup.Install(host.Runtime, new GameOptions { DataDir = TempDir(), Seed = 1, LoadLater = loadLater });
        if (startLoads) GameSetup.StartDeferredLoads();
        var controller = GameController.instance!;
        // The speech lookup first, as a level does: the lists are read only after it.
        bool progress = controller.GetProgressSpeech() != null;
        return (ContentCatalog.Areas.Select(a => $"{a.areaName}:{a.scenarios.Count}").ToArray(),
            controller.gameSpeeches.Sum(g => g.localSpeeches.Count), controller.defaultSpeeches.Count, progress);
    }

    [Theory]
    [InlineData(true)]   // started once the first screen shows, as the window does
    [InlineData(false)]  // never started: the first reader starts the load and waits
    public void Areas_and_speech_sets_put_off_are_whole_when_first_read(bool startLoads)
    {
        var now = Started(loadLater: false, startLoads: false);
        Assert.NotEmpty(now.areas);
        Assert.True(now.progressSpeech);

        var later = Started(loadLater: true, startLoads);
        Assert.Equal(now.areas, later.areas);
        Assert.Equal((now.gameSpeeches, now.defaultSpeeches, now.progressSpeech), (later.gameSpeeches, later.defaultSpeeches, later.progressSpeech));
    }
}
