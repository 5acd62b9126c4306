using System.Globalization;
using PipTumble.Platform;
using static PipTumble.WindowedTests.WindowLayout;

namespace PipTumble.WindowedTests;

/// <summary>
/// A piece carried over the game's buttons in the real window: drawn over the trash, and, carried
/// all over the buttons and the board and thrown away, leaving the window as a game that never
/// carried it over them shows. Pictures kept in artifacts/screenshots.
/// </summary>
public sealed class CarriedPieceWindowTests : IClassFixture<DesktopFixture>, IDisposable
{
    private readonly DesktopFixture _desktop;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pt-carried-" + Guid.NewGuid().ToString("N"));

    public CarriedPieceWindowTests(DesktopFixture desktop)
    {
        _desktop = desktop;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    private const int Splash = DesktopFixture.SplashFrames;

    /// <summary>Runs the game on seed 3 (its first piece a double) with this script; the pictures by name.</summary>
    private Dictionary<string, Image> Run(string name, ReplayScript script, IEnumerable<(int frame, string name)> shots, int frames)
    {
        var args = new List<string> { "--data-dir", Path.Combine(_dir, name), "--size", $"{ViewW}x{ViewH}", "--seed", "3", "--frames", frames.ToString(CultureInfo.InvariantCulture) };
        string replay = script.Save();
        args.AddRange(new[] { "--replay", replay });
        var files = new Dictionary<string, string>();
        foreach (var (frame, shot) in shots)
        {
            files[shot] = Path.Combine(DesktopFixture.ArtifactDir, shot + ".png");
            args.AddRange(new[] { "--shot", frame.ToString(CultureInfo.InvariantCulture), files[shot] });
        }
        var run = _desktop.Run(args);
        File.Delete(replay);
        Assert.True(run.exitCode == 0, $"{name}: exit code {run.exitCode}; stderr: {run.stderr}");
        return files.ToDictionary(f => f.Key, f => PngFile.Decode(File.ReadAllBytes(f.Value)));
    }

    [SkippableFact]
    public void APieceCarriedOverTheButtonsIsDrawnOverThemAndLeavesNoTrace()
    {
        DesktopFixture.SkipUnlessPossible();
        var l = Layout.Read();
        Vector2 trash = l.buttons["trash"], undo = l.buttons["undo"], swap = l.buttons["swap"], pause = l.buttons["pause"];

        // Both games open the help card, close it and throw the first piece away on the same frame:
        // one by carrying it over the buttons, over the board and the top bar and letting go over
        // the trash, the other by a click on the trash.
        ReplayScript Start()
        {
            var s = new ReplayScript();
            s.Click(Splash + 30, l.buttons["play"]);
            s.Click(Splash + 70, l.buttons["gotIt"]);
            return s;
        }
        const int atHome = Splash + 95;
        var carried = Start();
        int overTrash = carried.Carry(Splash + 100, l.home, trash) + 12;
        int f = carried.MoveOn(overTrash, trash, swap);
        f = carried.MoveOn(f, swap, undo);
        f = carried.MoveOn(f, undo, pause, 20);
        f = carried.MoveOn(f + 6, pause, trash, 24);
        int thrown = f + 10;
        carried.Line(thrown, "up", trash);
        var clicked = Start();
        clicked.Line(thrown - 2, "down", trash);
        clicked.Line(thrown, "up", trash);
        int settled = thrown + 120;

        var a = Run("carried", carried, new[] { (atHome, "carried-piece-at-home"), (overTrash, "carried-piece-over-trash"), (settled, "carried-piece-thrown") }, settled + 2);
        var b = Run("clicked", clicked, new[] { (settled, "carried-piece-thrown-by-click") }, settled + 2);

        // Over the trash, the die's face shows where the button's icon is: the same colour as at home.
        var faceSpot = new Vector2(-GameScene.DoubleDieOffset, 0.2f) * (ViewH / (2 * GameScene.ViewHalfHeight)) * new Vector2(1, -1);
        var atHomeFace = At(a["carried-piece-at-home"], l.home + faceSpot);
        var overTrashFace = At(a["carried-piece-over-trash"], trash + faceSpot);
        Assert.True(Near(atHomeFace, overTrashFace, 0.04f), $"over the trash the die shows {overTrashFace}, at home {atHomeFace}");
        Assert.False(Near(At(b["carried-piece-thrown-by-click"], trash + faceSpot), atHomeFace, 0.04f), "the trash's own picture has the die's colour there");

        // Every pixel the carried piece crossed has been drawn again: the two windows are alike.
        var (most, x, y) = LargestDifference(a["carried-piece-thrown"], b["carried-piece-thrown-by-click"]);
        Assert.True(most <= 3, $"after the carry the window differs from the one that never carried the piece by {most} of 255 at ({x}, {y})");
    }
}
