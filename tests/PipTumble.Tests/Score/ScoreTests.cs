/*
 * Plays whole games through a GameHost and checks which figures outlive a drop, a new game, a
 * relaunch and a crash. Tests that need earlier figures write them to the store and then call
 * Restart, because the values are taken up at launch. They then drop a die, let the board settle
 * and read ScoreHandler, fetching it again through SceneLookup after a relaunch. The second class
 * checks the range from which dice are offered, in ordinary play and with the debug option.
 */
using static PipTumble.Tests.Play;
using PipTumble.Game;
using PipTumble.Pieces;
using PipTumble.Rules;
using PipTumble.Score;
using PipTumble.Tests.Screens;

namespace PipTumble.Tests.Score;

public class ScoreTests
{
    /// <summary>A 2 dropped on the top row beside two 2s (and whatever else is laid): a merge of three 2s, 6 points, at least.</summary>
    private static void DropATwoBesideTwoTwos(GameHost host, params (int row, int column, int value)[] more)
    {
        // Zero is an empty tile, so only the dice named here are on the board when the piece
        // falls.
        var b = new int[5, 5];
        b[0, 0] = 2; b[0, 1] = 2;
        // Applied after the two 2s, so a caller's entry for the same tile would replace one of
        // them.
        foreach (var (row, column, value) in more) b[row, column] = value;
        host.SetBoard(b);
        host.OfferSingle(2);
        // Completes the row 2, 2, 2 at columns 0 to 2: 2 + 2 + 2 = 6 points.
        host.DropPieceAt(TileCentre(0, 2));
    }

    [Fact]
    public void AFirstLaunchStartsFromZeroWithTheStarterPurse()
    {
        using var host = new GameHost();
        host.Step();
        var s = SceneLookup.Get<ScoreHandler>();
        Assert.Equal((0, 0, 0, 0, Coins.StarterPurse), (s.score, s.merges, s.highScore, s.lifetimeScore, s.coins));
    }

    /// <summary>The purse is a new player's once: spent down to nothing it stays spent, after a crash as after a quit.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheStarterPurseIsGivenOnceAndSpentStaysSpent(bool crash)
    {
        using var host = new GameHost();
        host.Step(30);
        // One press costs Coins.TrashPrice. The purse comes out at exactly 0 only while it is a
        // whole multiple of that price; a remainder would fail the check below.
        for (int i = 0; i < Coins.StarterPurse / Coins.TrashPrice; i++)
        {
            host.Click("TrashButton", "InGameGUI");
            host.Step(30);
        }
        Assert.Equal(0, SceneLookup.Get<ScoreHandler>().coins);
        if (crash) host.RestartAfterCrash(); else host.Restart();
        host.Step(30);
        Assert.Equal(0, SceneLookup.Get<ScoreHandler>().coins);
        // The model's own standing is read beside the handler, so a purse given again in either
        // place is caught.
        Assert.Equal(0, SceneLookup.Get<GameManager>().model.standing.coins);
    }

    [Fact]
    public void MergedPointsAndTheHighScoreSurviveARestartButTheGameScoreDoesNot()
    {
        using var host = new GameHost();
        host.Step(30);
        DropATwoBesideTwoTwos(host);
        host.Settle();
        // Points and merges so far are this one merge, and the best and lifetime score began at
        // zero, so all three scores are 6.
        Assert.Equal((6, 1, 6, 6), (SceneLookup.Get<ScoreHandler>().score, SceneLookup.Get<ScoreHandler>().merges, SceneLookup.Get<ScoreHandler>().highScore, SceneLookup.Get<ScoreHandler>().lifetimeScore));

        host.Restart();
        host.Step();
        // Fetched again after the relaunch, so these are the figures that were loaded.
        var s = SceneLookup.Get<ScoreHandler>();
        Assert.Equal((0, 0, 6, 6), (s.score, s.merges, s.highScore, s.lifetimeScore));
        Assert.Equal(6, host.store.GetInt("HIGHSCORE"));
        Assert.Equal(6, host.store.GetInt("LIFETIMESCORE"));
    }

    [Fact]
    public void CoinsSpentAreKeptWithTheGameAndNeverComeBack()
    {
        using var host = new GameHost(play: false);
        // Written while no game is running and followed by a relaunch, so the game starts with 10
        // coins in place of the starter purse.
        host.store.SetInt("SPECIALPOINTS", 10);
        host.Restart();
        host.StartPlaying();
        host.Click("TrashButton", "InGameGUI");
        // One trash costs 2: 10 - 2 = 8.
        Assert.Equal(8, SceneLookup.Get<ScoreHandler>().coins);

        // A kill a few frames later, long before the store's next batched write: the kept game holds them.
        host.Step(3);
        host.RestartAfterCrash();
        host.Step();
        Assert.Equal(8, SceneLookup.Get<ScoreHandler>().coins);
        // The store held 10 before the game. It must agree with the kept game after the relaunch,
        // or a later launch could bring the 2 coins back.
        Assert.Equal(8, host.store.GetInt("SPECIALPOINTS"));
    }

    /// <summary>
    /// The drop scores 15: it beats 10, only equals 15 and falls short of 16, so the stored best
    /// moves in the first case alone.
    /// </summary>
    [Theory]
    [InlineData(10, 15)]
    [InlineData(15, 15)]
    [InlineData(16, 16)]
    public void TheStoredBestMovesOnlyWhenADropBeatsIt(int oldHigh, int newHigh)
    {
        using var host = new GameHost(play: false);
        host.store.SetInt("HIGHSCORE", oldHigh);
        host.Restart();
        host.StartPlaying();
        // Two twos and a dropped two merge into a three (6 points), which merges with two threes (9): 15 in all.
        DropATwoBesideTwoTwos(host, (1, 2, 3), (2, 2, 3));
        host.Settle();
        host.Step(2);
        Assert.Equal(newHigh, SceneLookup.Get<ScoreHandler>().highScore);
        Assert.Equal(newHigh, host.store.GetInt("HIGHSCORE"));
    }

    /// <summary>
    /// The negative cases include the smallest int; 250 shows that an ordinary count passes through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(-100, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(250, 250)]
    public void AStoredCountBelowZeroLoadsAsZero(int stored, int loaded)
    {
        using var host = new GameHost(play: false);
        foreach (var key in new[] { "HIGHSCORE", "LIFETIMESCORE", "SPECIALPOINTS" }) host.store.SetInt(key, stored);
        host.Restart();
        host.Step(2);
        var s = SceneLookup.Get<ScoreHandler>();
        Assert.Equal((loaded, loaded, loaded), (s.highScore, s.lifetimeScore, s.coins));
        // The menu has to show the corrected count too, not the stored one.
        Assert.Equal(loaded.ToString(), host.Label("MainMenuGUI", "Coins/Value").text);
    }

    [Fact]
    public void AnotherGameOnTheSameSavedDataNeverLowersTheBestOrLifetimeScore()
    {
        using var host = new GameHost();
        host.Step(30);
        // Meanwhile a second game on the same folder saves better figures than this one will reach.
        Directory.CreateDirectory(host.dataDir);
        // Written straight to the file, behind the back of the running game, whose own figures
        // still start from zero.
        File.WriteAllText(host.store.path, "{\n  \"HIGHSCORE\": 900,\n  \"LIFETIMESCORE\": 5000,\n  \"SPECIALPOINTS\": 3\n}\n");
        // Dated five seconds ahead, so the file is plainly later than anything this game has
        // written.
        File.SetLastWriteTimeUtc(host.store.path, DateTime.UtcNow.AddSeconds(5));
        DropATwoBesideTwoTwos(host);
        host.Settle();

        host.Restart();
        host.Step();
        var s = SceneLookup.Get<ScoreHandler>();
        // The larger figure wins and the two are not added: this game's 6 points against 5000
        // leave 5000, not 5006.
        Assert.Equal((900, 5000), (s.highScore, s.lifetimeScore));
    }

    [Fact]
    public void ALifetimeNearTheIntLimitShowsItsLevelWithoutWrappingRound()
    {
        using var host = new GameHost(play: false);
        host.store.SetInt("LIFETIMESCORE", int.MaxValue);
        host.Restart();
        host.Step(2);
        // A level is a thousand points, counted from 1: 2147483647 / 1000 = 2147483, and 1 more is
        // 2147484. Adding before dividing in int arithmetic would overflow.
        Assert.Equal("2147484", host.Label("MainMenuGUI", "LevelCircle/Level").text);
    }

    [Fact]
    public void ANewGameClearsOnlyTheGameAndTheStandingStays()
    {
        using var host = new GameHost(play: false);
        host.store.SetInt("SPECIALPOINTS", 3);
        host.Restart();
        host.StartPlaying();
        DropATwoBesideTwoTwos(host);
        host.Settle();
        // Starts a new game within the same launch, so nothing is reloaded between the drop and
        // the check.
        SceneLookup.Get<GameManager>().RestartGame();
        host.Step();
        var s = SceneLookup.Get<ScoreHandler>();
        Assert.Equal((0, 0, 6, 6, 3), (s.score, s.merges, s.highScore, s.lifetimeScore, s.coins));
    }

    [Fact]
    public void ADropsPointsSurviveAKillTheFrameAfterIt()
    {
        using var host = new GameHost();
        host.Step(30);
        DropATwoBesideTwoTwos(host);
        // One frame only, where other tests settle the board: the points must be kept as soon as
        // the die lands, not when the merge has finished showing.
        host.Step();
        host.RestartAfterCrash();
        host.Step();
        Assert.Equal(6, SceneLookup.Get<ScoreHandler>().lifetimeScore);
        Assert.Equal(6, SceneLookup.Get<ScoreHandler>().highScore);
        // The figures must come from a kept game that loads without a warning of damage.
        Assert.Equal(0, host.log.Count(LogLevel.Warning, "damaged"));
    }
}

/// <summary>
/// The range of values a game offers: lowest is included and top is not, so (6, 7) means sixes
/// only.
/// </summary>
public class DiceBoundsTests
{
    [Fact]
    public void DebugBoundsApplyOnlyWhenTheSceneAsksForThem()
    {
        // Before a game: a new game sets the top back to where every game starts.
        using (new GameHost(play: false)) Assert.Equal((1, 2), (SceneLookup.Get<GameManager>().model.bounds.lowest, SceneLookup.Get<GameManager>().model.bounds.top));
        // The first host is disposed before this one is built, so the lookup reads the bounds of
        // the debug game.
        using (new GameHost(play: false, options: new GameScene.Options { debugDice = true }))
            Assert.Equal((6, 7), (SceneLookup.Get<GameManager>().model.bounds.lowest, SceneLookup.Get<GameManager>().model.bounds.top));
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
            // Cleared on each call, so an assertion sees only the values offered since the latest
            // merge.
            offered.Clear();
            for (int i = 0; i < pieces; i++)
            {
                host.DrawNextPiece();
                host.Step(5);
                // A piece can hold more than one die, and each die's value counts as offered.
                foreach (var d in SceneLookup.Get<DiceCompound>().dices) offered.Add(d.diceValue);
            }
        }
        Offer(30);
        Assert.Equal(new[] { 6 }, offered.Order());

        // Two pairs of 6s at opposite edges of the board. A 6 at (0, 2) completes the first and
        // one at (4, 2) the second, and the resulting 7s lie too far apart to touch.
        host.SetBoard(BoardPreset.Parse("66000/00000/00000/00000/00066")!);
        foreach (var (r, c, sevens) in new[] { (0, 2, 1), (4, 2, 2) })
        {
            host.OfferSingle(6);
            host.DropPieceAt(TileCentre(r, c));
            host.Settle();
            Assert.Equal(7, Tile(r, c).tileValue);
            Offer(30);
            // One merged seven changes nothing; the second lets sevens in. The values are sorted
            // because a set promises no order.
            Assert.Equal(sevens == 1 ? new[] { 6 } : new[] { 6, 7 }, offered.Order());
        }
    }
}
