/*
 * Plays drops and finished games through a GameHost and compares GameStatistics with figures
 * worked out by hand. Totals must add up over launches, records must stay at their highest and the
 * average must cover only recent games. The record is fetched again after each relaunch, so what
 * is checked there has been through the saved data. The last tests cover the wording of the time
 * played and the statistics screen itself, with its ways in and out.
 */
using PipTumble.Rules;
using PipTumble.Score;
using PipTumble.Tests.Screens;
using PipTumble.UI;
using static PipTumble.Tests.Play;

namespace PipTumble.Tests.Score;

/// <summary>The player's record: counted from real play only, kept across launches, shown on its screen.</summary>
public class StatisticsTests
{
    /// <summary>
    /// Lays the listed dice on an otherwise empty board of the standard size; zero is an empty
    /// tile.
    /// </summary>
    private static int[,] Board(params (int r, int c, int v)[] dice)
    {
        var b = new int[BoardShape.Standard.rows, BoardShape.Standard.columns];
        foreach (var (r, c, v) in dice) b[r, c] = v;
        return b;
    }

    /// <summary>
    /// Only dice made by merging count towards the highest: the lone 5 leaves it at 0. In the chain
    /// three 2s make a 3 at (2, 3), which merges with the 3s above and below it into a 4. Three 7s
    /// make a bomb and no die, so that merge counts while the highest stays 0.
    /// </summary>
    public static TheoryData<string, int[,], int, int, int, int, int> Drops => new()
    {
        // what the drop does, board, die dropped at (2, 3): merges, longest chain, highest die made, bombs
        { "no merge", Board((0, 0, 5)), 1, 0, 0, 0, 0 },
        { "one merge", Board((2, 1, 2), (2, 2, 2)), 2, 1, 1, 3, 0 },
        { "a chain of two", Board((2, 1, 2), (2, 2, 2), (1, 3, 3), (3, 3, 3)), 2, 2, 2, 4, 0 },
        { "a bomb", Board((2, 1, 7), (2, 2, 7), (0, 0, 6)), 7, 1, 1, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void ADropCountsItsMergesChainDieAndBombsAndTheyOutliveALaunch(string what, int[,] board, int die, int merges, int chain, int highest, int bombs)
    {
        using var host = new GameHost();
        host.Step(30);
        host.SetBoard(board);
        host.OfferSingle(die);
        host.DropPieceAt(TileCentre(2, 3));
        host.Settle();
        var s = SceneLookup.Get<GameStatistics>();
        // Compared as tuples inside Assert.True so that a failure names the case.
        Assert.True((merges, chain, highest, bombs) == (s.totalMerges, s.longestChain, s.highestDie, s.bombsMade), what);

        // The same drop again in a second game after a relaunch: counts add up, records stay records.
        host.Restart();
        host.Step(30);
        host.SetBoard(board);
        host.OfferSingle(die);
        host.DropPieceAt(TileCentre(2, 3));
        host.Settle();
        s = SceneLookup.Get<GameStatistics>();
        // For the chain of two this expects 4 merges, but still a longest chain of 2 and a highest
        // die of 4.
        Assert.Equal((2 * merges, chain, highest, 2 * bombs), (s.totalMerges, s.longestChain, s.highestDie, s.bombsMade));
        Assert.Equal(0, s.gamesPlayed); // neither game has ended
    }

    [Fact]
    public void FinishedGamesCountAndTheAverageIsOverTheLastTwenty()
    {
        using var host = new GameHost();
        // Twenty-one games, one more than the average covers, so the last one has to push the
        // first out.
        for (int game = 1; game <= 21; game++)
        {
            host.EndGame(10 * game);
            // An ad may come up at a game over and has to be gone before the restart button is
            // clicked.
            host.CloseAdIfShown();
            var s = SceneLookup.Get<GameStatistics>();
            Assert.Equal(game, s.gamesPlayed);
            // Games 1..n while there are at most 20 of them, then the latest 20.
            int first = Math.Max(1, game - 19);
            // Game n scores 10n. After game 20 the average is (10 + 200) / 2 = 105; after game 21
            // the first has dropped out and it is (20 + 210) / 2 = 115.
            Assert.Equal((int)Math.Round(Enumerable.Range(first, game - first + 1).Average(g => 10.0 * g), MidpointRounding.AwayFromZero), s.averageRecentScore);
            host.Click("RestartButton", "GameOverGUI");
        }
        // The boards laid by the fixture were not made by merging: nothing of them counts.
        Assert.Equal((0, 0, 0), (SceneLookup.Get<GameStatistics>().totalMerges, SceneLookup.Get<GameStatistics>().highestDie, SceneLookup.Get<GameStatistics>().bombsMade));

        host.Restart();
        host.Step();
        // The recent scores must be saved along with the count of games, or the average could not
        // still be 115.
        Assert.Equal((21, 115), (SceneLookup.Get<GameStatistics>().gamesPlayed, SceneLookup.Get<GameStatistics>().averageRecentScore));
    }

    [Fact]
    public void OnlyTimeInAGameOnScreenAndNotPausedIsPlayTime()
    {
        using var host = new GameHost();
        // Taken as a starting point, since frames may already have been counted while the game was
        // being started.
        double start = SceneLookup.Get<GameStatistics>().secondsPlayed;
        host.Step(600);
        // 600 frames at 60 a second are 10 seconds, compared to one decimal place.
        Assert.Equal(10.0, SceneLookup.Get<GameStatistics>().secondsPlayed - start, 1);
        host.Click("PauseButton", "InGameGUI");
        double paused = SceneLookup.Get<GameStatistics>().secondsPlayed;
        host.Step(600);
        // Exact equality: not even one frame may be added while the game is paused.
        Assert.Equal(paused, SceneLookup.Get<GameStatistics>().secondsPlayed);
        // Goes to the menu from the pause, where time must stand still as well.
        host.Click("HomeButton", "PauseGUI");
        host.Step(600);
        Assert.Equal(paused, SceneLookup.Get<GameStatistics>().secondsPlayed);

        host.Restart();
        host.Step();
        // Only whole seconds are compared, so a fraction lost in saving does not matter.
        Assert.Equal((int)paused, (int)SceneLookup.Get<GameStatistics>().secondsPlayed);
    }

    /// <summary>
    /// Minutes are rounded down, so 59 min 59 s reads as 59 min. Past an hour they take two digits:
    /// 185 min 30 s is 3 h 05 min. Zero and anything below a minute have wordings of their own.
    /// </summary>
    [Theory]
    [InlineData(0, "0 min")]
    [InlineData(25, "under 1 min")]
    [InlineData(60, "1 min")]
    [InlineData(59 * 60 + 59, "59 min")]
    [InlineData(60 * 60, "1 h 00 min")]
    [InlineData(185 * 60 + 30, "3 h 05 min")]
    public void TimePlayedReadsInHoursAndMinutes(double seconds, string shown) => Assert.Equal(shown, StatisticsGUI.TimePlayed(seconds));

    [Fact]
    public void TheScreenOpensFromTheMenuShowsTheRecordAndTheBackKeyClosesIt()
    {
        using var host = new GameHost(play: false);
        // Set while the game is running, with no relaunch after it, so the screen has to show what
        // the store holds when it is opened.
        foreach (var (key, value) in new[] { ("STATSGAMESPLAYED", 3), ("HIGHSCORE", 240), ("STATSRECENTSCORE0", 100), ("STATSRECENTSCORE1", 240), ("STATSRECENTSCORE2", 50),
                     ("STATSHIGHESTDIE", 6), ("STATSBOMBSMADE", 2), ("STATSLONGESTCHAIN", 4), ("STATSTOTALMERGES", 77), ("STATSSECONDSPLAYED", 3 * 3600 + 5 * 60 + 9) })
            host.store.SetInt(key, value);
        host.Step(2);
        host.Click("StatisticsButton", "MainMenuGUI");
        Assert.True(host.Shown("StatisticsGUI"));
        string Row(string name) => host.Label("StatisticsGUI", $"Card/{name}/Value").text;
        // Both lists are in the same order. The average is (100 + 240 + 50) / 3 = 130.
        Assert.Equal(new[] { "3", "240", "130", "6", "2", "4", "77", "3 h 05 min" },
            new[] { "GamesPlayed", "BestScore", "AverageScore", "HighestDie", "BombsMade", "LongestChain", "TotalMerges", "TimePlayed" }.Select(Row));
        // The note gives the number of scores averaged, here the three that were stored.
        Assert.Equal("last 3 games", host.Label("StatisticsGUI", "Card/AverageScore/Note").text);

        host.Back();
        Assert.False(host.Shown("StatisticsGUI"));
        Assert.True(host.Shown("MainMenuGUI"));
        Assert.False(host.engine.quitRequested, "the back key closed the statistics, it did not quit");
        host.Click("StatisticsButton", "MainMenuGUI");
        // Closed by its button this time. The back key below then has to reach the menu, which
        // shows that the button left nothing open to catch it.
        host.Click("CloseButton", "StatisticsGUI");
        Assert.False(host.Shown("StatisticsGUI"));
        host.Back();
        Assert.True(host.engine.quitRequested, "on the menu itself the back key quits as before");
    }
}
