using System.Diagnostics;

namespace Playroom.EndToEnd.Tests;

/// <summary>
/// A test that needs a display: skipped, with the reason, when Xvfb is not installed, except under CI
/// (<c>CI=true</c>), where the window tests must run and a missing display fails them. The build of this project
/// also prints the reason as a warning, since a skip alone is not shown at the default verbosity.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string NoXvfb = "Xvfb is not installed (apt-get install xvfb), so the window tests cannot run";

    public WindowFactAttribute()
    {
        if (XvfbServer.Find() == null && !XvfbServer.InCI) Skip = NoXvfb;
    }
}

/// <summary>An Xvfb server on a free display number, started for the tests of one class and stopped after them.</summary>
public sealed class XvfbServer : IDisposable
{
    readonly Process? process;

    public XvfbServer()
    {
        var exe = Find();
        if (exe == null) return;
        for (int n = 90; n < 190 && process == null; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) { process = p; Display = $":{n}"; }
            else { if (!p.HasExited) p.Kill(); p.Dispose(); }
        }
    }

    /// <summary>Whether the tests run under CI, where a window test may not be skipped.</summary>
    public static bool InCI => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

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
    }
}
