using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace PipTumble.Server.Tests.Web;

/// <summary>
/// The site's figures measured in the browser: what a game's page weighs, how soon its first paint and
/// its board come on loopback, and the frames its replay gets. A benchmark, not a test: it runs only
/// with PIPTUMBLE_WEB_FIGURES=1, asserts nothing of time, and writes artifacts/web-figures.txt (the
/// figures of bench/README.md come from it).
/// </summary>
[Collection(Browser.Collection)]
public class PageFigures : IClassFixture<ScoresService>
{
    private readonly ScoresService _service;

    public PageFigures(ScoresService service) => _service = service;

    private static double Percentile(List<double> xs, double p)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[Math.Min(s.Count - 1, (int)Math.Ceiling(p * s.Count) - 1)];
    }

    private static string Ms(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);

    [SkippableFact]
    public async Task Measure()
    {
        Skip.If(Environment.GetEnvironmentVariable("PIPTUMBLE_WEB_FIGURES") != "1", "The site's figures are measured with PIPTUMBLE_WEB_FIGURES=1 (see bench/README.md).");
        _service.Need();
        Browser.Need();
        var p = await _service.NewPlayer("Figures");
        // The longest of the twenty games the real game played, and a board of a page full of places.
        var records = WatchedRecords.PlayedByTheGame();
        var longest = records.OrderByDescending(r => r.actions.Count).First();
        var answer = await _service.Submit(p, longest.Text());
        Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
        long id = (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("id").GetInt64();
        for (int i = 0; i < 30; i++)
        {
            var q = await _service.NewPlayer($"Player {i}");
            await _service.Submit(q, PlayedRecords.Text((ulong)(9000 + i)));
        }

        var report = new StringBuilder();
        report.AppendLine(CultureInfo.InvariantCulture, $"chromium headless, loopback; the game: {longest.actions.Count} actions");
        using var driver = Browser.Open(1280, 900);
        var game = new Uri(_service.address, $"/games/{id}");

        // The weight, with nothing cached.
        driver.Navigate().GoToUrl(game);
        var canvas = driver.FindElement(By.Id("board"));
        Browser.Wait(driver, _ => canvas.GetDomAttribute("data-state") == "paused");
        var files = Browser.Script<IReadOnlyCollection<object>>(driver,
            "return performance.getEntriesByType('navigation').concat(performance.getEntriesByType('resource')).map(e => e.name.replace(location.origin, '') + ' ' + e.transferSize + ' ' + e.encodedBodySize)");
        long total = 0;
        foreach (string f in files.Cast<string>())
        {
            var w = f.Split(' ');
            total += long.Parse(w[1], CultureInfo.InvariantCulture);
            report.AppendLine(CultureInfo.InvariantCulture, $"  {w[0]}: {w[1]} bytes on the wire ({w[2]} of body)");
        }
        report.AppendLine(CultureInfo.InvariantCulture, $"game page in all: {total} bytes");

        // First paint and the board on the canvas: each page loaded 20 times with the cache off, and 20 with it on.
        foreach (var cached in new[] { false, true })
        {
            driver.ExecuteCdpCommand("Network.setCacheDisabled", new Dictionary<string, object?> { ["cacheDisabled"] = !cached });
            foreach (var (name, uri) in new[] { ("game", game), ("board", new Uri(_service.address, "/boards/all-time")) })
            {
                var paint = new List<double>();
                var board = new List<double>();
                for (int i = 0; i < 20; i++)
                {
                    driver.Navigate().GoToUrl(uri);
                    if (name == "game")
                    {
                        var c = driver.FindElement(By.Id("board"));
                        Browser.Wait(driver, _ => c.GetDomAttribute("data-state") == "paused");
                        board.Add(Convert.ToDouble(Browser.Script<object>(driver, "return performance.getEntriesByName('board-shown')[0].startTime"), CultureInfo.InvariantCulture));
                    }
                    Browser.Wait(driver, d => Browser.Script<bool>(d, "return performance.getEntriesByName('first-contentful-paint').length > 0"));
                    paint.Add(Convert.ToDouble(Browser.Script<object>(driver, "return performance.getEntriesByName('first-contentful-paint')[0].startTime"), CultureInfo.InvariantCulture));
                }
                string line = $"{name} page, cache {(cached ? "on" : "off")}: first contentful paint median {Ms(Percentile(paint, 0.5))} ms, worst {Ms(paint.Max())} ms";
                if (board.Count > 0) line += $"; board on the canvas median {Ms(Percentile(board, 0.5))} ms, worst {Ms(board.Max())} ms";
                report.AppendLine(line);
            }
        }

        // The replay's frames: four seconds of play at each of two speeds, every animation frame's time taken in the page.
        foreach (var speed in new[] { "1", "4" })
        {
            driver.Navigate().GoToUrl(game);
            var c = driver.FindElement(By.Id("board"));
            Browser.Wait(driver, _ => c.GetDomAttribute("data-state") == "paused");
            Browser.Choose(driver, "speed", speed);
            Browser.Script<object>(driver, "window.frameTimes = []; const f = (t) => { window.frameTimes.push(t); if (window.frameTimes.length < 100000) requestAnimationFrame(f); }; requestAnimationFrame(f);");
            driver.FindElement(By.Id("play")).Click();
            Thread.Sleep(4000);
            var times = Browser.Script<IReadOnlyCollection<object>>(driver, "return window.frameTimes").Select(o => Convert.ToDouble(o, CultureInfo.InvariantCulture)).ToList();
            var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
            double seconds = (times[^1] - times[0]) / 1000;
            string state = c.GetDomAttribute("data-state")!;
            report.AppendLine(CultureInfo.InvariantCulture, $"replay at {speed}x ({state} after 4 s): {Ms(gaps.Count / seconds)} frames a second; frame interval median {Ms(Percentile(gaps, 0.5))} ms, 99th percentile {Ms(Percentile(gaps, 0.99))} ms, worst {Ms(gaps.Max())} ms, {gaps.Count(g => g > 20)} of {gaps.Count} over 20 ms");
        }

        // A still page draws nothing: no animation frame asked for by the page while paused.
        driver.Navigate().GoToUrl(game);
        var still = driver.FindElement(By.Id("board"));
        Browser.Wait(driver, _ => still.GetDomAttribute("data-state") == "paused");
        Browser.Script<object>(driver, "window.asked = 0; const raf = window.requestAnimationFrame; window.requestAnimationFrame = (f) => { window.asked++; return raf(f); };");
        Thread.Sleep(1000);
        report.AppendLine(CultureInfo.InvariantCulture, $"paused for 1 s: {Browser.Script<long>(driver, "return window.asked")} animation frames asked for");

        string dir = Path.GetDirectoryName(Browser.Screenshot(driver, "web-figures.png"))!;
        File.WriteAllText(Path.Combine(dir, "..", "web-figures.txt"), report.ToString());
        Console.WriteLine(report);
    }
}
