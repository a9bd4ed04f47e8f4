using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Playroom.Engine.Raylib;

/// <summary>
/// The few OpenGL calls Raylib-cs binds no wrapper for, through the function pointers Raylib's own loader filled in
/// for the current context. Each is null where the library does not export its pointer or the context lacks it;
/// callers then keep to Raylib's own calls. Render thread only, once the window is open.
/// </summary>
internal static unsafe class Gl
{
    public const uint Texture2D = 0x0DE1, Bgra = 0x80E1, UnsignedByte = 0x1401, TextureSwizzleRgba = 0x8E46;
    public const int Rgba = 0x1908, One = 1, Red = 0x1903;
    public const uint ColorBufferBit = 0x4000;

    /// <summary>glClear(mask).</summary>
    public static delegate* unmanaged<uint, void> Clear => (delegate* unmanaged<uint, void>)Pointer("glad_glClear");

    /// <summary>glTexImage2D(target, level, internalFormat, width, height, border, format, type, pixels).</summary>
    public static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D =>
        (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Pointer("glad_glTexImage2D");

    /// <summary>glTexParameteriv(target, name, values).</summary>
    public static delegate* unmanaged<uint, uint, int*, void> TexParameteriv =>
        (delegate* unmanaged<uint, uint, int*, void>)Pointer("glad_glTexParameteriv");

    /// <summary>glCopyImageSubData(source, target, level, x, y, z, destination, target, level, x, y, z, width, height, depth): OpenGL 4.3.</summary>
    public static delegate* unmanaged<uint, uint, int, int, int, int, uint, uint, int, int, int, int, int, int, int, void> CopyImageSubData =>
        (delegate* unmanaged<uint, uint, int, int, int, int, uint, uint, int, int, int, int, int, int, int, void>)Pointer("glad_glCopyImageSubData");

    static IntPtr Pointer(string slotName)
    {
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(RL).Assembly, null);
            return NativeLibrary.TryGetExport(lib, slotName, out var slot) ? *(IntPtr*)slot : IntPtr.Zero;
        }
        catch (DllNotFoundException) { return IntPtr.Zero; }
    }
}
