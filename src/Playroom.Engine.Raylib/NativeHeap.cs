using System.Runtime.InteropServices;

namespace Playroom.Engine.Raylib;

/// <summary>
/// The C heap that Raylib, Skia and the GL driver allocate from. glibc raises its threshold for giving a block its
/// own mapping each time such a block is freed, up to 32 MB; after that, a freed picture or texture copy stays in
/// the heap and counts as resident until the heap happens to shrink, so memory climbs with every scene. A fixed
/// threshold keeps every block of 128 KB or more in a mapping of its own, returned to the system when freed.
/// </summary>
internal static partial class NativeHeap
{
    const int M_MMAP_THRESHOLD = -3;
    const int Threshold = 128 * 1024;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    /// <summary>Fixes the threshold; does nothing where the C library is not glibc.</summary>
    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallOpt(M_MMAP_THRESHOLD, Threshold); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
