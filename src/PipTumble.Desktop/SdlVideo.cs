using System.Runtime.InteropServices;

namespace PipTumble.Desktop;

/// <summary>
/// Reaches the SDL library that MonoGame loaded and started. A build folder may hold more than one copy
/// (beside the program and under runtimes/): the system's loader is asked by the library's own name,
/// which gives the copy already loaded, and a copy counts only if SDL says it has been started in it.
/// </summary>
internal static unsafe class SdlVideo
{
    private static readonly string[] LibraryNames = { "libSDL2-2.0.so.0", "libSDL2.so", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.dylib" };
    private static IntPtr s_lib;

    /// <summary>The SDL library MonoGame runs on, or zero if none is found (call it once MonoGame has started SDL).</summary>
    public static IntPtr Library()
    {
        if (s_lib != IntPtr.Zero) return s_lib;
        foreach (var name in LibraryNames)
        {
            // No folder given: a library of that name already loaded is the one handed back.
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "SDL_WasInit", out var wasInit) && ((delegate* unmanaged[Cdecl]<uint, uint>)wasInit)(0) != 0)
                return s_lib = lib;
            NativeLibrary.Free(lib);
        }
        return IntPtr.Zero;
    }

    /// <summary>The driver name, or none if SDL could not be asked.</summary>
    public static string? CurrentDriver()
    {
        var lib = Library();
        if (lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, "SDL_GetCurrentVideoDriver", out var fn)) return null;
        var result = ((delegate* unmanaged[Cdecl]<IntPtr>)fn)();
        return result == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(result);
    }

    /// <summary>Drivers that show nothing on a screen.</summary>
    public static bool IsHeadless(string? driver) => driver is "offscreen" or "dummy" or "evdev";
}
