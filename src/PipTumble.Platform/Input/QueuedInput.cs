using System.Numerics;

namespace PipTumble.Platform;

/// <summary>
/// Input from a device's event stream: every press, release and motion is queued in order and handed
/// to the frames one change at a time, so nothing is lost however quick it was. A press and release
/// that came within one frame become a press in one frame and the release in the next: the interface
/// sees a click and the piece a tap. Each frame takes the motions before its change, then the change
/// itself (a press, a release, the back or confirm key or another key) at its own position, and leaves
/// the rest for the next: two quick key presses are two frames, each seeing one.
/// </summary>
public sealed class QueuedInput : IInputBackend
{
    private enum Kind : byte { Move, Press, Release, Back, Confirm, Key, Turn, Text }

    private struct Event
    {
        public Kind kind;
        public Vector2 position;
        public InputKeys keys;
        public bool touch;
        public string? text;
    }

    // A ring of events; consecutive motions are merged, so it only grows with presses and releases.
    private Event[] _events = new Event[64];
    private int _head, _count;
    private bool _held, _wentDown, _wentUp, _back, _confirm, _touch, _turn;
    private InputKeys _keys;
    private string _text = "";
    private Vector2 _pos;

    /// <summary>Events waiting for later frames.</summary>
    public int queuedCount => _count;

    public void PointerMoved(Vector2 position)
    {
        if (_count > 0)
        {
            ref var last = ref _events[(_head + _count - 1) % _events.Length];
            if (last.kind == Kind.Move)
            {
                last.position = position;
                return;
            }
        }
        Add(Kind.Move, position);
    }

    /// <param name="touch">The system made this press from a touch.</param>
    public void PointerPressed(Vector2 position, bool touch = false) => Add(Kind.Press, position, touch: touch);
    /// <summary>The pointer asked for a turn: its second button went down, or its wheel moved a notch.</summary>
    public void TurnPressed() => Add(Kind.Turn, default);
    public void PointerReleased(Vector2 position) => Add(Kind.Release, position);
    public void BackPressed() => Add(Kind.Back, default);
    public void ConfirmPressed() => Add(Kind.Confirm, default);

    /// <summary>A key (or pad button) went down; several at once arrive in one frame.</summary>
    public void KeyPressed(InputKeys keys)
    {
        if (keys != InputKeys.None) Add(Kind.Key, default, keys);
    }

    /// <summary>Backspace went down: the back key and an erase; a repeat while it is held only erases.</summary>
    public void BackspacePressed(bool repeat)
    {
        if (repeat) KeyPressed(InputKeys.Erase);
        else Add(Kind.Back, default, InputKeys.Erase);
    }

    /// <summary>
    /// Characters typed (the system's text input); control characters are dropped. Text that follows
    /// text waiting to be handed out joins it, so a burst of typing arrives in one frame.
    /// </summary>
    public void TextTyped(string text)
    {
        string clean = WithoutControls(text);
        if (clean.Length == 0) return;
        if (_count > 0)
        {
            ref var last = ref _events[(_head + _count - 1) % _events.Length];
            if (last.kind == Kind.Text)
            {
                last.text += clean;
                return;
            }
        }
        Add(Kind.Text, default);
        _events[(_head + _count - 1) % _events.Length].text = clean;
    }

    /// <summary>The text less its control characters (a system may send Backspace or Enter as text too).</summary>
    public static string WithoutControls(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        bool clean = true;
        foreach (char c in text) if (char.IsControl(c)) { clean = false; break; }
        if (clean) return text;
        var b = new System.Text.StringBuilder(text.Length);
        foreach (char c in text) if (!char.IsControl(c)) b.Append(c);
        return b.ToString();
    }

    /// <summary>Forgets what has not been handed out yet (the device went away).</summary>
    public void Clear() => _head = _count = 0;

    private void Add(Kind kind, Vector2 position, InputKeys keys = InputKeys.None, bool touch = false)
    {
        if (_count == _events.Length)
        {
            var bigger = new Event[_events.Length * 2];
            for (int i = 0; i < _count; i++) bigger[i] = _events[(_head + i) % _events.Length];
            _events = bigger;
            _head = 0;
        }
        _events[(_head + _count) % _events.Length] = new Event { kind = kind, position = position, keys = keys, touch = touch };
        _count++;
    }

    public void Poll()
    {
        _wentDown = _wentUp = _back = _confirm = _turn = false;
        _keys = InputKeys.None;
        _text = "";
        while (_count > 0)
        {
            var e = _events[_head];
            _head = (_head + 1) % _events.Length;
            _count--;
            switch (e.kind)
            {
                case Kind.Move:
                    _pos = e.position;
                    continue;
                case Kind.Press:
                    _pos = e.position;
                    if (_held) continue; // a second press without a release: the button is down already
                    _held = _wentDown = true;
                    _touch = e.touch;
                    return;
                case Kind.Release:
                    _pos = e.position;
                    if (!_held) continue;
                    _held = false;
                    _wentUp = true;
                    return;
                case Kind.Back:
                    _back = true;
                    _keys = e.keys;
                    return;
                case Kind.Confirm:
                    _confirm = true;
                    return;
                case Kind.Key:
                    _keys = e.keys;
                    return;
                case Kind.Turn:
                    _turn = true;
                    return;
                case Kind.Text:
                    _text = e.text ?? "";
                    return;
            }
        }
    }

    public bool pointerWentDown => _wentDown;
    public bool pointerHeld => _held;
    public bool pointerWentUp => _wentUp;
    public Vector2 pointerPosition => _pos;
    public bool backKeyWentDown => _back;
    public bool confirmKeyWentDown => _confirm;
    public InputKeys keysWentDown => _keys;
    public bool pointerIsTouch => _touch;
    public bool turnWentDown => _turn;
    public string typedText => _text;
}
