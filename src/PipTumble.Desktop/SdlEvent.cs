using System.Runtime.InteropServices;

namespace PipTumble.Desktop;

/// <summary>
/// SDL2's SDL_Event as SDL_events.h lays it out (a 56-byte union whose first field is the type), with
/// the members the game reads. SDL keeps this layout for every 2.x release; <see cref="SdlEventLayout"/>
/// checks it against the loaded library's version before any event is read.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 56)]
internal struct SdlEvent
{
    [FieldOffset(0)] public uint type;
    [FieldOffset(0)] public SdlWindowEvent window;
    [FieldOffset(0)] public SdlKeyboardEvent key;
    [FieldOffset(0)] public SdlMouseMotionEvent motion;
    [FieldOffset(0)] public SdlMouseButtonEvent button;
    [FieldOffset(0)] public SdlMouseWheelEvent wheel;
}

[StructLayout(LayoutKind.Sequential)]
internal struct SdlWindowEvent
{
    public uint type, timestamp, windowId;
    public byte windowEvent, padding1, padding2, padding3;
    public int data1, data2;
}

[StructLayout(LayoutKind.Sequential)]
internal struct SdlKeysym
{
    public int scancode, sym;
    public ushort mod;
    public uint unused;
}

[StructLayout(LayoutKind.Sequential)]
internal struct SdlKeyboardEvent
{
    public uint type, timestamp, windowId;
    public byte state, repeat, padding2, padding3;
    public SdlKeysym keysym;
}

[StructLayout(LayoutKind.Sequential)]
internal struct SdlMouseMotionEvent
{
    public uint type, timestamp, windowId, which, state;
    public int x, y, xrel, yrel;
}

[StructLayout(LayoutKind.Sequential)]
internal struct SdlMouseButtonEvent
{
    public uint type, timestamp, windowId, which;
    public byte button, state, clicks, padding1;
    public int x, y;
}

[StructLayout(LayoutKind.Sequential)]
internal struct SdlMouseWheelEvent
{
    public uint type, timestamp, windowId, which;
    public int x, y;
}

[StructLayout(LayoutKind.Sequential)]
internal struct SdlVersion
{
    public byte major, minor, patch;
}

/// <summary>Whether the event record above is the one the loaded SDL hands out.</summary>
internal static unsafe class SdlEventLayout
{
    /// <summary>Why the record cannot be read with this layout; none when it can.</summary>
    public static string? Problem(SdlVersion loaded)
    {
        if (loaded.major != 2) return $"SDL {loaded.major}.{loaded.minor}.{loaded.patch} is not an SDL 2 release, whose event record this game reads";
        SdlEvent e;
        byte* start = (byte*)&e;
        // The offsets SDL_events.h gives these members on every system SDL 2 runs on.
        (long actual, int expected, string name)[] members =
        {
            (sizeof(SdlEvent), 56, "sizeof(SDL_Event)"),
            ((byte*)&e.window.windowEvent - start, 12, "window.event"),
            ((byte*)&e.window.data1 - start, 16, "window.data1"),
            ((byte*)&e.window.data2 - start, 20, "window.data2"),
            ((byte*)&e.key.repeat - start, 13, "key.repeat"),
            ((byte*)&e.key.keysym.sym - start, 20, "key.keysym.sym"),
            ((byte*)&e.key.keysym.mod - start, 24, "key.keysym.mod"),
            ((byte*)&e.motion.x - start, 20, "motion.x"),
            ((byte*)&e.motion.y - start, 24, "motion.y"),
            ((byte*)&e.button.button - start, 16, "button.button"),
            ((byte*)&e.button.x - start, 20, "button.x"),
            ((byte*)&e.button.y - start, 24, "button.y"),
            ((byte*)&e.button.which - start, 12, "button.which"),
            ((byte*)&e.wheel.y - start, 20, "wheel.y"),
        };
        foreach (var (actual, expected, name) in members)
            if (actual != expected) return $"the event record's {name} is at {actual}, SDL has it at {expected}";
        return null;
    }
}
