using System.Diagnostics;

namespace PipTumble.WindowedTests;

/// <summary>
/// Grabs a window's picture on a fixed grid of real time (every few milliseconds) on a thread of its
/// own, and hands each picture, with the one before it, to a look that runs at once on that thread:
/// the pictures stay in memory, in two buffers reused; what the look keeps it copies.
/// </summary>
public sealed class FrameRecorder : IDisposable
{
    /// <summary>What is looked at in each picture: its grab time (a <see cref="Stopwatch"/> timestamp), the picture and the one before it (or none).</summary>
    public delegate void Look(long at, byte[] picture, byte[]? previous);

    private readonly X11WindowCapture _capture;
    private readonly long _period;
    private readonly Look _look;
    private readonly Thread _thread;
    private volatile bool _stop;
    private readonly List<long> _times = new(16_384);
    private readonly long _miss;
    private readonly List<(long from, long to)> _holes = new();
    private int _refused;

    /// <param name="miss">A gap between two grabs this long may miss a picture: such gaps are kept, for <see cref="HoleBetween"/>.</param>
    public FrameRecorder(X11WindowCapture capture, TimeSpan period, TimeSpan miss, Look look)
    {
        _capture = capture;
        _period = (long)(period.TotalSeconds * Stopwatch.Frequency);
        _miss = (long)(miss.TotalSeconds * Stopwatch.Frequency);
        _look = look;
        _thread = new Thread(Run) { IsBackground = true, Name = "frame recorder" };
    }

    public void Start() => _thread.Start();

    /// <summary>Stops after the picture being grabbed; returns the grab times.</summary>
    public IReadOnlyList<long> Stop()
    {
        _stop = true;
        _thread.Join();
        return _times;
    }

    /// <summary>Grabs the server refused (the window gone or hidden).</summary>
    public int refused => _refused;

    /// <summary>Whether a gap that may miss a picture lies between these two timestamps, wholly or in part.</summary>
    public bool HoleBetween(long from, long until)
    {
        lock (_holes) return _holes.Exists(h => h.to > from && h.from < until);
    }

    private void Run()
    {
        var buffers = new[] { new byte[_capture.FrameBytes], new byte[_capture.FrameBytes] };
        int current = 0;
        bool havePrevious = false;
        long next = Stopwatch.GetTimestamp();
        while (!_stop)
        {
            WaitUntil(next);
            long at = Stopwatch.GetTimestamp();
            // A grab that fell a whole period behind starts the grid again from now rather than grabbing back to back.
            next += _period;
            if (next <= at) next = at + _period;
            var picture = buffers[current];
            if (!_capture.Grab(picture))
            {
                _refused++;
                continue;
            }
            if (_times.Count > 0 && at - _times[^1] >= _miss)
                lock (_holes) _holes.Add((_times[^1], at));
            _times.Add(at);
            _look(at, picture, havePrevious ? buffers[current ^ 1] : null);
            havePrevious = true;
            current ^= 1;
        }
    }

    // Waits without sleeping: a sleep of a millisecond may wake several late on a busy machine. The
    // thread gives way to any other that is ready while it waits, and waits only while recording.
    private static void WaitUntil(long deadline)
    {
        while (Stopwatch.GetTimestamp() < deadline) Thread.Yield();
    }

    public void Dispose()
    {
        if (_thread.IsAlive) Stop();
    }
}
