using Microsoft.Xna.Framework.Input;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;
using PipTumble.Desktop;

namespace PipTumble.Tests.Host;

/// <summary>The stand-in for the event watch: MonoGame's mouse and keyboard state, frame by frame, as presses and keys.</summary>
public class PolledInputTests
{
    private static MouseState Mouse(int x, int y, bool down) =>
        new(x, y, 0, down ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);

    [Fact]
    public void APressAReleaseAndAKeyReachTheGameOnceEach()
    {
        var input = new DesktopInput();
        var polled = new PolledInput();
        void Frame(MouseState m, KeyboardState k, bool active = true)
        {
            polled.Feed(input, m, k, active);
            input.Poll();
        }

        Frame(Mouse(100, 200, false), new KeyboardState());
        Assert.False(input.pointerWentDown || input.pointerHeld);

        Frame(Mouse(100, 200, true), new KeyboardState());
        Assert.True(input.pointerWentDown);
        Assert.Equal(new Vector2(100, 960 - 200), input.pointerPosition);

        Frame(Mouse(120, 230, false), new KeyboardState());
        Assert.True(input.pointerWentUp);
        Assert.Equal(new Vector2(120, 960 - 230), input.pointerPosition);

        Frame(Mouse(120, 230, false), new KeyboardState(XnaKeys.Escape));
        Assert.True(input.backKeyWentDown);

        // A key held down is one press; the arrows and Tab go through as moves.
        Frame(Mouse(120, 230, false), new KeyboardState(XnaKeys.Escape, XnaKeys.Left));
        Assert.False(input.backKeyWentDown);
        Assert.Equal(InputKeys.Left, input.keysWentDown);
        // Two keys in one frame: the game takes them one a frame, in order.
        Frame(Mouse(120, 230, false), new KeyboardState(XnaKeys.Enter, XnaKeys.LeftShift, XnaKeys.Tab));
        Assert.True(input.confirmKeyWentDown);
        input.Poll();
        Assert.Equal(InputKeys.Previous, input.keysWentDown);
    }

    [Fact]
    public void AButtonHeldWhenTheWindowGoesToTheBackIsLetGo()
    {
        var input = new DesktopInput();
        var polled = new PolledInput();
        polled.Feed(input, Mouse(50, 60, true), new KeyboardState(), windowActive: true);
        input.Poll();
        Assert.True(input.pointerWentDown);

        polled.Feed(input, Mouse(50, 60, true), new KeyboardState(), windowActive: false);
        input.Poll();
        Assert.True(input.pointerWentUp);
        Assert.False(input.pointerHeld);

        // Back in front with the button still down: a fresh press, not a release the game never saw begin.
        polled.Feed(input, Mouse(50, 60, true), new KeyboardState(), windowActive: true);
        input.Poll();
        Assert.True(input.pointerWentDown);
    }
}
