/*
 * Checks the step list a game's page plays against a replay of the same record, and the limits on
 * time and places under which such replays run. The first test walks the steps while carrying the
 * last board, score and piece, rebuilds each drop from its dice and merges, and compares the end
 * with the totals and board of GameReplay. The second holds a replay open to fill the cache's one
 * place, then watches another give up and a later one succeed.
 */
using PipTumble.Rules;
using PipTumble.Server.Playback;
using PipTumble.Server.Web;

namespace PipTumble.Server.Tests.Web;

/// <summary>The steps a game's page plays: every board, point and piece in them is the rules' replay of the record, step after step.</summary>
public class StepsTests
{
    /// <summary>
    /// Takes each character's distance from '0' as one cell's value, so "203" becomes 2, 0, 3. This
    /// holds only while a cell's value is a single digit.
    /// </summary>
    private static int[] Digits(string s) => s.Select(c => c - '0').ToArray();

    [Fact]
    public void TheStepsOfEachGameOfTheRealGameAddUpToWhatItsRecordReplaysTo()
    {
        foreach (var record in WatchedRecords.PlayedByTheGame())
        {
            var game = GameSteps.Of(record, out var problem);
            Assert.Null(problem);
            var replayed = GameReplay.Run(record);
            Assert.Equal((replayed.score, replayed.merges, replayed.moves, true), (game!.score, game.merges, game.moves, game.over));
            Assert.Equal(record.actions.Count, game.steps.Count);

            // The starting board goes in first, so while step i is checked the last entry is the
            // board before it.
            var boards = new List<string> { game.start.board };
            int score = 0;
            int[] piece = game.start.piece;
            for (int i = 0; i < game.steps.Count; i++)
            {
                var s = game.steps[i];
                switch (s.@do)
                {
                    case "drop":
                        // The dice dropped are the piece that was offered, and its merges, one after another, make the board after.
                        Assert.Equal(piece, s.dice);
                        var b = Digits(boards[^1]);
                        for (int d = 0; d < s.at!.Length; d++) b[s.at[d]] = s.dice![d];
                        // Merges are applied in order to the same array, because a later one may
                        // group dice that an earlier one made.
                        foreach (var m in s.merged!)
                        {
                            Assert.Equal(m.at, m.group[0]);
                            Assert.All(m.group, c => Assert.Equal(m.from, b[c]));
                            // A group scores its size times its value: three 2s give 6.
                            Assert.Equal(m.group.Length * m.from, m.points);
                            foreach (int c in m.group) b[c] = 0;
                            b[m.at] = m.to;
                            Assert.Equal(m.bomb, m.blast.Length > 0);
                            foreach (int c in m.blast) b[c] = 0;
                        }
                        Assert.Equal(string.Concat(b), s.board);
                        Assert.Equal(s.merged.Sum(m => m.points), s.points);
                        Assert.Equal(score + s.points, s.score);
                        break;
                    // The last entry is what the previous step left, so the one before it is where
                    // that move began. This relies on an undo coming straight after the move it
                    // takes back.
                    case "undo":
                        // Back to the board before the move taken back.
                        Assert.Equal(boards[^2], s.board);
                        break;
                    default:
                        Assert.Equal(boards[^1], s.board);
                        Assert.Equal(score, s.score);
                        break;
                }
                if (s.@do == "swap") Assert.Equal(piece.Reverse(), s.piece);
                boards.Add(s.board);
                score = s.score;
                piece = s.piece;
            }
            Assert.Equal(string.Concat(GameReplayBoard(record)), boards[^1]);
            Assert.Empty(piece);
        }
    }

    private static int[] GameReplayBoard(GameRecord record)
    {
        // Starts from the record's own board, so a record without actions yields that board;
        // otherwise the callback leaves the board of the last call.
        int[] board = record.board;
        GameReplay.Run(record, (m, _) => board = m.board.ToArray());
        return board;
    }

    [Fact]
    public async Task AReplayForWatchingStopsAtItsTimeLimitAndWaitsForAFreePlaceOnlySoLong()
    {
        var record = WatchedRecords.PlayedByTheGame()[0];
        Assert.Throws<TimeoutException>(() => GameSteps.Of(record, out _, TimeSpan.Zero));

        var cache = new StepsCache(new ScoresOptions { replayWorkers = 2, replayQueueWaitMs = 50 }); // one place
        using var hold = new ManualResetEventSlim();
        // Not awaited here: it must still occupy the place when the next replay asks for one. The
        // ten seconds bound the wait should the test fail before releasing it.
        var first = cache.Replay(() => hold.Wait(TimeSpan.FromSeconds(10)), CancellationToken.None);
        var (ran, _) = await cache.Replay(() => true, CancellationToken.None);
        Assert.False(ran);
        hold.Set();
        Assert.True((await first).ran);
        Assert.Equal((true, 7), await cache.Replay(() => 7, CancellationToken.None));
    }
}
