using System.Globalization;
using PipTumble.Game;
using PipTumble.UI;
using static PipTumble.WindowedTests.DesktopFixture;
using static PipTumble.WindowedTests.WindowLayout;

namespace PipTumble.WindowedTests;

/// <summary>
/// The real window at several shapes: tall, wide, full screen and the smallest. Each run plays from the
/// menu to game over; the pictures show no bars and a layout made for the shape (artifacts/screenshots).
/// </summary>
public sealed class WindowShapesTests : IClassFixture<DesktopFixture>, IDisposable
{
    private readonly DesktopFixture _desktop;
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "pt-shapes-" + Guid.NewGuid().ToString("N"));

    public WindowShapesTests(DesktopFixture desktop) => _desktop = desktop;

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, true); } catch { }
    }

    private const int Game = SplashFrames + 100;

    /// <summary>Where things are in a window of this size, in pixels from its top left, read off the headless game.</summary>
    private sealed class Layout
    {
        public readonly Dictionary<string, Vector2> at = new();
        public readonly Dictionary<(int r, int c), Vector2> faces = new();
        public Vector2 home, target;
        public float boardHeight, pillEnd;
        public bool landscape;

        public static Layout Read(int w, int h) =>
            WindowLayout.ReadHeadless(w, h, new[] { "InGameGUI", "TutorialGUI", "PauseGUI", "SettingsGUI" }, host => Read(host, w, h));

        private static Layout Read(GameHost host, int w, int h)
        {
            var l = new Layout();
            Vector2 Top(Vector2 p) => new(p.X, h - p.Y);
            void Add(string key, string button, string screen) => l.at[key] = WindowLayout.FromTop(host, host.Button(button, screen), h);
            Add("play", "PlayButton", "MainMenuGUI");
            Add("settings", "SettingsButton", "MainMenuGUI");
            Add("leaderboard", "LeaderboardButton", "MainMenuGUI");
            Add("settingsClose", "CloseButton", "SettingsGUI");
            Add("gotIt", "CloseButton", "TutorialGUI");
            Add("pause", "PauseButton", "InGameGUI");
            Add("resume", "CloseButton", "PauseGUI");
            l.landscape = host.engine.ui.landscape;
            // The world as it stands with the camera at home.
            Camera.main!.transform.position = GameScene.CameraHome;
            host.Step();
            Vector2 World(Vector3 p) => Top(host.ScreenOf(p));
            for (int r = 0; r < 5; r++)
                for (int c = 0; c < 5; c++)
                    l.faces[(r, c)] = World(BoardView.TileCentre(r, c) + new Vector3(0, 0.2f, 0));
            l.home = World(GameScene.CompoundHome);
            // A mouse carries the piece where it was grabbed, so the pointer goes onto the tile itself.
            l.target = World(BoardView.TileCentre(0, 0));
            l.pillEnd = 0.42f * host.Button("CloseButton", "PauseGUI").worldRect.width * host.engine.ui.scale;
            l.boardHeight = World(GameScene.BoardCentre - new Vector3(0, 2.3f, 0)).Y - World(GameScene.BoardCentre + new Vector3(0, 2.3f, 0)).Y;
            return l;
        }
    }

    private static string Replay(Layout l)
    {
        var lines = new List<string>();
        string F(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
        void Line(int f, string what, Vector2 p) => lines.Add($"{f} {what} {F(p.X)} {F(p.Y)}");
        void Click(int f, Vector2 p) { Line(f, "down", p); Line(f + 2, "up", p); }
        // The menu's two cards first: settings, closed by its button; the leaderboard, by the back key.
        Click(SplashFrames + 25, l.at["settings"]);
        Click(SplashFrames + 50, l.at["settingsClose"]);
        Click(SplashFrames + 60, l.at["leaderboard"]);
        lines.Add($"{SplashFrames + 85} back");
        Click(Game + 30, l.at["play"]);
        Click(Game + 70, l.at["gotIt"]);
        Click(Game + 110, l.at["pause"]);
        Click(Game + 150, l.at["resume"]);
        int f = Game + 170;
        var away = l.home - new Vector2(0, 60);
        Line(f, "down", l.home);
        for (int i = 1; i <= 6; i++) Line(++f, "move", Vector2.Lerp(l.home, away, i / 6f));
        for (int i = 1; i <= 12; i++) Line(++f, "move", Vector2.Lerp(away, l.target, i / 12f));
        Line(f + 10, "up", l.target);
        return string.Join("\n", lines) + "\n";
    }

    [SkippableTheory]
    [InlineData("tall", 540, 960, "1280x1024")]
    [InlineData("wide", 1920, 1080, "1920x1080")]
    [InlineData("whole-screen", 2560, 1440, "2560x1440")] // a window as large as the display, as full screen shows it
    [InlineData("smallest", 400, 700, "1280x1024")]
    [InlineData("square", 1000, 1000, "1280x1024")]
    public void EveryShapeIsFilledAndLaidOutForItself(string name, int w, int h, string screen)
    {
        DesktopFixture.SkipUnlessPossible();
        var layout = Layout.Read(w, h);
        Directory.CreateDirectory(_dataDir);
        string replay = Path.Combine(Path.GetTempPath(), "pt-replay-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(replay, Replay(layout));
        var args = new List<string> { "--data-dir", _dataDir, "--seed", "2", "--board", AlmostFull, "--replay", replay };
        args.AddRange(new[] { "--size", $"{w}x{h}" });
        var shots = new[]
        {
            ("menu", SplashFrames + 20), ("settings", SplashFrames + 45), ("leaderboard", SplashFrames + 80),
            ("tutorial", Game + 60), ("play", Game + 100), ("pause", Game + 140),
        };
        var files = new Dictionary<string, string>();
        foreach (var (shot, frame) in shots)
        {
            files[shot] = Path.Combine(DesktopFixture.ArtifactDir, $"shape-{name}-{shot}.png");
            args.AddRange(new[] { "--shot", frame.ToString(CultureInfo.InvariantCulture), files[shot] });
        }
        files["gameover"] = Path.Combine(DesktopFixture.ArtifactDir, $"shape-{name}-gameover.png");
        args.AddRange(new[] { "--frames", (Game + 300).ToString(CultureInfo.InvariantCulture), "--screenshot", files["gameover"] });
        foreach (var f in files.Values) File.Delete(f);

        var run = _desktop.Run(args, screen: screen);
        File.Delete(replay);
        Assert.True(run.exitCode == 0, $"exit code {run.exitCode}; stderr: {run.stderr}");
        var pictures = files.ToDictionary(f => f.Key, f => PngFile.Decode(File.ReadAllBytes(f.Value)));

        foreach (var (shot, img) in pictures)
        {
            // Drawn at the window's own size, out to every edge.
            Assert.Equal((w, h), (img.width, img.height));
            if (shot is "pause" or "settings" or "leaderboard" or "tutorial") continue; // dimmed or covered
            foreach (var (x, y) in new[] { (1, 1), (w - 2, 1), (1, h - 2), (w - 2, h - 2), (1, h / 2), (w - 2, h / 2) })
                Assert.False(Near(Bars, img.GetPixel(x, y), 0.012f), $"{shot}: a bar at ({x},{y})");
        }
        // In the game, the board where the headless game puts it: every preset die in its colour.
        var values = BoardPreset.Parse(AlmostFull)!;
        var play = pictures["play"];
        foreach (var ((r, c), p) in layout.faces)
        {
            var expected = values[r, c] == 0 ? Palette.Tile : Palette.Dice[values[r, c] - 1];
            var seen = play.GetPixel((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
            Assert.True(Near(expected, seen, 0.06f), $"tile ({r},{c}) at {p} shows {seen}, expected {expected}");
        }
        // Wide, the board takes most of the height; tall, it keeps the phone's proportions; and at no
        // shape is it small for the window (a square window once showed it at 42 % of its width).
        Assert.Equal(UiSystem.IsLandscape(w, h), layout.landscape);
        if (layout.landscape) Assert.True(layout.boardHeight > 0.6f * h, $"the board is {layout.boardHeight} of {h} pixels high");
        Assert.True(layout.boardHeight > 0.5f * Math.Min(w, h), $"the board is {layout.boardHeight} pixels high in a window of {w}x{h}");
        // The pause, clicked where it is drawn, paused the game: its card is there in the next picture.
        Assert.True(Near(Palette.Accent, pictures["pause"].GetPixel((int)(layout.at["resume"].X + layout.pillEnd), (int)layout.at["resume"].Y), 0.06f), "no pause card");
        // And the drop on the free tile, where it is drawn, ended the game.
        Assert.Contains("GAME OVER", File.ReadAllText(Path.Combine(_dataDir, "pip-tumble.log")));
    }
}
