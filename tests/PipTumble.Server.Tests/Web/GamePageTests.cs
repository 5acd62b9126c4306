/*
 * Stores games in a running scores service and checks what its pages and its steps address give
 * back for them. For the playback test, the expected score and board come from the verifier and a
 * replay in this process, while the actual ones are read from the page after its own script has
 * played the game. Other tests replace a stored record with an unplayable one, ask for a game that
 * does not exist, and compare gzipped bodies with plain ones. The tests share one service and its
 * database through the class fixture, so games stored by one remain there for the next.
 */
using System.Net.Http.Json;
using System.Net;
using System.Text.Json;
using System.Text;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium;
using PipTumble.Rules;

namespace PipTumble.Server.Tests.Web;

/// <summary>A stored game's page, in a real browser, plays the game to the board and the score the game's own rules give its record.</summary>
[Collection(Browser.Collection)]
public class GamePageTests : IClassFixture<ScoresService>
{
    private readonly ScoresService _service;

    public GamePageTests(ScoresService service) => _service = service;

    /// <summary>What --verify says of a record: its replayed score (from the line it prints), and the board its replay ends on.</summary>
    private static (int score, string board) Verified(GameRecord record)
    {
        var verdict = RecordVerifier.Verify(Encoding.UTF8.GetBytes(record.Text()), "record");
        Assert.Equal(RecordVerifier.Matches, verdict.exitCode);
        // The line is split at spaces and must begin with the word score; "score 1234 ..." gives
        // 1234 from the second word.
        var words = verdict.line.Split(' ');
        Assert.Equal("score", words[0]);
        // Starts as the record's opening board, which stays the answer if the replay never calls
        // back; otherwise the last callback wins.
        string board = string.Concat(record.board);
        GameReplay.Run(record, (model, _) => board = string.Concat(model.board));
        return (int.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture), board);
    }

    /// <summary>
    /// Insists on 201 Created, so a refused record fails here and not later as a missing page. The
    /// id returned is the one the page and steps addresses take.
    /// </summary>
    private async Task<long> Send(TestPlayer p, GameRecord record)
    {
        var answer = await _service.Submit(p, record.Text());
        Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
        return (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("id").GetInt64();
    }

    /// <summary>
    /// Holds the page's values as the text it shows, unparsed, so number formatting is compared
    /// too. A null mismatch means the canvas carries no such attribute.
    /// </summary>
    private sealed record Watched(string board, string score, string merges, string? mismatch, string status);

    /// <summary>Opens the game's page, plays it at the fastest speed with the page's own buttons, and reads where it ended.</summary>
    private Watched PlayToTheEnd(ChromeDriver driver, long id)
    {
        driver.Navigate().GoToUrl(new Uri(_service.address, $"/games/{id}"));
        var canvas = driver.FindElement(By.Id("board"));
        // Waiting for either state lets a page that failed to load its game fail at once on the
        // next assertion, without running into the timeout.
        Browser.Wait(driver, _ => canvas.GetDomAttribute("data-state") is "paused" or "error");
        Assert.Equal("paused", canvas.GetDomAttribute("data-state"));
        Browser.Choose(driver, "speed", "16");
        driver.FindElement(By.Id("play")).Click();
        Browser.Wait(driver, _ => canvas.GetDomAttribute("data-state") == "ended", 90);
        return new Watched(canvas.GetDomAttribute("data-board")!, driver.FindElement(By.Id("score")).Text,
            driver.FindElement(By.Id("merges")).Text, canvas.GetDomAttribute("data-mismatch"), driver.FindElement(By.Id("status")).Text);
    }

    [SkippableFact]
    public async Task TwentyGamesOfTheRealGamePlayInTheBrowserToTheBoardAndScoreTheirRecordsVerifyTo()
    {
        _service.Need();
        Browser.Need();
        // Twenty games the real game played and kept (tests/PipTumble.Tests: PlayedForTheWebTests).
        var records = WatchedRecords.PlayedByTheGame();
        Assert.Equal(20, records.Count);
        // The twenty hold every kind of moment a page must show.
        var steps = records.Select(r => Playback.GameSteps.Of(r, out _)!).ToList();
        // These checks guard the sample itself: if the kept games were replaced by ones without a
        // multiple merge, a bomb, a trash, an undo, a swap or a daily game, the test would fail
        // and not quietly cover less.
        Assert.Contains(steps, g => g.steps.Any(s => s.merged is { Count: >= 2 }));
        Assert.Contains(steps, g => g.steps.Any(s => s.merged?.Any(m => m.bomb) == true));
        foreach (var kind in new[] { ActionKind.Trash, ActionKind.Undo, ActionKind.Swap })
            Assert.Contains(records, r => r.actions.Any(a => a.kind == kind));
        Assert.Contains(records, r => r.daily != null);

        var players = new List<TestPlayer>();
        for (int i = 0; i < 4; i++) players.Add(await _service.NewPlayer($"Watched {i}"));
        var ids = new List<long>();
        // Games go round the four players in turn, five each: game 5 belongs to player 1. Sending
        // one at a time keeps ids[i] in step with records[i].
        for (int i = 0; i < records.Count; i++) ids.Add(await Send(players[i % players.Count], records[i]));

        // Two browsers side by side, ten games each.
        var watched = new Watched[records.Count];
        // Worker 0 takes the even indexes and worker 1 the odd ones, each with its own browser.
        // They write to separate array slots, so no lock is needed, and the results are read only
        // after both have finished.
        await Parallel.ForEachAsync(Enumerable.Range(0, 2), new ParallelOptions { MaxDegreeOfParallelism = 2 }, (b, _) =>
        {
            using var driver = Browser.Open(900, 1000);
            for (int i = b; i < records.Count; i += 2)
            {
                watched[i] = PlayToTheEnd(driver, ids[i]);
                // The && binds before the ||: a picture is taken of the last game, and of any
                // among the first four that contains an undo.
                if (i == records.Count - 1 || records[i].actions.Any(a => a.kind == ActionKind.Undo) && i < 4)
                    Browser.Screenshot(driver, $"web-game-ended-{i}.png");
            }
            return ValueTask.CompletedTask;
        });

        for (int i = 0; i < records.Count; i++)
        {
            var (score, board) = Verified(records[i]);
            var w = watched[i];
            // Checked before the board, because the number of drops in the message tells where the
            // page first went astray.
            Assert.True(w.mismatch == null, $"game {i}: the page's own merging differs from the service's board after {w.mismatch} drops");
            Assert.Equal(board, w.board);
            Assert.Equal(score.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture), w.score);
            Assert.Contains($"Game over: {score:#,0} points", w.status);
        }
    }

    [SkippableFact]
    public async Task AGameThatNoLongerReplaysOrIsNotThereSaysSoOnItsPage()
    {
        _service.Need();
        Browser.Need();
        var p = await _service.NewPlayer("Gone");
        long id = await Send(p, WatchedRecords.Play(41, null));
        // A stored record these rules cannot play any more (a rules change, a damaged row).
        var broken = WatchedRecords.Play(42, null);
        // An undo as the very first action has no earlier move to return to, which makes the whole
        // record unplayable.
        broken.actions.Insert(0, new GameAction(ActionKind.Undo));
        // The valid game was submitted first to obtain a row and an id; its record is then
        // overwritten directly in the database, past the checks made on submission.
        await using (var cmd = _service.db.CreateCommand("UPDATE games SET record = $1 WHERE id = $2"))
        {
            cmd.Parameters.Add(new Npgsql.NpgsqlParameter { Value = broken.Text() });
            cmd.Parameters.Add(new Npgsql.NpgsqlParameter { Value = id });
            await cmd.ExecuteNonQueryAsync();
        }
        var steps = await _service.http.GetAsync($"/v1/games/{id}/steps");
        // The row exists but cannot be replayed, so the answer is 422, distinct from the 404
        // expected below for an unknown id.
        Assert.Equal((HttpStatusCode)422, steps.StatusCode);
        Assert.Contains("nothing to take back", await ScoresService.ErrorOf(steps));

        using var driver = Browser.Open(1280, 900);
        driver.Navigate().GoToUrl(new Uri(_service.address, $"/games/{id}"));
        var canvas = driver.FindElement(By.Id("board"));
        Browser.Wait(driver, _ => canvas.GetDomAttribute("data-state") == "error");
        Assert.Contains("cannot be shown", driver.FindElement(By.Id("status")).Text);
        Assert.True(driver.FindElement(By.Id("play")).GetDomProperty("disabled") == "True" || driver.FindElement(By.Id("play")).GetDomAttribute("disabled") != null);

        driver.Navigate().GoToUrl(new Uri(_service.address, "/games/999999"));
        Assert.Equal("Not found", driver.FindElement(By.TagName("h1")).Text);
        Assert.Equal(HttpStatusCode.NotFound, (await _service.http.GetAsync("/v1/games/999999/steps")).StatusCode);
    }

    /// <summary>
    /// The cases cover gzip listed among others, gzip accepted at a lower weight than br, gzip
    /// ruled out by q=0, and no header at all.
    /// </summary>
    [SkippableTheory]
    [InlineData("gzip, deflate, br", true)]
    [InlineData("br;q=1.0, gzip;q=0.5", true)]
    [InlineData("gzip;q=0", false)]
    [InlineData(null, false)]
    public async Task TheStepsAndTheFilesGoGzippedOnlyToAClientThatTakesGzip(string? accept, bool gzipped)
    {
        _service.Need();
        var p = await _service.NewPlayer($"Packed {accept?.Length ?? 0}");
        // The header's length varies the seed, so cases sharing the service submit different
        // games: "gzip;q=0" has 8 characters and gives seed 58, null gives 50.
        long id = await Send(p, WatchedRecords.Play(50 + (ulong)(accept?.Length ?? 0), null));
        var html = await _service.http.GetStringAsync($"/games/{id}");
        // The script's address carries a version in hexadecimal, so it is taken from the page's
        // own HTML.
        string script = System.Text.RegularExpressions.Regex.Match(html, "/web/player\\.js\\?v=[0-9a-f]+").Value;
        foreach (var path in new[] { $"/v1/games/{id}/steps", script })
        {
            using var plainRequest = new HttpRequestMessage(HttpMethod.Get, path);
            var plain = await (await _service.http.SendAsync(plainRequest)).Content.ReadAsByteArrayAsync();
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            if (accept != null) request.Headers.TryAddWithoutValidation("Accept-Encoding", accept);
            var answer = await _service.http.SendAsync(request);
            // This relies on an HTTP client that does not unpack by itself; automatic
            // decompression would remove the Content-Encoding header.
            Assert.Equal(gzipped, answer.Content.Headers.ContentEncoding.Contains("gzip"));
            // Expected on plain answers as well, since a cache must know that the body depends on
            // this request header whichever form it stored.
            Assert.Contains("Accept-Encoding", answer.Headers.Vary);
            var body = await answer.Content.ReadAsByteArrayAsync();
            if (gzipped)
            {
                // The halving is integer division: for 1001 plain bytes the gzipped body must stay
                // under 500.
                Assert.True(body.Length < plain.Length / 2, $"{path}: {body.Length} bytes gzipped, {plain.Length} plain");
                using var unzip = new System.IO.Compression.GZipStream(new MemoryStream(body), System.IO.Compression.CompressionMode.Decompress);
                using var m = new MemoryStream();
                unzip.CopyTo(m);
                // From here body holds unpacked bytes, so one comparison serves both the gzipped
                // and the plain cases.
                body = m.ToArray();
            }
            Assert.Equal(plain, body);
        }
    }
}
