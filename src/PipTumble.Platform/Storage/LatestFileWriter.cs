namespace PipTumble.Platform;

/// <summary>
/// Keeps one file at its latest contents, or removes it, through <see cref="Files"/> (a temporary file
/// renamed over the old one, the folder flushed). With <c>background</c> the disk work runs on one
/// worker thread, so a sync never stalls a frame; only the latest request waits there, so a removal
/// asked after a write is never undone by it; contents given as a maker are made there too, so a
/// frame pays neither for the disk nor for turning the data into bytes. <see cref="Flush"/> waits
/// for the disk (at quit).
/// A request the disk refused (a full disk) is tried again: by the next request, by every
/// <see cref="Flush"/>, and in the background after 1, 2, 4 ... seconds (a minute at most), so the last
/// contents of a file reach the disk once it has room, with no change after them. A failure is said
/// once in the log, and once more when writing works again.
/// </summary>
public sealed class LatestFileWriter
{
    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1), LongestRetry = TimeSpan.FromMinutes(1);
    // How long the worker waits for the next request before its thread ends (the next request starts another).
    private static readonly TimeSpan IdleLifetime = TimeSpan.FromSeconds(30);

    private readonly string _path;
    private readonly string _what;
    private readonly bool _background;
    private readonly object _lock = new();
    // One disk operation at a time, in the order they were asked: a retry never lands after a later request.
    private readonly object _disk = new();
    private readonly SemaphoreSlim _work = new(0);
    private readonly ManualResetEventSlim _idle = new(true);
    private Thread? _thread;
    private Func<byte[]>? _next;
    private bool _nextIsRemoval, _queued, _failing;
    // Requests are numbered as they are made; the number of the latest one known to be on the disk.
    private int _requests, _nextTag, _retryTag, _written;
    // The request the disk refused, to try again: its bytes, or a removal (under _lock).
    private byte[]? _retryBytes;
    private bool _retryRemoval;
    private TimeSpan _retryAfter = FirstRetry;
    /// <summary>Writes the file; tests swap it to fail writes as a full disk does.</summary>
    internal FileWriter writer = Files.TryWrite;

    /// <param name="what">What the file holds, in the words of the log ("the game in progress").</param>
    public LatestFileWriter(string path, string what, bool background)
    {
        _path = path;
        _what = what;
        _background = background;
    }

    /// <summary>A request the disk refused waits to be tried again.</summary>
    public bool waitingToRetry
    {
        get { lock (_lock) return _retryBytes != null || _retryRemoval; }
    }

    /// <summary>The number of the latest request known to be on the disk (requests are numbered from 1 as they are made).</summary>
    public int written
    {
        get { lock (_lock) return _written; }
    }

    /// <summary>Writes the data; the request's number, which <see cref="written"/> reaches once it is on the disk.</summary>
    public int Write(byte[] data) => Ask(() => data, removal: false);

    /// <summary>Writes what <paramref name="contents"/> makes; in the background it is called on the worker, so it must only read what no frame changes afterwards.</summary>
    public int Write(Func<byte[]> contents) => Ask(contents, removal: false);

    public int Remove() => Ask(null, removal: true);

    private int Ask(Func<byte[]>? data, bool removal)
    {
        int asked;
        if (!_background)
        {
            lock (_lock) asked = ++_requests;
            lock (_disk) Do(data, removal, asked);
            return asked;
        }
        lock (_lock)
        {
            asked = ++_requests;
            _next = data;
            _nextIsRemoval = removal;
            _nextTag = asked;
            _retryAfter = FirstRetry; // a new request is a first try
            if (_queued) return asked; // the worker takes this one when it is done with the one before
            _queued = true;
            _idle.Reset();
            if (_thread == null)
            {
                _thread = new Thread(WorkerLoop) { IsBackground = true, Name = "file writer" };
                _thread.Start();
            }
        }
        _work.Release();
        return asked;
    }

    /// <summary>Waits until every request has reached the disk, and tries once more one the disk refused.</summary>
    public void Flush()
    {
        _idle.Wait();
        Retry();
    }

    private void WorkerLoop()
    {
        while (true)
        {
            TimeSpan wait;
            lock (_lock) wait = _retryBytes != null || _retryRemoval ? _retryAfter : IdleLifetime;
            if (!_work.Wait(wait))
            {
                lock (_lock)
                {
                    if (_retryBytes == null && !_retryRemoval && !_queued)
                    {
                        _thread = null; // nothing to do for a while: the next request starts a thread again
                        return;
                    }
                }
                if (!Retry())
                    lock (_lock) _retryAfter = TimeSpan.FromTicks(Math.Min(LongestRetry.Ticks, _retryAfter.Ticks * 2));
                continue;
            }
            while (true)
            {
                Func<byte[]>? data;
                bool removal;
                int tag;
                lock (_lock)
                {
                    if (_next == null && !_nextIsRemoval)
                    {
                        _queued = false;
                        _idle.Set();
                        break;
                    }
                    (data, removal, tag) = (_next, _nextIsRemoval, _nextTag);
                    (_next, _nextIsRemoval) = (null, false);
                }
                lock (_disk) Do(data, removal, tag);
            }
        }
    }

    /// <summary>Tries again what the disk refused, unless a later request has come meanwhile; false when it is refused again.</summary>
    private bool Retry()
    {
        lock (_disk)
        {
            byte[]? bytes;
            bool removal;
            int tag;
            lock (_lock)
            {
                if (_queued || (_retryBytes == null && !_retryRemoval)) return true;
                (bytes, removal, tag) = (_retryBytes, _retryRemoval, _retryTag);
            }
            return Do(bytes == null ? null : () => bytes, removal, tag);
        }
    }

    // Under _disk. True when the request reached the disk.
    private bool Do(Func<byte[]>? data, bool removal, int tag)
    {
        string? error = null;
        byte[] bytes = Array.Empty<byte>();
        bool made = removal || TryMake(data!, out bytes, out error);
        bool done = removal ? Files.TryDelete(_path, out error) : made && writer(_path, bytes, out error);
        lock (_lock)
        {
            // A request that could not even be made is not tried again: the file keeps its last contents.
            (_retryBytes, _retryRemoval) = done || !made ? (null, false) : (removal ? null : bytes, removal);
            _retryTag = tag;
            if (done)
            {
                _retryAfter = FirstRetry;
                _written = Math.Max(_written, tag);
            }
        }
        if (done)
        {
            if (_failing) Log.Info($"The file of {_what} is written to {_path} again.");
            _failing = false;
            return true;
        }
        if (!_failing) Log.Warning($"Cannot {(removal ? "remove" : "write")} {_path} ({_what}): {error}. Will try again.");
        _failing = true;
        return false;
    }

    // A maker that fails is a failed write like any other: said once, and the worker lives on.
    private static bool TryMake(Func<byte[]> make, out byte[] bytes, out string? error)
    {
        try
        {
            bytes = make();
            error = null;
            return true;
        }
        catch (Exception ex)
        {
            bytes = Array.Empty<byte>();
            error = $"its contents could not be made ({ex.GetType().Name}: {ex.Message})";
            return false;
        }
    }
}
