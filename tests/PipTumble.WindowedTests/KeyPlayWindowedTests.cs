using System.Diagnostics;
using System.Globalization;
using PipTumble.UI;
using static PipTumble.WindowedTests.WindowLayout;

namespace PipTumble.WindowedTests;

/// <summary>The real window played from the keyboard alone, key presses sent through the X server.</summary>
public sealed class KeyPlayWindowedTests : IClassFixture<DesktopFixture>, IDisposable
{
    private readonly DesktopFixture _desktop;
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "pt-keys-" + Guid.NewGuid().ToString("N"));
    private VirtualScreen? _screen;
    private Process? _game;
    private string _window = "";
    private int _windowX, _windowY;

    public KeyPlayWindowedTests(DesktopFixture desktop) => _desktop = desktop;

    public void Dispose() => DesktopFixture.CleanUp(_game, _dataDir);

    private void Keys(params string[] keys)
    {
        var args = new List<string> { "key", "--window", _window, "--delay", "60" };
        args.AddRange(keys);
        _screen!.Xdotool(args.ToArray());
    }

    private Image Picture(string name)
    {
        var img = VirtualScreen.Crop(_screen!.Capture(), _windowX, _windowY, ViewW, ViewH);
        File.WriteAllBytes(Path.Combine(DesktopFixture.ArtifactDir, $"keys-{name}.png"), Png.Encode(img));
        return img;
    }

    private Image WaitForPicture(string name, Func<Image, string?> complaint, int seconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var img = Picture(name);
            var why = complaint(img);
            if (why == null) return img;
            Assert.True(watch.Elapsed.TotalSeconds < seconds, $"{name}: {why}");
            Thread.Sleep(100);
        }
    }

    /// <summary>The game on that board with seed 3, whose first piece is a double of a one and a two.</summary>
    private void Launch(string board)
    {
        _screen = _desktop.Screen();
        _game = _screen.StartGame(new[] { "--data-dir", _dataDir, "--size", $"{ViewW}x{ViewH}", "--seed", "3", "--board", board, "--frames", "9000" });
        _game.OutputDataReceived += static (_, _) => { };
        _game.BeginOutputReadLine();
        _window = _screen.FindGameWindow();
        (_windowX, _windowY, _, _) = _screen.Geometry(_window);
    }

    private string Log() => File.Exists(Path.Combine(_dataDir, "pip-tumble.log")) ? File.ReadAllText(Path.Combine(_dataDir, "pip-tumble.log")) : "";

    [SkippableFact]
    public void AGamePlayedFromTheKeyboardAloneFromTheMenuToGameOver()
    {
        DesktopFixture.SkipUnlessPossible(Needs.Input);
        var layout = Layout.Read();
        // The top row free over dice that differ from their neighbours.
        Launch("00000/56734/34567/67345/45673");
        var play = layout.buttons["play"];
        WaitForPicture("menu", img => Near(At(img, play + new Vector2(120, 0)), Palette.Accent, 0.06f) ? null : "no play button yet");

        // The first Enter shows where the keys are: a ring round PLAY, just outside its edge.
        var ringSpot = play - new Vector2(162, 0);
        Assert.False(Near(At(Picture("menu-plain"), ringSpot), Theme.Dark.Focus, 0.08f), "a ring before any key");
        Keys("Return");
        WaitForPicture("focus", img => Near(At(img, ringSpot), Theme.Dark.Focus, 0.08f) ? null : $"no ring round PLAY: {At(img, ringSpot)}");

        // The second presses it; the first game's tutorial opens with the keys on its button.
        Keys("Return");
        var gotItRing = layout.buttons["gotIt"] - new Vector2(110, 0);
        WaitForPicture("tutorial", img => Near(At(img, gotItRing), Theme.Dark.Focus, 0.08f) ? null : $"no ring round the tutorial's button: {At(img, gotItRing)}");
        Keys("Return");
        WaitForPicture("board", img => Near(At(img, WindowPoint(FaceSpot(0, 0))), Palette.Tile, 0.04f) ? null : "the board is not in view");

        // Each try carries the ghost to the top row, then along it, and drops; a refused try sends it home.
        bool over = false;
        for (int attempt = 0; attempt < 24 && !over; attempt++)
        {
            int column = attempt % 5;
            var keys = new List<string> { "Up", "Up", "Up", "Up", "Up", "Left", "Left", "Left", "Left" };
            for (int i = 0; i < column; i++) keys.Add("Right");
            Keys(keys.ToArray());
            Thread.Sleep(300);
            if (attempt == 0)
            {
                Picture("ghost");
                // Four turns bring a double back as it was (a single does not turn); the drop comes mid-turn.
                Keys("r", "space", "r", "space");
            }
            Keys("Return");
            Thread.Sleep(1500);
            over = Log().Contains("GAME OVER", StringComparison.Ordinal);
        }
        Assert.True(over, "the top row never filled from the keyboard");
        Picture("filled");
        Assert.False(_game!.HasExited, "the game ended before its time");
    }

    [SkippableFact]
    public void TheGhostShowsTheChainItWouldMakeAndTheDropMakesIt()
    {
        DesktopFixture.SkipUnlessPossible(Needs.Input);
        var layout = Layout.Read();
        // Ones above and below the tile the piece's one goes on, a two beside where its two goes.
        Launch("00000/01200/00000/01000/00000");
        WaitForPicture("preview-menu", img => Near(At(img, layout.buttons["play"] + new Vector2(120, 0)), Palette.Accent, 0.06f) ? null : "no play button yet");
        Keys("Return", "Return");
        Thread.Sleep(1200);
        Keys("Return");
        WaitForPicture("preview-board", img => Near(At(img, WindowPoint(FaceSpot(0, 0))), Palette.Tile, 0.04f) ? null : "the board is not in view");

        // In from the bottom middle, up two rows and one to the left: the one over (2,1), the two over (2,2).
        Keys("Up", "Up", "Up", "Left");
        // Rings round the dice that merge, on their tiles' edges; the die that stays says 3, chain of two.
        var ringOnTopOne = WindowPoint(TileWorld(1, 1) + new Vector3(0, 0.41f, 0));
        var img = WaitForPicture("ghost-preview", i => Near(At(i, ringOnTopOne), Palette.Text, 0.1f) ? null : $"no ring round the one above: {At(i, ringOnTopOne)}");
        Assert.False(Near(At(img, WindowPoint(TileWorld(0, 0) + new Vector3(0, 0.41f, 0))), Palette.Text, 0.1f), "a ring where nothing merges");

        Keys("Return");
        WaitForPicture("ghost-dropped", i =>
        {
            if (!Near(At(i, WindowPoint(FaceSpot(2, 1))), Palette.Dice[2], 0.06f)) return $"(2,1) shows {At(i, WindowPoint(FaceSpot(2, 1)))}, not a three";
            foreach (var (r, c) in new[] { (1, 1), (3, 1), (1, 2), (2, 2) })
                if (!Near(At(i, WindowPoint(FaceSpot(r, c))), Palette.Tile, 0.05f)) return $"({r},{c}) was not merged away";
            return null;
        });
    }
}
