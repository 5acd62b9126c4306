/*
 * Compares the site's board pages, read in a headless browser, with the JSON the same service
 * gives, and checks the site's plain HTTP answers. The main test stores games, then ReadApi and
 * ReadBoard turn both views of a board into Row lists whose order and text must match. From the
 * first row it follows the links to the game and on to its player. Tests that open no browser ask
 * only for the service, so they also run where Chromium is missing. The expected counts hold
 * because no other test here stores a game in the shared service.
 */
using System.Net.Http.Json;
using System.Net;
using System.Text.Json;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium;
using PipTumble.Rules;

namespace PipTumble.Server.Tests.Web;

/// <summary>The boards' pages, in a real browser, list what the service's interface lists, in its order, page by page; their links lead to the players and the games.</summary>
[Collection(Browser.Collection)]
public class BoardPagesTests : IClassFixture<ScoresService>
{
    private readonly ScoresService _service;

    public BoardPagesTests(ScoresService service) => _service = service;

    /// <summary>
    /// Holds the values as the page shows them, as text. The game's link is known only from the
    /// page; ReadApi leaves it null, so comparisons use the other three.
    /// </summary>
    private sealed record Row(string rank, string name, string score, string? game);

    /// <summary>Every row of every page of the board, page after page through its page links.</summary>
    private List<Row> ReadBoard(ChromeDriver driver, string board)
    {
        var rows = new List<Row>();
        driver.Navigate().GoToUrl(new Uri(_service.address, $"/boards/{board}"));
        for (int page = 1; ; page++)
        {
            foreach (var tr in driver.FindElements(By.CssSelector("table.board tbody tr")))
            {
                var cells = tr.FindElements(By.TagName("td"));
                // The texts are copied out before the next page is opened, since elements of a
                // page that was left can't be read any more.
                rows.Add(new Row(cells[0].Text, cells[1].Text, cells[2].Text, cells[4].FindElement(By.TagName("a")).GetDomAttribute("href")));
            }
            // The next page is found by its number as link text: on page 1 the link "2" is sought.
            // When no link carries the next number, the last page has been read.
            var next = driver.FindElements(By.CssSelector($"nav.pages a")).FirstOrDefault(a => a.Text == (page + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (next == null) return rows;
            next.Click();
        }
    }

    private async Task<List<Row>> ReadApi(string board)
    {
        // One call must hold the whole board to compare with all its pages; 100 is enough for the
        // 62 players stored.
        var top = await _service.http.GetFromJsonAsync<JsonElement>($"/v1/boards/{board}/top?count=100");
        // Numbers get the page's form, with commas between thousands whatever the machine's
        // culture: 1234 becomes "1,234" and 0 stays "0".
        return top.GetProperty("entries").EnumerateArray().Select(e => new Row(
            e.GetProperty("rank").GetInt64().ToString("#,0", System.Globalization.CultureInfo.InvariantCulture),
            e.GetProperty("name").GetString()!,
            e.GetProperty("score").GetInt32().ToString("#,0", System.Globalization.CultureInfo.InvariantCulture), null)).ToList();
    }

    [SkippableFact]
    public async Task TheAllTimeAndADaysBoardPagesListWhatTheInterfaceListsInItsOrder()
    {
        _service.Need();
        Browser.Need();
        var yesterday = DateOnly.FromDateTime(DateTime.UtcNow).AddDays(-1);
        string daily = ScoreBoards.Daily(yesterday);
        // More players than a page holds; some send two games (only the better counts), some an equal score.
        for (int i = 0; i < 62; i++)
        {
            // Every seventh name has an apostrophe, which the page must show as the interface
            // gives it, neither lost nor escaped twice.
            var p = await _service.NewPlayer(i % 7 == 0 ? $"O'Hara {i}" : $"Player {i}");
            // The seeds run from 4000, 5000 and 6000, so with 62 players no start is used twice;
            // an all-time start sent by a second player would be refused.
            Assert.Equal(HttpStatusCode.Created, (await _service.Submit(p, PlayedRecords.Text((ulong)(4000 + i)))).StatusCode);
            // Players 0, 5, up to 60 send a second game: 75 all-time games in all, but still 62
            // places.
            if (i % 5 == 0) Assert.Equal(HttpStatusCode.Created, (await _service.Submit(p, PlayedRecords.Text((ulong)(5000 + i)))).StatusCode);
            if (i < 9) Assert.Equal(HttpStatusCode.Created, (await _service.Submit(p, PlayedRecords.Play((ulong)(6000 + i), yesterday).Text())).StatusCode);
        }

        using var driver = Browser.Open(1280, 1000);
        foreach (var board in new[] { ScoreBoards.AllTime, daily })
        {
            var api = await ReadApi(board);
            var pages = ReadBoard(driver, board);
            // Fixes the counts first, so that two lists that are both empty or cut short can't
            // pass as equal. Nine players sent a game for yesterday.
            Assert.Equal(board == daily ? 9 : 62, api.Count);
            Assert.Equal(api.Select(r => (r.rank, r.name, r.score)), pages.Select(r => (r.rank, r.name, r.score)));
        }
        Browser.Screenshot(driver, "web-board-daily.png");

        // The first place's game is the game that scored it, and its player's page shows that place.
        var first = ReadBoard(driver, ScoreBoards.AllTime)[0];
        // The link may be relative to the site, so it is joined to the service's address.
        driver.Navigate().GoToUrl(new Uri(_service.address, first.game!));
        Assert.StartsWith(first.score + " points", driver.FindElement(By.CssSelector(".about")).Text);
        Assert.Equal(first.name + "'s game", driver.FindElement(By.TagName("h1")).Text);
        // The player's name in the game's heading is a link to the player's page.
        driver.FindElement(By.CssSelector("h1 a")).Click();
        Assert.Equal(first.name, driver.FindElement(By.TagName("h1")).Text);
        // The first table on the player's page is read as rows of cell texts: board, place, score.
        var best = driver.FindElements(By.CssSelector("table"))[0].FindElements(By.CssSelector("tbody tr"))
            .Select(tr => tr.FindElements(By.TagName("td")).Select(td => td.Text).ToArray()).ToList();
        Assert.Contains(best, cells => cells[0] == "All-time board" && cells[1] == "1" && cells[2] == first.score);
        Browser.Screenshot(driver, "web-player.png");
        // Errors takes in warnings too, so a resource refused by the site's own policy would fail
        // the test here.
        Assert.Empty(Browser.Errors(driver));
    }

    /// <summary>
    /// Covers an unknown board, page numbers past the end, below one and not a number, ids that
    /// nobody has, and a missing file. Each must be a 404, not a server error or an empty page.
    /// </summary>
    [SkippableTheory]
    [InlineData("/boards/nonsense")]
    [InlineData("/boards/all-time?page=5")]
    [InlineData("/boards/all-time?page=0")]
    [InlineData("/boards/all-time?page=two")]
    [InlineData("/players/00000000-0000-0000-0000-000000000001")]
    [InlineData("/games/12345678")]
    [InlineData("/web/nothing.js")]
    public async Task APageThatIsNotThereIsAnsweredNotFound(string path)
    {
        _service.Need();
        var answer = await _service.http.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }

    [SkippableFact]
    public async Task TheSiteSendsItsPolicyAndTodaysBoardIsTodays()
    {
        _service.Need();
        var page = await _service.http.GetAsync("/boards/all-time");
        Assert.Equal("text/html; charset=utf-8", page.Content.Headers.ContentType!.ToString());
        // Single also fails if the header is sent twice.
        var policy = Assert.Single(page.Headers.GetValues("Content-Security-Policy"));
        Assert.Contains("default-src 'none'", policy);
        Assert.Contains("script-src 'self'", policy);
        // One word rules out both 'unsafe-inline' and 'unsafe-eval'.
        Assert.DoesNotContain("unsafe", policy);
        Assert.Equal("nosniff", Assert.Single(page.Headers.GetValues("X-Content-Type-Options")));

        // The shared client may follow the redirect and show only the board; this one stops at it,
        // so the status and Location can be read.
        using var noRedirect = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = _service.address };
        var today = await noRedirect.GetAsync("/boards/today");
        Assert.Equal(HttpStatusCode.Redirect, today.StatusCode);
        Assert.Equal("/boards/" + ScoreBoards.Daily(DateOnly.FromDateTime(DateTime.UtcNow)), today.Headers.Location!.ToString());

        // A file at its versioned address is kept for good; asked again by its tag, it is not sent again.
        var html = await page.Content.ReadAsStringAsync();
        // The version is taken from the page itself, as a browser would find it, so the test needs
        // no change when the style sheet does.
        string script = System.Text.RegularExpressions.Regex.Match(html, "/web/site\\.css\\?v=[0-9a-f]+").Value;
        var css = await _service.http.GetAsync(script);
        Assert.Contains("immutable", css.Headers.CacheControl!.ToString());
        // Sends back the tag just received; as the file is unchanged, the answer must be 304,
        // which carries no body.
        using var again = new HttpRequestMessage(HttpMethod.Get, script);
        again.Headers.IfNoneMatch.Add(css.Headers.ETag!);
        Assert.Equal(HttpStatusCode.NotModified, (await _service.http.SendAsync(again)).StatusCode);
    }
}
