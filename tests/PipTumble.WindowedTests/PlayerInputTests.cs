using System.Diagnostics;
using System.Globalization;
using PipTumble.Game;
using PipTumble.UI;
using static PipTumble.WindowedTests.WindowLayout;

namespace PipTumble.WindowedTests;

/// <summary>
/// The real window played as a player plays it: plain clicks (a press and release sent together, as a
/// touchpad's tap does), quick key presses and drags of an absolute pointer, through the X server.
/// </summary>
public sealed class PlayerInputTests : IClassFixture<DesktopFixture>, IDisposable
{
    private readonly DesktopFixture _desktop;
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "pt-player-" + Guid.NewGuid().ToString("N"));
    private VirtualScreen? _screen;
    private Process? _game;
    private string _window = "";
    private int _windowX, _windowY;
    // Where the 540 x 960 layout lies in the window: at (0, 0) and full size until the window changes.
    private Vector2 _viewAt;
    private float _viewScale = 1f;

    private Vector2 InWindow(Vector2 layoutPoint) => _viewAt + layoutPoint * _viewScale;

    public PlayerInputTests(DesktopFixture desktop) => _desktop = desktop;

    public void Dispose() => DesktopFixture.CleanUp(_game, _dataDir);

    private void Launch(params string[] args)
    {
        _screen = _desktop.Screen();
        _game = _screen.StartGame(new[] { "--data-dir", _dataDir, "--size", $"{ViewW}x{ViewH}" }.Concat(args));
        _game.OutputDataReceived += static (_, _) => { };
        _game.BeginOutputReadLine();
        _window = _screen.FindGameWindow();
        WindowSize();
    }

    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A plain click: xdotool sends the press and the release back to back. The pointer is then parked
    /// at the window's right edge, where its arrow (drawn into the screen's picture) hides nothing looked at.
    /// </summary>
    private void Click(Vector2 layoutPoint)
    {
        var at = InWindow(layoutPoint);
        var park = InWindow(new Vector2(ViewW - 4, ViewH / 2));
        _screen!.Xdotool("mousemove", "--window", _window, Px(at.X), Px(at.Y), "click", "1", "mousemove", "--window", _window, Px(park.X), Px(park.Y));
    }

    /// <summary>Presses at the first layout point and moves on through the others in small absolute moves, still held.</summary>
    private void Drag(params Vector2[] points)
    {
        var start = InWindow(points[0]);
        var drag = new List<string> { "mousemove", "--window", _window, Px(start.X), Px(start.Y), "mousedown", "1" };
        for (int leg = 1; leg < points.Length; leg++)
            for (int i = 1; i <= 8; i++)
            {
                var p = InWindow(Vector2.Lerp(points[leg - 1], points[leg], i / 8f));
                drag.AddRange(new[] { "sleep", "0.03", "mousemove", "--window", _window, Px(p.X), Px(p.Y) });
            }
        _screen!.Xdotool(drag.ToArray());
    }

    private void Release()
    {
        var park = InWindow(new Vector2(ViewW - 4, ViewH / 2));
        _screen!.Xdotool("mouseup", "1", "mousemove", "--window", _window, Px(park.X), Px(park.Y));
    }

    private static int LargestDifference(Image a, Image b)
    {
        int most = 0;
        for (int i = 0; i < a.pixels.Length; i++) most = Math.Max(most, Math.Abs(a.pixels[i] - b.pixels[i]));
        return most;
    }

    private (int w, int h) WindowSize()
    {
        (_windowX, _windowY, int w, int h) = _screen!.Geometry(_window);
        return (w, h);
    }

    private void Key(string key) => _screen!.Xdotool("key", "--window", _window, key);

    /// <summary>The window's picture once <paramref name="complaint"/> has nothing to say about it (or the last one, failing).</summary>
    private Image WaitForPicture(string name, Func<Image, string?> complaint, int seconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var img = VirtualScreen.Crop(_screen!.Capture(), _windowX, _windowY, ViewW, ViewH);
            var why = complaint(img);
            if (why == null || watch.Elapsed.TotalSeconds > seconds)
            {
                File.WriteAllBytes(Path.Combine(DesktopFixture.ArtifactDir, $"player-{name}.png"), Png.Encode(img));
                Assert.True(why == null, $"{name}: {why}");
                return img;
            }
            Thread.Sleep(100);
        }
    }

    private void WaitForFile(string file, string text, int seconds = 15)
    {
        string path = Path.Combine(_dataDir, file);
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            try
            {
                if (File.Exists(path) && File.ReadAllText(path).Contains(text)) return;
            }
            catch (IOException) { }
            Thread.Sleep(100);
        }
        Assert.Fail($"{file} never said '{text}'.");
    }

    private static string? Expect(Image img, Vector2 at, Color4 colour, string what, float tolerance = 0.06f)
    {
        var seen = At(img, at);
        return Near(colour, seen, tolerance) ? null : $"{what} at {at} shows {seen}, expected {colour}";
    }

    [SkippableFact]
    public void PlayedWithClicksKeysAndADragFromTheMenuToGameOverAndOut()
    {
        DesktopFixture.SkipUnlessPossible(Needs.Input);
        var layout = Layout.Read();
        var values = BoardPreset.Parse(AlmostFull)!;
        Launch("--seed", "2", "--board", AlmostFull, "--frames", "7200");

        WaitForPicture("menu", img => Expect(img, layout.buttons["play"] + new Vector2(120, 0), Palette.Accent, "the play button"));
        Click(layout.buttons["play"]);
        WaitForFile(LocalAnalytics.FileName, "Play Button Click");

        WaitForPicture("tutorial", img => Expect(img, layout.buttons["gotIt"] + new Vector2(90, 0), Palette.Accent, "the tutorial's button"));
        Click(layout.buttons["gotIt"]);
        WaitForPicture("board", img =>
        {
            for (int r = 0; r < 5; r++)
                for (int c = 0; c < 5; c++)
                {
                    var expected = values[r, c] == 0 ? Palette.Tile : Palette.Dice[values[r, c] - 1];
                    if (Expect(img, WindowPoint(FaceSpot(r, c)), expected, $"tile ({r},{c})") is string why) return why;
                }
            return null;
        });

        // A quick press of the back key pauses; a plain click on RESUME goes on.
        Key("Escape");
        WaitForPicture("pause", img => Expect(img, layout.buttons["resume"] + new Vector2(90, 0), Palette.Accent, "the resume button"));
        Click(layout.buttons["resume"]);
        WaitForPicture("resumed", img => Expect(img, WindowPoint(FaceSpot(4, 4)), Palette.Dice[values[4, 4] - 1], "the board's last die"));

        // A drag of an absolute pointer: pull the piece up until it lifts, carry it over the free tile.
        var away = layout.home - new Vector2(0, 110);
        var target = WindowPoint(TileWorld(0, 0)) + new Vector2(0, layout.lift);
        var drag = new List<string> { "mousemove", "--window", _window, Px(layout.home.X), Px(layout.home.Y), "mousedown", "1" };
        for (int i = 1; i <= 20; i++)
        {
            var p = i <= 6 ? Vector2.Lerp(layout.home, away, i / 6f) : Vector2.Lerp(away, target, (i - 6) / 14f);
            drag.AddRange(new[] { "sleep", "0.03", "mousemove", "--window", _window, Px(p.X), Px(p.Y) });
        }
        _screen!.Xdotool(drag.ToArray());
        WaitForPicture("drag", img =>
        {
            // The piece follows the pointer, held above it: over the free tile, which it covers.
            var seen = At(img, WindowPoint(FaceSpot(0, 0)));
            return Near(Palette.Tile, seen, 0.04f) ? $"the free tile still shows {seen}: the piece did not follow the pointer" : null;
        });
        _screen.Xdotool("mouseup", "1", "mousemove", "--window", _window, Px(ViewW - 4), Px(ViewH / 2));
        WaitForFile("pip-tumble.log", "GAME OVER");

        var over = WaitForPicture("gameover", img =>
        {
            Vector2 Thumb(Vector3 world)
            {
                var p = WindowPoint(world);
                return new Vector2(layout.thumbnail.x + p.X / ViewW * layout.thumbnail.width, layout.thumbnail.y + p.Y / ViewH * layout.thumbnail.height);
            }
            if (Expect(img, Thumb(FaceSpot(2, 2)), Palette.Dice[values[2, 2] - 1], "the picture's middle die", 0.08f) is string why) return why;
            var dropped = At(img, Thumb(FaceSpot(0, 0)));
            return Near(Palette.Dice[0], dropped, 0.08f) || Near(Palette.Dice[1], dropped, 0.08f) ? null : $"the picture's top-left tile shows {dropped}, not the dropped die";
        });

        // Home, then the back key on the menu asks first and Enter quits; the game ends by itself and keeps the score.
        Click(layout.buttons["menu"]);
        WaitForPicture("home", img => Expect(img, layout.buttons["play"] + new Vector2(120, 0), Palette.Accent, "the play button"));
        Key("Escape");
        WaitForPicture("quit-question", img => Expect(img, layout.buttons["quit"] - new Vector2(150, 0), Palette.Accent, "the quit button"));
        Assert.False(_game!.HasExited, "the back key quit without asking");
        Key("Return");
        Assert.True(_game!.WaitForExit(20_000), "the back key on the menu did not quit the game");
        Assert.Equal(0, _game.ExitCode);
        Assert.True(File.Exists(Path.Combine(_dataDir, "leaderboard-" + GameScene.LeaderboardId + ".json")), "the score was not kept on the leaderboard");
    }

    /// <summary>
    /// A quick F11 on a first launch turns the window fullscreen; the game then played in the whole
    /// screen, laid out for its shape, takes clicks where they land, and a refused drop brings the piece back exactly where it was offered.
    /// </summary>
    [SkippableFact]
    public void AfterAQuickF11OnAFirstLaunchTheGamePlaysInTheWholeScreenAndThePieceKeepsItsHome()
    {
        DesktopFixture.SkipUnlessPossible(Needs.Input);
        var layout = Layout.Read();
        Launch("--seed", "5", "--frames", "7200");
        WaitForPicture("f11-menu", img => Expect(img, layout.buttons["play"] + new Vector2(120, 0), Palette.Accent, "the play button"));

        Key("F11");
        // The virtual screen has no window manager to carry out the fullscreen request the game makes
        // (the game then takes its window for the whole screen): do what one does.
        Thread.Sleep(500);
        _screen!.Xdotool("windowmove", _window, "0", "0", "windowsize", _window, VirtualScreen.Width.ToString(), VirtualScreen.Height.ToString());
        var watch = Stopwatch.StartNew();
        while (WindowSize() != (VirtualScreen.Width, VirtualScreen.Height) && watch.Elapsed.TotalSeconds < 15) Thread.Sleep(100);
        Assert.Equal((VirtualScreen.Width, VirtualScreen.Height), WindowSize());
        // The whole screen is the game's view now, laid out for its shape: read it again at that size.
        layout = Layout.Read(VirtualScreen.Width, VirtualScreen.Height);
        _viewScale = 1f;
        _viewAt = Vector2.Zero;

        Click(layout.buttons["play"]);
        WaitForFile(LocalAnalytics.FileName, "Play Button Click");
        Thread.Sleep(700);
        Click(layout.buttons["gotIt"]);

        // The piece as offered, cut out of the screen: the dice only, not the spinning hint beside them.
        Image Piece()
        {
            var a = InWindow(layout.Point(GameScene.CompoundHome + new Vector3(-0.9f, 0.45f, 0)));
            var b = InWindow(layout.Point(GameScene.CompoundHome + new Vector3(0.9f, -0.45f, 0)));
            return VirtualScreen.Crop(_screen!.Capture(), _windowX + (int)a.X, _windowY + (int)a.Y, (int)(b.X - a.X), (int)(b.Y - a.Y));
        }
        Thread.Sleep(1000);
        var offered = Piece();
        File.WriteAllBytes(Path.Combine(DesktopFixture.ArtifactDir, "player-f11-offered.png"), Png.Encode(offered));

        // Pulled up until it lifts, then carried left of the board and let go there: refused.
        var away = layout.home - new Vector2(0, 110);
        var offBoard = layout.Point(TileWorld(2, 0) - new Vector3(1.3f, 0, 0));
        Drag(layout.home, away, offBoard);
        Thread.Sleep(300);
        Assert.True(LargestDifference(offered, Piece()) > 60, "the piece did not leave its home with the pointer");
        Release();
        Thread.Sleep(1000);
        var back = Piece();
        File.WriteAllBytes(Path.Combine(DesktopFixture.ArtifactDir, "player-f11-back.png"), Png.Encode(back));
        File.WriteAllBytes(Path.Combine(DesktopFixture.ArtifactDir, "player-f11-screen.png"), Png.Encode(_screen!.Capture()));

        int most = LargestDifference(offered, back);
        Assert.True(most <= 24, $"the piece came back elsewhere: its picture differs by {most} of 255 from the one offered");

        // A second quick F11 leaves fullscreen: the window takes its own size again (which only happens
        // if both presses arrived; had the first been lost, this one would ask for fullscreen).
        Key("F11");
        watch.Restart();
        while (WindowSize() != (ViewW, ViewH) && watch.Elapsed.TotalSeconds < 15) Thread.Sleep(100);
        Assert.Equal((ViewW, ViewH), WindowSize());
    }
}
