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
    readonly int number = -1;

    public XvfbServer()
    {
        var exe = Find();
        if (exe == null) return;
        // Above the numbers people give their own servers by hand (:90 to :99), so a test never takes one of them.
        for (int n = 100; n < 200 && process == null; n++)
        {
            // A lock left by a server that is gone is no obstacle: Xvfb replaces it.
            if (HeldByLiveServer(n)) continue;
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // -noreset: a server that resets when its last client leaves refuses connections for that moment, and a
            // game started then (the native build starts fast enough to hit it) finds no display.
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            // Ours only when the lock names our server (another one may have taken the number at the same moment),
            // and only ready once its socket takes a connection: the socket file exists a moment before it listens,
            // and a game started in that moment finds no display.
            bool Ours() => !p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}") && LockOwner(n) == p.Id && Accepts(n) && Opens($":{n}");
            while (DateTime.UtcNow < until && !p.HasExited && !Ours()) Thread.Sleep(50);
            if (Ours()) { process = p; Display = $":{n}"; number = n; }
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
        int pid = process.Id;
        // Asked to end, the server removes its own lock and socket.
        if (!process.HasExited) kill(pid, SIGTERM);
        if (!process.WaitForExit(5000)) { process.Kill(); process.WaitForExit(5000); }
        process.Dispose();
        // A killed server cannot remove them; left behind, they would use up the display numbers. They are removed
        // only while the lock still names this server: once it is gone, another test run (here or in another
        // checkout) may start a server on the same number at any moment, and its socket must not be taken away.
        if (LockOwner(number) != pid) return;
        foreach (var f in new[] { $"/tmp/.X11-unix/X{number}", $"/tmp/.X{number}-lock" })
            try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    const int SIGTERM = 15;
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] static extern int kill(int pid, int sig);

    static bool HeldByLiveServer(int n)
    {
        if (!File.Exists($"/tmp/.X{n}-lock")) return false;
        if (LockOwner(n) is not int pid) return true;
        try
        {
            using var owner = Process.GetProcessById(pid);
            return !owner.HasExited;
        }
        catch (ArgumentException) { return false; } // no such process
        catch (InvalidOperationException) { return true; }
    }

    static bool Accepts(int n)
    {
        try
        {
            using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{n}"));
            return true;
        }
        catch (System.Net.Sockets.SocketException) { return false; }
    }

    /// <summary>
    /// Whether a client gets a connection the way the game does (libX11 tries the abstract socket before the file,
    /// and another server can hold that name): the test display is ready only when this works too.
    /// </summary>
    public static bool Opens(string display)
    {
        try
        {
            lock (XLib)
            {
                nint d = XOpenDisplay(display);
                if (d == 0) return false;
                XCloseDisplay(d);
                return true;
            }
        }
        catch (DllNotFoundException) { return true; } // no libX11 here: the socket check above decides
    }

    /// <summary>
    /// Held around every call into libX11 from the tests: the test classes run in parallel, and libX11 (never told
    /// to expect threads) now and then fails a connection opened while another thread opens one.
    /// </summary>
    public static readonly object XLib = new();

    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern nint XOpenDisplay([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);

    /// <summary>The process id in the display's lock file, when it can be read.</summary>
    static int? LockOwner(int n)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out int pid) ? pid : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }
}
