using Playroom.Engine;
using Playroom.Game.Core;
using Playroom.Game.UI;

namespace Playroom.Game.Tests.Family;

/// <summary>
/// A grown-up is told on screen when the child's progress is not safe: on the start screen, once for each kind of
/// trouble, never in the middle of play; the parents' page says whether saving works right now.
/// </summary>
public sealed class StorageNoticeTests : GameTestBase
{
    readonly string dataDir = TempDir();

    string RecordFile(string key) => Path.Combine(dataDir, key + ".json");

    StorageNotice[] Notices(Engine.Hosting.HeadlessHost host) => host.Runtime.FindObjectsOfType<StorageNotice>().ToArray();

    void Go(Engine.Hosting.HeadlessHost host, string scene)
    {
        NavigationController.instance!.GoToScene(scene, NavigationPoint.GameStart);
        Assert.True(host.RunUntil(() => host.Scene.Name == scene && !NavigationController.inProcess, 5));
        host.Step();
    }

    [Fact]
    public void A_damaged_record_is_shown_once_on_the_start_screen_with_the_file_it_was_put_aside_as()
    {
        File.WriteAllText(RecordFile("PlayerData"), """{"levelsClear":["Forest"],"language":9}""");

        var host = StartGame(dataDir, "Main");
        host.Step();

        var notice = Assert.Single(Notices(host));
        var aside = Assert.Single(Directory.GetFiles(dataDir, "PlayerData.json.bad-*"));
        Assert.Equal(aside, notice.where!.Text);
        Assert.False(notice.where.RightToLeft);
        host.TapUI(notice.ok!.GameObject);
        host.Step();
        Assert.Empty(Notices(host));

        Go(host, "Lobby");
        Go(host, "Main");
        Assert.Empty(Notices(host));
        // Only the parents' page's line is about saving now, and saving works.
        Assert.Null(StorageNotice.StatusLine(PlayerManager.instance));
    }

    [Fact]
    public void A_save_that_fails_during_play_waits_for_the_start_screen_and_shows_on_the_parents_page_until_it_works()
    {
        var host = StartGame(dataDir);
        var pm = PlayerManager.instance!;
        Directory.CreateDirectory(RecordFile("PlayerData") + ".tmp");   // every write of the record fails
        pm.MarkLevelAsClear("Difference_3");
        host.Step(3);
        Assert.Equal(StorageTrouble.CannotSave, pm.Trouble);
        Assert.Empty(Notices(host));   // the child in the lobby is not interrupted

        var page = ParentsPage.Open();
        host.Step();
        Assert.False(string.IsNullOrEmpty(page.storage!.Text));
        GameObject.Destroy(page.GameObject);

        Go(host, "Main");
        var notice = Assert.Single(Notices(host));
        Assert.Equal(pm.DataDirectory, notice.where!.Text);

        Directory.Delete(RecordFile("PlayerData") + ".tmp");
        host.Run(PlayerManager.RetrySeconds + 0.5f);
        Assert.Equal(StorageTrouble.None, pm.Trouble);
        page = ParentsPage.Open();
        host.Step();
        Assert.Equal("", page.storage!.Text);
    }

    [Fact]
    public void A_full_disk_is_told_as_one()
    {
        // The kernel's device that is always full gives the error a full disk gives.
        if (!File.Exists("/dev/full")) return;
        var ex = Assert.ThrowsAny<IOException>(() => { using var f = new FileStream("/dev/full", FileMode.Open, FileAccess.Write); f.Write(new byte[16]); f.Flush(); });
        Assert.Equal(SaveFailure.DiskFull, SaveFailures.Of(ex));
        Assert.Equal(SaveFailure.NoPermission, SaveFailures.Of(new UnauthorizedAccessException()));
    }
}
