/*
 * Writes a leaderboard file by hand with eight entries, then reads it, shows it and adds a score
 * through one LocalGamesService, checking the list, the warnings and the folder after the write.
 */
namespace PipTumble.Tests.KeptFiles;

/// <summary>Kept scores out of range (edited, forged) are left out of the leaderboard with one line; the others stand.</summary>
public sealed class LeaderboardRangeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pt-board-range-").FullName;
    private readonly TestEngine _t = new();

    public void Dispose()
    {
        _t.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }

    /// <summary>
    /// The score goes in unquoted, so the JSON holds a number even where it exceeds an int.
    /// </summary>
    private static string Entry(string score, string date) => $"{{\"score\": {score}, \"player\": \"p\", \"date\": \"{date}\"}}";

    [Fact]
    public void ScoresBelowZeroAboveAnyGameOrOfImpossibleDatesAreLeftOutOnce()
    {
        var games = new LocalGamesService(_dir, "Player");
        games.Attach(_t.engine);
        games.Activate();
        games.Authenticate(_ => { });
        _t.Step();
        string path = games.PathOf("best")!;
        File.WriteAllText(path, "[" + string.Join(",",
            Entry("50", "2026-12-01T10:00:00+00:00"),
            Entry("-9223372036854775808", "2026-12-02T10:00:00+00:00"),
            Entry("9223372036854775807", "2026-12-03T10:00:00+00:00"),
            Entry("2147483648", "2026-12-03T10:00:00+00:00"),
            Entry("40", "0001-01-01T00:00:00+00:00"),
            Entry("30", "9999-12-31T00:00:00+00:00"),
            Entry("0", "2026-12-04T10:00:00+00:00"),
            Entry("2147483647", "2026-12-05T10:00:00+00:00")) + "]");

        // Zero and 2147483647 are the inclusive ends of the range; 2147483648 is already out. The
        // list comes highest first, whatever the file's order.
        Assert.Equal(new long[] { int.MaxValue, 50, 0 }, games.Scores("best").Select(e => e.score));
        games.ShowLeaderboardUI("best");
        games.ReportScore(20, "best", _ => { });
        games.WaitForWrites();

        Assert.Equal(new long[] { int.MaxValue, 50, 20, 0 }, games.Scores("best").Select(e => e.score));
        // Three scores and two dates (years 1 and 9999) make five, still reported once after two
        // reads, a showing and a report.
        Assert.Equal(1, _t.log.Count(LogLevel.Warning, "5 scores out of range"));
        Assert.Equal(1, _t.log.Count(LogLevel.Warning, ""));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*")); // the file was not damaged, only some of its scores
    }
}
