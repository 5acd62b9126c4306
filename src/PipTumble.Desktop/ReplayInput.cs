using System.Globalization;
using PipTumble.Platform;
using Vector2 = System.Numerics.Vector2;

namespace PipTumble.Desktop;

/// <summary>
/// Pointer events played from a file instead of the mouse (--replay), for automated runs and
/// screenshots. Each line is "FRAME down|move|up X Y", "FRAME back", "FRAME enter", "FRAME turn" (the
/// mouse's second button) or "FRAME key up|down|left|right|tab|r"; X and Y are pixels of the game's view
/// from its top left, as a mouse reports them; the state holds until the next event.
/// Blank lines and lines starting with '#' are skipped.
/// </summary>
internal sealed class ReplayInput : IInputBackend
{
    private readonly List<(long frame, string what, float x, float y)> _events;
    private int _next;
    private long _frame;
    private bool _held, _wasHeld, _back, _confirm, _turn;
    private InputKeys _keys;
    private Vector2 _top; // position from the top left, as read

    /// <summary>The largest replay read: an hour of a move every frame is about 5 MiB.</summary>
    public const int MaxFileBytes = 16 << 20;

    public int viewHeight { get; set; } = 960;
    public int eventCount => _events.Count;

    private ReplayInput(List<(long, string, float, float)> events) => _events = events;

    /// <summary>Reads a replay file; on a mistake returns none and one line that says what is wrong.</summary>
    public static ReplayInput? Load(string path, out string? error)
    {
        var outcome = Files.TryRead(path, MaxFileBytes, out var data, out var why);
        if (outcome != ReadOutcome.Read)
        {
            error = outcome == ReadOutcome.Missing ? $"the replay {path} does not exist." : $"the replay {path} cannot be read: {why}";
            return null;
        }
        var text = System.Text.Encoding.UTF8.GetString(Files.WithoutBom(data));
        return Parse(text.Split('\n'), path, out error);
    }

    /// <summary>Reads replay lines; on a mistake returns none and names the line (<paramref name="name"/>:line).</summary>
    public static ReplayInput? Parse(IReadOnlyList<string> lines, string name, out string? error)
    {
        error = null;
        var events = new List<(long, string, float, float)>();
        for (int i = 0; i < lines.Count; i++)
        {
            var parts = lines[i].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || parts[0].StartsWith('#')) continue;
            bool ok = long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame) && parts.Length >= 2;
            float x = 0, y = 0;
            string what = ok ? parts[1] : "";
            if (ok && parts[1] is "down" or "move" or "up")
                ok = parts.Length == 4 && Coordinate(parts[2], out x) && Coordinate(parts[3], out y);
            else if (ok && parts[1] == "key")
            {
                ok = parts.Length == 3 && KeyOf(parts[2]) != InputKeys.None;
                if (ok) what = "key " + parts[2];
            }
            else ok &= parts.Length == 2 && parts[1] is "back" or "enter" or "turn";
            if (!ok)
            {
                error = $"{name}:{i + 1}: expected 'FRAME down|move|up X Y', 'FRAME back', 'FRAME enter', 'FRAME turn' or 'FRAME key up|down|left|right|tab|r', got '{lines[i].Trim()}'";
                return null;
            }
            events.Add((frame, what, x, y));
        }
        // Stable: events of one frame keep the order they were written in.
        var order = new int[events.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => events[a].Item1 != events[b].Item1 ? events[a].Item1.CompareTo(events[b].Item1) : a.CompareTo(b));
        var ordered = new List<(long, string, float, float)>(order.Length);
        foreach (int i in order) ordered.Add(events[i]);
        return new ReplayInput(ordered);
    }

    private static InputKeys KeyOf(string name) => name switch
    {
        "up" => InputKeys.Up,
        "down" => InputKeys.Down,
        "left" => InputKeys.Left,
        "right" => InputKeys.Right,
        "tab" => InputKeys.Next,
        "r" => InputKeys.Alternate,
        _ => InputKeys.None,
    };

    private static bool Coordinate(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    public void Poll()
    {
        _frame++;
        _wasHeld = _held;
        _back = _confirm = _turn = false;
        _keys = InputKeys.None;
        while (_next < _events.Count && _events[_next].frame <= _frame)
        {
            var e = _events[_next++];
            switch (e.what)
            {
                case "down": _held = true; _top = new Vector2(e.x, e.y); break;
                case "move": _top = new Vector2(e.x, e.y); break;
                case "up": _held = false; _top = new Vector2(e.x, e.y); break;
                case "back": _back = true; break;
                case "enter": _confirm = true; break;
                case "turn": _turn = true; break;
                default: _keys |= KeyOf(e.what["key ".Length..]); break;
            }
        }
    }

    public bool pointerWentDown => _held && !_wasHeld;
    public bool pointerHeld => _held;
    public bool pointerWentUp => !_held && _wasHeld;
    public Vector2 pointerPosition => new(_top.X, viewHeight - _top.Y);
    public bool backKeyWentDown => _back;
    public bool confirmKeyWentDown => _confirm;
    public InputKeys keysWentDown => _keys;
    public bool turnWentDown => _turn;
}
