namespace PipTumble.Platform;

/// <summary>
/// Resumes timed sequences at the two points of the frame that the engine gives it.
/// Ended sequences are dropped from the list once per frame, in order, so resumes allocate nothing.
/// </summary>
public sealed class SequenceScheduler
{
    private readonly Engine _engine;
    private readonly List<Sequence> _running = new();
    private int _doneCount;

    internal SequenceScheduler(Engine engine) => _engine = engine;

    public int runningCount => _running.Count - _doneCount;

    internal Sequence Start(Behaviour owner, IEnumerator<Wait> routine)
    {
        var s = new Sequence(owner, routine);
        _running.Add(s);
        Step(s);
        return s;
    }

    /// <summary>Runs the sequence until its next wait or its end.</summary>
    private void Step(Sequence s)
    {
        while (true)
        {
            var routine = s.routine;
            if (routine == null) return;
            bool more;
            try
            {
                more = routine.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Error($"A sequence of {s.owner.GetType().Name} on '{s.owner.gameObject.name}' failed: {ex}");
                more = false;
            }
            if (!more)
            {
                Finish(s);
                return;
            }
            var w = routine.Current;
            s.waitKind = w.kind;
            long frame = _engine.frameCount;
            switch (w.kind)
            {
                case WaitKind.NextFrame:
                    s.resumeFrame = frame + 1;
                    return;
                case WaitKind.EndOfFrame:
                    s.resumeFrame = _engine.phase < FramePhase.EndOfFrame ? frame : frame + 1;
                    return;
                case WaitKind.Seconds:
                    s.resumeFrame = frame + 1;
                    s.resumeTime = _engine.time + w.seconds;
                    return;
                case WaitKind.Sequence:
                    var target = w.target;
                    if (target == null || target.isDone) continue; // nothing to wait for
                    s.waitingOnOther = true;
                    s.nextWaiter = target.firstWaiter;
                    target.firstWaiter = s;
                    return;
            }
        }
    }

    private void Finish(Sequence s)
    {
        if (s.routine == null) return;
        try { s.routine.Dispose(); } catch (Exception ex) { Log.Error($"Ending a sequence failed: {ex}"); }
        s.routine = null;
        _doneCount++;
        // Waiters go on at once, in the order they started waiting (the list is newest first).
        var w = s.firstWaiter;
        s.firstWaiter = null;
        Sequence? reversed = null;
        while (w != null)
        {
            var next = w.nextWaiter;
            w.nextWaiter = reversed;
            reversed = w;
            w = next;
        }
        while (reversed != null)
        {
            var next = reversed.nextWaiter;
            reversed.nextWaiter = null;
            reversed.waitingOnOther = false;
            if (!reversed.isDone && !reversed.owner.isDestroyed) Step(reversed);
            reversed = next;
        }
    }

    /// <summary>Resumes the frame and seconds waits that are due (the sequence phase).</summary>
    internal void ResumeTimed()
    {
        long frame = _engine.frameCount;
        double now = _engine.time;
        // Sequences started during this pass are appended and are never due yet.
        for (int i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (s.isDone || s.waitingOnOther || s.resumeFrame > frame) continue;
            if (s.waitKind == WaitKind.NextFrame || (s.waitKind == WaitKind.Seconds && now >= s.resumeTime - 1e-9))
                Step(s);
        }
    }

    /// <summary>Resumes the end-of-frame waits (after drawing).</summary>
    internal void ResumeEndOfFrame()
    {
        long frame = _engine.frameCount;
        for (int i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (s.isDone || s.waitingOnOther || s.waitKind != WaitKind.EndOfFrame || s.resumeFrame > frame) continue;
            Step(s);
        }
    }

    internal void StopOwnedBy(Behaviour b)
    {
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].owner == b) Finish(_running[i]);
    }

    /// <summary>Ends every sequence whose behaviour is gone.</summary>
    internal void EndDestroyed()
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (!s.isDone && s.owner.isDestroyed) Finish(s);
        }
    }

    internal void Compact()
    {
        if (_doneCount == 0) return;
        _running.RemoveAll(static s => s.isDone);
        _doneCount = 0;
    }
}
