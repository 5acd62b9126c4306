/*
 * Plays two games from fixed seeds, reports both through the online client and follows the links
 * it gives back into a real browser. One record is honest and the other claims a score its moves
 * do not earn, so a single run covers acceptance and refusal. The client works through its queue
 * in the background, so the links are read only after the queue has emptied. The expected board
 * and score come from replaying the same record here.
 */
using OpenQA.Selenium;
using PipTumble.Rules;

namespace PipTumble.Server.Tests.Web;

/// <summary>The game's online client learns the address of each game the service accepts, and that address plays the game in a browser; the leaderboard card's button is the board's page.</summary>
[Collection(Browser.Collection)]
public class GameLinkTests : IClassFixture<ScoresService>, IDisposable
{
    private readonly ScoresService _service;
    private readonly string _folder = Directory.CreateTempSubdirectory("piptumble-link-").FullName;

    public GameLinkTests(ScoresService service) => _service = service;

    /// <summary>
    /// xUnit calls this after the test method has returned, when its using has already disposed the
    /// client that was given the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableFact]
    public void AnAcceptedGamesLinkPlaysItInTheBrowserAndTheBoardsLinkListsIt()
    {
        _service.Need();
        Browser.Need();
        // The day's game: an all-time game would be played from a seed the service deals.
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        using var client = new OnlineGamesService(new Uri(_service.address, "/"), _folder, ScoreBoards.Daily(today), "Linked");
        client.Start();
        var record = WatchedRecords.Play(77, today, trashEvery: 15, undoEvery: 10);
        string proof = record.Text();
        var refused = WatchedRecords.Play(78, today);
        // Only the claimed score goes up by one; the actions stay as played, so a replay
        // contradicts the claim.
        refused.claim = (refused.claim!.Value.score + 1, refused.claim.Value.merges, refused.claim.Value.moves);
        Assert.Null(client.GameLink(proof));

        client.ReportGame(record.claim!.Value.score, "pip-tumble-best", proof, _ => { });
        client.ReportGame(refused.claim!.Value.score, "pip-tumble-best", refused.Text(), _ => { });
        // Both conditions matter: the refused game must leave the queue too, yet only the accepted
        // one counts as sent.
        Assert.True(SpinWait.SpinUntil(() => client.queue.count == 0 && client.sent == 1, TimeSpan.FromSeconds(20)), $"{client.queue.count} games still queued");
        Assert.Equal(1, client.acceptedGames);
        string link = client.GameLink(proof)!;
        Assert.Matches($"^{_service.address}games/[0-9]+$", link);
        Assert.Null(client.GameLink(refused.Text())); // refused: no page

        using var driver = Browser.Open(1280, 900);
        driver.Navigate().GoToUrl(link);
        var canvas = driver.FindElement(By.Id("board"));
        Browser.Wait(driver, _ => canvas.GetDomAttribute("data-state") == "paused");
        driver.FindElement(By.TagName("body")).SendKeys(Keys.End);
        string board = string.Concat(record.board);
        var verdict = RecordVerifier.Verify(System.Text.Encoding.UTF8.GetBytes(proof), "record");
        // The callback overwrites the board on each call, so the last one leaves the final board.
        GameReplay.Run(record, (m, _) => board = string.Concat(m.board));
        Assert.Equal(board, canvas.GetDomAttribute("data-board"));
        Assert.Equal(verdict.result!.score.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture), driver.FindElement(By.Id("score")).Text);
        Assert.Equal("Linked's game", driver.FindElement(By.TagName("h1")).Text);

        Assert.Equal(new Uri(_service.address, "/boards/" + ScoreBoards.Daily(today)).ToString(), client.boardLink);
        driver.Navigate().GoToUrl(client.boardLink);
        var row = driver.FindElement(By.CssSelector("table.board tbody tr"));
        Assert.Contains("Linked", row.Text);
        // The href property is the resolved absolute address, hence the comparison by its ending.
        Assert.EndsWith(new Uri(link).AbsolutePath, row.FindElement(By.LinkText("Watch")).GetDomProperty("href"));
    }
}
