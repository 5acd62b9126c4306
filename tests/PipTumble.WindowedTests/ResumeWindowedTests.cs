/*
 * Builds scripts of timed pointer events as text, launches the game twice on one data directory,
 * and checks what each run leaves behind: the save, the preferences and the screenshots. Click and
 * PlayAndDrop yield the script lines, Lines joins them for the replay file, and the layout
 * supplies the points they aim at. The order matters: the second launch needs the save written by
 * the first, and the middle tile's value read from that save is what the last screenshot is
 * compared with.
 */
using System.Text.Json.Nodes;
using PipTumble.Game;
using PipTumble.UI;
using static PipTumble.WindowedTests.WindowLayout;
using static PipTumble.WindowedTests.DesktopFixture;

namespace PipTumble.WindowedTests;

/// <summary>The real window: a game quit after a drop is offered at the next launch and continued there.</summary>
public sealed class ResumeWindowedTests : IClassFixture<DesktopFixture>, IDisposable
{
    private readonly DesktopFixture _desktop;
    /// <summary>
    /// A new name for each test instance, so the first launch finds no earlier save and its menu
    /// has nothing to continue.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "pt-window-resume-" + Guid.NewGuid().ToString("N"));

    public ResumeWindowedTests(DesktopFixture desktop) => _desktop = desktop;

    public void Dispose()
    {
        // A skipped test never creates the directory, and the delete then throws; the failure is
        // swallowed so that cleaning up cannot fail the test.
        try { Directory.Delete(_dataDir, true); } catch { }
    }


    private static string Lines(IEnumerable<string> lines) => string.Join("\n", lines) + "\n";

    /// <summary>
    /// The release comes two frames after the press. Invariant formatting keeps the decimal point
    /// whatever the machine's culture: x = 270.5 is written "270.5", not "270,5".
    /// </summary>
    private static IEnumerable<string> Click(int frame, Vector2 p)
    {
        yield return FormattableString.Invariant($"{frame} down {p.X:0.#} {p.Y:0.#}");
        yield return FormattableString.Invariant($"{frame + 2} up {p.X:0.#} {p.Y:0.#}");
    }

    /// <summary>Play, close the tutorial, then carry the piece to the middle tile and let go.</summary>
    private static IEnumerable<string> PlayAndDrop(Layout l)
    {
        foreach (var line in Click(SplashFrames + 30, l.buttons["play"])) yield return line;
        foreach (var line in Click(SplashFrames + 70, l.buttons["gotIt"])) yield return line;
        // Window y grows downwards, so the piece is first carried 110 pixels up from its home. The
        // release point lies l.lift below the tile's own point.
        var away = l.home - new Vector2(0, 110);
        var target = WindowPoint(TileWorld(2, 2)) + new Vector2(0, l.lift);
        int f = SplashFrames + 110;
        yield return FormattableString.Invariant($"{f} down {l.home.X:0.#} {l.home.Y:0.#}");
        // Each move takes the next frame, and i starts at 1 because the press already stands at
        // home. With the press at SplashFrames + 110, these moves fill +111 to +116 and the next
        // loop +117 to +128.
        for (int i = 1; i <= 6; i++) yield return Move(++f, Vector2.Lerp(l.home, away, i / 6f));
        for (int i = 1; i <= 12; i++) yield return Move(++f, Vector2.Lerp(away, target, i / 12f));
        // The pointer rests on the target for ten frames before the release, which falls at
        // SplashFrames + 138.
        f += 10;
        yield return FormattableString.Invariant($"{f} up {target.X:0.#} {target.Y:0.#}");

        static string Move(int frame, Vector2 p) => FormattableString.Invariant($"{frame} move {p.X:0.#} {p.Y:0.#}");
    }

    [SkippableFact]
    public void AGameQuitAfterADropIsContinuedAtTheNextLaunch()
    {
        DesktopFixture.SkipUnlessPossible();
        var layout = Layout.Read();
        string replay = Path.Combine(Path.GetTempPath(), "pt-replay-" + Guid.NewGuid().ToString("N") + ".txt");
        string Shot(string name)
        {
            // An old picture is removed first, so a run that takes no shot cannot pass on one left
            // by an earlier run.
            string path = Path.Combine(DesktopFixture.ArtifactDir, name + ".png");
            File.Delete(path);
            return path;
        }
        string freshMenu = Shot("menu-fresh"), savedMenu = Shot("menu-continue"), continued = Shot("continued");
        string save = Path.Combine(_dataDir, GameInProgress.FileName);

        // First launch: a drop, then the window closes some seconds later.
        File.WriteAllText(replay, Lines(PlayAndDrop(layout)));
        // The shot at +20 comes before the script's first press at +30, so it shows the untouched
        // menu.
        var first = _desktop.Run(new[] { "--data-dir", _dataDir, "--size", $"{ViewW}x{ViewH}", "--seed", "5", "--replay", replay,
            "--shot", $"{SplashFrames + 20}", freshMenu, "--frames", $"{SplashFrames + 330}" });
        Assert.True(first.exitCode == 0, $"exit code {first.exitCode}; stderr: {first.stderr}");
        Assert.True(File.Exists(save), "the game in progress was not kept");
        var kept = JsonNode.Parse(File.ReadAllText(save))!;
        // The board is saved as a flat list of 25 tiles, five to a row: tile (2, 2) is at 2 * 5 +
        // 2 = 12. With 24 zeros counted below, the dropped die is the only one.
        int middle = (int)kept["board"]![12]!;
        Assert.InRange(middle, 1, 2);
        Assert.Equal(24, kept["board"]!.AsArray().Count(v => (int)v! == 0));
        // The time played is written at quit: it holds the seconds after the drop too.
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(_dataDir, "prefs.json")))!;
        Assert.True((int)prefs["STATSSECONDSPLAYED"]! >= 3, $"time played {(int)prefs["STATSSECONDSPLAYED"]!} s");

        // Second launch: the menu offers to continue, and the play button brings the board back.
        File.WriteAllText(replay, Lines(Click(SplashFrames + 30, layout.buttons["play"])));
        // This script drops nothing, so a die seen on the board can only come from the save.
        var second = _desktop.Run(new[] { "--data-dir", _dataDir, "--size", $"{ViewW}x{ViewH}", "--seed", "6", "--replay", replay,
            "--shot", $"{SplashFrames + 20}", savedMenu, "--frames", $"{SplashFrames + 100}", "--screenshot", continued });
        File.Delete(replay);
        Assert.True(second.exitCode == 0, $"exit code {second.exitCode}; stderr: {second.stderr}");

        // The new-game button under the play button is there only with a game kept.
        var newGameAt = layout.buttons["play"] + new Vector2(80, 82);
        // Both menus are pictured at the same frame and read at the same point, so the kept game
        // is what should make the colours differ.
        var before = At(PngFile.Decode(File.ReadAllBytes(freshMenu)), newGameAt);
        var after = At(PngFile.Decode(File.ReadAllBytes(savedMenu)), newGameAt);
        Assert.False(Near(before, after, 0.03f), $"nothing new under the play button at {newGameAt}: {before} and {after}");

        var img = PngFile.Decode(File.ReadAllBytes(continued));
        var p = WindowPoint(FaceSpot(2, 2));
        // Dice colours are indexed from zero, so a kept 2 is looked up as Palette.Dice[1].
        Assert.True(Near(Palette.Dice[middle - 1], At(img, p), 0.05f), $"the middle tile at {p} shows {At(img, p)}, not the kept {middle}");
        var empty = WindowPoint(FaceSpot(0, 0));
        Assert.True(Near(Palette.Tile, At(img, empty), 0.05f), $"the top-left tile at {empty} shows {At(img, empty)}");
    }
}
