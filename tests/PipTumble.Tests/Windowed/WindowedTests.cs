/*
 * Runs the desktop game as a separate process and judges it from outside, by exit code, error
 * text, log file and a decoded screenshot. Every test first asks DesktopRun whether it can run
 * here, then starts its own game. The picture test repeats the camera's projection to find the
 * pixels where tiles must appear.
 */
namespace PipTumble.Tests.Windowed;

public sealed class WindowedTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "pt-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A run that stops early may never create the folder, and the failed delete must not fail
        // the test.
        try { Directory.Delete(_dataDir, true); } catch { }
    }

    /// <summary>
    /// Compares each channel by itself and ignores alpha; 0.03 allows about 7 steps of 255.
    /// </summary>
    private static bool Near(Color4 a, Color4 b, float tolerance = 0.03f) =>
        MathF.Abs(a.r - b.r) <= tolerance && MathF.Abs(a.g - b.g) <= tolerance && MathF.Abs(a.b - b.b) <= tolerance;

    [SkippableFact]
    public void TheRealWindowShowsTheBoard()
    {
        DesktopRun.SkipUnlessPossible();
        string shot = Path.Combine(DesktopRun.ArtifactDir, "board.png");
        // Removes an earlier run's picture, so the one decoded below can only come from this run.
        File.Delete(shot);

        var run = DesktopRun.Run(new[] { "--data-dir", _dataDir, "--size", "540x960", "--frames", "20", "--screenshot", shot, "--seed", "7" });

        Assert.True(run.exitCode == 0, $"exit code {run.exitCode}; stderr: {run.stderr}");
        var img = Png.Decode(File.ReadAllBytes(shot));
        Assert.Equal((540, 960), (img.width, img.height));

        // Tile centres follow from the layout: the view is 11 world units tall.
        float ppu = 960f / (2 * GameScene.ViewHalfHeight);
        for (int r = 0; r < 5; r++)
            for (int c = 0; c < 5; c++)
            {
                var world = GameScene.FirstTilePosition + new Vector3(c * 0.9f, -r * 0.9f, 0) - GameScene.CameraHome;
                // Pixel y grows downward while world y grows upward, hence the minus. At 960 / 11,
                // about 87.3 pixels per unit, neighbouring tile centres lie about 78.5 pixels
                // apart.
                int x = (int)MathF.Round(270 + world.X * ppu), y = (int)MathF.Round(480 - world.Y * ppu);
                var seen = img.GetPixel(x, y);
                Assert.True(Near(Palette.Tile, seen), $"tile row {r} column {c} at ({x},{y}) shows {seen}, expected {Palette.Tile}");
            }
        // Between two tiles lies the board plate, not a tile.
        var gap = GameScene.FirstTilePosition + new Vector3(0.45f, 0, 0);
        var between = img.GetPixel((int)MathF.Round(270 + gap.X * ppu), (int)MathF.Round(480 - gap.Y * ppu));
        Assert.False(Near(Palette.Tile, between), $"the gap between tiles shows the tile colour {between}");
        // The game keeps its log in the data folder it was given.
        Assert.True(File.Exists(Path.Combine(_dataDir, "pip-tumble.log")));
    }

    [SkippableFact]
    public void WithoutADisplayTheGameSaysSoAndStops()
    {
        DesktopRun.SkipUnlessPossible();
        Skip.IfNot(OperatingSystem.IsLinux(), "only Linux can be run without its display here");

        var run = DesktopRun.Run(new[] { "--data-dir", _dataDir, "--frames", "5" }, useDisplay: false);

        Assert.Equal(3, run.exitCode);
        Assert.Contains("no display found", run.stderr);
    }

    [SkippableFact]
    public void BadOptionsAreReportedClearly()
    {
        DesktopRun.SkipUnlessPossible();
        var run = DesktopRun.Run(new[] { "--frames", "zero" }, useDisplay: false);
        // Code 2, not the 3 of a missing display: options must be rejected before a display is
        // sought.
        Assert.Equal(2, run.exitCode);
        Assert.Contains("--frames needs a whole number", run.stderr);
    }
}
