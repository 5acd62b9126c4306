using System.Globalization;
using static PipTumble.WindowedTests.WindowLayout;

namespace PipTumble.WindowedTests;

/// <summary>
/// The game's own ad cards, drawn only with the developer option: the banner under the board in a game,
/// dimmed with everything else by the pause screen. Without the option nothing of them is drawn.
/// Pictures kept in artifacts/screenshots.
/// </summary>
public sealed class HouseAdFramesTests : IClassFixture<DesktopFixture>, IDisposable
{
    private readonly DesktopFixture _desktop;
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "pt-house-ads-" + Guid.NewGuid().ToString("N"));

    public HouseAdFramesTests(DesktopFixture desktop) => _desktop = desktop;

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, true); } catch { }
    }


    /// <summary>Plays from the menu and pauses, with or without the house cards; the pictures in the game and paused.</summary>
    private (Image playing, Image paused) Run(bool houseAds, string name)
    {
        var l = Layout.Read();
        int play = DesktopFixture.SplashFrames + 30, gotIt = play + 40, pause = gotIt + 60;
        var script = new ReplayScript();
        script.Click(play, l.buttons["play"]);
        script.Click(gotIt, l.buttons["gotIt"]);
        script.Click(pause, l.buttons["pause"]);
        string replay = script.Save();
        string playing = Path.Combine(DesktopFixture.ArtifactDir, $"{name}-playing.png"), paused = Path.Combine(DesktopFixture.ArtifactDir, $"{name}-paused.png");
        var args = new List<string> { "--data-dir", _dataDir, "--size", $"{ViewW}x{ViewH}", "--seed", "3", "--frames", (pause + 40).ToString(CultureInfo.InvariantCulture),
            "--replay", replay, "--shot", (pause - 5).ToString(CultureInfo.InvariantCulture), playing, "--shot", (pause + 35).ToString(CultureInfo.InvariantCulture), paused };
        if (houseAds) args.Add("--house-ads");
        var run = _desktop.Run(args);
        File.Delete(replay);
        Assert.True(run.exitCode == 0, $"exit code {run.exitCode}; stderr: {run.stderr}");
        return (PngFile.Decode(File.ReadAllBytes(playing)), PngFile.Decode(File.ReadAllBytes(paused)));
    }

    // The banner's place at the foot of the window: 840 x 131 of the 1080 x 1920 layout, halved.
    private static readonly UiRect BannerArea = new(70, 900, 400, 55);

    private static float Brightness(Image img, UiRect area)
    {
        double sum = 0;
        int n = 0;
        for (int y = (int)area.y; y < area.y + area.height; y += 2)
            for (int x = (int)area.x; x < area.x + area.width; x += 2)
            {
                var c = img.GetPixel(x, y);
                sum += c.r + c.g + c.b;
                n++;
            }
        return (float)(sum / (3 * n));
    }

    [SkippableFact]
    public void TheHouseBannerIsDrawnOnlyWithTheDeveloperOptionAndThePauseDimsIt()
    {
        DesktopFixture.SkipUnlessPossible();
        var (withPlaying, withPaused) = Run(houseAds: true, "house-banner");
        var (plainPlaying, _) = Run(houseAds: false, "no-banner");
        float drawn = Brightness(withPlaying, BannerArea), dimmed = Brightness(withPaused, BannerArea), none = Brightness(plainPlaying, BannerArea);
        // The banner's paper is bright in the game; the pause dims it with the rest; without the option the foot is the backdrop.
        Assert.True(drawn > 0.7f, $"no banner drawn with the option: {drawn:0.00}");
        Assert.True(dimmed < drawn * 0.45f, $"the pause screen leaves the banner bright: {dimmed:0.00} against {drawn:0.00}");
        Assert.True(none < 0.25f, $"a banner is drawn without the option: {none:0.00}");
    }
}
