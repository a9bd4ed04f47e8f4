using System.Text.Json;

namespace Playroom.EndToEnd.Tests;

/// <summary>The stats file of one run, read back, and the checks every autoplay run must pass.</summary>
public sealed class Stats
{
    public sealed record Level(string MiniGame, int Id, string Run, string Outcome);
    public sealed record Visit(string Name, long Frames, int Objects);

    public required double GameSeconds { get; init; }
    public required long PeakWorkingSetBytes { get; init; }
    public required IReadOnlyList<Level> Levels { get; init; }
    public required IReadOnlyList<Visit> Scenes { get; init; }
    public required IReadOnlyList<string> Errors { get; init; }
    public required IReadOnlyList<string> Exceptions { get; init; }

    public static Stats Read(string path)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(path));
        var s = json.RootElement;
        var levels = s.GetProperty("levels").EnumerateArray().Select(l =>
        {
            foreach (var p in new[] { "miniGame", "id", "run", "outcome" })
                Assert.True(l.TryGetProperty(p, out _), $"a level entry without '{p}': {l}");
            return new Level(l.GetProperty("miniGame").GetString()!, l.GetProperty("id").GetInt32(), l.GetProperty("run").GetString()!, l.GetProperty("outcome").GetString()!);
        }).ToList();
        return new Stats
        {
            GameSeconds = s.GetProperty("gameSeconds").GetDouble(),
            PeakWorkingSetBytes = s.GetProperty("peakWorkingSetBytes").GetInt64(),
            Levels = levels,
            Scenes = s.GetProperty("scenes").EnumerateArray()
                .Select(v => new Visit(v.GetProperty("name").GetString()!, v.GetProperty("frames").GetInt64(), v.GetProperty("objects").GetInt32())).ToList(),
            Errors = s.GetProperty("errors").EnumerateArray().Select(e => e.GetString()!).ToList(),
            Exceptions = s.GetProperty("exceptions").EnumerateArray().Select(e => e.GetString()!).ToList(),
        };
    }

    /// <summary>
    /// A normal end: exit 0, no exception, no error line (neither in the stats nor on stderr), and every decided
    /// level well formed and played in a mini-game scene that this run visited.
    /// </summary>
    public static Stats AssertCleanRun(PlayroomRun.Result r, string statsPath)
    {
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var s = Read(statsPath);
        Assert.True(s.Exceptions.Count == 0, "exceptions: " + string.Join("\n", s.Exceptions));
        Assert.True(s.Errors.Count == 0, "error lines: " + string.Join("\n", s.Errors));
        var errorLines = r.Stderr.Split('\n').Where(l => l.StartsWith("error", StringComparison.OrdinalIgnoreCase) || l.Contains("Exception")).ToList();
        Assert.True(errorLines.Count == 0, "stderr: " + string.Join("\n", errorLines));
        var visited = s.Scenes.Select(v => v.Name).ToHashSet();
        foreach (var l in s.Levels)
        {
            Assert.Contains(l.Run, new[] { "campaign", "single" });
            Assert.Contains(l.Outcome, new[] { "won", "failed" });
            Assert.True(l.Id >= 0, $"level id {l.Id}");
            Assert.True(visited.Contains("MG_" + l.MiniGame), $"{l.MiniGame} level {l.Id} decided, but its scene was never loaded");
        }
        return s;
    }

    /// <summary>
    /// Objects come back to their level after each scene change: visits of the same menu scene, entered from the same
    /// scene (the lobby reopens its levels menu after a single level), hold about as many objects, and later visits
    /// hold no more than early ones. A leak of one object a visit fails the trend check after a dozen visits of one kind.
    /// </summary>
    public void AssertObjectsSettle(int spread = 12, int trend = 4)
    {
        var groups = Scenes.Select((v, i) => (key: $"{v.Name} after {(i == 0 ? "start" : Scenes[i - 1].Name)}", v.Objects))
            .GroupBy(g => g.key, g => g.Objects);
        foreach (var g in groups)
        {
            var counts = g.ToList();
            int min = counts.Min(), max = counts.Max();
            // A mini-game builds what its level asks for (a maze of more walls, more cards), so only the menus
            // must come back to the same count; every scene must pass the trend check.
            if (!g.Key.StartsWith("MG_", StringComparison.Ordinal))
                Assert.True(max - min <= Math.Max(spread, min / 4), $"{g.Key}: object counts spread from {min} to {max}: {string.Join(", ", counts)}");
            if (counts.Count < 6) continue;
            // A scene can be left in more than one state (a menu open or not), so the trend compares the floor of
            // the late visits with the ceiling of the early ones: a leak lifts every late visit.
            int third = counts.Count / 3;
            int early = counts.Take(third).Max(), late = counts.TakeLast(third).Min();
            Assert.True(late <= early + trend, $"{g.Key}: object counts rise, at least {late} late against at most {early} early: {string.Join(", ", counts)}");
        }
    }

    public string Summary() =>
        $"{Levels.Count} levels ({string.Join(", ", Levels.GroupBy(l => $"{l.MiniGame} {l.Run} {l.Outcome}").Select(g => $"{g.Key}: {g.Count()}"))}), " +
        $"{GameSeconds:F0} game s, peak {PeakWorkingSetBytes / 1e6:F0} MB, objects: " +
        string.Join("; ", Scenes.GroupBy(v => v.Name).Select(g => $"{g.Key} {string.Join("/", g.Select(v => v.Objects).Distinct())}"));
}

/// <summary>The records a run leaves in its data directory, read back as JSON.</summary>
public static class DataDirRecords
{
    public static JsonElement Read(string dataDir, string file)
    {
        var path = Path.Combine(dataDir, file);
        Assert.True(File.Exists(path), $"{file} was not written");
        using var json = JsonDocument.Parse(File.ReadAllText(path));
        return json.RootElement.Clone();
    }

    public static IReadOnlyList<string> Strings(JsonElement record, string property) =>
        record.GetProperty(property).EnumerateArray().Select(e => e.GetString()!).ToList();

    /// <summary>Every line of events.jsonl: a JSON object with its service, event and the four common parameters.</summary>
    public static IReadOnlyList<JsonElement> Events(string dataDir)
    {
        var path = Path.Combine(dataDir, "events.jsonl");
        Assert.True(File.Exists(path), "events.jsonl was not written");
        var list = new List<JsonElement>();
        int n = 0;
        foreach (var line in File.ReadLines(path))
        {
            n++;
            JsonElement e;
            try { using var json = JsonDocument.Parse(line); e = json.RootElement.Clone(); }
            catch (JsonException ex) { throw new Xunit.Sdk.XunitException($"events.jsonl:{n} is not JSON ({ex.Message}): {line}"); }
            Assert.True(e.TryGetProperty("event", out var name) && name.GetString() is { Length: > 0 }, $"events.jsonl:{n} has no event name");
            Assert.True(e.TryGetProperty("service", out _), $"events.jsonl:{n} has no service");
            Assert.True(e.TryGetProperty("time", out _), $"events.jsonl:{n} has no time");
            var names = e.GetProperty("parameters").EnumerateArray().Select(p => p.GetProperty("name").GetString()).ToHashSet();
            foreach (var p in new[] { "id", "first join", "sessions", "total RV" })
                Assert.True(names.Contains(p), $"events.jsonl:{n} ({name}) lacks the parameter '{p}'");
            list.Add(e);
        }
        Assert.NotEmpty(list);
        return list;
    }

    public static JsonElement Parameter(JsonElement e, string name) =>
        e.GetProperty("parameters").EnumerateArray().First(p => p.GetProperty("name").GetString() == name).GetProperty("value");
}
