using System.Diagnostics;

namespace PipTumble.Desktop;

/// <summary>
/// Holds the loop to a steady frame rate by sleeping until each frame is due, so a still screen
/// costs the main thread almost nothing. Deadlines follow a fixed grid, so the rate does not drift.
/// </summary>
internal sealed class FramePacer
{
    public const int MaxCatchUpFrames = 4;

    private readonly long _frequency;
    private readonly Func<long> _now;
    private readonly Action<long> _waitUntil;
    private long _next;
    public int framesPerSecond;

    public FramePacer(int fps) : this(fps, Stopwatch.Frequency, Stopwatch.GetTimestamp, SleepUntil) { }

    /// <param name="frequency">Ticks of <paramref name="now"/> per second.</param>
    /// <param name="waitUntil">Returns once <paramref name="now"/> has reached the given tick.</param>
    internal FramePacer(int fps, long frequency, Func<long> now, Action<long> waitUntil)
    {
        framesPerSecond = fps;
        _frequency = frequency;
        _now = now;
        _waitUntil = waitUntil;
    }

    private long TicksPerFrame => _frequency / Math.Max(1, framesPerSecond);

    /// <summary>Starts the grid afresh at the next call (after the game stood still in the background).</summary>
    public void Reset() => _next = 0;

    /// <summary>Waits for the next deadline; returns how many frames are due (1 unless the loop fell behind).</summary>
    public int WaitForFrames()
    {
        long now = _now();
        if (_next == 0) _next = now;
        if (now < _next)
        {
            _waitUntil(_next);
            now = _now();
        }
        int due = 0;
        long step = TicksPerFrame;
        while (now >= _next && due < MaxCatchUpFrames)
        {
            due++;
            _next += step;
        }
        if (now >= _next) _next = now + step; // far behind (a stall): drop the backlog
        return due;
    }

    // Sleeps are about a millisecond long; the last fraction before a deadline is spun.
    private static void SleepUntil(long deadline)
    {
        long spin = Stopwatch.Frequency / 3000;
        long now = Stopwatch.GetTimestamp();
        while (now < deadline)
        {
            if (deadline - now > spin) Thread.Sleep(1);
            else Thread.SpinWait(20);
            now = Stopwatch.GetTimestamp();
        }
    }
}
