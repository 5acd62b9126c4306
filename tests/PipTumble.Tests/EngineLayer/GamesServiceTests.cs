/*
 * Runs LocalGamesService over a real temporary folder, with a TestEngine supplying the frames.
 * Attached builds a service on the engine and SignedIn takes it through activation and sign-in, so
 * most tests start from there. Answers come through callbacks on a later Step, while WaitForWrites
 * finishes the file work, which is why tests call them before looking at answers or files. Calling
 * SignedIn twice in one test stands for a second run of the game over the same folder.
 */
namespace PipTumble.Tests.EngineLayer;

/// <summary>The local games service: sign-in, kept scores, and what it does with bad files and names.</summary>
public sealed class GamesServiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the new Guid gives each case its own folder.
    /// Nothing creates the folder here: a test that puts a file there itself must create it first.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pt-games-" + Guid.NewGuid().ToString("N"));
    private readonly TestEngine _t = new();

    public void Dispose()
    {
        _t.Dispose();
        // A test that wrote nothing has no folder to delete, and Directory.Delete throws for a
        // missing one; the catch keeps that from failing the test.
        try { Directory.Delete(_dir, true); } catch { }
    }

    private LocalGamesService Attached()
    {
        var g = new LocalGamesService(_dir, "Player");
        g.Attach(_t.engine);
        return g;
    }

    private LocalGamesService SignedIn()
    {
        var g = Attached();
        g.Activate();
        // Null means not answered yet, which a plain bool could not tell from a refusal.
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
        // Attached leaves out Activate, so both requests below must be answered false. An
        // unanswered one would stay null and fail the comparison too.
        var g = Attached();
        bool? signedIn = null, reported = null;
        g.Authenticate(ok => signedIn = ok);
        g.ReportScore(10, "board", ok => reported = ok);
        _t.Step();
        Assert.Equal((false, false), (signedIn, reported));
        // A missing folder and an empty one both pass. The check for existence comes first because
        // GetFiles throws on a missing folder.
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
        // A refused name gets no path at all, and its scores are an empty list, not null, so a
        // caller can still loop over them.
        Assert.Null(g.PathOf(board));
        Assert.Empty(g.Scores(board));
    }

    [Fact]
    public void ADamagedFileIsKeptAsideWithAWarningAndTheBoardStartsAgain()
    {
        Directory.CreateDirectory(_dir);
        var g = SignedIn();
        string path = g.PathOf("best")!;
        // The text breaks off after "date":, with score 12 still legible. Only 7 is expected
        // afterwards, so nothing is salvaged from a damaged file.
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
        // The two games of 30 can carry the same time, so equal dates must pass; only a later date
        // placed first is wrong.
        Assert.True(kept[1].date <= kept[2].date);
    }

    [Fact]
    public void ALeaderboardWrittenBeforeTodayLoadsAndKeepsItsEntries()
    {
        Directory.CreateDirectory(_dir);
        var g = SignedIn();
        string path = g.PathOf("pip-tumble-best")!;
        File.Copy(FileFixtures.Fixture("leaderboard-pip-tumble-best.json"), path);
        var before = g.Scores("pip-tumble-best");
        Assert.Equal(new long[] { 412, 120, 75 }, before.Select(e => e.score));
        Assert.All(before, e => Assert.Equal("root", e.player));
        // Comparing as DateTimeOffset compares the instant, so the test holds in any time zone.
        // The 4008072 ticks of 100 ns are the .4008072 seconds of the stored date.
        Assert.Equal(new DateTimeOffset(2026, 12, 23, 7, 20, 1, TimeSpan.Zero).AddTicks(4008072), new DateTimeOffset(before[0].date));

        g.ReportScore(200, "pip-tumble-best", _ => { });
        g.WaitForWrites();
        var after = g.Scores("pip-tumble-best");
        // The new 200 goes between 412 and 120, by score and not at the end.
        Assert.Equal(new long[] { 412, 200, 120, 75 }, after.Select(e => e.score));
        Assert.Equal(before, after.Where(e => e.score != 200));
    }

    [Fact]
    public void ALeaderboardWithAByteOrderMarkIsNotDamaged()
    {
        Directory.CreateDirectory(_dir);
        var g = SignedIn();
        File.WriteAllBytes(g.PathOf("best")!, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(FileFixtures.Fixture("leaderboard-pip-tumble-best.json"))]);
        Assert.Equal(3, g.Scores("best").Count);
        Assert.Equal(0, _t.log.Count(LogLevel.Warning, ""));
    }

    // A file the player may not read is in the kept files' table, run there as a user that permissions stop.
    [SkippableTheory]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("link")]
    public void ALeaderboardThatCannotBeReadIsLeftAloneAndNothingThrows(string kind)
    {
        Directory.CreateDirectory(_dir);
        var g = SignedIn();
        string path = g.PathOf("best")!, victim = Path.Combine(_dir, "elsewhere.json");
        File.Copy(FileFixtures.Fixture("leaderboard-pip-tumble-best.json"), victim);
        FileFixtures.Plant(kind, path, victim);
        // Taken before the service touches the path, to show later that the folder, fifo or link
        // was neither replaced nor moved.
        var kindBefore = Files.KindOf(path);

        bool? reported = null;
        g.ReportScore(90, "best", ok => reported = ok);
        g.WaitForWrites(); // as at quit
        _t.Step();
        g.ShowLeaderboardUI("best"); // the leaderboard button
        Assert.NotNull(g.openScreen);
        g.WaitForWrites();

        Assert.False(reported);
        // Only 90 is listed. Were the link followed, the 412, 120 and 75 of the file in
        // elsewhere.json would be here too.
        Assert.Equal(new long[] { 90 }, g.Scores("best").Select(e => e.score)); // still shown, still waiting
        Assert.Equal(kindBefore, Files.KindOf(path));
        Assert.Equal(File.ReadAllText(FileFixtures.Fixture("leaderboard-pip-tumble-best.json")), File.ReadAllText(victim));
        Assert.Equal(1, _t.log.Count(LogLevel.Warning, "leaderboard"));
    }

    [Fact]
    public void ScoresReportedWhileTheDiskIsFullAreWrittenLater()
    {
        var g = SignedIn();
        var disk = new FileFixtures.FullDisk(2);
        // Must be set before the first report, so that both reports meet the full disk.
        g.writer = disk.Write;
        var answers = new List<bool>();
        g.ReportScore(30, "best", answers.Add);
        g.ReportScore(50, "best", answers.Add);
        g.WaitForWrites(); // the end of the run: the disk has room again
        _t.Step();

        // False means not written at that time, not lost: both scores are found in the file by the
        // second service below.
        Assert.Equal(new[] { false, false }, answers);
        Assert.Equal(ReadOutcome.Read, Files.TryRead(g.PathOf("best")!, LeaderboardFile.MaxFileBytes, out _, out _));
        var again = SignedIn();
        Assert.Equal(new long[] { 50, 30 }, again.Scores("best").Select(e => e.score));
        Assert.Equal(1, _t.log.Count(LogLevel.Warning, "No space left"));
        Assert.Equal(1, _t.log.Count(LogLevel.Information, "written to"));
    }

    [Fact]
    public void ADamagedLeaderboardGoesAsideEvenWhenTheUsualAsideNameIsTaken()
    {
        Directory.CreateDirectory(_dir);
        var g = SignedIn();
        string path = g.PathOf("best")!;
        File.WriteAllText(path, "[{\"score\": 12");
        var now = DateTime.UtcNow;
        // Aside names are exact to the second. Taking this second and the next, say 120000 and
        // 120001, means the name is still taken if the clock moves on before the service uses it.
        var taken = new[] { now, now.AddSeconds(1) }.Select(t => path + ".corrupt-" + t.ToString("yyyyMMdd-HHmmss")).ToArray();
        foreach (var t in taken) File.WriteAllText(t, "an older damaged file");

        g.ReportScore(7, "best", _ => { });
        g.WaitForWrites();

        foreach (var t in taken) Assert.Equal("an older damaged file", File.ReadAllText(t));
        // The older files match the pattern too, so the content picks out the one that holds the
        // new damage.
        Assert.Single(Directory.GetFiles(_dir, "leaderboard-best.json.corrupt-*"), f => File.ReadAllText(f) == "[{\"score\": 12");
        Assert.Equal(new long[] { 7 }, g.Scores("best").Select(e => e.score));
    }
}
