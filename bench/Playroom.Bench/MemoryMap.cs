using System.Diagnostics;
using System.Globalization;

namespace Playroom.Bench;

/// <summary>
/// Where a process's resident memory lies, by kind of mapping, read from <c>/proc/PID/smaps</c>: the drivers' and
/// system libraries' pages, the managed heap, the runtime, the native executable, anonymous memory (textures in the
/// software renderer, C heap blocks of their own, thread stacks) and the rest.
/// </summary>
static class MemoryMap
{
    /// <summary>The classes in the order they are printed.</summary>
    public static readonly string[] Classes =
    {
        "Mesa/X11/C++ libs", "anon (textures, C blocks, stacks)", "C heap [heap]", "GC heap", "executable", "managed assemblies",
        ".NET runtime", "JIT code", "ICU", "Skia/HarfBuzz", "other .so, shm, raylib",
    };

    /// <summary>Resident bytes per class; empty when the process has gone or its map cannot be read.</summary>
    public static Dictionary<string, long> Read(int pid)
    {
        var rss = new Dictionary<string, long>();
        var vmas = new List<(ulong Start, ulong End, string Path, long Rss)>();
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
            {
                if (line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    if (vmas.Count > 0)
                        vmas[^1] = vmas[^1] with { Rss = 1024 * long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) };
                    continue;
                }
                int dash = line.IndexOf('-');
                int space = line.IndexOf(' ');
                if (dash <= 0 || space <= dash || !ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)
                    || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end))
                    continue;
                // address perms offset dev inode [path]
                var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                vmas.Add((start, end, fields.Length > 5 ? fields[5].Trim() : "", 0));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return rss; }

        // The managed heap is one reservation of many gigabytes (regions), committed piece by piece: a run of
        // adjacent anonymous mappings far larger than anything else anonymous in the process.
        var gc = new bool[vmas.Count];
        for (int i = 0; i < vmas.Count;)
        {
            int j = i;
            if (vmas[i].Path.Length == 0)
                while (j + 1 < vmas.Count && vmas[j + 1].Path.Length == 0 && vmas[j + 1].Start == vmas[j].End) j++;
            if (vmas[i].Path.Length == 0 && vmas[j].End - vmas[i].Start >= 1UL << 30)
                for (int k = i; k <= j; k++) gc[k] = true;
            i = j + 1;
        }
        for (int i = 0; i < vmas.Count; i++)
        {
            var c = gc[i] ? "GC heap" : Classify(vmas[i].Path);
            rss[c] = rss.GetValueOrDefault(c) + vmas[i].Rss;
        }
        return rss;
    }

    static string Classify(string path)
    {
        if (path == "[heap]") return "C heap [heap]";
        if (path.Contains("doublemapper", StringComparison.Ordinal)) return "JIT code";
        if (path.Length == 0 || path.StartsWith("[anon", StringComparison.Ordinal) || path == "[stack]") return "anon (textures, C blocks, stacks)";
        if (path.StartsWith('[')) return "other .so, shm, raylib";
        var name = Path.GetFileName(path);
        if (name.StartsWith("libicu", StringComparison.Ordinal)) return "ICU";
        if (name.Contains("Skia", StringComparison.Ordinal) || name.Contains("HarfBuzz", StringComparison.Ordinal)) return "Skia/HarfBuzz";
        if (name == "playroom") return "executable";
        if (name.EndsWith(".dll", StringComparison.Ordinal)) return "managed assemblies";
        if (name.Contains("coreclr") || name.Contains("clrjit") || name.Contains("hostfxr") || name.Contains("hostpolicy") || name.Contains("clrgc") || name.StartsWith("libSystem.", StringComparison.Ordinal))
            return ".NET runtime";
        string[] system = { "LLVM", "gallium", "dri", "libGL", "libEGL", "glapi", "libX", "xcb", "stdc++", "libdrm", "libz.", "expat", "libelf", "sensors", "libffi", "libedit", "tinfo", "libxml", "zstd", "libbsd", "libmd.", "libgcc", "vulkan", "wayland", "gbm", "libasound" };
        return system.Any(s => name.Contains(s, StringComparison.Ordinal)) ? "Mesa/X11/C++ libs" : "other .so, shm, raylib";
    }

    /// <summary>"class a, class b, ..." in MB, each class as the process holds it and, when given, as a baseline holds it.</summary>
    public static string Format(Dictionary<string, long> map, Dictionary<string, long>? baseline = null) =>
        string.Join(", ", Classes.Where(c => map.GetValueOrDefault(c) > 0 || baseline?.GetValueOrDefault(c) > 0).Select(c =>
            $"{c} {map.GetValueOrDefault(c) / 1e6:F1}" + (baseline == null ? "" : $" ({baseline.GetValueOrDefault(c) / 1e6:F1})")))
        + $"; total {map.Values.Sum() / 1e6:F1}" + (baseline == null ? "" : $" ({baseline.Values.Sum() / 1e6:F1})");

    /// <summary>
    /// Runs a child to its end, reading its map every second: the map two readings before its exit (the end of its
    /// run while it still plays: the last reading may find it closing its window) and the one at the time of its
    /// largest resident total.
    /// </summary>
    public static (Dictionary<string, long> Last, Dictionary<string, long> AtPeak) Follow(string exe, string args, string display, string home, double? stopAfterSeconds = null)
    {
        var psi = new ProcessStartInfo(exe, args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        psi.Environment["HOME"] = home;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        var recent = new Queue<Dictionary<string, long>>();
        Dictionary<string, long> peak = new();
        var clock = Stopwatch.StartNew();
        while (!p.WaitForExit(1000))
        {
            var now = Read(p.Id);
            if (now.Count == 0) continue;
            recent.Enqueue(now);
            if (recent.Count > 3) recent.Dequeue();
            if (now.Values.Sum() > peak.Values.Sum()) peak = now;
            if (stopAfterSeconds is { } s && clock.Elapsed.TotalSeconds >= s) { p.Kill(); p.WaitForExit(); break; }
        }
        if (stopAfterSeconds == null && p.ExitCode != 0) throw new InvalidOperationException($"{exe} {args} exited {p.ExitCode}: {err.Result}");
        return (recent.Count > 0 ? recent.Peek() : new(), peak);
    }
}
