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
}
