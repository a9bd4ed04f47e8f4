using System.Numerics;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Playroom.Engine.Raylib;

/// <summary>
/// Every mouse-button press and release the window system reports, in order, with the cursor position at that
/// moment. Raylib keeps only the button's state at the end of each event poll, so a press and release that
/// arrive in one poll (a quick tap, a touchpad's tap-to-click, <c>xdotool click</c>) leave no trace in it. The GLFW
/// that Raylib's native library carries is not exported, but the library keeps its symbol table: this finds
/// <c>glfwSetMouseButtonCallback</c> there, installs a callback that queues each transition and then hands it on to
/// Raylib's own callback, so Raylib's state stays as it was. When the symbol cannot be found (another build of the
/// library), <see cref="Installed"/> is false and the window falls back to reading the button once a frame.
/// </summary>
internal static unsafe class MouseButtonQueue
{
    public readonly record struct Transition(bool Down, Vector2 Position);

    const int MaxQueued = 256;
    static readonly Queue<Transition> queue = new();
    static delegate* unmanaged<IntPtr, int, int, int, void> raylibCallback;

    public static bool Installed { get; private set; }

    /// <summary>
    /// Starts looking up GLFW's setter of the button callback in Raylib's library on a worker: reading the library's
    /// symbol table takes a while, and needs no window, so it can run while the window opens.
    /// </summary>
    public static Task<IntPtr> FindSetter() => Task.Run(() => FindHiddenSymbol(SetterName));

    const string SetterName = "glfwSetMouseButtonCallback";

    /// <summary>
    /// Installs the callback on Raylib's window, with the setter <paramref name="lookup"/> found (else looked up
    /// here); call once, after the window is open, on its thread.
    /// </summary>
    public static bool Install(Task<IntPtr>? lookup = null)
    {
        if (Installed) return true;
        try
        {
            var setter = lookup != null ? lookup.GetAwaiter().GetResult() : FindHiddenSymbol(SetterName);
            if (setter == IntPtr.Zero) return false;
            var window = (IntPtr)RL.GetWindowHandle();
            if (window == IntPtr.Zero) return false;
            var set = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)setter;
            delegate* unmanaged<IntPtr, int, int, int, void> ours = &OnMouseButton;
            raylibCallback = (delegate* unmanaged<IntPtr, int, int, int, void>)set(window, (IntPtr)ours);
            Installed = true;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            Log.Warning($"Quick taps may be missed: the window's button events cannot be queued ({ex.Message})");
            return false;
        }
    }

    /// <summary>Takes the oldest queued transition of the left button.</summary>
    public static bool TryTake(out Transition t) => queue.TryDequeue(out t);

    [UnmanagedCallersOnly]
    static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // GLFW calls back from inside the event poll on the window's thread; Raylib's cursor position is already
        // that of this event, since motion events are handled in order before it.
        if (button == 0 && action is 0 or 1 && queue.Count < MaxQueued)
            queue.Enqueue(new Transition(action == 1, RL.GetMousePosition()));
        if (raylibCallback != null) raylibCallback(window, button, action, mods);
    }

    /// <summary>
    /// The address of a symbol the loaded Raylib library defines but does not export, from its ELF symbol table.
    /// The address is trusted only when an exported symbol, looked up the same way, lands where the loader put it.
    /// </summary>
    static IntPtr FindHiddenSymbol(string name)
    {
        if (!OperatingSystem.IsLinux()) return IntPtr.Zero;
        var lib = NativeLibrary.Load("raylib", typeof(RL).Assembly, null);
        var exported = NativeLibrary.GetExport(lib, "InitWindow");
        if (dladdr(exported, out var info) == 0 || info.dli_fname == IntPtr.Zero) return IntPtr.Zero;
        var path = Marshal.PtrToStringUTF8(info.dli_fname);
        if (path == null || !File.Exists(path)) return IntPtr.Zero;
        var symbols = ElfSymbols.Read(path, "InitWindow", name);
        if (!symbols.TryGetValue("InitWindow", out var initAt) || !symbols.TryGetValue(name, out var at)) return IntPtr.Zero;
        if (info.dli_fbase + (nint)initAt != exported) return IntPtr.Zero;
        return info.dli_fbase + (nint)at;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo { public IntPtr dli_fname, dli_fbase, dli_sname, dli_saddr; }

    [DllImport("libc", EntryPoint = "dladdr")]
    static extern int dladdr(IntPtr address, out DlInfo info);
}

/// <summary>Reads the values of named symbols from the symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    const uint SymTab = 2;

    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        using var f = File.OpenRead(path);
        using var r = new BinaryReader(f);
        if (r.ReadUInt32() != 0x464C457F || r.ReadByte() != 2 || r.ReadByte() != 1) throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
        f.Position = 0x28;
        long shoff = (long)r.ReadUInt64();
        f.Position = 0x3A;
        int shentsize = r.ReadUInt16(), shnum = r.ReadUInt16();
        if (shoff <= 0 || shentsize < 64 || shnum <= 0 || shnum > 4096) throw new InvalidDataException($"{path}: no section table");
        var sections = new (uint type, long offset, long size, uint link, long entsize)[shnum];
        for (int i = 0; i < shnum; i++)
        {
            f.Position = shoff + (long)i * shentsize;
            r.ReadUInt32();
            uint type = r.ReadUInt32();
            r.ReadUInt64(); r.ReadUInt64();
            long offset = (long)r.ReadUInt64(), size = (long)r.ReadUInt64();
            uint link = r.ReadUInt32();
            r.ReadUInt32(); r.ReadUInt64();
            long entsize = (long)r.ReadUInt64();
            sections[i] = (type, offset, size, link, entsize);
        }
        var wanted = names.Select(System.Text.Encoding.ASCII.GetBytes).ToArray();
        foreach (var s in sections)
        {
            if (s.type != SymTab || s.entsize < 24 || s.link >= shnum) continue;
            var strings = sections[s.link];
            if (strings.size <= 0 || strings.size > 64 << 20 || s.size > 64 << 20) continue;
            f.Position = strings.offset;
            var str = r.ReadBytes((int)strings.size);
            f.Position = s.offset;
            var table = r.ReadBytes((int)s.size);
            for (long e = 0; e + 24 <= table.Length; e += s.entsize)
            {
                int nameAt = (int)BitConverter.ToUInt32(table, (int)e);
                ulong value = BitConverter.ToUInt64(table, (int)e + 8);
                if (value == 0 || nameAt <= 0 || nameAt >= str.Length) continue;
                int end = Array.IndexOf(str, (byte)0, nameAt);
                if (end < 0) continue;
                var n = str.AsSpan(nameAt, end - nameAt);
                for (int w = 0; w < wanted.Length; w++)
                    if (n.SequenceEqual(wanted[w])) found[names[w]] = value;
            }
        }
        return found;
    }
}
