using System.Runtime.InteropServices;

namespace Playroom.Engine.Raylib;

/// <summary>
/// Puts part of the window's back buffer on screen without swapping buffers (GLX_MESA_copy_sub_buffer), so a frame
/// that changed in a small part costs a small copy rather than the whole window's. The back buffer keeps what it
/// had, and the window outside the part keeps what it showed. Found once, on the thread that owns the GL context,
/// after the window opened; where the extension or GLX itself is missing (EGL, another platform), nothing is
/// shown in part and the window swaps whole frames as before.
/// </summary>
internal static unsafe class WindowPart
{
    static delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copySubBuffer;
    static delegate* unmanaged<IntPtr> currentDisplay, currentDrawable;

    /// <summary>Whether <see cref="Show"/> can be used for the current context; looks the extension up the first time.</summary>
    public static bool Available
    {
        get
        {
            if (!looked) { looked = true; Find(); }
            return copySubBuffer != null;
        }
    }
    static bool looked;

    /// <summary>Set PLAYROOM_PARTIAL_SHOW=0 to swap whole frames always (to compare, or for a driver that misdraws).</summary>
    static bool Refused => Environment.GetEnvironmentVariable("PLAYROOM_PARTIAL_SHOW") == "0";

    static void Find()
    {
        if (Refused || !OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var gl)) return;
        if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var getDisplay)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var getDrawable)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var queryExtensions)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc)) return;
        var dpy = ((delegate* unmanaged<IntPtr>)getDisplay)();
        var draw = ((delegate* unmanaged<IntPtr>)getDrawable)();
        // No current GLX drawable: the window's context is not GLX's.
        if (dpy == IntPtr.Zero || draw == IntPtr.Zero) return;
        var list = Marshal.PtrToStringAnsi(((delegate* unmanaged<IntPtr, int, IntPtr>)queryExtensions)(dpy, DefaultScreen(dpy)));
        if (list == null || !list.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return;
        var name = Marshal.StringToHGlobalAnsi("glXCopySubBufferMESA");
        try
        {
            var f = ((delegate* unmanaged<IntPtr, IntPtr>)getProc)(name);
            if (f == IntPtr.Zero) return;
            currentDisplay = (delegate* unmanaged<IntPtr>)getDisplay;
            currentDrawable = (delegate* unmanaged<IntPtr>)getDrawable;
            copySubBuffer = (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)f;
        }
        finally { Marshal.FreeHGlobal(name); }
    }

    /// <summary>The X screen of the display's default screen, read from Xlib's own display record (its <c>default_screen</c>).</summary>
    static int DefaultScreen(IntPtr dpy) => NativeLibrary.TryLoad("libX11.so.6", out var x11) && NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var f)
        ? ((delegate* unmanaged<IntPtr, int>)f)(dpy) : 0;

    /// <summary>
    /// Puts the back buffer's rectangle (window pixels, y down from the top, within a window
    /// <paramref name="windowHeight"/> high) on screen; the GL work drawn before it is finished first.
    /// </summary>
    public static void Show(int x, int y, int width, int height, int windowHeight) =>
        copySubBuffer(currentDisplay(), currentDrawable(), x, windowHeight - y - height, width, height);
}
