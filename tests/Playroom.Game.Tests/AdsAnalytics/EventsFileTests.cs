/*
 * Tests EventsFile by itself, without a running game, each test in its own temporary directory.
 * Log10 appends ten numbered events, and the tests then look at the files on disk and at Count.
 * They cover rotation at a size limit, dropping events when space is short, a half-written last
 * line and a symbolic link in the file's place.
 */
using Playroom.Engine;
using Playroom.Game.AdsAnalytics;

namespace Playroom.Game.Tests.AdsAnalytics;

/// <summary>The usage-events file on a disk that fills, through a planted link, and over a long life.</summary>
public sealed class EventsFileTests : GameTestBase
{
    readonly string dataDir = TempDir();

    static void Log10(EventsFile file, string name)
    {
        // The digit makes the names within a batch distinct, so a single event can be looked for
        // or counted.
        for (int i = 0; i < 10; i++) file.Append("sdk", $"{name}{i}", [EventParameter.Of("Level", "3")]);
    }

    [Fact]
    public void The_file_is_capped_and_rotation_keeps_the_newest_events()
    {
        var file = new EventsFile(dataDir, maxBytes: 2000);
        // 300 events are far more than two files of 2000 bytes can hold, so rotation has to happen
        // several times.
        for (int round = 0; round < 30; round++) Log10(file, $"r{round}-");

        Assert.True(new FileInfo(file.Path).Length <= 2000);
        Assert.True(new FileInfo(file.RotatedPath).Length <= 2000);
        var newest = File.ReadAllLines(file.Path);
        Assert.Contains("\"r29-9\"", newest[^1]);
        Assert.DoesNotContain(File.ReadAllLines(file.RotatedPath).Concat(newest), l => l.Contains("\"r0-0\""));
        // The current file and one rotated file; older ones must not pile up.
        Assert.Equal(2, Directory.GetFiles(dataDir).Length);
        // What the parents' page counts spans both files; erasing takes both away.
        int lines = File.ReadAllLines(file.RotatedPath).Length + newest.Length;
        // The inner array holds one digit for all 30 rounds, so the ten counts cover the 300 names
        // once each and must add up to the lines on disk.
        Assert.Equal(lines, Enumerable.Range(0, 10).Sum(i => file.Count("sdk", [.. Enumerable.Range(0, 30).Select(r => $"r{r}-{i}")])));
        file.Erase();
        Assert.Empty(Directory.GetFiles(dataDir));
        // The same object must be able to start a new file after erasing.
        Log10(file, "again");
        Assert.Equal(10, File.ReadAllLines(file.Path).Length);
    }

    [Fact]
    public void Events_are_dropped_while_the_disk_is_nearly_full_or_a_record_waits_with_one_line_each_time()
    {
        // Both variables are captured by the lambdas, so changing them alters what the file sees
        // at its next append. 1000 free bytes are below the reserve of 4096.
        long free = 1000;
        bool recordsSaved = true;
        var file = new EventsFile(dataDir, reserveBytes: 4096) { FreeBytes = () => free, RecordsSaved = () => recordsSaved };

        Log10(file, "full");
        Assert.False(File.Exists(file.Path));
        free = long.MaxValue;
        recordsSaved = false;
        Log10(file, "waiting");
        Assert.False(File.Exists(file.Path));
        recordsSaved = true;
        Log10(file, "ok");

        // Only the last batch is there: events refused earlier are dropped, not queued.
        Assert.Equal(10, File.ReadAllLines(file.Path).Length);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_line_cut_short_by_an_earlier_run_spoils_no_later_event()
    {
        var first = new EventsFile(dataDir);
        Log10(first, "before");
        // Ends without a line break, as a write broken off midway would.
        File.AppendAllText(first.Path, "{\"time\":\"2026-12-24T10:00:00Z\",\"serv");

        // A new object stands for the next run, which has to notice the unfinished line by itself.
        Log10(new EventsFile(dataDir), "after");

        var lines = File.ReadAllLines(first.Path);
        // Ten, the fragment and ten more. Had the first new event been joined to the fragment,
        // there would be 20 lines and that event would be lost.
        Assert.Equal(21, lines.Length);
        Assert.Equal(10, new EventsFile(dataDir).Count("sdk", [.. Enumerable.Range(0, 10).Select(i => $"after{i}")]));
    }

    [Fact]
    public void A_link_planted_in_place_of_the_file_is_not_followed()
    {
        var target = Path.Combine(TempDir(), "target.txt");
        File.WriteAllText(target, "keep");
        File.CreateSymbolicLink(Path.Combine(dataDir, EventsFile.FileName), target);
        var file = new EventsFile(dataDir);

        Log10(file, "e");

        Assert.Equal("keep", File.ReadAllText(target));
        // Ten appends meet the link, yet it is reported once.
        Assert.Single(Log.Errors, e => e.Contains("symbolic link"));
    }
}
