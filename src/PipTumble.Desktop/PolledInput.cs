using Microsoft.Xna.Framework.Input;

namespace PipTumble.Desktop;

/// <summary>
/// Stands in for the event watch when SDL's events cannot be read: MonoGame's own mouse and keyboard
/// state, read once a frame, fed to the desktop input as presses, releases, moves and key presses. A
/// click shorter than a frame may be missed; the game is never left without input.
/// </summary>
internal sealed class PolledInput
{
    private static readonly (Keys key, int code)[] Watched =
    {
        (Keys.Escape, SdlEvents.KeyEscape), (Keys.Back, SdlEvents.KeyBackspace), (Keys.Enter, SdlEvents.KeyEnter),
        (Keys.F11, SdlEvents.KeyF11), (Keys.Tab, SdlEvents.KeyTab), (Keys.Space, SdlEvents.KeySpace),
        (Keys.A, SdlEvents.KeyA), (Keys.D, SdlEvents.KeyD), (Keys.R, SdlEvents.KeyR), (Keys.S, SdlEvents.KeyS), (Keys.W, SdlEvents.KeyW),
        (Keys.U, SdlEvents.KeyU), (Keys.Z, SdlEvents.KeyZ),
        (Keys.Right, SdlEvents.ArrowRight), (Keys.Left, SdlEvents.ArrowLeft), (Keys.Down, SdlEvents.ArrowDown), (Keys.Up, SdlEvents.ArrowUp),
    };

    private MouseState _mouse;
    private KeyboardState _keys;

    public void Feed(DesktopInput input, bool windowActive) => Feed(input, Mouse.GetState(), Keyboard.GetState(), windowActive);

    /// <summary>One frame's states: what changed since the last frame's goes to the input.</summary>
    internal void Feed(DesktopInput input, MouseState mouse, KeyboardState keys, bool windowActive)
    {
        if (!windowActive)
        {
            if (_mouse.LeftButton == ButtonState.Pressed) input.OnFocusLost();
            _mouse = default;
            _keys = keys;
            return;
        }
        if (mouse.X != _mouse.X || mouse.Y != _mouse.Y) input.OnMotion(mouse.X, mouse.Y);
        if (mouse.LeftButton != _mouse.LeftButton) input.OnButton(mouse.LeftButton == ButtonState.Pressed, mouse.X, mouse.Y);
        bool shift = keys.IsKeyDown(Keys.LeftShift) || keys.IsKeyDown(Keys.RightShift);
        bool ctrl = keys.IsKeyDown(Keys.LeftControl) || keys.IsKeyDown(Keys.RightControl);
        foreach (var (key, code) in Watched)
            if (keys.IsKeyDown(key) && !_keys.IsKeyDown(key)) input.OnKey(code, repeat: false, shift, ctrl);
        _mouse = mouse;
        _keys = keys;
    }
}
