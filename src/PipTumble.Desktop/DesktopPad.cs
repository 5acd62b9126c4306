using Microsoft.Xna.Framework.Input;
using PipTumble.Platform;

namespace PipTumble.Desktop;

/// <summary>
/// The first game pad through MonoGame, read once a frame. A pad may come and go at any time; one that
/// cannot be read counts as absent, and the failure is said once.
/// </summary>
internal sealed class DesktopPad
{
    private bool _failed;

    public PadState Read()
    {
        if (_failed) return PadState.Absent;
        try
        {
            var s = GamePad.GetState(Microsoft.Xna.Framework.PlayerIndex.One);
            if (!s.IsConnected) return PadState.Absent;
            var b = PadButtons.None;
            if (s.Buttons.A == ButtonState.Pressed) b |= PadButtons.A;
            if (s.Buttons.B == ButtonState.Pressed) b |= PadButtons.B;
            if (s.Buttons.X == ButtonState.Pressed) b |= PadButtons.X;
            if (s.Buttons.Y == ButtonState.Pressed) b |= PadButtons.Y;
            if (s.Buttons.Start == ButtonState.Pressed) b |= PadButtons.Start;
            if (s.Buttons.LeftShoulder == ButtonState.Pressed) b |= PadButtons.LeftShoulder;
            if (s.Buttons.RightShoulder == ButtonState.Pressed) b |= PadButtons.RightShoulder;
            if (s.DPad.Up == ButtonState.Pressed) b |= PadButtons.DPadUp;
            if (s.DPad.Down == ButtonState.Pressed) b |= PadButtons.DPadDown;
            if (s.DPad.Left == ButtonState.Pressed) b |= PadButtons.DPadLeft;
            if (s.DPad.Right == ButtonState.Pressed) b |= PadButtons.DPadRight;
            return new PadState(true, b, s.ThumbSticks.Left.X, s.ThumbSticks.Left.Y);
        }
        catch (Exception ex)
        {
            _failed = true;
            Log.Warning($"Game pads cannot be read; only the mouse and keys play: {ex.Message}");
            return PadState.Absent;
        }
    }
}
