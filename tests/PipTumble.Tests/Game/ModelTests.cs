/*
 * Checks that the rules settle a whole chain in the frame of the drop, while the board and score
 * on screen follow later. The test lays out a board, drops a die by pointer, compares model and
 * screen in mid-chain, then lets the steps play out and expects the two to agree.
 */
using PipTumble.Game;
using PipTumble.Pieces;
using PipTumble.Rules;
using PipTumble.Score;

using static PipTumble.Tests.Play;

namespace PipTumble.Tests.Game;

/// <summary>The game's model holds a drop's whole outcome from its frame on; the screen catches up as the steps play.</summary>
public class ModelTests
{
    [Fact]
    public void AChainIsSettledInTheModelInTheFrameOfTheDropWhileTheBoardStillShowsItsSteps()
    {
        using var host = new GameHost(seed: 5);
        host.Step(30);
        // The 2 dropped at row 2, column 3 joins two 2s into a 3, that joins two 3s into a 4, and
        // that joins two 4s into a 5: three merges, scoring 6 + 9 + 12 = 27.
        host.SetBoard(Keys.Board("00000/00044/02200/00330/00000"));
        host.OfferSingle(2);
        var model = SceneLookup.Get<GameManager>().model;
        var shown = SceneLookup.Get<ScoreHandler>();
        int coins = shown.coins;

        // Up to the release, then the release's own frame.
        var path = Gestures.DropPath(host, TileCentre(2, 3)).ToList();
        // The whole gesture is queued first, then one frame is stepped for each pointer sample.
        foreach (var (held, at) in path) host.PointerAt(at, held);
        host.Step(path.Count);
        host.StepUntil(() => SceneLookup.Get<DiceCompound>().drop.isDropping, 3);

        Assert.Equal(GamePhase.Settling, model.phase);
        Assert.Equal((27, 3), (model.score, model.merges));
        Assert.Equal(Keys.Board("00000/00000/00050/00000/00000").Cast<int>(), model.board);
        Assert.Equal(coins, shown.coins);
        Assert.True(shown.score < 27, "the score on screen rises with the steps");
        Assert.NotEqual(5, Tile(2, 3).tileValue);

        host.Settle();
        Assert.Equal(GamePhase.Playing, model.phase);
        Assert.Equal((27, 3), (shown.score, shown.merges));
        Assert.Equal(model.board, Values().Cast<int>());
    }
}
