/*
 * Tests the gap between the model, which resolves a drop at once, and the board on screen, which
 * plays the same drop out over many frames. Each chain test starts from ChainReady, drops the
 * offered 2 on tile (2,2), then interrupts the playback or lets it run. Merger.playing tells
 * whether playback is still going, and the checks compare the tiles and ScoreHandler with
 * GameManager.model. Merge sounds are counted through host.Played, which tells a merge that was
 * played from one that was skipped.
 */
using PipTumble.Board;
using PipTumble.Effects;
using PipTumble.Game;
using PipTumble.Merge;
using PipTumble.Pieces;
using PipTumble.Rules;
using PipTumble.Score;

using static PipTumble.Tests.Play;

namespace PipTumble.Tests.Pieces;

/// <summary>
/// Quick play: the next piece comes the moment a drop is made; taking it finishes what the board
/// still shows of the drop, silently, and play goes on from the settled board.
/// </summary>
public class QuickPlayTests
{
    /// <summary>
    /// The offered 2 sets off three merges at (2,2), from 2 to 3 to 4 to 5, worth 6, 9 and 12
    /// points.
    /// </summary>
    private static GameHost ChainReady()
    {
        var host = new GameHost(seed: 5, quickPlay: true);
        host.Step(30);
        host.SetBoard(Keys.Board(ChainOfThree));
        host.OfferSingle(2);
        return host;
    }

    /// <summary>
    /// The phase is back to Playing and dropInProgress is false while Merger still plays, which is
    /// what lets the player act on the new piece before the board has caught up.
    /// </summary>
    [Fact]
    public void TheNextPieceIsOfferedInTheFrameOfTheDropWhileTheBoardStillShowsTheChain()
    {
        using var host = ChainReady();
        var piece = SceneLookup.Get<DiceCompound>();
        var model = SceneLookup.Get<GameManager>().model;
        host.DropPieceAt(TileCentre(2, 2));

        Assert.True(SceneLookup.Get<Merger>().playing, "the board still shows the chain");
        Assert.False(piece.dropInProgress);
        Assert.Equal(GamePhase.Playing, model.phase);
        Assert.NotEmpty(piece.dices);
        Assert.All(piece.dices, d => Assert.Equal(piece.transform, d.transform.parent));
        Assert.True(SceneLookup.Get<ScoreHandler>().score < model.score, "the score on screen still rises with the steps");

        // Left alone, the chain plays to its end, every merge heard.
        host.StepUntil(() => !SceneLookup.Get<Merger>().playing, 1200);
        Assert.Equal(3, host.Played("merge"));
        Assert.Equal(model.board, Values().Cast<int>());
        Assert.Equal((model.score, model.merges), (SceneLookup.Get<ScoreHandler>().score, SceneLookup.Get<ScoreHandler>().merges));
    }

    public static TheoryData<string> Takes => new() { "press on the piece", "arrow key", "confirm" };

    [Theory]
    [MemberData(nameof(Takes))]
    public void TakingTheNextPieceShowsTheSettledBoardAndPlaysNoSkippedSound(string take)
    {
        using var host = ChainReady();
        var model = SceneLookup.Get<GameManager>().model;
        host.DropPieceAt(TileCentre(2, 2));
        // Waiting for the first merge sound puts the take inside the chain, with two of the three
        // merges still to be shown.
        host.StepUntil(() => host.Played("merge") == 1, 60);
        Assert.True(SceneLookup.Get<Merger>().playing);

        switch (take)
        {
            case "press on the piece": host.PointerAt(host.ScreenOf(Home), true); host.Step(); break;
            case "arrow key": host.Press(InputKeys.Up); break;
            default: host.Press(InputKeys.None, confirm: true); break;
        }

        Assert.False(SceneLookup.Get<Merger>().playing);
        Assert.Equal(model.board, Values().Cast<int>());
        Assert.Equal(5, Tile(2, 2).placedDice!.diceValue);
        Assert.False(Tile(2, 2).placedDice!.isEnlarging);
        // Equal values don't prove the dice are right, so each cell is also checked for a die
        // object: present exactly where the model is not 0.
        for (int cell = 0; cell < model.board.Length; cell++)
            Assert.Equal(model.board[cell] == 0, SceneLookup.Get<GridRowsContainer>().AtCell(cell).placedDice == null);
        Assert.Equal((model.score, model.merges), (SceneLookup.Get<ScoreHandler>().score, SceneLookup.Get<ScoreHandler>().merges));
        Assert.Null(host.engine.FindObject("MergedParticle"));
        // Long enough for a late merge to show itself: the count stays at the one heard before the
        // take.
        host.Step(240);
        Assert.Equal(1, host.Played("merge"));
        Assert.Equal(model.board, Values().Cast<int>());
    }

    // The callouts standing over the board now, each as its points and its chain tag.
    private static List<(string points, string? chain)> Callouts(GameHost host) =>
        host.engine.FindObject("Feedback")!.transform.children.Select(t => t.gameObject)
            .Where(o => !o.isDestroyed && o.GetBehaviour<RisingLabel>() != null)
            .Select(o => (o.transform.Find("Value")!.gameObject.GetBehaviour<UiText>()!.text,
                o.transform.Find("Chain")?.gameObject.GetBehaviour<UiText>()!.text))
            .ToList();

    /// <summary>
    /// The callout has to cover the whole drop, not what was left to play: after one merge 21
    /// points remain and after two 12, yet both cases expect +27.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ATakeInTheMiddleOfAChainSumsItInOneCalloutThatAgreesWithTheScore(int mergesHeard)
    {
        using var host = ChainReady();
        var model = SceneLookup.Get<GameManager>().model;
        host.DropPieceAt(TileCentre(2, 2));
        host.StepUntil(() => host.Played("merge") == mergesHeard, 200);
        Assert.True(SceneLookup.Get<Merger>().playing);
        host.Press(InputKeys.Up);
        host.Step();

        // 3 x 2 + 3 x 3 + 3 x 4: the score the model has, on the screen and in the one callout.
        Assert.Equal(27, model.score);
        Assert.Equal(model.score, SceneLookup.Get<ScoreHandler>().score);
        Assert.Equal(new[] { ("+27", (string?)"CHAIN x3") }, Callouts(host));
    }

    [Fact]
    public void AChainLeftToPlayKeepsACalloutForEachLink()
    {
        using var host = ChainReady();
        host.DropPieceAt(TileCentre(2, 2));
        // A callout stands for several frames, and the set keeps it once; comparing whole sets
        // also fails on a callout beyond the three links.
        var seen = new HashSet<(string, string?)>();
        for (int i = 0; i < 1200 && SceneLookup.Get<Merger>().playing; i++)
        {
            host.Step();
            foreach (var c in Callouts(host)) seen.Add(c);
        }
        Assert.Equal(new[] { ("+6", (string?)null), ("+9", "CHAIN x2"), ("+12", "CHAIN x3") }.ToHashSet(), seen);
    }

    [Fact]
    public void APressAwayFromThePieceLeavesThePlaybackRunning()
    {
        using var host = ChainReady();
        host.DropPieceAt(TileCentre(2, 2));
        host.PointerAt(host.ScreenOf(TileCentre(0, 0)), true);
        host.PointerAt(host.ScreenOf(TileCentre(0, 0)), false);
        host.Step(2);
        Assert.True(SceneLookup.Get<Merger>().playing);
    }

    [Fact]
    public void TheNextDropAfterATakePlaysFromTheSettledBoard()
    {
        using var host = ChainReady();
        var model = SceneLookup.Get<GameManager>().model;
        host.DropPieceAt(TileCentre(2, 2));
        // Read straight after the drop, this is already the full 27, because the model does not
        // wait for the playback.
        int scoreAfterChain = model.score;
        // The piece taken at once and laid in a corner, far from the chain's 5.
        host.DropPieceAt(TileCentre(4, 4));
        host.StepUntil(() => !SceneLookup.Get<Merger>().playing, 1200);
        host.Step(30);
        Assert.Equal(model.board, Values().Cast<int>());
        // The second drop merges nothing, so the score must stay where the chain left it.
        Assert.Equal(scoreAfterChain, SceneLookup.Get<ScoreHandler>().score);
        Assert.Equal(5, Tile(2, 2).tileValue);
    }

    [Fact]
    public void ADropThatFillsTheBoardIsShownWholeBeforeTheGameEnds()
    {
        using var host = new GameHost(seed: 5, quickPlay: true);
        host.Step(30);
        // Ones and twos alternate, so both neighbours of the empty corner are 2 and the 3 dropped
        // there merges with nothing. The board is then full, and unlike after a chain drop the
        // piece stays in progress instead of being replaced at once.
        host.SetBoard(Keys.Board("12121/21212/12121/21212/1212" + "0"));
        host.OfferSingle(3);
        host.DropPieceAt(TileCentre(4, 4));
        Assert.True(SceneLookup.Get<DiceCompound>().dropInProgress, "the last drop is settled before the game ends");
        Assert.False(SceneLookup.Get<Merger>().playing);
    }

    [Fact]
    public void ANewGameInTheMiddleOfThePlaybackLeavesNothingOfIt()
    {
        using var host = ChainReady();
        host.DropPieceAt(TileCentre(2, 2));
        Assert.True(SceneLookup.Get<Merger>().playing);
        SceneLookup.Get<GameManager>().RestartGame();
        // The long wait gives a step left over from the old game time to put back a die, points or
        // a particle.
        host.Step(240);
        Assert.Equal(0, SceneLookup.Get<ScoreHandler>().score);
        Assert.All(SceneLookup.Get<GridMap>().tiles, t => Assert.True(t.isEmpty()));
        Assert.Null(host.engine.FindObject("MergedParticle"));
    }

    [Fact]
    public void TheTrashAndTheUndoInTheMiddleOfThePlaybackFinishItFirst()
    {
        using var host = ChainReady();
        var model = SceneLookup.Get<GameManager>().model;
        var shown = SceneLookup.Get<ScoreHandler>();
        Staged.SetCoins(10);
        int lifetimeBefore = shown.lifetimeScore;
        host.DropPieceAt(TileCentre(2, 2));

        host.Click("TrashButton", "InGameGUI");
        Assert.False(SceneLookup.Get<Merger>().playing);
        Assert.Equal(model.board, Values().Cast<int>());
        // The drop's points must reach the lifetime score once: finishing the playback early may
        // neither lose them nor add them twice.
        Assert.Equal(lifetimeBefore + model.score, shown.lifetimeScore);

        // The undo takes the trash back; the one before it would be the chain's, which is one step too far.
        Assert.True(SceneLookup.Get<GameUndo>().TryUndo());
        // Trading a piece leaves the board and the score alone, so after this undo both are still
        // those of the settled chain.
        Assert.Equal(model.board, Values().Cast<int>());
        Assert.Equal(lifetimeBefore + model.score, shown.lifetimeScore);
    }

    /// <summary>
    /// Here the drop itself is the latest move, so the undo returns to the board before it, with
    /// the score at 0 and the lifetime score at its old value.
    /// </summary>
    [Fact]
    public void AnUndoInTheMiddleOfThePlaybackTakesTheWholeDropBack()
    {
        using var host = ChainReady();
        var model = SceneLookup.Get<GameManager>().model;
        var shown = SceneLookup.Get<ScoreHandler>();
        Staged.SetCoins(10);
        int lifetimeBefore = shown.lifetimeScore;
        host.DropPieceAt(TileCentre(2, 2));
        host.StepUntil(() => host.Played("merge") == 1, 60);

        Assert.True(SceneLookup.Get<GameUndo>().TryUndo());
        Assert.False(SceneLookup.Get<Merger>().playing);
        Assert.Equal(Keys.Board(ChainOfThree).Cast<int>(), model.board);
        Assert.Equal(model.board, Values().Cast<int>());
        Assert.Equal((0, lifetimeBefore), (shown.score, shown.lifetimeScore));
        // The two merges not yet heard belong to a drop that is gone, so they must not play later.
        host.Step(240);
        Assert.Equal(1, host.Played("merge"));
        Assert.Equal(model.board, Values().Cast<int>());
        Assert.Null(host.engine.FindObject("MergedParticle"));
    }
}
