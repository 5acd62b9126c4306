using System.Globalization;

namespace PipTumble.Platform;

/// <summary>
/// The desktop's analytics: events are appended to a file in the data folder and never leave the
/// machine. There is nothing to set up first, so collection is on from the start; while it is turned
/// off, events wait in memory and are written once it is on again.
/// </summary>
public sealed class LocalAnalytics : IAnalyticsSdk, IPlatformService
{
    public const string FileName = "analytics.log";
    private readonly string _path;
    private bool _failed;

    public LocalAnalytics(string folder) => _path = Path.Combine(folder, FileName);

    public void Attach(Engine engine) { }
    public void Detach(Engine engine) { }

    public bool collectionEnabled { get; private set; } = true;
    public string path => _path;
    /// <summary>Everything logged, in order (written or waiting).</summary>
    public readonly List<string> events = new();
    private readonly List<string> _waiting = new();

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        collectionEnabled = enabled;
        if (!enabled || _waiting.Count == 0) return;
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        Write(waiting);
    }
    public void LogEvent(string name, string parameter, string value) => Append($"event {name} {parameter}={value}");

    private void Append(string line)
    {
        events.Add(line);
        if (collectionEnabled) Write(new[] { line });
        else _waiting.Add(line);
    }

    private void Write(string[] lines)
    {
        try
        {
            string stamp = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);
            using (var file = new StreamWriter(Files.OpenForAppending(_path)))
                file.Write(string.Concat(lines.Select(l => stamp + " " + l + "\n")));
            _failed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (!_failed) Log.Warning($"Cannot write analytics to {_path}: {ex.Message}");
            _failed = true;
        }
    }
}
