namespace PipTumble.Platform;

[Flags]
public enum PadButtons : ushort
{
    None = 0,
    A = 1 << 0,
    B = 1 << 1,
    X = 1 << 2,
    Y = 1 << 3,
    Start = 1 << 4,
    DPadUp = 1 << 5,
    DPadDown = 1 << 6,
    DPadLeft = 1 << 7,
    DPadRight = 1 << 8,
    LeftShoulder = 1 << 9,
    RightShoulder = 1 << 10,
}

/// <summary>A game pad as read in one frame: whether one is there, its buttons held and its left stick (y up, -1..1).</summary>
public readonly record struct PadState(bool connected, PadButtons buttons, float stickX, float stickY)
{
    public static readonly PadState Absent = default;
}

/// <summary>
/// Pad states played from a script, one per frame; once the script has run out the last state stays,
/// as a pad held still does.
/// </summary>
public sealed class ScriptedPad
{
    private readonly Queue<PadState> _frames = new();
    private PadState _last;

    public void Enqueue(PadState state) => _frames.Enqueue(state);

    /// <summary>A connected pad holding these buttons (and the stick at rest) for that many frames.</summary>
    public void Hold(PadButtons buttons, int frames = 1, float stickX = 0f, float stickY = 0f)
    {
        for (int i = 0; i < frames; i++) _frames.Enqueue(new PadState(true, buttons, stickX, stickY));
    }

    public int queuedFrames => _frames.Count;

    public PadState Next() => _last = _frames.Count > 0 ? _frames.Dequeue() : _last;
}
