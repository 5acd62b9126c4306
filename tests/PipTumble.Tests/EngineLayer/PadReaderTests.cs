namespace PipTumble.Tests.EngineLayer;

/// <summary>What each pad button gives the game: the same keys the keyboard gives.</summary>
public class PadReaderTests
{
    public static TheoryData<PadButtons, InputKeys, bool, bool> Buttons => new()
    {
        // button, keys, confirm, back
        { PadButtons.A, InputKeys.None, true, false },
        { PadButtons.B, InputKeys.None, false, true },
        { PadButtons.X, InputKeys.Alternate, false, false },
        { PadButtons.Y, InputKeys.Undo, false, false },
        { PadButtons.Start, InputKeys.Menu, false, false },
        { PadButtons.LeftShoulder, InputKeys.Swap, false, false },
        { PadButtons.RightShoulder, InputKeys.Swap, false, false },
        { PadButtons.DPadLeft, InputKeys.Left, false, false },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void EachButtonGivesItsKeyOnceAPress(PadButtons button, InputKeys keys, bool confirm, bool back)
    {
        var reader = new PadReader();
        var input = new QueuedInput();
        reader.Update(new PadState(true, PadButtons.None, 0, 0), 0, input);
        reader.Update(new PadState(true, button, 0, 0), 0.1, input);
        input.Poll();
        Assert.Equal((keys, confirm, back), (input.keysWentDown, input.confirmKeyWentDown, input.backKeyWentDown));
        // Held, it gives nothing more (a direction repeats only after a pause).
        reader.Update(new PadState(true, button, 0, 0), 0.12, input);
        input.Poll();
        Assert.Equal((InputKeys.None, false, false), (input.keysWentDown, input.confirmKeyWentDown, input.backKeyWentDown));
    }
}
