using System.Runtime.InteropServices;

namespace PipTumble.Desktop;

/// <summary>Asks SDL (loaded by MonoGame) which video driver it ended up with.</summary>
internal static unsafe class SdlVideo
{
    private static readonly string[] LibraryNames = { "libSDL2-2.0.so.0", "libSDL2.so", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.dylib" };

    /// <summary>The driver name, or none if SDL could not be asked.</summary>
    public static string? CurrentDriver()
    {
        foreach (var name in LibraryNames)
        {
            if (!NativeLibrary.TryLoad(name, typeof(SdlVideo).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out var lib))
                continue;
            if (!NativeLibrary.TryGetExport(lib, "SDL_GetCurrentVideoDriver", out var fn)) return null;
            var result = ((delegate* unmanaged[Cdecl]<IntPtr>)fn)();
            return result == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(result);
        }
        return null;
    }

    /// <summary>Drivers that show nothing on a screen.</summary>
    public static bool IsHeadless(string? driver) => driver is "offscreen" or "dummy" or "evdev";
}
