using System.Diagnostics;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Playroom.EndToEnd.Tests;

/// <summary>The window's close box and Escape in the real window: they ask the parental gate, never quit at once.</summary>
public sealed class KioskTests : IClassFixture<XvfbServer>, IDisposable
{
    readonly XvfbServer xvfb;
    readonly PlayroomRun run = new();

    public KioskTests(XvfbServer xvfb) { this.xvfb = xvfb; }

    public void Dispose() => run.Dispose();

    // At 1280x720: the lobby's settings button, a corner of the gate's key "1" and its cancel button.
    static readonly SKColor ButtonTeal = new(79, 195, 195), KeyYellow = new(252, 214, 89);
    // Key "2" covers the gate's middle.
    const int LobbyX = 1000, LobbyY = 87, KeyX = 455, KeyY = 305, CancelX = 1025, CancelY = 65, MiddleX = 640, MiddleY = 360;
    static bool Near(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) <= 40;

    [DesktopFact]
    public void In_kiosk_mode_the_close_box_and_escape_open_the_gate_and_cancelling_it_plays_on()
    {
        Assert.NotNull(xvfb.Display);
        using var desktop = new Desktop(run, xvfb.Display!, "--kiosk", "--scene", "Lobby", "--seed", "3");
        Assert.True(desktop.WaitFor(LobbyX, LobbyY, c => Near(c, ButtonTeal), 30), "the lobby never showed");
        using (var shot = desktop.Screenshot()) Assert.Equal((1280, 720), (shot.Width, shot.Height));

        CloseBox(xvfb.Display!);
        Assert.True(desktop.WaitFor(KeyX, KeyY, c => Near(c, KeyYellow), 30), "the close box did not open the gate");
        Thread.Sleep(1000);
        Assert.True(desktop.WaitFor(KeyX, KeyY, c => Near(c, KeyYellow), 1), "the gate went away by itself");

        desktop.Click(CancelX, CancelY);
        // The gate goes at the end of a frame, which a busy machine may draw late: wait until its middle shows the
        // lobby again, and watch the same spot for its return.
        Assert.True(desktop.WaitFor(MiddleX, MiddleY, c => !Near(c, KeyYellow), 30), "cancelling did not close the gate");
        Assert.True(desktop.WaitFor(LobbyX, LobbyY, c => Near(c, ButtonTeal), 30), "cancelling the gate did not return to the lobby");
        Thread.Sleep(1000);
        Assert.False(desktop.WaitFor(MiddleX, MiddleY, c => Near(c, KeyYellow), 0.5), "the gate came back without a new close");

        desktop.Tool("xdotool", "key", "Escape");
        Assert.True(desktop.WaitFor(KeyX, KeyY, c => Near(c, KeyYellow), 30), "Escape did not open the gate");
    }

    /// <summary>What a window manager sends for the close box: WM_DELETE_WINDOW to the game's window.</summary>
    static void CloseBox(string display)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "search", "--name", "^Playroom$" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var id = ulong.Parse(p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)[0]);
        p.WaitForExit();

        // libX11 is not used from two test threads at once (see XvfbServer.XLib).
        lock (XvfbServer.XLib)
        {
            nint dpy = XOpenDisplay(display);
            Assert.NotEqual(0, dpy);
            try
            {
                // An XClientMessageEvent in the 192-byte XEvent union, as laid out on 64-bit Linux.
                var e = new byte[192];
                BitConverter.TryWriteBytes(e.AsSpan(0), 33);                                   // type: ClientMessage
                BitConverter.TryWriteBytes(e.AsSpan(32), id);                                  // window
                BitConverter.TryWriteBytes(e.AsSpan(40), (ulong)XInternAtom(dpy, "WM_PROTOCOLS", false));
                BitConverter.TryWriteBytes(e.AsSpan(48), 32);                                  // format
                BitConverter.TryWriteBytes(e.AsSpan(56), (ulong)XInternAtom(dpy, "WM_DELETE_WINDOW", false));
                Assert.NotEqual(0, XSendEvent(dpy, (nuint)id, false, 0, e));
                XFlush(dpy);
            }
            finally { XCloseDisplay(dpy); }
        }
    }

    [DllImport("libX11.so.6")] static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    [DllImport("libX11.so.6")] static extern int XSendEvent(nint display, nuint window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, byte[] e);
    [DllImport("libX11.so.6")] static extern int XFlush(nint display);
}
