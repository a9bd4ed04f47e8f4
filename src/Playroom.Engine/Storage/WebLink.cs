using System.Diagnostics;

namespace Playroom.Engine.Storage;

/// <summary>
/// Opens a web link in the user's browser. Only absolute http and https links are opened, through
/// <c>xdg-open</c> with the link as its single argument (no shell), so a link cannot become a command,
/// a local file or a script.
/// </summary>
public static class WebLink
{
    /// <summary>
    /// When set, receives the checked link instead of starting a process; its result is returned.
    /// Tests and headless runs use it.
    /// </summary>
    public static Func<string, bool>? Opener { get; set; }

    /// <summary>Opens <paramref name="url"/>; false (with an error line) when it is refused or could not be started.</summary>
    public static bool Open(string? url)
    {
        if (!TryCheck(url, out var link))
        {
            Log.Error($"Refused to open a link that is not an absolute http or https address: {url}");
            return false;
        }

        var opener = Opener;
        if (opener is not null)
        {
            if (opener(link)) return true;
            Log.Error($"Could not open link: {link}");
            return false;
        }
        return StartBrowser(link);
    }

    /// <summary>Whether <paramref name="url"/> is a link <see cref="Open"/> accepts; <paramref name="link"/> is its normalised form.</summary>
    public static bool TryCheck(string? url, out string link)
    {
        link = "";
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host)) return false;
        // AbsoluteUri is escaped: no spaces or control characters reach the browser.
        link = uri.AbsoluteUri;
        return true;
    }

    static readonly List<string> lateFailures = new();

    /// <summary>
    /// Whether <paramref name="link"/>, opened earlier with success, was then reported as not opened by xdg-open (no
    /// browser, for one). Each report is taken once; it may come from another thread, so callers ask on their own.
    /// </summary>
    public static bool TakeLateFailure(string link)
    {
        lock (lateFailures) return lateFailures.Remove(link);
    }

    static bool StartBrowser(string link)
    {
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(link);
        try
        {
            var process = Process.Start(info);
            if (process is null)
            {
                Log.Error($"Could not open link: {link}");
                return false;
            }
            // Not waited for: the browser may take a while and the game goes on. A failure it
            // reports later is only a warning, as the call has already returned.
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) =>
            {
                try
                {
                    if (process.ExitCode != 0)
                    {
                        Log.Warning($"xdg-open exited with code {process.ExitCode} for link: {link}");
                        lock (lateFailures) lateFailures.Add(link);
                    }
                }
                finally { process.Dispose(); }
            };
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"Could not open link (xdg-open failed to start: {ex.Message}): {link}");
            return false;
        }
    }
}
