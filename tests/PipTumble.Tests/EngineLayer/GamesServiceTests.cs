namespace PipTumble.Tests.EngineLayer;

/// <summary>The local games service: sign-in, kept scores, and what it does with bad files and names.</summary>
public sealed class GamesServiceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pt-games-" + Guid.NewGuid().ToString("N"));
    private readonly TestEngine _t = new();

    public void Dispose()
    {
        _t.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }

    private LocalGamesService Attached()
    {
        var g = new LocalGamesService(_dir);
        g.Attach(_t.engine);
        return g;
    }

    private LocalGamesService SignedIn()
    {
        var g = Attached();
        g.Activate();
        bool? answer = null;
        g.Authenticate(ok => answer = ok);
        Assert.Null(answer); // answers come on a later frame
        _t.Step();
        Assert.True(answer);
        return g;
    }

    [Fact]
    public void WithoutActivationOrSignInReportsAreRefusedAndNothingIsWritten()
    {
        var g = Attached();
        bool? signedIn = null, reported = null;
        g.Authenticate(ok => signedIn = ok);
        g.ReportScore(10, "board", ok => reported = ok);
        _t.Step();
        Assert.Equal((false, false), (signedIn, reported));
        Assert.False(Directory.Exists(_dir) && Directory.GetFiles(_dir).Length > 0);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("a/b")]
    [InlineData(".hidden")]
    [InlineData("")]
    public void ABoardNameThatIsNotAPlainNameIsRefused(string board)
    {
        var g = SignedIn();
        bool? reported = null;
        g.ReportScore(5, board, ok => reported = ok);
        _t.Step();
        Assert.False(reported);
        Assert.Null(g.PathOf(board));
        Assert.Empty(g.Scores(board));
    }

    [Fact]
    public void ADamagedFileIsKeptAsideWithAWarningAndTheBoardStartsAgain()
    {
        Directory.CreateDirectory(_dir);
        var g = SignedIn();
        string path = g.PathOf("best")!;
        File.WriteAllText(path, "[{\"score\": 12, \"player\": \"x\", \"date\": ");
        bool? reported = null;
        g.ReportScore(7, "best", ok => reported = ok);
        g.WaitForWrites();
        _t.Step();
        Assert.True(reported);
        Assert.Equal(new long[] { 7 }, g.Scores("best").Select(e => e.score));
        Assert.Single(Directory.GetFiles(_dir, "leaderboard-best.json.corrupt-*"));
        Assert.Equal(1, _t.log.Count(LogLevel.Warning, "is damaged"));
    }

    [Fact]
    public void ScoresSurviveANewRunAndTiesKeepTheEarlierGameFirst()
    {
        var g = SignedIn();
        foreach (var s in new long[] { 30, 50, 30 }) g.ReportScore(s, "best", _ => { });
        g.WaitForWrites(); // as at the end of a run
        var again = SignedIn();
        var kept = again.Scores("best");
        Assert.Equal(new long[] { 50, 30, 30 }, kept.Select(e => e.score));
        Assert.True(kept[1].date <= kept[2].date);
    }
}
