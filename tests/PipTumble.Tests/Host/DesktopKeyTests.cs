using PipTumble.Desktop;

namespace PipTumble.Tests.Host;

/// <summary>The window's keys as the game reads them.</summary>
public class DesktopKeyTests
{
    [Theory]
    [InlineData(SdlEvents.KeyU, false, InputKeys.Undo)]
    [InlineData(SdlEvents.KeyZ, true, InputKeys.Undo)]
    [InlineData(SdlEvents.KeyZ, false, InputKeys.None)]
    [InlineData(SdlEvents.KeyR, true, InputKeys.Alternate)]
    public void UndoIsUOrCtrlZ(int key, bool ctrl, InputKeys expected)
    {
        var input = new DesktopInput();
        input.OnKey(key, ctrl: ctrl);
        input.Poll();
        // A letter is marked as one that types, too (a text field that edits takes it).
        Assert.Equal(expected, input.keysWentDown & ~InputKeys.Typing);
        // Held, it does not repeat: one undo a press.
        input.OnKey(key, repeat: true, ctrl: ctrl);
        input.Poll();
        Assert.Equal(InputKeys.None, input.keysWentDown);
    }

    [Fact]
    public void BackspaceIsTheBackKeyOnceAndErasesWhileHeldAndLettersTypeAsTheyMove()
    {
        var input = new DesktopInput();
        input.OnKey(SdlEvents.KeyBackspace);
        input.Poll();
        Assert.True(input.backKeyWentDown);
        Assert.Equal(InputKeys.Erase, input.keysWentDown);
        input.OnKey(SdlEvents.KeyBackspace, repeat: true);
        input.Poll();
        Assert.False(input.backKeyWentDown);
        Assert.Equal(InputKeys.Erase, input.keysWentDown);

        // W moves as the arrow does, marked as a key that types; the arrow is no typing.
        input.OnKey(SdlEvents.KeyW);
        input.Poll();
        Assert.Equal(InputKeys.Up | InputKeys.Typing, input.keysWentDown);
        input.OnKey(SdlEvents.ArrowUp);
        input.Poll();
        Assert.Equal(InputKeys.Up, input.keysWentDown);

        // The window's text: control characters (Backspace, Enter as text) are dropped.
        input.OnText('\b');
        input.OnText('w');
        input.OnText('é');
        input.OnText('\r');
        input.Poll();
        Assert.Equal("wé", input.typedText);
    }
}
