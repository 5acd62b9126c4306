using System.Text;
using System.Text.Json;

namespace PipTumble.Platform;

/// <summary>The persistent store of 32-bit integers: a missing key reads as the default (0).</summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);
    /// <summary>Gives the store a chance to write on its own schedule.</summary>
    void Tick(double realSeconds);
    /// <summary>Writes pending changes now (at quit).</summary>
    void Flush();
}

/// <summary>
/// Keeps the values in memory and writes them to one JSON file, batched at most about once a second
/// and at quit. Each write goes to a temporary file that is synced and then renamed over the old one,
/// so the file on disk always holds either the old or the new values. A file that cannot be read is
/// moved aside (never deleted) and the game starts with empty values.
/// </summary>
public sealed class FileKeyValueStore : IKeyValueStore
{
    public const string FileName = "prefs.json";
    public const double FlushInterval = 1.0;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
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
    private volatile bool _backgroundFailed;
    private bool _dirty, _writeFailing;
    private double _lastFlush = double.NegativeInfinity;

    public string path => _path;
    /// <summary>How many times the values were serialised for a write (for diagnostics).</summary>
    public int writesStarted { get; private set; }
    public bool hasPendingWrites => _dirty || !_idle.IsSet || _backgroundFailed;
    /// <summary>Where a corrupt file was moved on load, if one was.</summary>
    public string? quarantinedFile { get; private set; }

    /// <param name="backgroundWrites">Write the batched changes on a worker thread, so disk latency never
    /// stalls a frame (the desktop game); the quit-time <see cref="Flush"/> always waits for the file.</param>
    public FileKeyValueStore(string folder, bool backgroundWrites = false)
    {
        _path = Path.Combine(folder, FileName);
        _background = backgroundWrites;
        Load();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(_path)) return;
            bytes = File.ReadAllBytes(_path);
        }
        catch (Exception ex)
        {
            Log.Warning($"Cannot read the saved values in {_path} ({ex.Message}); starting with empty values and leaving the file as it is.");
            _writeFailing = true; // do not overwrite a file we could not read
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                    throw new FormatException($"the value of '{p.Name}' is not a 32-bit integer");
                _values[p.Name] = v;
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            _values.Clear();
            string aside = _path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
            try
            {
                File.Move(_path, aside, overwrite: false);
                quarantinedFile = aside;
                Log.Warning($"The saved values in {_path} are damaged ({ex.Message}); the file was kept as {aside} and the game starts with empty values.");
            }
            catch (Exception moveEx)
            {
                _writeFailing = true;
                Log.Warning($"The saved values in {_path} are damaged ({ex.Message}) and could not be moved aside ({moveEx.Message}); starting with empty values without touching the file.");
            }
        }
    }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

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
        if (!_dirty || realSeconds - _lastFlush < FlushInterval) return;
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
                if (!WriteFile(Serialize(_snapshot, _snapshotCount))) _backgroundFailed = true;
            }
            catch (Exception ex)
            {
                Log.Warning($"Cannot write the saved values to {_path}: {ex.Message}. Will retry.");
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
        if (!_dirty) return;
        TakeSnapshot();
        if (WriteFile(Serialize(_snapshot, _snapshotCount))) _dirty = false;
    }

    private bool WriteFile(byte[] data)
    {
        lock (_fileLock)
        {
            string tmp = _path + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(data);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, _path, overwrite: true);
                if (_writeFailing) Log.Info($"The saved values are written to {_path} again.");
                _writeFailing = false;
                return true;
            }
            catch (Exception ex)
            {
                // The values stay in memory and are written again later.
                if (!_writeFailing) Log.Warning($"Cannot write the saved values to {_path}: {ex.Message}. Will retry.");
                _writeFailing = true;
                try { File.Delete(tmp); } catch { /* nothing more to do */ }
                return false;
            }
        }
    }

    private static byte[] Serialize(KeyValuePair<string, int>[] pairs, int count)
    {
        var sorted = new KeyValuePair<string, int>[count];
        Array.Copy(pairs, sorted, count);
        Array.Sort(sorted, (a, b) => string.CompareOrdinal(a.Key, b.Key));
        var sb = new StringBuilder("{\n");
        for (int i = 0; i < count; i++)
        {
            sb.Append("  ").Append(JsonSerializer.Serialize(sorted[i].Key)).Append(": ").Append(sorted[i].Value);
            sb.Append(i + 1 < count ? ",\n" : "\n");
        }
        sb.Append("}\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }
}

/// <summary>The store without a file, for tests that do not care about persistence.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, int> _values = new();
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void Tick(double realSeconds) { }
    public void Flush() { }
}
