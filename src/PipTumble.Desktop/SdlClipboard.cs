using System.Runtime.InteropServices;
using PipTumble.Platform;

namespace PipTumble.Desktop;

/// <summary>The desktop clipboard through SDL, which MonoGame's window already runs on.</summary>
internal sealed unsafe class SdlClipboard : IClipboard
{
    private readonly delegate* unmanaged[Cdecl]<byte*, int> _setText;

    private SdlClipboard(delegate* unmanaged[Cdecl]<byte*, int> setText) => _setText = setText;

    /// <summary>The clipboard of the SDL that MonoGame loaded, or none if it cannot be reached.</summary>
    public static SdlClipboard? TryCreate()
    {
        var lib = SdlVideo.Library();
        if (lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, "SDL_SetClipboardText", out var fn)) return null;
        return new SdlClipboard((delegate* unmanaged[Cdecl]<byte*, int>)fn);
    }

    public bool SetText(string text)
    {
        // SDL takes a NUL-terminated UTF-8 string; a NUL inside the text would cut it short.
        var bytes = System.Text.Encoding.UTF8.GetBytes((text ?? "").Replace("\0", "") + "\0");
        int result;
        fixed (byte* p = bytes) result = _setText(p);
        if (result != 0) Log.Warning("The clipboard could not be set.");
        return result == 0;
    }
}
