using System.Diagnostics;

namespace PipTumble.WindowedTests;

/// <summary>
/// Grabs a window's picture on a fixed grid of real time (every few milliseconds) on a thread of its
/// own, and hands each picture, with the one before it, to a look that runs at once on that thread:
/// the pictures stay in memory, two buffers reused, and only those of a span asked for are kept.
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
    private long _keepFrom = long.MaxValue, _keepUntil = long.MinValue;
    private readonly List<(long at, byte[] picture)> _kept = new();
    private readonly List<long> _times = new(16_384);
    private int _refused;

    public FrameRecorder(X11WindowCapture capture, TimeSpan period, Look look)
    {
        _capture = capture;
        _period = (long)(period.TotalSeconds * Stopwatch.Frequency);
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

    /// <summary>Keeps a copy of every picture grabbed between these two timestamps.</summary>
    public void Keep(long from, long until)
    {
        lock (_kept)
        {
            _keepFrom = from;
            _keepUntil = until;
        }
    }

    /// <summary>The pictures kept, in the order they were grabbed.</summary>
    public List<(long at, byte[] picture)> Kept()
    {
        lock (_kept) return _kept.ToList();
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
            _times.Add(at);
            _look(at, picture, havePrevious ? buffers[current ^ 1] : null);
            lock (_kept)
                if (at >= _keepFrom && at <= _keepUntil) _kept.Add((at, (byte[])picture.Clone()));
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
