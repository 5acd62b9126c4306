namespace PipTumble.Platform;

public enum WaitKind : byte
{
    /// <summary>Resume in the sequence phase of the next frame.</summary>
    NextFrame,
    /// <summary>Resume after drawing: later in this frame if drawing is still to come, else in the next.</summary>
    EndOfFrame,
    /// <summary>Resume in the sequence phase once this many seconds of game time have passed (never in the same frame).</summary>
    Seconds,
    /// <summary>Resume as soon as another sequence has ended, at once if it already has.</summary>
    Sequence,
}

/// <summary>What a timed sequence yields: a typed wait, so resuming never boxes.</summary>
public readonly struct Wait
{
    public readonly WaitKind kind;
    public readonly float seconds;
    public readonly Sequence? target;

    private Wait(WaitKind kind, float seconds, Sequence? target)
    {
        this.kind = kind;
        this.seconds = seconds;
        this.target = target;
    }

    public static Wait NextFrame => new(WaitKind.NextFrame, 0, null);
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0, null);
    public static Wait Seconds(float s) => new(WaitKind.Seconds, s, null);
    public static Wait For(Sequence s) => new(WaitKind.Sequence, 0, s);

    public override string ToString() => kind switch
    {
        WaitKind.Seconds => $"Seconds({seconds})",
        _ => kind.ToString(),
    };
}
