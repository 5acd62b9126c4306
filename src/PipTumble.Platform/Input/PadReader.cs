namespace PipTumble.Platform;

/// <summary>
/// Turns the states of a game pad, read once a frame, into key presses on an input queue: A is the
/// confirm key, B the back key, X the second action, Start the menu key; the d-pad or the left stick
/// gives a direction once when it is pushed and again at a steady pace while it is held. Only presses
/// are sent, never a held state, so a pad that goes away mid-press leaves nothing stuck; one that
/// comes (back) is read from its next state on, a button already down counting only once let go.
/// </summary>
public sealed class PadReader
{
    // The stick counts as pushed past this, and as let go below the smaller one, so a stick resting near
    // the edge does not flicker.
    private const float PushedAt = 0.55f, ReleasedBelow = 0.35f;
    public const double RepeatDelay = 0.4, RepeatEvery = 0.12;

    private bool _connected;
    private PadButtons _held;
    private InputKeys _direction;
    private double _repeatAt;

    public bool connected => _connected;

    public void Update(in PadState state, double time, QueuedInput into)
    {
        if (state.connected != _connected)
        {
            _connected = state.connected;
            Log.Info(_connected ? "A game pad is connected." : "The game pad went away.");
            // A new pad's buttons already down are taken as held, so nothing fires on arrival.
            _held = _connected ? state.buttons : PadButtons.None;
            _direction = _connected ? DirectionOf(state, InputKeys.None) : InputKeys.None;
            // A direction already pushed does not repeat either, until it is let go.
            _repeatAt = double.MaxValue;
            return;
        }
        if (!_connected) return;

        var pressed = state.buttons & ~_held;
        _held = state.buttons;
        if ((pressed & PadButtons.A) != 0) into.ConfirmPressed();
        if ((pressed & PadButtons.B) != 0) into.BackPressed();
        if ((pressed & PadButtons.X) != 0) into.KeyPressed(InputKeys.Alternate);
        if ((pressed & PadButtons.Y) != 0) into.KeyPressed(InputKeys.Undo);
        if ((pressed & (PadButtons.LeftShoulder | PadButtons.RightShoulder)) != 0) into.KeyPressed(InputKeys.Swap);
        if ((pressed & PadButtons.Start) != 0) into.KeyPressed(InputKeys.Menu);

        var direction = DirectionOf(state, _direction);
        if (direction != _direction)
        {
            _direction = direction;
            if (direction != InputKeys.None) into.KeyPressed(direction);
            _repeatAt = time + RepeatDelay;
        }
        else if (direction != InputKeys.None && time >= _repeatAt)
        {
            into.KeyPressed(direction);
            _repeatAt = time + RepeatEvery;
        }
    }

    /// <summary>The one direction pushed: the d-pad first, else the stick along its stronger axis.</summary>
    private static InputKeys DirectionOf(in PadState s, InputKeys was)
    {
        var b = s.buttons;
        if ((b & PadButtons.DPadUp) != 0) return InputKeys.Up;
        if ((b & PadButtons.DPadDown) != 0) return InputKeys.Down;
        if ((b & PadButtons.DPadLeft) != 0) return InputKeys.Left;
        if ((b & PadButtons.DPadRight) != 0) return InputKeys.Right;
        float x = float.IsFinite(s.stickX) ? s.stickX : 0f, y = float.IsFinite(s.stickY) ? s.stickY : 0f;
        float along = MathF.Abs(x) >= MathF.Abs(y) ? MathF.Abs(x) : MathF.Abs(y);
        var stick = MathF.Abs(x) >= MathF.Abs(y) ? (x > 0 ? InputKeys.Right : InputKeys.Left) : (y > 0 ? InputKeys.Up : InputKeys.Down);
        if (along >= PushedAt) return stick;
        if (stick == was && along >= ReleasedBelow) return was;
        return InputKeys.None;
    }
}
