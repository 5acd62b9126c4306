/*
 * Checks the swap of an offered double through a headless game, from the input to the rules'
 * piece, the dice on show, the coins and the sounds. Each test starts from a game begun with a
 * chosen number of coins, forces a known piece with the Play fixtures, then swaps by button or
 * key. The other cases cover refusal, an open help card and a restart.
 */
using PipTumble.Game;
using PipTumble.Pieces;
using PipTumble.Rules;
using PipTumble.Score;

using static PipTumble.Tests.Play;

namespace PipTumble.Tests.Pieces;

/// <summary>The swap: the offered double's two dice change places for a coin, by the SWAP button or X; refused as the trash is.</summary>
public class SwapTests
{
    private static GameHost WithCoins(int coins)
    {
        var host = new GameHost(play: false);
        // Stored before play starts, so that the game begins with this balance.
        host.store.SetInt("SPECIALPOINTS", coins);
        host.Step(2);
        host.StartPlaying();
        host.Step(30);
        return host;
    }

    public static TheoryData<string> Ways => new() { "button", "key" };

    private static void Swap(GameHost host, string way)
    {
        if (way == "button") host.Click("SwapButton", "InGameGUI");
        else
        {
            // The key is only queued here; the steps that follow let the game read it.
            host.input.EnqueueKeys(InputKeys.Swap);
            host.Step(2);
        }
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void ASwapTurnsTheDoubleRoundForItsPrice(string way)
    {
        using var host = WithCoins(5);
        var (left, right) = host.OfferDouble(2, 5);
        var model = SceneLookup.Get<GameManager>().model;
        Swap(host, way);

        Assert.Equal(new[] { 5, 2 }, model.piece.ToArray());
        Assert.Equal((5, 2), (left.diceValue, right.diceValue));
        // The die objects keep their slots and exchange values: slot 0 still holds the same die,
        // which now shows 5 instead of 2.
        Assert.Same(left, SceneLookup.Get<DiceCompound>().dices[0]);
        Assert.Equal(5 - Coins.SwapPrice, SceneLookup.Get<ScoreHandler>().coins);
        Assert.Equal(1, host.Played("diceSwap"));

        // Dropped as it now shows: the 5 lands where the left die goes.
        host.DropPieceAt((TileCentre(4, 0) + TileCentre(4, 1)) / 2);
        host.Settle();
        Assert.Equal((5, 2), (Tile(4, 0).tileValue, Tile(4, 1).tileValue));
    }

    [Theory]
    [InlineData("a single die", 5, false)]
    [InlineData("too few coins", 0, true)]
    public void ASwapIsRefusedAsTheTrashIs(string what, int coins, bool isDouble)
    {
        using var host = WithCoins(coins);
        var model = SceneLookup.Get<GameManager>().model;
        if (isDouble) host.OfferDouble(3, 4);
        else host.OfferSingle(3);
        // A copy taken before the attempts, since the model's piece is read again after each.
        var piece = model.piece.ToArray();
        Assert.True(host.Button("SwapButton", "InGameGUI").looksUnavailable, what);
        foreach (var way in new[] { "button", "key" })
        {
            Swap(host, way);
            Assert.Equal(piece, model.piece.ToArray());
            Assert.Equal(coins, SceneLookup.Get<ScoreHandler>().coins);
        }
        // The offer cleared the sound log, so these counts cover just the two attempts: one
        // refusal sound each, two in all.
        Assert.Equal(0, host.Played("diceSwap"));
        // The coins say no, as for a trash they cannot pay for.
        Assert.Equal(2, host.Played("button"));
    }

    [Fact]
    public void TheKeyWaitsWhileTheHelpCardIsOpen()
    {
        using var host = WithCoins(5);
        host.OfferDouble(2, 5);
        host.Click("HelpButton", "InGameGUI");
        host.input.EnqueueKeys(InputKeys.Swap);
        // As many frames as a working key swap is given above, so an unchanged piece means the key
        // was held off.
        host.Step(2);
        Assert.Equal(new[] { 2, 5 }, SceneLookup.Get<GameManager>().model.piece.ToArray());
    }

    [Fact]
    public void ASwappedPieceIsKeptWithTheGame()
    {
        using var host = WithCoins(5);
        host.DropPieceAt(TileCentre(0, 0));
        host.Settle();
        host.OfferDouble(1, 4);
        host.Click("SwapButton", "InGameGUI");
        host.Restart();
        host.Step();
        host.Click("PlayButton");
        host.Step(30);
        Assert.Equal(new[] { 4, 1 }, SceneLookup.Get<GameManager>().model.piece.ToArray());
        // The rules' piece and the dice on show are checked separately, as both must come back
        // swapped.
        Assert.Equal(new[] { 4, 1 }, SceneLookup.Get<DiceCompound>().dices.Select(d => d.diceValue));
    }
}
