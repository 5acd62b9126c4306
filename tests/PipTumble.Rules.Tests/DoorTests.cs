/*
 * Drives a GameModel through Apply and checks what comes back: the refusal text or null, the
 * coins, the phase, the undo and the end of the game. A table of cases runs through one theory,
 * where Setup builds the model by name and Picture turns its state into text, so a refusal can be
 * shown to have changed nothing. A drop leaves the model settling, so Settled must be called
 * before the next action can be applied. Two tests use PlayerStanding without a model, and the
 * last compares daily seeds.
 */
namespace PipTumble.Rules.Tests;

/// <summary>
/// The one door: each action is applied whole or refused with its reason and nothing changed; the
/// coins pay for what costs, and an undo takes back the standing a drop raised.
/// </summary>
public sealed class DoorTests
{
    private const string Empty = "00000/00000/00000/00000/00000";
    private const string TwoTwos = "22000/00000/00000/00000/00000";

    /// <summary>What the table's setup names: the board, the coins and the piece, with a drop first when the case needs one.</summary>
    private static GameModel Setup(string setup, int coins)
    {
        // A name not tested for here, such as "single", falls through to an empty board and a
        // piece of one 2.
        var model = Games.On(setup == "after a drop" ? Empty : setup == "two twos" ? TwoTwos : Empty, coins, setup == "double" ? new[] { 1, 2 } : new[] { 2 });
        if (setup == "after a drop")
        {
            Assert.True(model.Apply(GameAction.DropSingle(24)).applied);
            // Without this the model would still be settling, and the case's action would be
            // refused for that instead of judged on its coins.
            model.Settled();
        }
        return model;
    }

    /// <summary>
    /// The expected coins fix the prices: 2 for a trash or an undo, 1 for a swap, nothing for a
    /// turn or a drop. Cells count row by row, five to a row, so 12 is the centre, 13 lies to its
    /// right, 7 above it and 17 below.
    /// </summary>
    public static TheoryData<string, int, GameAction, string?, int> Cases => new()
    {
        // setup, coins, action, refusal (none: applied), coins after
        { "single", 2, GameAction.Trash, null, 0 },
        { "single", 1, GameAction.Trash, "there are too few coins", 1 },
        { "double", 1, GameAction.Swap, null, 0 },
        { "double", 0, GameAction.Swap, "there are too few coins", 0 },
        { "single", 5, GameAction.Swap, "the piece has one die", 5 },
        { "single", 5, GameAction.Undo, "there is nothing to take back", 5 },
        { "after a drop", 2, GameAction.Undo, null, 0 },
        { "after a drop", 1, GameAction.Undo, "there are too few coins", 1 },
        { "single", 0, GameAction.Turn, "the piece has one die", 0 },
        { "double", 0, GameAction.Turn, null, 0 },
        { "single", 0, GameAction.DropSingle(12), null, 0 },
        { "two twos", 0, GameAction.DropSingle(0), "drops on cell 0, which is taken", 0 },
        { "single", 0, GameAction.Drop(12, 13, 0), "drops 2 dice, but the piece has 1", 0 },
        // Counter-clockwise: turned once, the second die lies above the first.
        { "double", 0, GameAction.Drop(12, 7, 1), null, 0 },
        { "double", 0, GameAction.Drop(12, 17, 1), "puts the second die on cell 17, where a piece turned 1 times cannot reach", 0 },
        { "double", 0, GameAction.Drop(4, -1, 0), "drops 1 dice, but the piece has 2", 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnActionIsAppliedWholeOrRefusedWithItsReason(string setup, int coins, GameAction action, string? refusal, int coinsAfter)
    {
        var model = Setup(setup, coins);
        var before = Picture(model);
        var result = model.Apply(action);
        Assert.Equal(refusal, result.refusal);
        Assert.Equal(coinsAfter, model.standing.coins);
        // Picture includes the random source's state, so a refused action that had drawn a number
        // would fail here too.
        if (refusal != null) Assert.Equal(before, Picture(model));
    }

    [Fact]
    public void NothingIsAppliedWhileADropSettlesOrOutsideAGame()
    {
        // Ten coins cover the trash, so its refusal below can only come from the drop still
        // settling.
        var model = Games.On(Empty, 10);
        model.Apply(GameAction.DropSingle(0));
        Assert.Equal("a drop is settling", model.Apply(GameAction.Trash).refusal);
        model.Settled();
        model.ShowMenu();
        Assert.Equal("no game is in play", model.Apply(GameAction.DropSingle(1)).refusal);
    }

    [Fact]
    public void ADropSettlingWhilePausedGoesOnPlayingOnceThePauseEnds()
    {
        var model = Games.On(Empty);
        model.Apply(GameAction.DropSingle(0));
        Assert.Equal(GamePhase.Settling, model.phase);
        model.paused = true;
        // The drop settles while the pause is on; the phase must still come out as Playing once
        // the flag is cleared.
        model.Settled();
        model.paused = false;
        Assert.Equal(GamePhase.Playing, model.phase);
    }

    [Fact]
    public void TheUndoOfATrashIsPaidWithTheCoinsTheTrashTook()
    {
        // Two coins: the trash takes them; its undo gives them back and costs as much.
        var model = Games.On(Empty, 2);
        var piece = model.piece.ToArray();
        Assert.True(model.Apply(GameAction.Trash).applied);
        Assert.Equal(0, model.standing.coins);
        // The purse is empty here, so the undo passes only if the refund counts before the price
        // is taken: 0 + 2 - 2 = 0.
        var undo = model.Apply(GameAction.Undo);
        Assert.True(undo.applied, undo.refusal);
        Assert.False(undo.undidDrop);
        Assert.Equal((0, string.Join(",", piece)), (model.standing.coins, string.Join(",", model.piece.ToArray())));
    }

    [Fact]
    public void AnUndoTakesBackTheBestTheLifetimeAndTheStatisticsADropRaised()
    {
        var model = Games.On(TwoTwos, 2, 2);
        model.standing.best = 3;
        model.standing.lifetimeScore = 500;
        Assert.True(model.Apply(GameAction.DropSingle(2)).applied);
        model.Settled();
        // The 2 dropped on cell 2 joins those on cells 0 and 1: three 2s score 6 and make a 3, so
        // the best goes from 3 to 6 and the lifetime from 500 to 506.
        Assert.Equal((6, 506, 1, 3, 1), (model.standing.best, model.standing.lifetimeScore, model.standing.totalMerges, model.standing.highestDie, model.moves));
        Assert.True(model.Apply(GameAction.Undo).applied);
        Assert.Equal((3, 500, 0, 0, 0), (model.standing.best, model.standing.lifetimeScore, model.standing.totalMerges, model.standing.highestDie, model.moves));
        Assert.Equal(string.Concat("2200000000000000000000000"), string.Concat(model.board));
        Assert.Equal(0, model.standing.coins);
    }

    [Theory]
    // lifetime before, level paid before, score: coins a quarter of the score and each new level's once
    [InlineData(0, 1, 40, 10)]
    [InlineData(990, 1, 40, 10 + 10)]
    [InlineData(2990, 2, 40, 10 + 15 + 20)]
    [InlineData(2990, 4, 40, 10)]
    public void AGamesEndPaysAQuarterOfItsScoreAndEachLevelReachedOnce(int lifetime, int paid, int score, int coins)
    {
        // The lifetime is given with the score already in it, as drops raise it while the game
        // runs. For 2990 + 40 = 3030 the level is 4; with level 2 paid, levels 3 and 4 add 15 and
        // 20 to the quarter of 40.
        var standing = new PlayerStanding { lifetimeScore = lifetime + score, levelPaid = paid };
        var end = standing.Finished(score, null);
        Assert.Equal(coins, standing.coins);
        Assert.Equal(coins, end.coinsEarned + end.levelCoins);
        Assert.Equal(1, standing.gamesPlayed);
        // A second end with no score must add nothing, which holds only if the first call recorded
        // the levels it paid.
        standing.Finished(0, null);
        Assert.Equal(coins, standing.coins);
    }

    [Fact]
    public void TheBestOfTheDayIsTheHighestTryOfThatDayAndTheNextDayStartsFromNone()
    {
        var day = new DateOnly(2026, 12, 25);
        var standing = new PlayerStanding();
        standing.Finished(120, day);
        standing.Finished(80, day);
        Assert.Equal(120, standing.DailyBestOn(day));
        standing.Finished(150, day);
        Assert.Equal(150, standing.DailyBestOn(day));
        Assert.Equal(0, standing.DailyBestOn(day.AddDays(1)));
        // A game finished without a day must leave the daily best as it was.
        standing.Finished(10, null);
        Assert.Equal(150, standing.DailyBestOn(day));
    }

    [Fact]
    public void TheLastDropThatLeavesNoRoomEndsTheGameAndPaysAtOnce()
    {
        // Only cell 24 is free and both its neighbours are 4s, so the 1 fills the board without
        // merging. The score stays 0, and the 10 coins come from level 2, reached at 1000 points.
        var model = Games.On("34343/43434/34343/43434/34340", 0, 1);
        model.standing.lifetimeScore = 1000;
        var result = model.Apply(GameAction.DropSingle(24));
        Assert.True(result.ended);
        Assert.Equal(new GameEnd(0, 0, 2, 10), model.end);
        Assert.Equal((10, 1), (model.standing.coins, model.standing.gamesPlayed));
        Assert.Null(model.undo);
    }

    [Fact]
    public void DaysWithTheSameDayOfTheYearHaveGamesOfTheirOwn()
    {
        // The first three are all day 359 of their years, the leap year's falling one date
        // earlier, so a seed made from the day of the year alone would repeat.
        var seeds = new[] { new DateOnly(2026, 12, 25), new DateOnly(2027, 12, 25), new DateOnly(2028, 12, 24), new DateOnly(2026, 12, 26) }
            .Select(DailySeed.Of).ToArray();
        Assert.Equal(seeds.Length, seeds.Distinct().Count());
        Assert.Equal(DailySeed.Of(new DateOnly(2026, 12, 25)), DailySeed.Of(new DateOnly(2026, 12, 25)));
    }

    /// <summary>
    /// The undo counts only as present or absent, and a value not listed here is not compared after
    /// a refusal.
    /// </summary>
    private static string Picture(GameModel m) =>
        $"{string.Concat(m.board)} {string.Join(",", m.piece.ToArray())} {m.turns} {m.score} {m.merges} {m.standing.coins} {m.coinsSpent} {m.moves} {m.undo != null} {m.random.state}";
}
