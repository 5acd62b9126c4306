/*
 * Runs the game as a separate process and judges it from outside, by exit code, stderr, saved
 * pictures and the files left in its data folder. The long test first reads button positions from
 * a headless game of the same size, turns them into a timed script of pointer events, and has the
 * process replay it while taking pictures at frames between the clicks. Colours at computed pixels
 * then show which screen was up. The other tests start the process with no display or with bad
 * arguments and check the exit code and message.
 */
using PipTumble.Game;
using PipTumble.UI;

using static PipTumble.WindowedTests.WindowLayout;
using static PipTumble.WindowedTests.DesktopFixture;

namespace PipTumble.WindowedTests;

public sealed class WindowedTests : IClassFixture<DesktopFixture>, IDisposable
{
    private readonly DesktopFixture _desktop;
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each run a log and
    /// leaderboard of its own.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "pt-window-" + Guid.NewGuid().ToString("N"));

    public WindowedTests(DesktopFixture desktop) => _desktop = desktop;

    public void Dispose()
    {
        // A skipped test may never have created the folder, and Delete throws when it is missing;
        // a failed clean-up must not fail the test.
        try { Directory.Delete(_dataDir, true); } catch { }
    }


    /// <summary>The recorded input of a short game: play, close the tutorial, pause and resume, drop the piece on the free tile.</summary>
    private static string Replay(Layout l)
    {
        var lines = new List<string>();
        // Press and release are two frames apart. The invariant format keeps a decimal point on
        // machines whose culture writes a comma.
        void Click(int frame, Vector2 p)
        {
            lines.Add(FormattableString.Invariant($"{frame} down {p.X:0.#} {p.Y:0.#}"));
            lines.Add(FormattableString.Invariant($"{frame + 2} up {p.X:0.#} {p.Y:0.#}"));
        }
        // These frames are tied to the picture frames in the test below: play is released at +32
        // and the tutorial pictured at +60, pause is released at +112 and pictured at +140. Move
        // one and the other must follow.
        Click(SplashFrames + 30, l.buttons["play"]);
        Click(SplashFrames + 70, l.buttons["gotIt"]);
        Click(SplashFrames + 110, l.buttons["pause"]);
        Click(SplashFrames + 150, l.buttons["resume"]);
        // The drag: pull the piece up so it lifts, then carry it (held above the pointer) over the free tile.
        var away = l.home - new Vector2(0, 110);
        // The lift read from the layout is 0, so the pointer is released on the tile's centre
        // itself.
        var target = WindowPoint(TileWorld(0, 0)) + new Vector2(0, l.lift);
        int f = SplashFrames + 170;
        lines.Add(FormattableString.Invariant($"{f} down {l.home.X:0.#} {l.home.Y:0.#}"));
        // One move per frame: pressed at +170, pulled up by +176, over the tile at +188 and
        // released at +198. The drag picture at +185 therefore catches the piece nine twelfths of
        // the way across.
        for (int i = 1; i <= 6; i++) Move(++f, Vector2.Lerp(l.home, away, i / 6f));
        for (int i = 1; i <= 12; i++) Move(++f, Vector2.Lerp(away, target, i / 12f));
        f += 10;
        lines.Add(FormattableString.Invariant($"{f} up {target.X:0.#} {target.Y:0.#}"));
        return string.Join("\n", lines) + "\n";

        void Move(int frame, Vector2 p) => lines.Add(FormattableString.Invariant($"{frame} move {p.X:0.#} {p.Y:0.#}"));
    }

    [SkippableFact]
    public void AShortGameInTheRealWindowFromMenuToGameOver()
    {
        DesktopFixture.SkipUnlessPossible();
        var layout = Layout.Read();
        string replay = Path.Combine(Path.GetTempPath(), "pt-replay-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(replay, Replay(layout));
        string Shot(string name)
        {
            string path = Path.Combine(DesktopFixture.ArtifactDir, name + ".png");
            // A picture left by an earlier run would otherwise be read as this run's if the game
            // wrote none.
            File.Delete(path);
            return path;
        }
        string splash = Shot("splash"), menu = Shot("menu"), tutorial = Shot("tutorial"), play = Shot("play"), pause = Shot("pause"), drag = Shot("drag"), over = Shot("gameover");

        var run = _desktop.Run(new[]
        {
            "--data-dir", _dataDir, "--size", $"{ViewW}x{ViewH}", "--seed", "2", "--board", AlmostFull, "--replay", replay,
            "--shot", "30", splash, "--shot", $"{SplashFrames + 20}", menu, "--shot", $"{SplashFrames + 60}", tutorial, "--shot", $"{SplashFrames + 100}", play,
            "--shot", $"{SplashFrames + 140}", pause, "--shot", $"{SplashFrames + 185}", drag, "--frames", $"{SplashFrames + 300}", "--screenshot", over,
        });
        File.Delete(replay);
        // Checked before any picture is opened, so a crash is reported with its stderr and not as
        // a missing file.
        Assert.True(run.exitCode == 0, $"exit code {run.exitCode}; stderr: {run.stderr}");

        // The splash: its layers in their own colours once the fade is done, the logo's big die over them.
        var img = PngFile.Decode(File.ReadAllBytes(splash));
        Assert.Equal((ViewW, ViewH), (img.width, img.height));
        // Ordinary alpha blending worked out by hand: the translucent front colour laid over the
        // back one, weighted by its own alpha.
        var behind = MathUtil.Lerp(SplashScene.BackColour, SplashScene.FrontColour.WithAlpha(1f), SplashScene.FrontColour.a);
        Assert.True(Near(behind, At(img, new Vector2(20, 20)), 0.03f), $"the splash's corner shows {At(img, new Vector2(20, 20))}, expected {behind}");
        var logoAt = WindowPoint(new Vector3(-0.28f, 0.21f, 0f));
        Assert.True(Near(Palette.Dice[4], At(img, logoAt), 0.06f), $"the splash's logo at {logoAt} shows {At(img, logoAt)}");

        // The menu: the play button in the accent colour, right of its label.
        img = PngFile.Decode(File.ReadAllBytes(menu));
        Assert.Equal((ViewW, ViewH), (img.width, img.height));
        var playAt = layout.buttons["play"] + new Vector2(120, 0);
        Assert.True(Near(Palette.Accent, At(img, playAt), 0.05f), $"the play button at {playAt} shows {At(img, playAt)}");

        // In the game, with the tutorial closed: every preset die in its colour, the free tile empty.
        img = PngFile.Decode(File.ReadAllBytes(play));
        var values = BoardPreset.Parse(AlmostFull)!;
        for (int r = 0; r < 5; r++)
            for (int c = 0; c < 5; c++)
            {
                var p = WindowPoint(FaceSpot(r, c));
                // Dice colours are indexed by value minus one: the 3 at (0,1) takes Dice[2], while
                // 0 marks the free tile.
                var expected = values[r, c] == 0 ? Palette.Tile : Palette.Dice[values[r, c] - 1];
                Assert.True(Near(expected, At(img, p), 0.05f), $"tile ({r},{c}) at {p} shows {At(img, p)}, expected {expected}");
            }

        // Paused: the card over a dimmed board.
        img = PngFile.Decode(File.ReadAllBytes(pause));
        var dimmed = At(img, WindowPoint(FaceSpot(4, 4)));
        // Tile (4,4) holds a 3, hence Dice[2]; its red must fall below half of the undimmed
        // colour.
        Assert.True(dimmed.r < Palette.Dice[2].r * 0.5f, $"the board is not dimmed under the pause screen: {dimmed}");
        Assert.True(Near(Palette.Accent, At(img, layout.buttons["resume"] + new Vector2(90, 0)), 0.05f), "the resume button is not shown");

        // Game over: the picture of the final board, with the dropped die on the once-free tile.
        img = PngFile.Decode(File.ReadAllBytes(over));
        // Scales a window pixel into the thumbnail's rectangle, so the window's centre (270, 480)
        // lands in the thumbnail's centre. This holds as long as the thumbnail shows the whole
        // window with the camera at home.
        Vector2 Thumb(Vector3 world)
        {
            var p = WindowPoint(world);
            return new Vector2(layout.thumbnail.x + p.X / ViewW * layout.thumbnail.width, layout.thumbnail.y + p.Y / ViewH * layout.thumbnail.height);
        }
        var middle = At(img, Thumb(FaceSpot(2, 2)));
        Assert.True(Near(Palette.Dice[values[2, 2] - 1], middle, 0.08f), $"the picture's middle die shows {middle}");
        var dropped = At(img, Thumb(FaceSpot(0, 0)));
        // The preset holds values 3 to 7, so a colour of value 1 or 2 here can come only from the
        // dropped die.
        Assert.True(Near(Palette.Dice[0], dropped, 0.08f) || Near(Palette.Dice[1], dropped, 0.08f), $"the picture's top-left tile shows {dropped}, not the dropped die");

        string log = File.ReadAllText(Path.Combine(_dataDir, "pip-tumble.log"));
        Assert.Contains("GAME OVER", log);
        Assert.True(File.Exists(Path.Combine(_dataDir, "leaderboard-" + GameScene.LeaderboardId + ".json")), "the score was not kept on the leaderboard");
    }

    [SkippableFact]
    public void WithoutADisplayTheGameSaysSoAndStops()
    {
        DesktopFixture.SkipUnlessPossible();
        Skip.IfNot(OperatingSystem.IsLinux(), "only Linux can be run without its display here");

        var run = _desktop.Run(new[] { "--data-dir", _dataDir, "--frames", "5" }, useDisplay: false);

        // Distinct from the 2 that a refused command line gives.
        Assert.Equal(3, run.exitCode);
        Assert.Contains("no display found", run.stderr);
    }

    /// <summary>
    /// Lines the real game refuses (or mends) at start, before a window would open: "DATA" stands for a
    /// folder that exists, "TMP" for a file that does not.
    /// </summary>
    [SkippableTheory]
    [InlineData("--frames zero", 2, "--frames needs a whole number")]
    [InlineData("--replay TMP --frames 5", 2, "does not exist")]
    [InlineData("--stats DATA --frames 5", 2, "is a folder")]
    [InlineData("--screenshot DATA --frames 5", 2, "is a folder")]
    [InlineData("--shot 2 /dev/null --frames 5", 2, "is a device")]
    [InlineData("--size 99999x99999 --frames 5", 0, "does not fit here")]
    public void ACommandLineIsRefusedOrMendedWithOneLine(string line, int exitCode, string says)
    {
        DesktopFixture.SkipUnlessPossible();
        Directory.CreateDirectory(_dataDir);
        string missing = Path.Combine(_dataDir, "missing.txt");
        // Words are replaced after the split, so a temporary path containing spaces stays one
        // argument.
        var args = line.Split(' ').Select(a => a == "DATA" ? _dataDir : a == "TMP" ? missing : a);
        // Refused lines run without a display: a game that got past its arguments would end with 3
        // instead of 2. The mended size has to open a window, so it gets one.
        var run = _desktop.Run(new[] { "--data-dir", _dataDir }.Concat(args), useDisplay: exitCode == 0);
        Assert.True(run.exitCode == exitCode, $"exit code {run.exitCode}; stderr: {run.stderr}");
        var lines = run.stderr.Split('\n').Where(l => l.Contains(says)).ToList();
        Assert.True(lines.Count == 1, $"stderr does not say '{says}' once: {run.stderr}");
        // A refused replay path must not be created as a side effect.
        Assert.False(File.Exists(missing));
    }
}
