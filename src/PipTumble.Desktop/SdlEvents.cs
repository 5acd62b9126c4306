using PipTumble.Platform;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace PipTumble.Desktop;

/// <summary>
/// Watches the window's SDL event stream (the SDL that MonoGame runs on) and hands every mouse press,
/// release and motion and every key press to the desktop input, in the order they happened. MonoGame's
/// own per-frame snapshot loses a click that falls between two frames and, while a button is held,
/// keeps the position an absolute pointer (a tablet, a remote desktop) no longer updates.
/// </summary>
internal static unsafe class SdlEvents
{
    private const uint WindowEvent = 0x200, KeyDown = 0x300, MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402, MouseWheel = 0x403;
    private const byte WindowSizeChanged = 6, WindowFocusLost = 13;
    private const byte LeftButton = 1, RightButton = 3;
    // The mouse events SDL makes from touches carry this in place of a mouse's number.
    private const uint TouchMouseId = 0xFFFFFFFF;
    public const int KeyEscape = 27, KeyBackspace = 8, KeyEnter = 13, KeyPadEnter = 0x40000058, KeyF11 = 0x40000044;
    public const int KeyTab = 9, KeySpace = 32, KeyA = 'a', KeyD = 'd', KeyR = 'r', KeyS = 's', KeyW = 'w';
    public const int ArrowRight = 0x4000004F, ArrowLeft = 0x40000050, ArrowDown = 0x40000051, ArrowUp = 0x40000052;
    private const ushort ShiftKeys = 0x0003;

    private static DesktopInput? s_target;
    private static IntPtr s_add, s_del;

    /// <summary>Starts feeding <paramref name="target"/>; false when SDL cannot be reached (the mouse then does nothing).</summary>
    public static bool Watch(DesktopInput target)
    {
        var lib = SdlVideo.Library();
        if (lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out s_add) ||
            !NativeLibrary.TryGetExport(lib, "SDL_DelEventWatch", out s_del)) return false;
        s_target = target;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)s_add)(&OnEvent, IntPtr.Zero);
        return true;
    }

    public static void Stop()
    {
        if (s_target == null || s_del == IntPtr.Zero) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)s_del)(&OnEvent, IntPtr.Zero);
        s_target = null;
    }

    // Field offsets of SDL2's SDL_Event members used here (type at 0 in all of them).
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnEvent(IntPtr userData, IntPtr ev)
    {
        try
        {
            var target = s_target;
            if (target == null) return 1;
            byte* e = (byte*)ev;
            uint type = *(uint*)e;
            switch (type)
            {
                case MouseMotion:
                    target.OnMotion(*(int*)(e + 20), *(int*)(e + 24));
                    break;
                case MouseButtonDown:
                case MouseButtonUp:
                    if (e[16] == LeftButton) target.OnButton(type == MouseButtonDown, *(int*)(e + 20), *(int*)(e + 24), *(uint*)(e + 12) == TouchMouseId);
                    else if (e[16] == RightButton && type == MouseButtonDown) target.OnTurn();
                    break;
                case MouseWheel:
                    // One turn a notch, either way (a precise touchpad's small steps give none).
                    if (*(int*)(e + 20) != 0) target.OnTurn();
                    break;
                case KeyDown:
                    // A held key repeats: only the keys that move something take the repeats.
                    target.OnKey(*(int*)(e + 20), e[13] != 0, (*(ushort*)(e + 24) & ShiftKeys) != 0);
                    break;
                case WindowEvent:
                    if (e[12] == WindowSizeChanged) target.OnResized(*(int*)(e + 16), *(int*)(e + 20));
                    else if (e[12] == WindowFocusLost) target.OnFocusLost();
                    break;
            }
        }
        catch (Exception ex)
        {
            Log.Warning($"An input event could not be read: {ex.Message}");
        }
        return 1;
    }
}
