using System.Globalization;
using PipTumble.Services;
using PipTumble.UI;
using static PipTumble.WindowedTests.DesktopFixture;
using static PipTumble.WindowedTests.WindowLayout;

namespace PipTumble.WindowedTests;

/// <summary>
/// The cards a player opens, in the real window, in one look at the four window sizes (the last a
/// 1920 x 1080 screen filled): the quit question, the local leaderboard, the settings, the card for
/// an address no browser took, the pause screen's restart question; then, in a second game with a
/// board on loopback, the online leaderboard filled (with the refusal of the player's name) and,
/// once the board has gone away, offline.
/// Each picture shows the card's face in the look's card colour all round, its main button in the
/// look's accent, and the card wholly inside the window (artifacts/screenshots/cards-*.png).
/// A look is a class of its own, so the three run side by side; with PIPTUMBLE_ALL_LOOKS=1 only.
/// </summary>
public abstract class CardsWindowTests : IDisposable
{
    private readonly DesktopFixture _desktop;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pt-cards-window-" + Guid.NewGuid().ToString("N"));
    private readonly Theme.Kind _kind;

    protected CardsWindowTests(DesktopFixture desktop, Theme.Kind kind)
    {
        _desktop = desktop;
        _kind = kind;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    private const int S = SplashFrames;

    public static TheoryData<int, int> Sizes() => new() { { 400, 700 }, { 540, 960 }, { 1000, 1000 }, { 1920, 1080 } };

    /// <summary>A card as a picture should show it, in window pixels from the top left.</summary>
    private sealed record Card(string name, int frame, Vector2 centre, Vector2 half, float unit, Vector2? accent);

    /// <summary>Where a card's panel stands in the window.</summary>
    private static Card Of(GameHost host, string name, int frame, SceneObject card, UiButton? main, int height)
    {
        var ui = host.engine.ui;
        var panel = card.GetBehaviour<UiPanel>() ?? throw new InvalidOperationException($"{name}: the card has no {nameof(UiPanel)}.");
        var p = ui.ScreenPointOf(panel);
        var half = new Vector2(panel.worldRect.width, panel.worldRect.height) * ui.scale / 2;
        Vector2? accent = null;
        if (main != null)
        {
            // On the button's face near its left end, clear of the word in its middle.
            var b = FromTop(host, main, height);
            accent = b - new Vector2(main.worldRect.width / 2 - 14, 0) * ui.scale;
        }
        return new Card(name, frame, new Vector2(p.X, height - p.Y), half, ui.scale, accent);
    }

    private static SceneObject DialogCard(GameHost host) => host.dialogs.top!.root.transform.Find("Card")!.gameObject;

    // The first game's clicks (window pixels) and its cards, opened headless in the same order.
    private sealed record LocalGame(Vector2 leaderboard, Vector2 settings, Vector2 rate, Vector2 play, Vector2 gotIt, Vector2 pause, Vector2 restart, List<Card> cards);

    private static LocalGame ReadLocal(int w, int h, Theme.Kind kind)
    {
        using var host = new GameHost(width: w, height: h, play: false);
        host.Step(30);
        var cards = new List<Card>();
        // Presses a button as the replay will, lets what it opens settle, and says where the button stood.
        Vector2 Press(string button, string screen, int settle)
        {
            var at = FromTop(host, host.Button(button, screen), h);
            host.Click(button, screen);
            host.Step(settle);
            return at;
        }
        void Back()
        {
            host.Back();
            host.Step(3);
        }

        host.engine.quitPrompt = GameScene.QuitQuestion;
        Application.Quit();
        host.Step(2);
        cards.Add(Of(host, "quit", S + 40, DialogCard(host), host.dialogs.top!.buttons[0], h));
        Back();

        var leaderboard = Press("LeaderboardButton", "MainMenuGUI", 3);
        cards.Add(Of(host, "leaderboard", S + 80, host.games.openScreen!.transform.Find("Card")!.gameObject, null, h));
        Back();

        var settings = Press("SettingsButton", "MainMenuGUI", 3);
        // The look in use is the chosen one of its row, in the accent.
        cards.Add(Of(host, "settings", S + 120, host.engine.FindObject("SettingsGUI")!.transform.Find("Card")!.gameObject, host.Button($"{kind}LookButton", "SettingsGUI"), h));
        host.urls.refuses = true;
        var rate = Press("RateButton", "SettingsGUI", 3);
        cards.Add(Of(host, "no-browser", S + 145, DialogCard(host), host.dialogs.top!.buttons[0], h));
        Back();
        Back();

        var play = Press("PlayButton", "MainMenuGUI", 30);
        var gotIt = Press("CloseButton", "TutorialGUI", 20);
        var pause = Press("PauseButton", "InGameGUI", 20);
        var restart = Press("RefreshButton", "PauseGUI", 3);
        cards.Add(Of(host, "restart", S + 295, DialogCard(host), host.dialogs.top!.buttons[0], h));
        return new LocalGame(leaderboard, settings, rate, play, gotIt, pause, restart, cards);
    }

    private static List<Card> ReadOnline(int w, int h)
    {
        // A board that is never reached: only where the card stands is read.
        using var host = new GameHost(width: w, height: h, play: false,
            games: dir => new Platform.OnlineGamesService(new Uri("http://127.0.0.1:9/"), dir, PipTumble.Rules.ScoreBoards.AllTime, "Player"));
        host.Step(30);
        host.Click("LeaderboardButton", "MainMenuGUI");
        host.Step(3);
        var online = (Platform.OnlineGamesService)host.engine.games;
        var card = online.openScreen!.transform.Find("Card")!.gameObject;
        return new List<Card>
        {
            // The board's answer comes within a few frames; the pictures allow it a second and a half.
            Of(host, "online", S + 120, card, online.openBoardPageButton, h),
            Of(host, "online-offline", S + 230, card, online.openBoardPageButton, h),
        };
    }

    // Ten kept scores, the most the local board shows, with the widest score it can hold.
    private static string TenScores()
    {
        var scores = Enumerable.Range(0, 10).Select(i => FormattableString.Invariant(
            $"{{\"score\": {(i == 0 ? int.MaxValue : 9000 - i * 700)}, \"player\": \"Player\", \"date\": \"2026-12-{10 + i:00}T12:00:00Z\"}}"));
        return "[" + string.Join(", ", scores) + "]";
    }

    private static string TenPlayers()
    {
        var names = new[] { "Ann", "Bartholomew Q", "O'Hara", "Zoë", "MMMMMMMMMMMMMMMMMMMM", "Li", "Kasimir", "Élodie", "Sam", "WWWWWWWWWWWWWWWWWWWW" };
        var entries = names.Select((n, i) => FormattableString.Invariant(
            $"{{\"rank\":{i + 1},\"name\":\"{n}\",\"score\":{(i == 0 ? 2147483647 : 90000 - i * 7000)},\"achieved\":\"2027-01-0{1 + i % 3}T10:00:00Z\"}}"));
        return "[" + string.Join(",", entries) + "]";
    }

    private string DataDir(string name, string? leaderboard = null)
    {
        string data = Path.Combine(_dir, name);
        Directory.CreateDirectory(data);
        System.IO.File.WriteAllText(Path.Combine(data, FileKeyValueStore.FileName), $"{{\"THEME\": {(int)_kind}}}");
        if (leaderboard != null) System.IO.File.WriteAllText(Path.Combine(data, $"leaderboard-{GameScene.LeaderboardId}.json"), leaderboard);
        return data;
    }

    private string Picture(string size, string card) => Path.Combine(ArtifactDir, $"cards-{_kind}-{size}-{card}.png".ToLowerInvariant());

    private void Play(int w, int h, string data, ReplayScript script, IEnumerable<Card> cards, int frames, IEnumerable<string> more, IReadOnlyDictionary<string, string>? environment = null)
    {
        string replay = script.Save();
        var args = new List<string> { "--data-dir", data, "--size", $"{w}x{h}", "--seed", "4", "--replay", replay, "--frames", frames.ToString(CultureInfo.InvariantCulture) };
        args.AddRange(more);
        foreach (var c in cards)
        {
            string file = Picture($"{w}x{h}", c.name);
            System.IO.File.Delete(file);
            args.AddRange(new[] { "--shot", c.frame.ToString(CultureInfo.InvariantCulture), file });
        }
        var run = _desktop.Run(args, environment: environment, screen: w > 1280 ? $"{w}x{h}" : "1280x1024");
        System.IO.File.Delete(replay);
        Assert.True(run.exitCode == 0, $"exit code {run.exitCode}; stderr: {run.stderr}");
    }

    /// <summary>What a player would see wrong in a card's picture, if anything.</summary>
    private List<string> Problems(int w, int h, Card c)
    {
        var problems = new List<string>();
        var look = Theme.Of(_kind);
        string file = Picture($"{w}x{h}", c.name);
        if (!System.IO.File.Exists(file)) return new List<string> { $"{c.name}: no picture at frame {c.frame}" };
        var img = PngFile.Decode(System.IO.File.ReadAllBytes(file));
        if ((img.width, img.height) != (w, h)) problems.Add($"{c.name}: the picture is {img.width} x {img.height}");
        var (left, top) = (c.centre.X - c.half.X, c.centre.Y - c.half.Y);
        var (right, bottom) = (c.centre.X + c.half.X, c.centre.Y + c.half.Y);
        if (left < -0.5f || top < -0.5f || right > w + 0.5f || bottom > h + 0.5f)
            problems.Add($"{c.name}: the card runs out of the window ({left:0}, {top:0}) to ({right:0}, {bottom:0})");
        // The face just inside each side, clear of the rounded corners and of the texts at the middle
        // of the top and the foot.
        float inset = 16 * c.unit, along = 70 * c.unit;
        foreach (var (side, p) in new[]
        {
            ("left", new Vector2(left + inset, c.centre.Y)), ("right", new Vector2(right - inset, c.centre.Y)),
            ("top", new Vector2(left + along, top + inset)), ("bottom", new Vector2(left + along, bottom - inset)),
        })
        {
            var seen = At(img, Vector2.Clamp(p, Vector2.Zero, new Vector2(w - 1, h - 1)));
            if (!Near(look.Card, seen, 0.04f)) problems.Add($"{c.name}: the card's {side} side shows {seen} at {p}, the look's card is {look.Card}");
        }
        if (c.accent is Vector2 a && !Near(look.Accent, At(img, a), 0.05f))
            problems.Add($"{c.name}: the main button shows {At(img, a)} at {a}, the look's accent is {look.Accent}");
        return problems;
    }

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void EveryCardIsPicturedInTheLookInsideTheWindow(int width, int height)
    {
        DesktopFixture.SkipUnlessPossible();
        Skip.IfNot(DesktopFixture.AllLooks, "the cards are pictured in every look and size with PIPTUMBLE_ALL_LOOKS=1");
        var local = ReadLocal(width, height, _kind);
        var online = ReadOnline(width, height);

        // The quit question on the menu, the leaderboard, the settings and, from there, Rate us on a
        // machine without a browser; then a game, paused, and its restart question.
        var s = new ReplayScript();
        s.Back(S + 20);
        s.Back(S + 45);
        s.Click(S + 60, local.leaderboard);
        s.Back(S + 85);
        s.Click(S + 100, local.settings);
        s.Click(S + 125, local.rate);
        // The pointer leaves the spot where the card's first button comes, which it would light.
        s.Line(S + 128, "move", Vector2.One);
        s.Back(S + 150);
        s.Back(S + 160);
        s.Click(S + 175, local.play);
        s.Click(S + 215, local.gotIt);
        s.Click(S + 245, local.pause);
        s.Click(S + 275, local.restart);
        s.Line(S + 278, "move", Vector2.One);
        // No program on the path opens addresses: the game says so on a card of its own.
        string noPrograms = Path.Combine(_dir, "no-programs");
        Directory.CreateDirectory(noPrograms);
        Play(width, height, DataDir("local", TenScores()), s, local.cards, S + 300, Array.Empty<string>(),
            new Dictionary<string, string> { ["PATH"] = noPrograms });

        // The online board, filled, with the line that says it refused the name; closed and opened
        // again once the board no longer answers.
        using var board = new AcceptingBoard(entries: TenPlayers(), topAnswers: 1, refusesNames: true);
        var o = new ReplayScript();
        o.Click(S + 30, local.leaderboard);
        o.Back(S + 130);
        o.Click(S + 140, local.leaderboard);
        Play(width, height, DataDir("online"), o, online, S + 235, new[] { "--scores-server", board.address.ToString() });

        var problems = local.cards.Concat(online).SelectMany(c => Problems(width, height, c)).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}

public sealed class DarkCardsWindowTests(DesktopFixture desktop) : CardsWindowTests(desktop, Theme.Kind.Dark), IClassFixture<DesktopFixture>;
public sealed class LightCardsWindowTests(DesktopFixture desktop) : CardsWindowTests(desktop, Theme.Kind.Light), IClassFixture<DesktopFixture>;
public sealed class HighContrastCardsWindowTests(DesktopFixture desktop) : CardsWindowTests(desktop, Theme.Kind.HighContrast), IClassFixture<DesktopFixture>;
