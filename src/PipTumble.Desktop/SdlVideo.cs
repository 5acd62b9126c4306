using System.Runtime.InteropServices;

namespace PipTumble.Desktop;

/// <summary>Reaches the SDL library that MonoGame loaded (the same copy: it is found by the name it is loaded under).</summary>
internal static unsafe class SdlVideo
{
    private static readonly string[] LibraryNames = { "libSDL2-2.0.so.0", "libSDL2.so", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.dylib" };
    private static IntPtr s_lib;

    /// <summary>The loaded SDL library, or zero if none is found.</summary>
    public static IntPtr Library()
    {
        if (s_lib != IntPtr.Zero) return s_lib;
        foreach (var name in LibraryNames)
            if (NativeLibrary.TryLoad(name, typeof(SdlVideo).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out s_lib))
                return s_lib;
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
