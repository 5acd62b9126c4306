using static PipTumble.Tests.Play;
using PipTumble.Tests.Screens;

namespace PipTumble.Tests.Score;

public class ScoreTests
{
    [Fact]
    public void AFirstLaunchStartsFromZero()
    {
        using var host = new GameHost();
        host.Step();
        var s = ScoreHandler.instance;
        Assert.Equal((0, 0, 0, 0, 0, 0), (s.score, s.secondaryScore, s.highScore, s.lifetimeScore, s.specialPoints, s.numberOfGames));
    }

    [Fact]
    public void MergedPointsAndTheHighScoreSurviveARestartButTheGameScoreDoesNot()
    {
        using var host = new GameHost();
        host.Step(30);
        var b = new int[5, 5];
        b[0, 0] = 2; b[0, 1] = 2;
        host.SetBoard(b);
        host.OfferSingle(2);
        host.DropPieceAt(TileCentre(0, 2));
        host.Settle();
        Assert.Equal((6, 1, 6, 6), (ScoreHandler.instance.score, ScoreHandler.instance.secondaryScore, ScoreHandler.instance.highScore, ScoreHandler.instance.lifetimeScore));

        host.Restart();
        host.Step();
        var s = ScoreHandler.instance;
        Assert.Equal((0, 0, 6, 6), (s.score, s.secondaryScore, s.highScore, s.lifetimeScore));
        Assert.Equal(6, host.store.GetInt("HIGHSCORE"));
        Assert.Equal(6, host.store.GetInt("LIFETIMESCORE"));
    }

    [Fact]
    public void CoinsSpentAreKeptAtOnceAndNeverComeBack()
    {
        using var host = new GameHost();
        host.Step();
        var s = ScoreHandler.instance;
        s.increaseSpecialPoints(10);
        s.removeSpecialPoints(2);
        Assert.Equal(8, s.specialPoints);
        Assert.Equal(8, host.store.GetInt("SPECIALPOINTS"));

        // Even after a crash, with nothing written at quit, once the store's next write is due.
        host.Step((int)(FileKeyValueStore.FlushInterval * 60) + 2);
        host.RestartAfterCrash();
        host.Step();
        Assert.Equal(8, ScoreHandler.instance.specialPoints);
        ScoreHandler.instance.removeSpecialPoints(20);
        Assert.Equal(0, ScoreHandler.instance.specialPoints);
    }

    [Theory]
    [InlineData(10, 10, 10)]
    [InlineData(10, 11, 11)]
    [InlineData(10, 4, 10)]
    public void TheHighScoreMovesOnlyWhenBeaten(int oldHigh, int gameScore, int newHigh)
    {
        using var host = new GameHost(play: false);
        host.store.SetInt("HIGHSCORE", oldHigh);
        host.Step();
        ScoreHandler.instance.increaseScore(gameScore);
        Assert.Equal(newHigh, ScoreHandler.instance.highScore);
        Assert.Equal(newHigh, host.store.GetInt("HIGHSCORE"));
    }

    [Theory]
    [InlineData(-100, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(250, 250)]
    public void AStoredCountBelowZeroLoadsAsZero(int stored, int loaded)
    {
        using var host = new GameHost(play: false);
        foreach (var key in new[] { "HIGHSCORE", "LIFETIMESCORE", "SPECIALPOINTS", "NUMBEROFGAMES" }) host.store.SetInt(key, stored);
        host.Step(2);
        var s = ScoreHandler.instance;
        Assert.Equal((loaded, loaded, loaded, loaded), (s.highScore, s.lifetimeScore, s.specialPoints, s.numberOfGames));
        Assert.Equal(loaded.ToString(), host.Label("MainMenuGUI", "Coins/Value").text);
    }

    [Fact]
    public void AnotherGameOnTheSameSavedDataNeverLowersTheBestOrLifetimeScore()
    {
        using var host = new GameHost(play: false);
        host.Step(2);
        // Meanwhile a second game on the same folder saves better figures than this one will reach.
        Directory.CreateDirectory(host.dataDir);
        File.WriteAllText(host.store.path, "{\n  \"HIGHSCORE\": 900,\n  \"LIFETIMESCORE\": 5000,\n  \"SPECIALPOINTS\": 3\n}\n");
        File.SetLastWriteTimeUtc(host.store.path, DateTime.UtcNow.AddSeconds(5));
        ScoreHandler.instance.increaseScore(40);
        ScoreHandler.instance.increaseSpecialPoints(7);

        host.Restart();
        host.Step();
        var s = ScoreHandler.instance;
        Assert.Equal((900, 5000), (s.highScore, s.lifetimeScore));
        Assert.Equal(7, s.specialPoints); // coins can go down, so the last writer's stand: the folder lock keeps a second game out
    }

    [Fact]
    public void PointsNearTheIntLimitStayThereInsteadOfWrappingRound()
    {
        using var host = new GameHost(play: false);
        host.store.SetInt("LIFETIMESCORE", int.MaxValue - 5);
        host.store.SetInt("SPECIALPOINTS", int.MaxValue - 1);
        host.Step(2);
        var s = ScoreHandler.instance;
        s.score = int.MaxValue - 2;
        s.increaseScore(21);
        s.increaseSpecialPoints(100);
        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue), (s.score, s.lifetimeScore, s.highScore, s.specialPoints));
        Assert.Equal(int.MaxValue, host.store.GetInt("LIFETIMESCORE"));
        host.Step();
        Assert.Equal("2147484", host.Label("MainMenuGUI", "LevelCircle/Level").text);
    }

    [Fact]
    public void ResetClearsOnlyTheGameAndTheGameCountStays()
    {
        using var host = new GameHost(play: false);
        host.store.SetInt("NUMBEROFGAMES", 4);
        host.Step();
        var s = ScoreHandler.instance;
        s.increaseScore(9);
        s.increaseSecondaryScore(1);
        s.increaseSpecialPoints(3);
        s.reset();
        Assert.Equal((0, 0, 9, 9, 3, 4), (s.score, s.secondaryScore, s.highScore, s.lifetimeScore, s.specialPoints, s.numberOfGames));
    }

    [Fact]
    public void ValuesWrittenJustBeforeACrashAreLostOnlyUpToTheLastBatchedWrite()
    {
        using var host = new GameHost();
        host.Step();
        ScoreHandler.instance.increaseScore(5);
        host.Step(70); // more than a second: the store has written its file
        ScoreHandler.instance.increaseScore(5);
        host.RestartAfterCrash();
        host.Step();
        Assert.Equal(5, ScoreHandler.instance.lifetimeScore);
        Assert.Equal(0, host.log.Count(LogLevel.Warning, "damaged"));
    }
}

public class DiceBoundsTests
{
    [Theory]
    [InlineData(1, 2, 2)] // three 1s make a 2: no widening
    [InlineData(2, 2, 3)] // three 2s make a 3: new dice up to 3
    [InlineData(7, 7, 7)] // sevens make the bomb: the range stays at 7
    public void AMergeWidensTheRangeOnlyAboveWhatItMade(int value, int diceScoreBefore, int diceScoreAfter)
    {
        // The rules alone, with no scene: a die dropped between two of its value.
        var model = new GameModel(BoardShape.Standard, new DiceBounds(), new Rng(1));
        model.NewGame();
        model.bounds.top = diceScoreBefore;
        int columns = BoardShape.Standard.columns, middle = 2 * columns + 2;
        model.Lay(middle - 1, value);
        model.Lay(middle + 1, value);
        model.SetPiece(new[] { value });
        var outcome = model.Drop(new[] { middle });
        Assert.Equal(value + 1, outcome.steps[0].raised);
        Assert.Equal(value == DieValues.Highest ? 0 : value + 1, model.board[middle]);
        Assert.Equal(diceScoreAfter, model.bounds.top);
    }

    [Fact]
    public void DebugBoundsApplyOnlyWhenTheSceneAsksForThem()
    {
        // Before a game: a new game sets the top back to where every game starts.
        using (new GameHost(play: false)) Assert.Equal((1, 2), (DicePointHandler.instance.minumDiceScore, DicePointHandler.instance.DiceScore));
        using (new GameHost(play: false, options: new GameScene.Options { debugDice = true }))
            Assert.Equal((6, 7), (DicePointHandler.instance.minumDiceScore, DicePointHandler.instance.DiceScore));
    }

    /// <summary>What the developers' option promises: sixes only, and sevens too from a game's second merged seven on.</summary>
    [Fact]
    public void WithDebugDiceAGameOffersSixesUntilItsSecondMergedSeven()
    {
        using var host = new GameHost(options: new GameScene.Options { debugDice = true });
        host.Step(30);
        var offered = new HashSet<int>();
        void Offer(int pieces)
        {
            offered.Clear();
            for (int i = 0; i < pieces; i++)
            {
                DiceCompound.instance.RespawnDiceCompound();
                host.Step(5);
                foreach (var d in DiceCompound.instance.dices) offered.Add(d.diceValue);
            }
        }
        Offer(30);
        Assert.Equal(new[] { 6 }, offered.Order());

        host.SetBoard(BoardPreset.Parse("66000/00000/00000/00000/00066")!);
        foreach (var (r, c, sevens) in new[] { (0, 2, 1), (4, 2, 2) })
        {
            host.OfferSingle(6);
            host.DropPieceAt(TileCentre(r, c));
            host.Settle();
            Assert.Equal(7, Tile(r, c).tileValue);
            Offer(30);
            Assert.Equal(sevens == 1 ? new[] { 6 } : new[] { 6, 7 }, offered.Order());
        }
    }
}
