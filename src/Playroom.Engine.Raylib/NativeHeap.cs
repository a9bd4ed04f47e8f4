using System.Runtime.InteropServices;

namespace Playroom.Engine.Raylib;

/// <summary>
/// The C heap that Raylib, Skia and the GL driver allocate from, and the managed heap beside it. glibc raises its
/// threshold for giving a block its own mapping each time such a block is freed, up to 32 MB; after that, a freed
/// picture or texture copy stays in the heap and counts as resident until the heap happens to shrink, so memory
/// climbs with every scene. A fixed threshold keeps every block of 128 KB or more in a mapping of its own, returned
/// to the system when freed. Smaller blocks freed with a scene stay in the heaps' free lists, resident, until
/// <see cref="SceneChanged"/> hands their pages back, with the managed heap's.
/// </summary>
internal static partial class NativeHeap
{
    const int M_MMAP_THRESHOLD = -3;
    const int Threshold = 128 * 1024;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    static bool glibc = OperatingSystem.IsLinux();
    static int trimming;

    /// <summary>Fixes the threshold; does nothing where the C library is not glibc.</summary>
    public static void ReturnLargeBlocks()
    {
        if (!glibc) return;
        try { MallOpt(M_MMAP_THRESHOLD, Threshold); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { glibc = false; }
    }

    /// <summary>
    /// After a scene change, once the old scene's objects, pictures and clips are let go, in the new scene's first
    /// frame under the fade: the managed heap is collected whole and compacted, and the pages it no longer needs go
    /// back to the system (an aggressive collection: an ordinary one keeps every region committed, some 8 MB for
    /// the 3 MB the game holds live; after it, about what is live). Then the C heaps' free pages go back too, on a
    /// worker thread so the frame does not wait for the walk of every heap.
    /// </summary>
    public static void SceneChanged()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!glibc || Interlocked.Exchange(ref trimming, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try { MallocTrim(0); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { glibc = false; }
            finally { Volatile.Write(ref trimming, 0); }
        }, null);
    }
}
