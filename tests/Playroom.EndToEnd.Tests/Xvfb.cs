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

/// <summary>
/// An Xvfb server on a free display number, started for the tests of one class and stopped after them. The server
/// picks the number itself and reports it (-displayfd): several test runs starting servers at once on one machine
/// cannot end up sharing, and then killing, one server.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    readonly Process? process;

    public XvfbServer()
    {
        var exe = Find();
        if (exe == null) return;
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(line.Result, out int n) && !p.HasExited)
        {
            process = p;
            Display = $":{n}";
            p.StandardOutput.ReadToEndAsync();
        }
        else { if (!p.HasExited) p.Kill(); p.Dispose(); }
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
    }
}
