using PipTumble.Platform;
using Vector2 = System.Numerics.Vector2;

namespace PipTumble.Desktop;

/// <summary>
/// The left mouse button (or a touch the system reports as one) as the primary pointer, Escape or
/// Backspace as the back key (Backspace also erases in a text field), the window's typed characters, Enter as the confirm key, the arrows or WASD as directions, Tab and
/// Shift+Tab through the buttons, R or Space as the second action, Ctrl+Z or U as the undo, F11 for the host: fed from the
/// window's event stream in order. A game pad's presses join the same stream.
/// </summary>
internal sealed class DesktopInput : IInputBackend
{
    private readonly QueuedInput _queue = new();
    // Events may come from whichever thread pumps the window's events; frames read on the main thread.
    private readonly object _lock = new();
    private bool _buttonDown;
    private Vector2 _last;
    private int _fullscreenPresses;
    private readonly PadReader _pad = new();

    /// <summary>The letterboxed view inside the window, to which pointer positions are mapped.</summary>
    public Letterbox view { get; set; } = Letterbox.Fit(540, 960);

    internal void OnMotion(int x, int y)
    {
        lock (_lock) _queue.PointerMoved(_last = view.ToView(x, y));
    }

    internal void OnButton(bool down, int x, int y, bool touch = false)
    {
        lock (_lock)
        {
            _last = view.ToView(x, y);
            _buttonDown = down;
            if (down) _queue.PointerPressed(_last, touch);
            else _queue.PointerReleased(_last);
        }
    }

    internal void OnKey(int key, bool repeat = false, bool shift = false, bool ctrl = false)
    {
        lock (_lock)
        {
            var moves = KeyOf(key, shift);
            if (moves != InputKeys.None)
            {
                _queue.KeyPressed(moves);
                return;
            }
            // Held, it deletes on in a text field; only its first press is the back key.
            if (key == SdlEvents.KeyBackspace) { _queue.BackspacePressed(repeat); return; }
            if (repeat) return;
            if (key == SdlEvents.KeyEscape) _queue.BackPressed();
            else if (key is SdlEvents.KeyR or SdlEvents.KeySpace) _queue.KeyPressed(InputKeys.Alternate | InputKeys.Typing);
            else if (key is SdlEvents.KeyEnter or SdlEvents.KeyPadEnter) _queue.ConfirmPressed();
            else if (key == SdlEvents.KeyZ && ctrl) _queue.KeyPressed(InputKeys.Undo);
            else if (key == SdlEvents.KeyU) _queue.KeyPressed(InputKeys.Undo | InputKeys.Typing);
            else if (key == SdlEvents.KeyX) _queue.KeyPressed(InputKeys.Swap | InputKeys.Typing);
            else if (key == SdlEvents.KeyF11) _fullscreenPresses++;
        }
    }

    /// <summary>The second button went down, or the wheel moved a notch: a turn of what is held.</summary>
    internal void OnTurn()
    {
        lock (_lock) _queue.TurnPressed();
    }

    /// <summary>The characters the window's text input typed (MonoGame's TextInput: letters as the keyboard's layout makes them).</summary>
    internal void OnText(char c)
    {
        if (char.IsControl(c)) return;
        lock (_lock) _queue.TextTyped(c.ToString());
    }

    /// <summary>The keys that move something (the piece, the focus), which also repeat while held; the letters are marked as typing too.</summary>
    private static InputKeys KeyOf(int key, bool shift) => key switch
    {
        SdlEvents.ArrowUp => InputKeys.Up,
        SdlEvents.ArrowDown => InputKeys.Down,
        SdlEvents.ArrowLeft => InputKeys.Left,
        SdlEvents.ArrowRight => InputKeys.Right,
        SdlEvents.KeyW => InputKeys.Up | InputKeys.Typing,
        SdlEvents.KeyS => InputKeys.Down | InputKeys.Typing,
        SdlEvents.KeyA => InputKeys.Left | InputKeys.Typing,
        SdlEvents.KeyD => InputKeys.Right | InputKeys.Typing,
        SdlEvents.KeyTab => shift ? InputKeys.Previous : InputKeys.Next,
        _ => InputKeys.None,
    };

    /// <summary>A game pad's state for the frame about to run, read on the main thread: its presses join the queue.</summary>
    internal void OnPad(in PadState state, double time)
    {
        lock (_lock) _pad.Update(state, time, _queue);
    }

    /// <summary>Positions after this are mapped to the new view at once, before the host looks at the window again.</summary>
    internal void OnResized(int width, int height)
    {
        lock (_lock) view = Letterbox.Fit(width, height);
    }

    /// <summary>A button held while the window loses the focus may never report its release: let it go here.</summary>
    internal void OnFocusLost()
    {
        lock (_lock)
        {
            if (!_buttonDown) return;
            _buttonDown = false;
            _queue.PointerReleased(_last);
        }
    }

    /// <summary>Takes one F11 press, if there is one waiting.</summary>
    public bool TakeFullscreenPress()
    {
        lock (_lock)
        {
            if (_fullscreenPresses == 0) return false;
            _fullscreenPresses--;
            return true;
        }
    }

    public void Poll()
    {
        lock (_lock) _queue.Poll();
    }

    public bool pointerWentDown => _queue.pointerWentDown;
    public bool pointerHeld => _queue.pointerHeld;
    public bool pointerWentUp => _queue.pointerWentUp;
    public Vector2 pointerPosition => _queue.pointerPosition;
    public bool backKeyWentDown => _queue.backKeyWentDown;
    public bool confirmKeyWentDown => _queue.confirmKeyWentDown;
    public InputKeys keysWentDown => _queue.keysWentDown;
    public bool pointerIsTouch => _queue.pointerIsTouch;
    public bool turnWentDown => _queue.turnWentDown;
    public string typedText => _queue.typedText;
}
