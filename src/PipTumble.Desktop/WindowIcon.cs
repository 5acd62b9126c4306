using System.Runtime.InteropServices;
using PipTumble.Platform;

namespace PipTumble.Desktop;

/// <summary>Gives the window (and with it the taskbar) the game's own icon, and its smallest size, through the SDL that MonoGame runs on.</summary>
internal static unsafe class WindowIcon
{
    /// <summary>The window refuses to be made smaller than this (the window manager stops the resize).</summary>
    public static void SetMinimumSize(IntPtr window, int width, int height)
    {
        var lib = SdlVideo.Library();
        if (window == IntPtr.Zero || lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, "SDL_SetWindowMinimumSize", out var set))
        {
            Log.Warning("The window has no smallest size: SDL could not be reached.");
            return;
        }
        ((delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)set)(window, width, height);
    }

    public static void Set(IntPtr window, Image icon)
    {
        var lib = SdlVideo.Library();
        if (window == IntPtr.Zero || lib == IntPtr.Zero
            || !NativeLibrary.TryGetExport(lib, "SDL_CreateRGBSurfaceFrom", out var create)
            || !NativeLibrary.TryGetExport(lib, "SDL_SetWindowIcon", out var set)
            || !NativeLibrary.TryGetExport(lib, "SDL_FreeSurface", out var free))
        {
            Log.Warning("The window keeps the default icon: SDL could not be reached.");
            return;
        }
        // The pixels are bytes R, G, B, A: as a little-endian 32-bit word red is the low byte.
        bool little = BitConverter.IsLittleEndian;
        uint rm = little ? 0x000000FFu : 0xFF000000u, gm = little ? 0x0000FF00u : 0x00FF0000u;
        uint bm = little ? 0x00FF0000u : 0x0000FF00u, am = little ? 0xFF000000u : 0x000000FFu;
        fixed (byte* pixels = icon.pixels)
        {
            var surface = ((delegate* unmanaged[Cdecl]<void*, int, int, int, int, uint, uint, uint, uint, IntPtr>)create)(
                pixels, icon.width, icon.height, 32, icon.width * 4, rm, gm, bm, am);
            if (surface == IntPtr.Zero)
            {
                Log.Warning("The window keeps the default icon: SDL could not make its picture.");
                return;
            }
            // SDL copies the picture into the window's icon here, so the surface can go at once.
            ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)set)(window, surface);
            ((delegate* unmanaged[Cdecl]<IntPtr, void>)free)(surface);
        }
    }
}
