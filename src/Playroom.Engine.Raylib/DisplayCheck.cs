using System.Runtime.InteropServices;

namespace Playroom.Engine.Raylib;

/// <summary>
/// Whether an X display can be reached, asked before Raylib opens its window: GLFW, which Raylib is built on
/// here, ends the process with a segmentation fault when it has no display, instead of reporting an error.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplay = "no display found: set DISPLAY, or use --headless";

    /// <summary>True when <c>DISPLAY</c> names an X server that accepts a connection. A Wayland session without
    /// XWayland has no <c>DISPLAY</c> and counts as none, since the window is opened through X11.</summary>
    public static bool CanOpen()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(name)) return false;
        try
        {
            nint display = XOpenDisplay(name);
            if (display == 0) return false;
            // Held until the window is open (Release): an X server closing this connection while the window's own
            // opens, a moment later, can refuse that one, and GLFW then ends the process.
            lock (Gate) { if (held != 0) XCloseDisplay(held); held = display; }
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    static readonly object Gate = new();
    static nint held;

    /// <summary>Closes the connection <see cref="CanOpen"/> made; call once the window is open (or will not be).</summary>
    public static void Release()
    {
        lock (Gate)
        {
            if (held == 0) return;
            try { XCloseDisplay(held); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
            held = 0;
        }
    }

    [DllImport("libX11.so.6")]
    static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(nint display);
}
