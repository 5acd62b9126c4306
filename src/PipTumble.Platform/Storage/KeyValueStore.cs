using System.Buffers;

namespace PipTumble.Platform;

/// <summary>The persistent store of 32-bit integers: a missing key reads as the default (0).</summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);
    /// <summary>
    /// Marks a value that only ever grows (a best score): a write never replaces a higher value that
    /// another process put in the file meanwhile.
    /// </summary>
    void KeepHighest(string key) { }
    /// <summary>Gives the store a chance to write on its own schedule.</summary>
    void Tick(double realSeconds);
    /// <summary>Writes pending changes now (at quit).</summary>
    void Flush();
}

/// <summary>
/// Keeps the values in memory and writes them to one JSON file, batched at most about once a second
/// and at quit, through <see cref="Files"/> (a temporary file renamed over the old one, so the file on
/// disk always holds either the old or the new values). A damaged file is moved aside under a new name
/// (never deleted) and the game starts with empty values; a file that cannot be read, or a damaged
/// one that cannot be moved aside, is never written over: the game runs without saving and says so once.
/// </summary>
public sealed class FileKeyValueStore : IKeyValueStore
{
    public const string FileName = "prefs.json";
    public const double FlushInterval = 1.0;
    /// <summary>The largest file read: a real one holds a few dozen values, under 2 KiB.</summary>
    public const int MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keepHighest = new(StringComparer.Ordinal);
    // The highest values of the growing keys that another process has written to the file.
    private readonly Dictionary<string, int> _seenElsewhere = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly bool _background;
    private readonly object _fileLock = new();
    // The background writer: one long-lived thread that serialises a snapshot taken on the main thread,
    // so a batched write costs the frame that starts it no allocation.
    private Thread? _writerThread;
    private readonly SemaphoreSlim _work = new(0);
    private readonly ManualResetEventSlim _idle = new(true);
    private KeyValuePair<string, int>[] _snapshot = Array.Empty<KeyValuePair<string, int>>();
    private int _snapshotCount;
    // Reused by every write (one at a time, under _fileLock): the bytes.
    private readonly ArrayBufferWriter<byte> _bytes = new(256);
    private volatile bool _backgroundFailed;
    private bool _dirty, _writeFailing;
    private double _lastFlush = double.NegativeInfinity;
    // When the file was last read or written by this store, to notice another process's write.
    private DateTime _seenStamp;

    public string path => _path;
    /// <summary>How many times the values were serialised for a write (for diagnostics).</summary>
    public int writesStarted { get; private set; }
    public bool hasPendingWrites => _dirty || !_idle.IsSet || _backgroundFailed;
    /// <summary>A background write is in progress.</summary>
    public bool isWriting => !_idle.IsSet;
    /// <summary>Where a damaged file was moved on load, if one was.</summary>
    public string? quarantinedFile { get; private set; }
    /// <summary>Why this store writes nothing (a file it could not read or keep aside is left alone); none while it saves.</summary>
    public string? notSaving { get; private set; }
    /// <summary>Writes the file; tests swap it to fail writes as a full disk does.</summary>
    internal FileWriter writer = Files.TryWrite;

    /// <param name="backgroundWrites">Write the batched changes on a worker thread, so disk latency never
    /// stalls a frame (the desktop game); the quit-time <see cref="Flush"/> always waits for the file.</param>
    public FileKeyValueStore(string folder, bool backgroundWrites = false)
    {
        _path = Path.Combine(folder, FileName);
        _background = backgroundWrites;
        Load();
        if (notSaving == null) Files.RemoveLeftoverTemporaries(_path, TimeSpan.FromMinutes(10));
    }

    private void Load()
    {
        string? damage;
        switch (Files.TryRead(_path, MaxFileBytes, out var bytes, out var error))
        {
            case ReadOutcome.Missing:
                return;
            case ReadOutcome.Failed:
                StopSaving($"Cannot read the saved values in {_path} ({error}); the file is left as it is, the game starts with empty values and nothing will be saved this time.");
                return;
            case ReadOutcome.TooLarge:
                damage = error;
                break;
            default:
                _seenStamp = StampOf(_path);
                if (TryParse(bytes, _values, out damage)) return;
                break;
        }
        _values.Clear();
        if (Files.TryMoveAside(_path, "corrupt", out var aside, out var moveError))
        {
            quarantinedFile = aside;
            Log.Warning($"The saved values in {_path} are damaged ({damage}); the file was kept as {aside} and the game starts with empty values.");
        }
        else
            StopSaving($"The saved values in {_path} are damaged ({damage}) and could not be moved aside ({moveError}); the file is left as it is and nothing will be saved this time.");
    }

    private void StopSaving(string why)
    {
        notSaving = why;
        Log.Warning(why);
    }

    /// <summary>Reads today's format: one JSON object of 32-bit integers, with or without a byte-order mark.</summary>
    private static bool TryParse(ReadOnlySpan<byte> bytes, Dictionary<string, int> into, out string? damage)
    {
        if (JsonValue.ReadFile(bytes, JsonKind.Object, out damage) is not JsonValue read) return false;
        // All or nothing: one bad value and none is taken.
        var values = new List<(string key, int value)>(read.members.Count);
        foreach (var (key, value) in read.members)
        {
            if (!value.TryGetInteger(int.MinValue, int.MaxValue, out long n))
            {
                damage = $"the value of \"{key}\" is not a whole number from {int.MinValue} to {int.MaxValue}";
                return false;
            }
            values.Add((key, (int)n));
        }
        foreach (var (key, value) in values) into[key] = value;
        return true;
    }

    private static DateTime StampOf(string path)
    {
        try { return File.GetLastWriteTimeUtc(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return default; }
    }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void KeepHighest(string key)
    {
        lock (_fileLock) _keepHighest.Add(key);
    }

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out int old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public void Tick(double realSeconds)
    {
        if (_backgroundFailed)
        {
            _backgroundFailed = false;
            _dirty = true; // the last background write failed: write again
        }
        if (!_dirty || notSaving != null || realSeconds - _lastFlush < FlushInterval) return;
        _lastFlush = realSeconds;
        if (!_background)
        {
            Flush();
            return;
        }
        if (!_idle.IsSet) return; // one write at a time; this change goes with the next tick
        _dirty = false;
        TakeSnapshot();
        _idle.Reset();
        EnsureWriterThread();
        _work.Release();
    }

    private void EnsureWriterThread()
    {
        if (_writerThread != null) return;
        _writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "store writer" };
        _writerThread.Start();
    }

    private void WriterLoop()
    {
        while (true)
        {
            _work.Wait();
            try
            {
                if (!WriteSnapshot()) _backgroundFailed = true;
            }
            catch (Exception ex)
            {
                Log.Warning($"Cannot write the saved values to {_path}: {Files.Reason(ex)}. Will retry.");
                _backgroundFailed = true;
            }
            finally { _idle.Set(); }
        }
    }

    /// <summary>Copies the values into the reused snapshot buffer; it only grows when keys are added.</summary>
    private void TakeSnapshot()
    {
        writesStarted++;
        if (_snapshot.Length < _values.Count) _snapshot = new KeyValuePair<string, int>[_values.Count * 2];
        int n = 0;
        foreach (var pair in _values) _snapshot[n++] = pair;
        _snapshotCount = n;
    }

    /// <summary>Writes pending changes now and waits for any write in progress (at quit).</summary>
    public void Flush()
    {
        _idle.Wait();
        if (_backgroundFailed)
        {
            _backgroundFailed = false;
            _dirty = true;
        }
        if (!_dirty || notSaving != null) return;
        TakeSnapshot();
        if (WriteSnapshot()) _dirty = false;
    }

    private bool WriteSnapshot()
    {
        lock (_fileLock)
        {
            KeepHigherValuesFromElsewhere();
            if (writer(_path, Serialize(), out var error))
            {
                _seenStamp = StampOf(_path);
                if (_writeFailing) Log.Info($"The saved values are written to {_path} again.");
                _writeFailing = false;
                return true;
            }
            // The values stay in memory and are written again later; the failure is said once.
            if (!_writeFailing) Log.Warning($"Cannot write the saved values to {_path}: {error}. Will retry.");
            _writeFailing = true;
            return false;
        }
    }

    /// <summary>
    /// If another process wrote the file since this store last saw it, a value that only grows keeps the
    /// higher of the two, so a second window on the same folder can never lower a best score.
    /// </summary>
    private void KeepHigherValuesFromElsewhere()
    {
        if (_keepHighest.Count == 0) return;
        if (StampOf(_path) != _seenStamp && Files.TryRead(_path, MaxFileBytes, out var bytes, out _) == ReadOutcome.Read)
        {
            var theirs = new Dictionary<string, int>(StringComparer.Ordinal);
            if (TryParse(bytes, theirs, out _))
                foreach (var key in _keepHighest)
                    if (theirs.TryGetValue(key, out int their) && (!_seenElsewhere.TryGetValue(key, out int seen) || their > seen)) _seenElsewhere[key] = their;
        }
        // What another process once wrote stays the floor of every later write, not only of the next one.
        foreach (var (key, their) in _seenElsewhere)
        {
            int i = Array.FindIndex(_snapshot, 0, _snapshotCount, p => p.Key == key);
            if (i >= 0 && _snapshot[i].Value >= their) continue;
            if (i < 0)
            {
                if (_snapshotCount == _snapshot.Length) Array.Resize(ref _snapshot, _snapshotCount * 2 + 1);
                i = _snapshotCount++;
            }
            _snapshot[i] = new KeyValuePair<string, int>(key, their);
        }
    }

    private static readonly Comparison<KeyValuePair<string, int>> ByKey = static (a, b) => string.CompareOrdinal(a.Key, b.Key);

    /// <summary>Today's format: one object, keys in ordinal order, two-space indent, a final newline.</summary>
    private ReadOnlySpan<byte> Serialize()
    {
        new Span<KeyValuePair<string, int>>(_snapshot, 0, _snapshotCount).Sort(ByKey);
        _bytes.ResetWrittenCount();
        var json = new JsonWriter(_bytes);
        json.StartObject();
        for (int i = 0; i < _snapshotCount; i++)
        {
            json.Name(_snapshot[i].Key);
            json.Number(_snapshot[i].Value);
        }
        json.EndObject();
        _bytes.Write("\n"u8);
        return _bytes.WrittenSpan;
    }
}

/// <summary>The store without a file, for tests that do not care about persistence and for a run that saves nothing.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, int> _values = new();
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void Tick(double realSeconds) { }
    public void Flush() { }
}
