using System.Numerics;

namespace PipTumble.Platform;

/// <summary>
/// Stands between the input backend and the engine, so that nothing the engine runs sees a pointer
/// position that is not a finite number (a damaged replay, a broken driver). A motion to such a
/// position is ignored and the pointer stays where it was last seen; a release there ends the press
/// at that last point; a press that goes down there is ignored together with everything up to its
/// release. The keys pass as they are.
/// </summary>
internal sealed class FinitePointer : IInputBackend
{
    private readonly IInputBackend _device;
    private Vector2 _position;
    private bool _down, _held, _up, _ignoringPress;

    public FinitePointer(IInputBackend device) => _device = device;

    public void Poll()
    {
        _device.Poll();
        var p = _device.pointerPosition;
        bool finite = float.IsFinite(p.X) && float.IsFinite(p.Y);
        if (finite) _position = p;
        _down = _device.pointerWentDown;
        _held = _device.pointerHeld;
        _up = _device.pointerWentUp;
        if (_down && !finite) _ignoringPress = true;
        if (_ignoringPress)
        {
            if (_up || !_held) _ignoringPress = false;
            _down = _held = _up = false;
        }
    }

    public bool pointerWentDown => _down;
    public bool pointerHeld => _held;
    public bool pointerWentUp => _up;
    public Vector2 pointerPosition => _position;
    public bool backKeyWentDown => _device.backKeyWentDown;
    public bool confirmKeyWentDown => _device.confirmKeyWentDown;
    public InputKeys keysWentDown => _device.keysWentDown;
    public bool pointerIsTouch => _device.pointerIsTouch;
    public bool turnWentDown => _device.turnWentDown;
    public string typedText => _device.typedText;
}
