namespace PipTumble.Platform;

public enum LogLevel { Information, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The game's log: information, warning and error lines go to every sink added.</summary>
public static class Log
{
    private static readonly List<ILogSink> s_sinks = new();
    private static readonly object s_lock = new();
    // Sinks that hear only the work started from where they were added (a test and its engine, its
    // background writers and threads): engines side by side each keep their own lines.
    private static readonly AsyncLocal<Listener?> s_listeners = new();

    /// <summary>A sink for every line written anywhere in the process (the desktop's file and standard error).</summary>
    public static void AddSink(ILogSink sink) { lock (s_lock) s_sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (s_lock) s_sinks.Remove(sink); }

    /// <summary>
    /// A sink for the lines written from here on by this flow of work and whatever it starts (threads
    /// and tasks inherit it); lines of other flows do not reach it. Disposing stops it.
    /// </summary>
    public static IDisposable Listen(ILogSink sink)
    {
        var listener = new Listener(sink, s_listeners.Value);
        s_listeners.Value = listener;
        return listener;
    }

    public static void Info(string message) => Write(LogLevel.Information, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        lock (s_lock)
        {
            foreach (var s in s_sinks) WriteTo(s, level, message);
            for (var l = s_listeners.Value; l != null; l = l.next)
                if (!l.stopped) WriteTo(l.sink, level, message);
        }
    }

    private static void WriteTo(ILogSink sink, LogLevel level, string message)
    {
        try { sink.Write(level, message); }
        catch { /* a broken sink must not take the game down */ }
    }

    private sealed class Listener(ILogSink sink, Listener? next) : IDisposable
    {
        public readonly ILogSink sink = sink;
        public readonly Listener? next = next;
        public volatile bool stopped;
        public void Dispose() => stopped = true;
    }
}

public sealed class MemoryLog : ILogSink
{
    public readonly List<(LogLevel level, string message)> lines = new();
    public void Write(LogLevel level, string message) { lock (lines) lines.Add((level, message)); }
    public int Count(LogLevel level, string text) { lock (lines) return lines.Count(l => l.level == level && l.message.Contains(text)); }
}

/// <summary>
/// Writes lines with a time and level to a text stream (standard error or a file). A stream that stops
/// taking lines (a full disk) is said once on standard error and then left alone; closing it never throws.
/// </summary>
public sealed class TextLog : ILogSink, IDisposable
{
    private readonly TextWriter _writer;
    private readonly bool _own;
    private readonly string _name;
    private bool _broken;

    public TextLog(TextWriter writer, bool own = false, string name = "the log")
    {
        _writer = writer;
        _own = own;
        _name = name;
    }

    /// <summary>Opens a log file for appending; returns none (and says why on standard error) if it cannot.</summary>
    public static TextLog? OpenFile(string path)
    {
        try
        {
            var w = new StreamWriter(Files.OpenForAppending(path)) { AutoFlush = true };
            return new TextLog(w, own: true, name: path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"[warning] Cannot open the log file {path}: {ex.Message}");
            return null;
        }
    }

    public void Write(LogLevel level, string message)
    {
        if (_broken) return;
        string tag = level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
        try
        {
            _writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{tag}] {message}");
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            Broke(ex);
        }
    }

    private void Broke(Exception ex)
    {
        if (_broken) return;
        _broken = true;
        if (!_own) return; // standard error itself: nowhere left to say it
        try { Console.Error.WriteLine($"[warning] Cannot write {_name} any more ({ex.Message}); its lines go only to standard error now."); }
        catch (IOException) { /* nothing more to do */ }
    }

    public void Dispose()
    {
        if (!_own) return;
        try { _writer.Dispose(); }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // The last lines could not be written (a full disk): said once, and the game still closes cleanly.
            Broke(ex);
            try { _writer.Dispose(); } catch (Exception again) when (again is IOException or ObjectDisposedException) { }
        }
    }
}
