namespace PipTumble.Platform;

/// <summary>
/// Keeps one file at its latest contents, or removes it, through <see cref="Files"/> (a temporary file
/// renamed over the old one, the folder flushed). With <c>background</c> the disk work runs on one
/// worker thread, so a sync never stalls a frame; only the latest request waits there, so a removal
/// asked after a write is never undone by it; contents given as a maker are made there too, so a
/// frame pays neither for the disk nor for turning the data into bytes. <see cref="Flush"/> waits
/// for the disk (at quit).
/// A failure is said once in the log, and once more when writing works again.
/// </summary>
public sealed class LatestFileWriter
{
    private readonly string _path;
    private readonly string _what;
    private readonly bool _background;
    private readonly object _lock = new();
    private readonly SemaphoreSlim _work = new(0);
    private readonly ManualResetEventSlim _idle = new(true);
    private Thread? _thread;
    private Func<byte[]>? _next;
    private bool _nextIsRemoval, _queued, _failing;
    /// <summary>Writes the file; tests swap it to fail writes as a full disk does.</summary>
    internal FileWriter writer = Files.TryWrite;

    /// <param name="what">What the file holds, in the words of the log ("the game in progress").</param>
    public LatestFileWriter(string path, string what, bool background)
    {
        _path = path;
        _what = what;
        _background = background;
    }

    public void Write(byte[] data) => Ask(() => data, removal: false);

    /// <summary>Writes what <paramref name="contents"/> makes; in the background it is called on the worker, so it must only read what no frame changes afterwards.</summary>
    public void Write(Func<byte[]> contents) => Ask(contents, removal: false);

    public void Remove() => Ask(null, removal: true);

    private void Ask(Func<byte[]>? data, bool removal)
    {
        if (!_background)
        {
            Do(data, removal);
            return;
        }
        lock (_lock)
        {
            _next = data;
            _nextIsRemoval = removal;
            if (_queued) return; // the worker takes this one when it is done with the one before
            _queued = true;
            _idle.Reset();
        }
        if (_thread == null)
        {
            _thread = new Thread(WorkerLoop) { IsBackground = true, Name = "file writer" };
            _thread.Start();
        }
        _work.Release();
    }

    /// <summary>Waits until every request has reached the disk.</summary>
    public void Flush() => _idle.Wait();

    private void WorkerLoop()
    {
        while (true)
        {
            _work.Wait();
            while (true)
            {
                Func<byte[]>? data;
                bool removal;
                lock (_lock)
                {
                    if (_next == null && !_nextIsRemoval)
                    {
                        _queued = false;
                        _idle.Set();
                        break;
                    }
                    (data, removal) = (_next, _nextIsRemoval);
                    (_next, _nextIsRemoval) = (null, false);
                }
                Do(data, removal);
            }
        }
    }

    private void Do(Func<byte[]>? data, bool removal)
    {
        string? error;
        bool done = removal ? Files.TryDelete(_path, out error) : TryMake(data!, out var bytes, out error) && writer(_path, bytes, out error);
        if (done)
        {
            if (_failing) Log.Info($"The file of {_what} is written to {_path} again.");
            _failing = false;
            return;
        }
        if (!_failing) Log.Warning($"Cannot {(removal ? "remove" : "write")} {_path} ({_what}): {error}. Will try again with the next change.");
        _failing = true;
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
