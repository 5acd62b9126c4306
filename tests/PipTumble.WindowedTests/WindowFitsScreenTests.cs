/*
 * Opens the real game in a window of 1920x1080 on a virtual screen of exactly that size, so that a
 * frame can only fit if the window gives way. The test starts the window manager before the game,
 * then polls the window's place through xwininfo until top and bottom are on the screen or 20
 * seconds have passed. The last place read is what the assertions judge, after a picture has been
 * saved.
 */
using System.Diagnostics;
using System.Globalization;

namespace PipTumble.WindowedTests;

/// <summary>A window asked for as large as the screen, on a desktop with a window manager: it opens with its frame on the screen.</summary>
public sealed class WindowFitsScreenTests : IClassFixture<DesktopFixture>, IDisposable
{
    private readonly DesktopFixture _desktop;
    private const int ScreenW = 1920, ScreenH = 1080;
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "pt-fits-" + Guid.NewGuid().ToString("N"));
    private VirtualScreen? _screen;
    private Process? _game;

    public WindowFitsScreenTests(DesktopFixture desktop) => _desktop = desktop;

    public void Dispose() => DesktopFixture.CleanUp(_game, _dataDir);

    [SkippableFact]
    public void AScreenSizedWindowKeepsItsBottomAndItsTitleBarOnTheScreen()
    {
        DesktopFixture.SkipUnlessPossible(Needs.Input | Needs.WindowManager);
        // A missing xwininfo fails the test where the fixture says desktop tests are required, and
        // skips it elsewhere.
        if (DesktopFixture.FindOnPath("xwininfo") == null)
        {
            if (DesktopFixture.Required) Assert.Fail("The window's fit is required here but needs xwininfo (Debian package x11-utils).");
            Skip.If(true, "The window's fit skipped: it needs xwininfo (Debian package x11-utils).");
        }
        _screen = _desktop.Screen(ScreenW, ScreenH);
        _screen.StartWindowManager(DesktopFixture.WindowManager!);
        _game = _screen.StartGame(new[] { "--data-dir", _dataDir, "--size", $"{ScreenW}x{ScreenH}", "--frames", "7200" });
        // The output is read and thrown away: a redirected pipe that nobody empties can fill up
        // and block the game.
        _game.OutputDataReceived += static (_, _) => { };
        _game.BeginOutputReadLine();
        string window = _screen.FindGameWindow();

        // The window is framed, then fitted: wait until its bottom is on the screen.
        var watch = Stopwatch.StartNew();
        (int x, int y, int w, int h) g;
        while (((g = Geometry(window)).y + g.h > ScreenH || g.y <= 0) && watch.Elapsed.TotalSeconds < 20) Thread.Sleep(200);
        // Saved ahead of the assertions, so a failure leaves a picture too.
        File.WriteAllBytes(Path.Combine(DesktopFixture.ArtifactDir, "window-as-large-as-the-screen.png"), Png.Encode(_screen.Capture()));
        Assert.True(g.y + g.h <= ScreenH, $"the window's bottom is off the screen: {g}");
        Assert.True(g.y > 0, $"no room above the window for its title bar: {g}");
        Assert.True(g.x >= 0 && g.x + g.w <= ScreenW, $"the window is off the screen's side: {g}");
        // At most 80 pixels may be given up to the frame, so a height of 1000 still passes.
        Assert.True(g.h >= ScreenH - 80, $"the window was made smaller than it had to be: {g}");
    }

    /// <summary>Where the window's picture stands on the screen: xwininfo's absolute place, which counts the frame once.</summary>
    private (int x, int y, int w, int h) Geometry(string window)
    {
        var info = new ProcessStartInfo("xwininfo", new[] { "-display", _screen!.display, "-id", window }) { RedirectStandardOutput = true };
        using var p = Process.Start(info)!;
        // Read to the end before waiting: the other way round, a full pipe could keep xwininfo
        // from exiting.
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        int Read(string key)
        {
            foreach (var line in text.Split('\n'))
                if (line.Trim().StartsWith(key, StringComparison.Ordinal))
                    return int.Parse(line.Trim()[key.Length..].Trim(), CultureInfo.InvariantCulture);
            // A missing line gives -1. As a Y this counts as not yet placed, so the caller polls
            // on and in the end fails on the title bar check.
            return -1;
        }
        return (Read("Absolute upper-left X:"), Read("Absolute upper-left Y:"), Read("Width:"), Read("Height:"));
    }
}
