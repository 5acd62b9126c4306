using System.Diagnostics;

namespace PipTumble.Desktop;

/// <summary>
/// Holds the loop to a steady frame rate by sleeping until each frame is due, so a still screen
/// costs the main thread almost nothing. Deadlines follow a fixed grid, so the rate does not drift.
/// </summary>
internal sealed class FramePacer
{
    private const int MaxCatchUpFrames = 4;
    // Sleeps are about a millisecond long; the last fraction before a deadline is spun.
    private static readonly long SpinTicks = Stopwatch.Frequency / 3000;

    private long _next;
    public int framesPerSecond;

    public FramePacer(int fps) => framesPerSecond = fps;

    private long TicksPerFrame => Stopwatch.Frequency / Math.Max(1, framesPerSecond);

    public void Reset() => _next = 0;

    /// <summary>Waits for the next deadline; returns how many frames are due (1 unless the loop fell behind).</summary>
    public int WaitForFrames()
    {
        long now = Stopwatch.GetTimestamp();
        if (_next == 0) _next = now;
        while (now < _next)
        {
            if (_next - now > SpinTicks) Thread.Sleep(1);
            else Thread.SpinWait(20);
            now = Stopwatch.GetTimestamp();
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
}
