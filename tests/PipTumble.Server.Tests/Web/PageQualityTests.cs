using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace PipTumble.Server.Tests.Web;

/// <summary>
/// The pages as a reader meets them, in a real browser: light to load, readable from a phone's 360
/// pixels to a desktop's 1920 without a sideways scroll, every text at WCAG AA contrast in the dark
/// and the light look, and nothing refused by the page's own policy.
/// </summary>
[Collection(Browser.Collection)]
public class PageQualityTests : IClassFixture<ScoresService>
{
    private readonly ScoresService _service;

    public PageQualityTests(ScoresService service) => _service = service;

    /// <summary>
    /// Every element with text of its own whose contrast against what lies under it is below AA
    /// (4.5:1; 3:1 for large text). What lies under is the nearest opaque background, or both ends of
    /// the page's gradient; a disabled control is exempt, as WCAG has it.
    /// </summary>
    private const string LowContrast = """
        const parse = (c) => { const p = c.match(/[\d.]+/g).map(Number); return [p[0], p[1], p[2], p.length > 3 ? p[3] : 1]; };
        const lum = (c) => { const f = (v) => { v /= 255; return v <= 0.04045 ? v / 12.92 : Math.pow((v + 0.055) / 1.055, 2.4); }; return 0.2126 * f(c[0]) + 0.7152 * f(c[1]) + 0.0722 * f(c[2]); };
        const over = (fg, bg) => [0, 1, 2].map((i) => fg[i] * fg[3] + bg[i] * (1 - fg[3]));
        const root = getComputedStyle(document.documentElement);
        const ends = ['--background-top', '--background-bottom'].map((n) => { const d = document.createElement('i'); d.style.color = root.getPropertyValue(n); document.body.append(d); const c = parse(getComputedStyle(d).color); d.remove(); return c; });
        const under = (el) => {
          const layers = [];
          for (let e = el; e; e = e.parentElement) {
            const bg = parse(getComputedStyle(e).backgroundColor);
            if (bg[3] > 0) layers.unshift(bg);
            if (bg[3] >= 1) break;
          }
          const bases = layers.length && layers[0][3] >= 1 ? [layers.shift()] : ends;
          return bases.map((b) => layers.reduce((acc, l) => over(l, acc), b.slice(0, 3)));
        };
        const bad = [];
        for (const el of document.querySelectorAll('body *')) {
          if (el.closest('button:disabled, select:disabled, input:disabled, canvas, .skip')) continue;
          const own = Array.from(el.childNodes).some((n) => n.nodeType === 3 && n.textContent.trim());
          if (!own || !el.getClientRects().length) continue;
          const cs = getComputedStyle(el);
          if (cs.visibility === 'hidden') continue;
          const size = parseFloat(cs.fontSize), bold = Number(cs.fontWeight) >= 700;
          const need = size >= 24 || (size >= 18.66 && bold) ? 3 : 4.5;
          const fg = parse(cs.color);
          for (const bg of under(el)) {
            const text = over(fg, bg), a = lum(text), b = lum(bg), ratio = (Math.max(a, b) + 0.05) / (Math.min(a, b) + 0.05);
            if (ratio < need) bad.push(`${el.tagName.toLowerCase()} "${el.textContent.trim().slice(0, 30)}" ${ratio.toFixed(2)}:1`);
          }
        }
        return bad.join('\n');
        """;

    private async Task<(long game, Guid player)> SomeGames(ulong salt)
    {
        var p = await _service.NewPlayer("A rather long name 1");
        long game = 0;
        foreach (var seed in new ulong[] { 23, 5, 9 })
        {
            var answer = await _service.Submit(p, WatchedRecords.Play(seed * 101 + salt, null).Text());
            Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
            game = (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("id").GetInt64();
        }
        return (game, p.id);
    }

    [SkippableFact]
    public async Task EveryPageIsReadableAtAPhonesAndADesktopsWidthInBothLooks()
    {
        _service.Need();
        Browser.Need();
        var (game, player) = await SomeGames(0);
        var pages = new[] { ("board", "/boards/all-time"), ("player", $"/players/{player}"), ("game", $"/games/{game}"), ("missing", "/games/987654") };
        using var driver = Browser.Open(1920, 1080);
        var problems = new List<string>();
        foreach (var (width, height) in new[] { (360, 780), (1920, 1080) })
        {
            Browser.Viewport(driver, width, height);
            foreach (var scheme in new[] { "dark", "light" })
            {
                Browser.Scheme(driver, scheme);
                foreach (var (name, path) in pages)
                {
                    driver.Navigate().GoToUrl(new Uri(_service.address, path));
                    if (name == "game")
                    {
                        var canvas = driver.FindElement(By.Id("board"));
                        Browser.Wait(driver, _ => canvas.GetDomAttribute("data-state") == "paused");
                        driver.FindElement(By.TagName("body")).SendKeys(Keys.End);
                    }
                    long scroll = Browser.Script<long>(driver, "return document.documentElement.scrollWidth");
                    if (scroll > width) problems.Add($"{name} at {width} px ({scheme}): the page is {scroll} px wide");
                    string low = Browser.Script<string>(driver, LowContrast);
                    if (low.Length > 0) problems.Add($"{name} at {width} px ({scheme}): low contrast:\n{low}");
                    if (name == "game")
                    {
                        // The board fills the phone's width, and stays a board's size on a desktop.
                        long board = Browser.Script<long>(driver, "return Math.round(document.getElementById('board').getBoundingClientRect().width)");
                        if (board < Math.Min(width - 40, 500)) problems.Add($"game at {width} px: the board is only {board} px wide");
                    }
                    Browser.Screenshot(driver, $"web-{name}-{width}-{scheme}.png");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // The page not there is the one thing the console may say failed to load.
        Assert.All(Browser.Errors(driver), e => Assert.Contains("/games/987654 - Failed to load resource", e));
    }

    [SkippableFact]
    public async Task AGamesPageWeighsUnderAHundredKilobytesInAll()
    {
        _service.Need();
        Browser.Need();
        var (game, _) = await SomeGames(1);
        using var driver = Browser.Open(1280, 900);
        driver.Navigate().GoToUrl(new Uri(_service.address, $"/games/{game}"));
        var canvas = driver.FindElement(By.Id("board"));
        Browser.Wait(driver, _ => canvas.GetDomAttribute("data-state") == "paused");
        // What came over the wire for the page and everything it loaded, headers and all, in a browser that had nothing cached.
        long bytes = Browser.Script<long>(driver,
            "return performance.getEntriesByType('navigation').concat(performance.getEntriesByType('resource')).reduce((n, e) => n + e.transferSize, 0)");
        long files = Browser.Script<long>(driver, "return 1 + performance.getEntriesByType('resource').length");
        Assert.InRange(files, 4, 6); // the page, its style sheet, its script, its icon, its steps
        Assert.InRange(bytes, 10_000, 100 * 1024);
    }
}
