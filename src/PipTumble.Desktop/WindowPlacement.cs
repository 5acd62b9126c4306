using System.Runtime.InteropServices;
using PipTumble.Platform;

namespace PipTumble.Desktop;

/// <summary>
/// Keeps a window, its frame included, inside the part of its display that windows may use (the
/// screen less its panels). The display's full size is not enough: a window as large as the screen
/// has its title bar on top of that, and its bottom edge goes off the screen. The frame's size is
/// known only once the window manager has framed the window, so the host asks again for a few frames.
/// </summary>
internal static unsafe class WindowPlacement
{
    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect
    {
        public int x, y, w, h;
    }

    /// <summary>The usable area and the frame round the window, or none when SDL cannot say (no window manager frames it yet).</summary>
    public static bool TryRead(IntPtr window, out (int x, int y, int w, int h) usable, out (int top, int left, int bottom, int right) frame)
    {
        usable = default;
        frame = default;
        var lib = SdlVideo.Library();
        if (window == IntPtr.Zero || lib == IntPtr.Zero
            || !NativeLibrary.TryGetExport(lib, "SDL_GetWindowDisplayIndex", out var displayOf)
            || !NativeLibrary.TryGetExport(lib, "SDL_GetDisplayUsableBounds", out var bounds)
            || !NativeLibrary.TryGetExport(lib, "SDL_GetWindowBordersSize", out var borders)) return false;
        int display = ((delegate* unmanaged[Cdecl]<IntPtr, int>)displayOf)(window);
        if (display < 0) return false;
        SdlRect r;
        if (((delegate* unmanaged[Cdecl]<int, SdlRect*, int>)bounds)(display, &r) != 0 || r.w <= 0 || r.h <= 0) return false;
        int top, left, bottom, right;
        if (((delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int*, int*, int>)borders)(window, &top, &left, &bottom, &right) != 0) return false;
        usable = (r.x, r.y, r.w, r.h);
        frame = (top, left, bottom, right);
        return true;
    }

    /// <summary>
    /// The client size and place that keep a window of this size and frame inside the usable area: the
    /// size shrunk to fit (never below the smallest window), the place moved in so no edge is outside.
    /// </summary>
    public static (int w, int h, int x, int y) Fit((int x, int y, int w, int h) usable, (int top, int left, int bottom, int right) frame,
        int width, int height, int x, int y, int minWidth, int minHeight)
    {
        int roomW = usable.w - frame.left - frame.right, roomH = usable.h - frame.top - frame.bottom;
        int w = Math.Max(minWidth, Math.Min(width, roomW)), h = Math.Max(minHeight, Math.Min(height, roomH));
        int minX = usable.x + frame.left, minY = usable.y + frame.top;
        int maxX = Math.Max(minX, usable.x + usable.w - frame.right - w), maxY = Math.Max(minY, usable.y + usable.h - frame.bottom - h);
        return (w, h, Math.Clamp(x, minX, maxX), Math.Clamp(y, minY, maxY));
    }

    public static void Move(IntPtr window, int x, int y)
    {
        var lib = SdlVideo.Library();
        if (window == IntPtr.Zero || lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, "SDL_SetWindowPosition", out var set)) return;
        ((delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)set)(window, x, y);
    }

    public static bool TryPosition(IntPtr window, out int x, out int y)
    {
        x = y = 0;
        var lib = SdlVideo.Library();
        if (window == IntPtr.Zero || lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, "SDL_GetWindowPosition", out var get)) return false;
        int px, py;
        ((delegate* unmanaged[Cdecl]<IntPtr, int*, int*, void>)get)(window, &px, &py);
        x = px;
        y = py;
        return true;
    }
}
