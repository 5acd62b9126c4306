using System.Net.Http.Json;
using System.Net;
using System.Text.Json;
using OpenQA.Selenium;
using PipTumble.Rules;

namespace PipTumble.Server.Tests.Web;

/// <summary>A game's page is worked by its buttons, its keys and its scrubber, and shows the moment it is told to.</summary>
[Collection(Browser.Collection)]
public class PlaybackControlsTests : IClassFixture<ScoresService>
{
    private readonly ScoresService _service;

    public PlaybackControlsTests(ScoresService service) => _service = service;

    private async Task<long> Send(TestPlayer p, GameRecord record)
    {
        var answer = await _service.Submit(p, record.Text());
        Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
        return (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("id").GetInt64();
    }

    [SkippableFact]
    public async Task ThePlaybackIsWorkedByKeysAndTheScrubberAndStopsWhereItIsTold()
    {
        _service.Need();
        Browser.Need();
        var p = await _service.NewPlayer("Keys");
        var record = WatchedRecords.Play(23, null); // the game with a bomb
        long id = await Send(p, record);
        var boards = new List<string> { string.Concat(record.board) };
        var scores = new List<int> { 0 };
        GameReplay.Run(record, (m, _) => { boards.Add(string.Concat(m.board)); scores.Add(m.score); });
        int bombAt = Playback.GameSteps.Of(record, out _)!.steps.FindIndex(s => s.merged?.Any(m => m.bomb) == true);

        using var driver = Browser.Open(1280, 900);
        driver.Navigate().GoToUrl(new Uri(_service.address, $"/games/{id}"));
        var canvas = driver.FindElement(By.Id("board"));
        Browser.Wait(driver, _ => canvas.GetDomAttribute("data-state") == "paused");
        string At() => canvas.GetDomAttribute("data-action")!;
        var body = driver.FindElement(By.TagName("body"));

        // The page's keys: one action on, two, one back, to the end, to the start.
        body.SendKeys(Keys.ArrowRight);
        Assert.Equal("1", At());
        body.SendKeys(Keys.ArrowRight + Keys.ArrowRight + Keys.ArrowLeft);
        Assert.Equal("2", At());
        Assert.Equal(boards[2], canvas.GetDomAttribute("data-board"));
        body.SendKeys(Keys.End);
        Assert.Equal(record.actions.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), At());
        Assert.Equal("ended", canvas.GetDomAttribute("data-state"));
        body.SendKeys(Keys.Home);
        Assert.Equal("0", At());

        // Tab reaches the buttons in order; the play button plays with Enter and pauses with Space.
        var order = new List<string>();
        for (int i = 0; i < 40 && order.Count < 3; i++)
        {
            driver.SwitchTo().ActiveElement().SendKeys(Keys.Tab);
            var id0 = driver.SwitchTo().ActiveElement().GetDomAttribute("id");
            if (id0 is "play" or "next" or "last") order.Add(id0);
        }
        Assert.Equal(new[] { "play", "next", "last" }, order);
        var play = driver.FindElement(By.Id("play"));
        play.SendKeys(Keys.Enter);
        Browser.Wait(driver, _ => At() != "0", 10);
        play.SendKeys(Keys.Space);
        Browser.Wait(driver, _ => canvas.GetDomAttribute("data-state") == "paused", 10);
        string stopped = At();
        Thread.Sleep(300);
        Assert.Equal(stopped, At()); // paused means still

        // The scrubber, by its keys, to just after the bomb: the board and the score there.
        var scrub = driver.FindElement(By.Id("scrub"));
        Browser.Script<object>(driver, "arguments[0].focus()", scrub);
        scrub.SendKeys(Keys.Home);
        for (int i = 0; i <= bombAt; i++) scrub.SendKeys(Keys.ArrowRight);
        Assert.Equal((bombAt + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), At());
        Assert.Equal(boards[bombAt + 1], canvas.GetDomAttribute("data-board"));
        Assert.Equal(scores[bombAt + 1].ToString("#,0", System.Globalization.CultureInfo.InvariantCulture), driver.FindElement(By.Id("score")).Text);
        Assert.Contains("bomb", driver.FindElement(By.Id("status")).Text, StringComparison.OrdinalIgnoreCase);

        // A jump made while the game plays shows the moment jumped to, as the same jump made while paused does.
        string Picture() => Browser.Script<string>(driver, "return document.getElementById('board').toDataURL()");
        Browser.Script<object>(driver, "arguments[0].focus()", body);
        body.SendKeys(Keys.End);
        Thread.Sleep(100);
        string still = Picture();
        body.SendKeys(Keys.Home);
        driver.FindElement(By.Id("play")).Click();
        Thread.Sleep(400);
        body.SendKeys(Keys.End);
        Thread.Sleep(100);
        Assert.Equal("ended", canvas.GetDomAttribute("data-state"));
        Assert.True(still == Picture(), "a jump to the end while playing left the board of another moment on the canvas");
        body.SendKeys(Keys.Home);
        for (int i = 0; i <= bombAt; i++) body.SendKeys(Keys.ArrowRight);

        // Mid-bomb, a picture of the blast.
        Browser.Script<object>(driver, "arguments[0].focus()", body);
        body.SendKeys(Keys.ArrowLeft);
        Browser.Choose(driver, "speed", "0.5");
        driver.FindElement(By.Id("play")).Click();
        Thread.Sleep(900);
        Browser.Screenshot(driver, "web-game-bomb.png");
        Assert.Empty(Browser.Errors(driver));
    }
}
