using System.Diagnostics;
using System.Globalization;
using PipTumble.Game;
using PipTumble.UI;
using static PipTumble.WindowedTests.WindowLayout;

namespace PipTumble.WindowedTests;

/// <summary>
/// F11 on a desktop with a window manager: the game fills the whole screen, with no bars and no frame,
/// laid out for the screen's shape. The pictures of the whole screen are kept (artifacts/screenshots).
/// </summary>
public sealed class FullScreenPictureTests : IClassFixture<DesktopFixture>, IDisposable
{
    private readonly DesktopFixture _desktop;
    private const int ScreenW = 1920, ScreenH = 1080;
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "pt-fullscreen-" + Guid.NewGuid().ToString("N"));
    private VirtualScreen? _screen;
    private Process? _game;

    public FullScreenPictureTests(DesktopFixture desktop) => _desktop = desktop;

    public void Dispose() => DesktopFixture.CleanUp(_game, _dataDir);

    [SkippableFact]
    public void F11FillsTheWholeScreenWithTheGame()
    {
        DesktopFixture.SkipUnlessPossible(Needs.Input | Needs.WindowManager);
        var layout = Layout.Read(ScreenW, ScreenH);
        _screen = _desktop.Screen(ScreenW, ScreenH);
        _screen.StartWindowManager(DesktopFixture.WindowManager!);
        _game = _screen.StartGame(new[] { "--data-dir", _dataDir, "--size", $"{ViewW}x{ViewH}", "--board", AlmostFull, "--frames", "7200" });
        _game.OutputDataReceived += static (_, _) => { };
        _game.BeginOutputReadLine();
        string window = _screen.FindGameWindow();
        // The menu first, in its window: then the game takes keys.
        Thread.Sleep(2500);
        _screen.Xdotool("windowactivate", "--sync", window, "key", "F11");

        var watch = Stopwatch.StartNew();
        (int x, int y, int w, int h) geometry = default;
        while (watch.Elapsed.TotalSeconds < 15 && (geometry = _screen.Geometry(window)) != (0, 0, ScreenW, ScreenH)) Thread.Sleep(100);
        Assert.Equal((0, 0, ScreenW, ScreenH), geometry);

        Image Shot(string name, Vector2 at, Color4 colour, string what)
        {
            var watch = Stopwatch.StartNew();
            while (true)
            {
                var img = _screen!.Capture();
                bool there = Near(colour, At(img, at), 0.06f);
                if (there || watch.Elapsed.TotalSeconds > 15)
                {
                    File.WriteAllBytes(Path.Combine(DesktopFixture.ArtifactDir, $"fullscreen-{name}.png"), Png.Encode(img));
                    Assert.True(there, $"{name}: {what} at {at} shows {At(img, at)}, expected {colour}");
                    return img;
                }
                Thread.Sleep(100);
            }
        }
        void NoBars(Image img, string name)
        {
            Assert.Equal((ScreenW, ScreenH), (img.width, img.height));
            foreach (var (x, y) in new[] { (1, 1), (ScreenW - 2, 1), (1, ScreenH - 2), (ScreenW - 2, ScreenH - 2), (1, ScreenH / 2), (ScreenW - 2, ScreenH / 2), (ScreenW / 2, 1) })
                Assert.False(Near(Bars, img.GetPixel(x, y), 0.012f), $"{name}: a bar or a frame at ({x},{y})");
        }
        string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
        void Click(Vector2 p) => _screen!.Xdotool("mousemove", Px(p.X), Px(p.Y), "click", "1", "mousemove", Px(ScreenW - 4), Px(ScreenH - 4));

        // The menu, laid out for the wide screen, its play button where the headless game puts it.
        NoBars(Shot("menu", layout.buttons["play"] + new Vector2(120, 0), Palette.Accent, "the play button"), "menu");
        Click(layout.buttons["play"]);
        Shot("tutorial", layout.buttons["gotIt"] + new Vector2(90, 0), Palette.Accent, "the tutorial's button");
        Click(layout.buttons["gotIt"]);
        // The board as tall as the screen allows, every die in its place: its last one in its colour.
        var values = BoardPreset.Parse(AlmostFull)!;
        NoBars(Shot("game", layout.Point(FaceSpot(4, 4)), Palette.Dice[values[4, 4] - 1], "the board's last die"), "game");
    }
}
