/*
 * Presses the trash, undo and swap buttons in situations where each must refuse, and reads the
 * words the game puts up. The table gives each case its coins, piece and moment together with the
 * title and detail expected; one theory stages the case, presses, and follows the message until it
 * is gone. A second test presses two buttons in a row to see that only the latest message stays.
 */
using static PipTumble.Tests.BoardView;
using PipTumble.Game;

namespace PipTumble.Tests.Effects;

/// <summary>A refused trash, undo or swap says why in words over the board, beside the coin counter's shake, and costs nothing.</summary>
public class RefusalWordsTests
{
    /// <summary>
    /// Ten coins cover the prices named here, 2 for the trash and 1 for the swap, so those rows
    /// must be refused for another reason than money.
    /// </summary>
    public static TheoryData<string, int, bool, bool, string, string> Refusals => new()
    {
        // button, coins, double offered, pressed while a drop settles, the words
        { "TrashButton", 1, false, false, "TRASH COSTS 2 COINS", "Coins come with every game you finish" },
        { "UndoButton", 1, false, true, "ONE MOMENT", "The board is still settling" },
        { "UndoButton", 10, false, false, "NOTHING TO UNDO", "Undo takes back your last move" },
        { "SwapButton", 0, true, false, "SWAP COSTS 1 COIN", "Coins come with every game you finish" },
        { "SwapButton", 10, false, false, "NOTHING TO SWAP", "Swap changes the places of a double's dice" },
        { "TrashButton", 10, false, true, "ONE MOMENT", "The board is still settling" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedPressSaysWhyInWords(string button, int coins, bool isDouble, bool settling, string title, string detail)
    {
        using var host = new GameHost();
        host.Step(30);
        host.SetBoard(Keys.Board("00000/00000/02200/00000/00000"));
        Staged.SetCoins(coins);
        if (isDouble) host.OfferDouble(1, 3); else host.OfferSingle(2);
        // The dropped 2 lands beside the two 2s of row 2, so a merge is under way when the button
        // is pressed.
        if (settling) host.DropPieceAt(TileCentre(2, 3));
        var board = Values();

        host.Click(button, "InGameGUI");
        host.Step();

        var refusal = host.engine.FindObject("Refusal");
        Assert.NotNull(refusal);
        Assert.Equal(title, refusal.transform.Find("Title")!.gameObject.GetBehaviour<UiText>()!.text);
        Assert.Equal(detail, refusal.transform.Find("Detail")!.gameObject.GetBehaviour<UiText>()!.text);
        Assert.Equal(coins, SceneLookup.Get<GameManager>().model.standing.coins);
        // While a drop settles the merge itself changes the board, so only the resting cases can
        // be compared.
        if (!settling) Assert.Equal(board, Values());

        // It stands long enough to be read, then goes by itself.
        host.Step((int)(1.5f / GameHost.FrameTime));
        Assert.False(refusal.isDestroyed);
        // About three seconds after the press in all, the message must have removed itself.
        host.Step((int)(1.5f / GameHost.FrameTime));
        Assert.True(refusal.isDestroyed);
    }

    [Fact]
    public void ASecondRefusalReplacesTheFirst()
    {
        using var host = new GameHost();
        host.Step(30);
        Staged.SetCoins(0);
        host.Click("TrashButton", "InGameGUI");
        host.Click("UndoButton", "InGameGUI");
        host.Step();
        // The replaced message may still be listed among the children, so destroyed ones are left
        // out before counting.
        var shown = host.engine.FindObject("Refusals")!.transform.children.Select(t => t.gameObject)
            .Where(o => o.name == "Refusal" && !o.isDestroyed).ToList();
        Assert.Single(shown);
        Assert.Equal("NOTHING TO UNDO", shown[0].transform.Find("Title")!.gameObject.GetBehaviour<UiText>()!.text);
    }
}
