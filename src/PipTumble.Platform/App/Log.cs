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

    public static void AddSink(ILogSink sink) { lock (s_lock) s_sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (s_lock) s_sinks.Remove(sink); }

    public static void Info(string message) => Write(LogLevel.Information, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        lock (s_lock)
            foreach (var s in s_sinks)
            {
                try { s.Write(level, message); }
                catch { /* a broken sink must not take the game down */ }
            }
    }
}

/// <summary>Keeps lines in memory, for tests.</summary>
public sealed class MemoryLog : ILogSink
{
    public readonly List<(LogLevel level, string message)> lines = new();
    public void Write(LogLevel level, string message) { lock (lines) lines.Add((level, message)); }
    public int Count(LogLevel level, string text) { lock (lines) return lines.Count(l => l.level == level && l.message.Contains(text)); }
}

/// <summary>Writes lines with a time and level to a text stream (standard error or a file).</summary>
public sealed class TextLog : ILogSink, IDisposable
{
    private readonly TextWriter _writer;
    private readonly bool _own;

    public TextLog(TextWriter writer, bool own = false)
    {
        _writer = writer;
        _own = own;
    }

    /// <summary>Opens a log file for appending; returns none (and says why on standard error) if it cannot.</summary>
    public static TextLog? OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var w = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            return new TextLog(w, own: true);
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"[warning] Cannot open the log file {path}: {ex.Message}");
            return null;
        }
    }

    public void Write(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
        _writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{tag}] {message}");
    }

    public void Dispose()
    {
        if (_own) _writer.Dispose();
    }
}
