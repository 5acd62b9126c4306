namespace PipTumble.Platform;

/// <summary>
/// Results of platform services (analytics, the games service) come back here and run on the main
/// thread at the start of a later frame, as a phone platform delivers them. Safe to post from any thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object _lock = new();
    private readonly List<(long frame, Action action)> _pending = new();
    private readonly List<Action> _due = new();
    private readonly Engine _engine;

    internal MainThreadQueue(Engine engine) => _engine = engine;

    public int pendingCount
    {
        get { lock (_lock) return _pending.Count; }
    }

    /// <summary>Runs <paramref name="action"/> at the start of the frame <paramref name="afterFrames"/> frames from now (at least the next).</summary>
    public void Post(Action action, int afterFrames = 1)
    {
        lock (_lock) _pending.Add((_engine.frameCount + Math.Max(1, afterFrames), action));
    }

    internal void RunDue()
    {
        lock (_lock)
        {
            if (_pending.Count == 0) return;
            long now = _engine.frameCount;
            for (int i = 0; i < _pending.Count; i++)
            {
                if (_pending[i].frame > now) continue;
                _due.Add(_pending[i].action);
                _pending.RemoveAt(i--);
            }
        }
        // Run outside the lock: an action may post again.
        for (int i = 0; i < _due.Count; i++)
        {
            try { _due[i](); }
            catch (Exception ex) { Log.Error($"A platform callback failed: {ex}"); }
        }
        _due.Clear();
    }
}
