namespace PipTumble.Platform;

/// <summary>
/// A running timed sequence. The handle stays safe to hold after the sequence has ended:
/// it then only reports <see cref="isDone"/>.
/// </summary>
public sealed class Sequence
{
    internal IEnumerator<Wait>? routine;
    internal Behaviour owner;
    internal WaitKind waitKind;
    internal long resumeFrame;
    internal double resumeTime;
    // Sequences waiting for this one, as an intrusive list, so waiting allocates nothing.
    internal Sequence? firstWaiter, nextWaiter;
    internal bool waitingOnOther;

    internal Sequence(Behaviour owner, IEnumerator<Wait> routine)
    {
        this.owner = owner;
        this.routine = routine;
    }

    public bool isDone => routine == null;
    public Behaviour ownerBehaviour => owner;
}
