/*
 * Plays full games with PlayerBot and checks that the seed decides them: two runs with seed 42
 * must end alike, while seed 43 must differ in score or move count.
 */
using PipTumble.Score;

namespace PipTumble.Tests.Bot;

public class BotTests
{
    private static (int[,] board, int score, int merges, int moves) PlayOne(ulong seed)
    {
        using var host = new GameHost(seed);
        host.Step(30);
        var bot = new PlayerBot(host, seed);
        int moves = bot.PlayGame();
        Assert.Equal(0, bot.failedDrops);
        // Compares the joined messages instead of counting them, so a failure shows which errors
        // were logged.
        Assert.Equal("", string.Join("\n", host.log.lines.Where(l => l.level == LogLevel.Error).Select(l => l.message)));
        return (Values(), SceneLookup.Get<ScoreHandler>().score, SceneLookup.Get<ScoreHandler>().merges, moves);
    }

    [Fact]
    public void TheSameSeedReplaysTheSameGame()
    {
        var a = PlayOne(42);
        var b = PlayOne(42);
        Assert.Equal(a.board, b.board);
        Assert.Equal((a.score, a.merges, a.moves), (b.score, b.merges, b.moves));
        Assert.True(a.moves > 10 && a.merges > 0, $"a real game: {a.moves} moves, {a.merges} merges");
        var c = PlayOne(43);
        Assert.NotEqual((a.score, a.moves), (c.score, c.moves));
    }
}
