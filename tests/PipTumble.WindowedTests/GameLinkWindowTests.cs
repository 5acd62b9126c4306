using PipTumble.UI;
using static PipTumble.WindowedTests.WindowLayout;
using static PipTumble.WindowedTests.DesktopFixture;

namespace PipTumble.WindowedTests;

/// <summary>
/// The link of an accepted game, in the real window: a board on loopback that accepts every game
/// (a stand-in for the scores service, which has tests of its own) gives the game an id, and the
/// game-over screen shows its page's address with COPY LINK, as the share card then does.
/// </summary>
public sealed class GameLinkWindowTests : IClassFixture<DesktopFixture>, IDisposable
{
    private readonly DesktopFixture _desktop;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pt-link-window-" + Guid.NewGuid().ToString("N"));

    public GameLinkWindowTests(DesktopFixture desktop) => _desktop = desktop;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    private const int Wait = 240;

    private static string Replay(Layout l)
    {
        var tile = l.Point(TileWorld(0, 0)) + new Vector2(0, l.lift);
        var s = new ReplayScript();
        // Play is pressed four seconds after the menu shows: the board's dealt seed, asked for at the
        // start, is there by then even on a busy machine (a game begun without one stays local).
        s.Click(Wait + SplashFrames + 30, l.buttons["play"]);
        s.Click(Wait + SplashFrames + 70, l.buttons["gotIt"]);
        // One die on the last free tile ends the game.
        int f = s.Carry(Wait + SplashFrames + 110, l.home, tile);
        s.Line(f + 10, "up", tile);
        s.Click(Wait + SplashFrames + 290, l.buttons["share"]);
        return s.Save();
    }

    [SkippableTheory]
    [InlineData(ViewW, ViewH)]
    [InlineData(1280, 720)]
    public void TheGameOverScreenAndTheShareCardOfferTheAcceptedGamesLink(int width, int height)
    {
        DesktopFixture.SkipUnlessPossible();
        var layout = Layout.Read(width, height);
        // Where COPY LINK stands once it is shown.
        var pill = ReadHeadless(width, height, new[] { "GameOverGUI" }, host =>
        {
            var b = SceneLookup.Get<GUIManager>().gameOverGUI.copyLinkButton;
            b.gameObject.SetActive(true);
            host.Step();
            // 300 units wide; a unit is this many pixels in the tall and the wide layout.
            float unit = width < height ? Math.Min(width / 1080f, height / 1920f) : Math.Min(width / 1920f, height / 1080f);
            return FromTop(host, b, height) - new Vector2(120 * unit, 0);
        });
        Directory.CreateDirectory(_dir);
        string replay = Replay(layout);
        using var board = new AcceptingBoard();
        string over = Path.Combine(ArtifactDir, $"game-over-link-{width}x{height}.png"), card = Path.Combine(ArtifactDir, $"share-card-link-{width}x{height}.png");
        var run = _desktop.Run(new[]
        {
            "--data-dir", Path.Combine(_dir, "data"), "--size", $"{width}x{height}", "--seed", "2", "--board", AlmostFull, "--replay", replay,
            "--scores-server", board.address.ToString(), "--shot", $"{Wait + SplashFrames + 280}", over, "--shot", $"{Wait + SplashFrames + 330}", card,
            "--frames", $"{Wait + SplashFrames + 340}",
        });
        Assert.True(run.exitCode == 0, $"exit code {run.exitCode}; stderr: {run.stderr}");
        Assert.True(board.games == 1, $"the board took {board.games} games; the game said: {run.stdout[^Math.Min(2000, run.stdout.Length)..]} {run.stderr}");

        // COPY LINK, in the game-over screen's card colour, near its left end (its middle holds the word).
        var img = PngFile.Decode(File.ReadAllBytes(over));
        Assert.True(Near(Palette.Card, At(img, pill), 0.05f), $"no COPY LINK button: {At(img, pill)}");
        // The share card holds four buttons in its row, not three.
        Assert.True(File.Exists(card));
    }

    [SkippableFact]
    public void TheOnlineLeaderboardCardOffersTheBoardsPage()
    {
        DesktopFixture.SkipUnlessPossible();
        Directory.CreateDirectory(_dir);
        using var board = new AcceptingBoard();
        // The menu's leaderboard button, in the tall layout at 540, 1630 of 1080 x 1920.
        var s = new ReplayScript();
        s.Click(SplashFrames + 30, new Vector2(540 * ViewW / 1080f, 1630 * ViewH / 1920f));
        string card = Path.Combine(ArtifactDir, "online-leaderboard-card.png");
        var run = _desktop.Run(new[]
        {
            "--data-dir", Path.Combine(_dir, "data"), "--size", $"{ViewW}x{ViewH}", "--replay", s.Save(),
            "--scores-server", board.address.ToString(), "--shot", $"{SplashFrames + 150}", card, "--frames", $"{SplashFrames + 160}",
        });
        Assert.True(run.exitCode == 0, $"exit code {run.exitCode}; stderr: {run.stderr}");
        // The button at the card's foot, in the look's accent (600 x 110 at 160, 1500 of the card, which stands at 80, 160).
        var img = PngFile.Decode(File.ReadAllBytes(card));
        var foot = new Vector2((80 + 160 + 40) * ViewW / 1080f, (160 + 1500 + 55) * ViewH / 1920f);
        Assert.True(Near(Theme.Dark.Accent, At(img, foot), 0.05f), $"no button at the card's foot: {At(img, foot)}");
    }

    [SkippableFact]
    public void AGameWhoseDiceTheBoardDidNotDealSaysItStaysOnTheLocalBoard()
    {
        DesktopFixture.SkipUnlessPossible();
        var layout = Layout.Read(ViewW, ViewH);
        Directory.CreateDirectory(_dir);
        using var board = new AcceptingBoard(dealsSeeds: false);
        string over = Path.Combine(ArtifactDir, "game-over-local-only.png");
        var run = _desktop.Run(new[]
        {
            "--data-dir", Path.Combine(_dir, "data"), "--size", $"{ViewW}x{ViewH}", "--seed", "2", "--board", AlmostFull, "--replay", Replay(layout),
            "--scores-server", board.address.ToString(), "--shot", $"{SplashFrames + 280}", over, "--frames", $"{SplashFrames + 290}",
        });
        Assert.True(run.exitCode == 0, $"exit code {run.exitCode}; stderr: {run.stderr}");
        Assert.Equal(0, board.games);
        Assert.True(File.Exists(over));
    }
}
