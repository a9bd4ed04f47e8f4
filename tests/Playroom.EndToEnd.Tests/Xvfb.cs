using System.Diagnostics;

namespace Playroom.EndToEnd.Tests;

/// <summary>A test that needs a display: skipped, with the reason, when Xvfb is not installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (XvfbServer.Find() == null) Skip = "Xvfb is not installed (apt-get install xvfb), so the window tests cannot run";
    }
}

/// <summary>An Xvfb server on a free display number, started for the tests of one class and stopped after them.</summary>
public sealed class XvfbServer : IDisposable
{
    readonly Process? process;
    readonly int number = -1;

    public XvfbServer()
    {
        var exe = Find();
        if (exe == null) return;
        for (int n = 90; n < 190 && process == null; n++)
        {
            // A lock left by a server that is gone is no obstacle: Xvfb replaces it.
            if (HeldByLiveServer(n)) continue;
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) { process = p; Display = $":{n}"; number = n; }
            else { if (!p.HasExited) p.Kill(); p.Dispose(); }
        }
    }

    /// <summary>The DISPLAY value, or null when no server could be started.</summary>
    public string? Display { get; }

    public static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var f = Path.Combine(dir, "Xvfb");
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public void Dispose()
    {
        if (process == null) return;
        if (!process.HasExited) { process.Kill(); process.WaitForExit(5000); }
        process.Dispose();
        // A killed server cannot remove its lock and socket; left behind, they would use up the display numbers.
        foreach (var f in new[] { $"/tmp/.X{number}-lock", $"/tmp/.X11-unix/X{number}" })
            try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static bool HeldByLiveServer(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return false;
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid)) return true;
            using var owner = Process.GetProcessById(pid);
            return !owner.HasExited;
        }
        catch (ArgumentException) { return false; } // no such process
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException) { return true; }
    }
}
