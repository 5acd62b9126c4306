using System.Numerics;

namespace PipTumble.Platform;

/// <summary>The primary pointer, the back and confirm keys and the other keys as seen in one frame.</summary>
public interface IInputBackend
{
    /// <summary>Reads the device state for the frame that is starting.</summary>
    void Poll();
    bool pointerWentDown { get; }
    bool pointerHeld { get; }
    bool pointerWentUp { get; }
    /// <summary>Pixels in the game's view, origin bottom left, y up.</summary>
    Vector2 pointerPosition { get; }
    bool backKeyWentDown { get; }
    /// <summary>The confirm key (Enter) went down in this frame; a backend without one never reports it.</summary>
    bool confirmKeyWentDown => false;
    /// <summary>The other keys that went down in this frame; a backend without keys never reports any.</summary>
    InputKeys keysWentDown => InputKeys.None;
    /// <summary>The latest press came from a touch screen rather than a mouse (the system marks the pointer events it makes from touches).</summary>
    bool pointerIsTouch => false;
    /// <summary>The pointer asked for a turn in this frame: its second button, or a notch of its wheel.</summary>
    bool turnWentDown => false;
    /// <summary>The characters typed in this frame, in order (no control characters); a backend without a keyboard types none.</summary>
    string typedText => "";
}

/// <summary>
/// Input played from a script: each call queues the state of one future frame.
/// Frames with nothing queued keep the pointer where it was (held or not) and raise no edges; so do
/// frames queued with <see cref="EnqueueKeys"/>, which only press keys.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly Queue<(bool pointer, bool held, Vector2 pos, bool back, bool confirm, InputKeys keys, bool touch, bool turn, string text)> _frames = new();
    private bool _held, _wasHeld, _back, _confirm, _touch, _turn;
    private string _text = "";
    private InputKeys _keys;
    private Vector2 _pos;

    /// <param name="touch">The pointer is a finger on a touch screen (from its press on).</param>
    public void Enqueue(bool held, Vector2 position, bool back = false, bool confirm = false, bool touch = false) =>
        _frames.Enqueue((true, held, position, back, confirm, InputKeys.None, touch, false, ""));

    /// <summary>Queues a frame in which only keys go down; the pointer stays as it is.</summary>
    public void EnqueueKeys(InputKeys keys, bool confirm = false, bool back = false) => _frames.Enqueue((false, false, default, back, confirm, keys, false, false, ""));

    /// <summary>Queues a frame in which the pointer asks for a turn (its second button, its wheel) where it is.</summary>
    public void EnqueueTurn() => _frames.Enqueue((false, false, default, false, false, InputKeys.None, false, true, ""));

    /// <summary>Queues a frame in which these characters are typed (as a keyboard's text arrives); the pointer stays as it is.</summary>
    public void EnqueueText(string text) => _frames.Enqueue((false, false, default, false, false, InputKeys.None, false, false, text));

    /// <summary>Queues a frame in which Backspace goes down: the back key and an erase (a repeat of a held Backspace only erases).</summary>
    public void EnqueueBackspace(bool repeat = false) => _frames.Enqueue((false, false, default, !repeat, false, InputKeys.Erase, false, false, ""));
    public int queuedFrames => _frames.Count;

    public void Poll()
    {
        _wasHeld = _held;
        _back = _confirm = _turn = false;
        _keys = InputKeys.None;
        _text = "";
        if (_frames.Count > 0)
        {
            var f = _frames.Dequeue();
            if (f.pointer)
            {
                if (f.held && !_held) _touch = f.touch;
                _held = f.held;
                _pos = f.pos;
            }
            _turn = f.turn;
            _back = f.back;
            _confirm = f.confirm;
            _keys = f.keys;
            _text = f.text;
        }
    }

    public bool pointerWentDown => _held && !_wasHeld;
    public bool pointerHeld => _held;
    public bool pointerWentUp => !_held && _wasHeld;
    public Vector2 pointerPosition => _pos;
    public bool backKeyWentDown => _back;
    public bool confirmKeyWentDown => _confirm;
    public InputKeys keysWentDown => _keys;
    public bool pointerIsTouch => _touch;
    public bool turnWentDown => _turn;
    public string typedText => _text;
}
