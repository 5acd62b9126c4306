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
    public const int KeyTab = 9, KeySpace = 32, KeyA = 'a', KeyD = 'd', KeyR = 'r', KeyS = 's', KeyW = 'w', KeyU = 'u', KeyZ = 'z';
    public const int ArrowRight = 0x4000004F, ArrowLeft = 0x40000050, ArrowDown = 0x40000051, ArrowUp = 0x40000052;
    private const ushort ShiftKeys = 0x0003, CtrlKeys = 0x00C0;

    private static DesktopInput? s_target;
    private static IntPtr s_add, s_del;

    /// <summary>
    /// Starts feeding <paramref name="target"/> from the SDL MonoGame runs on; false, with the reason,
    /// when its events cannot be read (then MonoGame's own mouse and keyboard state stand in).
    /// </summary>
    public static bool Watch(DesktopInput target, out string? reason)
    {
        var lib = SdlVideo.Library();
        reason = null;
        if (lib == IntPtr.Zero) reason = "the SDL library MonoGame started was not found";
        else if (!NativeLibrary.TryGetExport(lib, "SDL_GetVersion", out var getVersion)) reason = "SDL does not say its version";
        else
        {
            SdlVersion version;
            ((delegate* unmanaged[Cdecl]<SdlVersion*, void>)getVersion)(&version);
            reason = SdlEventLayout.Problem(version);
            if (reason == null && (!NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out s_add) ||
                !NativeLibrary.TryGetExport(lib, "SDL_DelEventWatch", out s_del))) reason = "SDL has no event watch";
        }
        if (reason != null) return false;
        s_target = target;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, SdlEvent*, int>, IntPtr, void>)s_add)(&OnEvent, IntPtr.Zero);
        return true;
    }

    public static void Stop()
    {
        if (s_target == null || s_del == IntPtr.Zero) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, SdlEvent*, int>, IntPtr, void>)s_del)(&OnEvent, IntPtr.Zero);
        s_target = null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnEvent(IntPtr userData, SdlEvent* ev)
    {
        try
        {
            var target = s_target;
            if (target == null) return 1;
            ref readonly SdlEvent e = ref *ev;
            switch (e.type)
            {
                case MouseMotion:
                    target.OnMotion(e.motion.x, e.motion.y);
                    break;
                case MouseButtonDown:
                case MouseButtonUp:
                    if (e.button.button == LeftButton) target.OnButton(e.type == MouseButtonDown, e.button.x, e.button.y, e.button.which == TouchMouseId);
                    else if (e.button.button == RightButton && e.type == MouseButtonDown) target.OnTurn();
                    break;
                case MouseWheel:
                    // One turn a notch, either way (a precise touchpad's small steps give none).
                    if (e.wheel.y != 0) target.OnTurn();
                    break;
                case KeyDown:
                    // A held key repeats: only the keys that move something take the repeats.
                    target.OnKey(e.key.keysym.sym, e.key.repeat != 0, (e.key.keysym.mod & ShiftKeys) != 0, (e.key.keysym.mod & CtrlKeys) != 0);
                    break;
                case WindowEvent:
                    if (e.window.windowEvent == WindowSizeChanged) target.OnResized(e.window.data1, e.window.data2);
                    else if (e.window.windowEvent == WindowFocusLost) target.OnFocusLost();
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
