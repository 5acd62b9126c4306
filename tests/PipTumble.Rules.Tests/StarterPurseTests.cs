namespace PipTumble.Rules.Tests;

/// <summary>A new player's first game is paid from the starter purse, and its record is charged the same way when replayed.</summary>
public sealed class StarterPurseTests
{
    private static GameModel FirstGame()
    {
        var model = new GameModel(BoardShape.Standard, new DiceBounds(), new Rng(7)) { standing = PlayerStanding.NewPlayer() };
        model.NewGame();
        return model;
    }

    [Fact]
    public void TheFirstGameCanSpendThePurseAndNoMoreAndItsReplayCountsTheSame()
    {
        var model = FirstGame();
        var record = GameRecord.StartingFrom(model, null);
        model.Begin();
        Assert.Equal(Coins.StarterPurse, record.coins);

        // A swap (when the piece is a double), then trashes until the purse cannot pay another.
        var spends = new List<GameAction>();
        while (model.WhyNot(GameAction.Trash) == null)
        {
            var a = model.pieceSize == 2 && spends.Count == 0 ? GameAction.Swap : GameAction.Trash;
            Assert.True(model.Apply(a).applied);
            spends.Add(a);
        }
        Assert.Equal("there are too few coins", model.WhyNot(GameAction.Trash));
        Assert.True(model.standing.coins < Coins.TrashPrice);
        Assert.Equal(Coins.StarterPurse - model.standing.coins, model.coinsSpent);

        record.actions.AddRange(spends);
        var replay = GameReplay.Run(record);
        Assert.Null(replay.problem);
        Assert.Equal((Coins.StarterPurse, model.coinsSpent), (replay.coinsAtStart, replay.coinsSpent));

        // One trash more than the purse pays for is refused in the replay as in play.
        record.actions.Add(GameAction.Trash);
        Assert.Contains("too few coins", GameReplay.Run(record).problem);
    }
}
