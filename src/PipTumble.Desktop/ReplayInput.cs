using System.Globalization;
using PipTumble.Platform;
using Vector2 = System.Numerics.Vector2;

namespace PipTumble.Desktop;

/// <summary>
/// Pointer events played from a file instead of the mouse (--replay), for automated runs and
/// screenshots. Each line is "FRAME down|move|up X Y" or "FRAME back"; X and Y are pixels of the
/// game's view from its top left, as a mouse reports them; the state holds until the next event.
/// </summary>
internal sealed class ReplayInput : IInputBackend
{
    private readonly List<(long frame, string what, float x, float y)> _events;
    private int _next;
    private long _frame;
    private bool _held, _wasHeld, _back;
    private Vector2 _top; // position from the top left, as read

    public int viewHeight { get; set; } = 960;

    private ReplayInput(List<(long, string, float, float)> events) => _events = events;

    /// <summary>Reads a replay file; on a mistake logs the line and returns none.</summary>
    public static ReplayInput? Load(string path)
    {
        var events = new List<(long, string, float, float)>();
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception ex)
        {
            Log.Error($"Cannot read the replay {path}: {ex.Message}");
            return null;
        }
        for (int i = 0; i < lines.Length; i++)
        {
            var parts = lines[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || parts[0].StartsWith('#')) continue;
            bool ok = long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long frame) && parts.Length >= 2;
            float x = 0, y = 0;
            if (ok && parts[1] is "down" or "move" or "up")
                ok = parts.Length == 4 && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out x)
                     && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out y);
            else ok &= parts.Length == 2 && parts[1] == "back";
            if (!ok)
            {
                Log.Error($"{path}:{i + 1}: expected 'FRAME down|move|up X Y' or 'FRAME back', got '{lines[i]}'");
                return null;
            }
            events.Add((frame, parts[1], x, y));
        }
        events.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return new ReplayInput(events);
    }

    public void Poll()
    {
        _frame++;
        _wasHeld = _held;
        _back = false;
        while (_next < _events.Count && _events[_next].frame <= _frame)
        {
            var e = _events[_next++];
            switch (e.what)
            {
                case "down": _held = true; _top = new Vector2(e.x, e.y); break;
                case "move": _top = new Vector2(e.x, e.y); break;
                case "up": _held = false; _top = new Vector2(e.x, e.y); break;
                case "back": _back = true; break;
            }
        }
    }

    public bool pointerWentDown => _held && !_wasHeld;
    public bool pointerHeld => _held;
    public bool pointerWentUp => !_held && _wasHeld;
    public Vector2 pointerPosition => new(_top.X, viewHeight - _top.Y);
    public bool backKeyWentDown => _back;
}
