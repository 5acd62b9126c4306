/*
 * Each Poll turns the current mouse and keyboard state into held flags and one-poll edges, which
 * the properties report until the next Poll.
 */
using Microsoft.Xna.Framework.Input;
using PipTumble.Platform;
using Vector2 = System.Numerics.Vector2;

namespace PipTumble.Desktop;

/// <summary>The mouse as the primary pointer and Escape or Backspace as the back key.</summary>
internal sealed class MonoGameInput : IInputBackend
{
    private bool _held, _wasHeld, _backWas, _back;
    private Vector2 _pos;

    public Letterbox view { get; set; }
    public bool windowActive { get; set; } = true;

    public void Poll()
    {
        var m = Mouse.GetState();
        var k = Keyboard.GetState();
        _wasHeld = _held;
        // Clearing windowActive mid-press makes the next Poll report a release.
        _held = windowActive && m.LeftButton == ButtonState.Pressed;
        var v = view;
        // Flipped so y grows upwards: v.y 10, height 960 and mouse y 110 give 860.
        _pos = new Vector2(m.X - v.x, v.height - (m.Y - v.y));
        bool backNow = windowActive && (k.IsKeyDown(Keys.Escape) || k.IsKeyDown(Keys.Back));
        // Pressing Backspace while Escape is held gives no second press.
        _back = backNow && !_backWas;
        _backWas = backNow;
    }

    public bool pointerWentDown => _held && !_wasHeld;
    public bool pointerHeld => _held;
    public bool pointerWentUp => !_held && _wasHeld;
    public Vector2 pointerPosition => _pos;
    public bool backKeyWentDown => _back;
}
