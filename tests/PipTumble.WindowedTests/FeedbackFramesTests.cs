using System.Globalization;
using PipTumble.UI;
using static PipTumble.WindowedTests.WindowLayout;
using static PipTumble.WindowedTests.DesktopFixture;

namespace PipTumble.WindowedTests;

/// <summary>
/// Short runs of frames from the real window that show what the player sees of an action: a merge and a
/// chain, a bomb, a refused drop and a refused trash. The pictures are kept in artifacts/screenshots.
/// </summary>
public sealed class FeedbackFramesTests : IClassFixture<DesktopFixture>, IDisposable
{
    private readonly DesktopFixture _desktop;
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "pt-frames-" + Guid.NewGuid().ToString("N"));

    public FeedbackFramesTests(DesktopFixture desktop) => _desktop = desktop;

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, true); } catch { }
    }

    // The free centre with arms of equal dice round it: ones above, twos left, threes right, fours
    // below. A one or a two dropped in the middle climbs the arms, one merge after the other.
    private const string ChainBoard = "56175/75167/22033/67456/56475";
    // Sixes to the left and sevens to the right of the free centre: a six dropped there makes a seven,
    // and that seven a bomb.
    private const string BombBoard = "12345/34512/66077/23451/45123";

    private sealed class Points
    {
        public Vector2 play, gotIt, trash, home;
        public float lift;
    }

    private static Points Read() =>
        ReadHeadless(ViewW, ViewH, new[] { "InGameGUI", "TutorialGUI" }, host => new Points
        {
            play = FromTop(host, host.Button("PlayButton", "MainMenuGUI"), ViewH),
            gotIt = FromTop(host, host.Button("CloseButton", "TutorialGUI"), ViewH),
            trash = FromTop(host, host.Button("TrashButton", "InGameGUI"), ViewH),
            home = WindowPoint(GameScene.CompoundHome),
            lift = 0f, // a mouse carries the piece where it was grabbed
        });

    private static Vector3 TileCentre(int r, int c) => GameScene.FirstTilePosition + new Vector3(c * 0.9f, -r * 0.9f, 0);

    /// <summary>Starts a game from the menu, closes the card and drops the piece on a tile; returns the frame of the drop.</summary>
    private static int PlayAndDrop(ReplayScript script, Points at, Vector3 tile)
    {
        script.Click(SplashFrames + 30, at.play);
        script.Click(SplashFrames + 70, at.gotIt);
        return Drag(script, SplashFrames + 100, at, tile);
    }

    /// <summary>Carries the piece from home over a tile and lets go there; returns the frame of the release.</summary>
    private static int Drag(ReplayScript script, int frame, Points at, Vector3 tile)
    {
        var target = WindowPoint(tile) + new Vector2(0, at.lift);
        frame = script.Carry(frame, at.home, target) + 8;
        script.Line(frame, "up", target);
        return frame;
    }

    /// <summary>Runs the game over a board with a replay; returns the pictures, by name.</summary>
    private Dictionary<string, Image> Run(string board, bool debugDice, ReplayScript script, IEnumerable<(int frame, string name)> shots, int frames)
    {
        var args = new List<string> { "--data-dir", _dataDir, "--size", $"{ViewW}x{ViewH}", "--seed", "3", "--board", board, "--frames", frames.ToString(CultureInfo.InvariantCulture) };
        if (debugDice) args.Add("--debug-dice");
        string replay = script.Save();
        args.AddRange(new[] { "--replay", replay });
        var files = new Dictionary<string, string>();
        foreach (var (frame, name) in shots)
        {
            string file = Path.Combine(DesktopFixture.ArtifactDir, name + ".png");
            File.Delete(file);
            files[name] = file;
            args.AddRange(new[] { "--shot", frame.ToString(CultureInfo.InvariantCulture), file });
        }
        var run = _desktop.Run(args);
        File.Delete(replay);
        Assert.True(run.exitCode == 0, $"exit code {run.exitCode}; stderr: {run.stderr}");
        return files.ToDictionary(f => f.Key, f => PngFile.Decode(File.ReadAllBytes(f.Value)));
    }

    private static float Brightness(Image img)
    {
        double sum = 0;
        for (int y = 0; y < img.height; y += 8)
            for (int x = 0; x < img.width; x += 8)
            {
                var c = img.GetPixel(x, y);
                sum += c.r + c.g + c.b;
            }
        return (float)(sum / ((img.width / 8) * (img.height / 8) * 3));
    }

    private static int CountNear(Image img, Color4 colour, UiRect area, float tolerance = 0.06f)
    {
        int n = 0;
        for (int y = (int)area.y; y < area.y + area.height; y++)
            for (int x = (int)area.x; x < area.x + area.width; x++)
            {
                var c = img.GetPixel(x, y);
                if (MathF.Abs(c.r - colour.r) + MathF.Abs(c.g - colour.g) + MathF.Abs(c.b - colour.b) < tolerance * 3) n++;
            }
        return n;
    }

    [SkippableFact]
    public void AMergeAChainARefusedDropAndARefusedTrashFrameByFrame()
    {
        DesktopFixture.SkipUnlessPossible();
        // A player who has spent every coin (a new one has the starter purse): the trash refuses.
        Directory.CreateDirectory(_dataDir);
        File.WriteAllText(Path.Combine(_dataDir, "prefs.json"), "{ \"SPECIALPOINTS\": 0 }");
        var at = Read();
        var script = new ReplayScript();
        int dropped = PlayAndDrop(script, at, TileCentre(2, 2));
        int refused = Drag(script, dropped + 300, at, TileCentre(0, 0));
        int trash = refused + 40;
        script.Click(trash, at.trash);

        var shots = new List<(int, string)>();
        foreach (int d in new[] { 2, 8, 16, 24, 34, 46, 60, 75, 90, 110 }) shots.Add((dropped + d, $"merge-{d:000}"));
        // The merging dice on their way into the target, the next piece already offered (quick play).
        shots.Add((dropped + 8, "merge-mid-travel"));
        foreach (int d in new[] { 130, 150, 170, 190, 210, 230 }) shots.Add((dropped + d, $"chain-{d:000}"));
        foreach (int d in new[] { 1, 4, 8, 12, 18 }) shots.Add((refused + d, $"refused-drop-{d:00}"));
        foreach (int d in new[] { 3, 8, 14, 22, 32 }) shots.Add((trash + d, $"refused-trash-{d:00}"));
        var pictures = Run(ChainBoard, false, script, shots, trash + 40);

        // The points rise over the merged die on its dark pill, in the frames after the first merge.
        var die = WindowPoint(TileCentre(2, 2));
        var above = new UiRect(die.X - 60, die.Y - 90, 120, 90);
        Assert.Contains(pictures.Where(p => p.Key.StartsWith("merge-")), p => CountNear(p.Value, Palette.Ink, above, 0.04f) > 400);
        // The chain label, in the accent colour, shows with a later merge.
        var wide = new UiRect(die.X - 120, die.Y - 140, 240, 200);
        Assert.Contains(pictures.Where(p => p.Key.StartsWith("chain-") || p.Key.StartsWith("merge-")), p => CountNear(p.Value, Palette.Accent, wide) > 300);
        // The refused piece shakes at home: its left edge moves in the first frames and is back by the last.
        int LeftEdge(Image img)
        {
            // From between the trash button and the piece.
            int from = (int)(at.home.X - 120);
            var back = img.GetPixel(from, (int)at.home.Y);
            for (int x = from; x < at.home.X; x++)
            {
                var c = img.GetPixel(x, (int)at.home.Y);
                if (MathF.Abs(c.r - back.r) + MathF.Abs(c.g - back.g) + MathF.Abs(c.b - back.b) > 0.3f) return x;
            }
            return -1;
        }
        var edges = new[] { 1, 4, 8, 12, 18 }.Select(d => LeftEdge(pictures[$"refused-drop-{d:00}"])).ToList();
        Assert.True(edges.Max() - edges.Min() >= 5, $"the piece does not shake: {string.Join(", ", edges)}");
        Assert.InRange(edges[^1], LeftEdge(pictures["refused-trash-32"]) - 1, LeftEdge(pictures["refused-trash-32"]) + 1);
        // The coins go red when the trash refuses, and calm again.
        var coins = new UiRect(40, 25, 110, 60);
        var red = Color4.FromRgb(0xFF5A5F);
        Assert.True(CountNear(pictures["refused-trash-03"], red, coins, 0.1f) > 30, "the coins do not go red");
        Assert.Equal(0, CountNear(pictures["refused-trash-32"], red, coins, 0.1f));
    }

    [SkippableFact]
    public void ABombFrameByFrame()
    {
        DesktopFixture.SkipUnlessPossible();
        var at = Read();
        var script = new ReplayScript();
        int dropped = PlayAndDrop(script, at, TileCentre(2, 2));
        var shots = new List<(int, string)> { (dropped - 2, "bomb-before") };
        for (int d = 40; d <= 130; d += 5) shots.Add((dropped + d, $"bomb-{d:000}"));
        foreach (int d in new[] { 150, 180, 220, 250 }) shots.Add((dropped + d, $"bomb-{d:000}"));
        var pictures = Run(BombBoard, true, script, shots, dropped + 260);

        // The flash lights the board and only the board: the backdrop above and below it stays as it was.
        var first = WindowPoint(TileCentre(0, 0));
        var last = WindowPoint(TileCentre(4, 4));
        float half = (last.X - first.X) / 8f;
        var board = new UiRect(first.X - half, first.Y - half, last.X - first.X + 2 * half, last.Y - first.Y + 2 * half);
        var above = new UiRect(0, 0, ViewW, board.y - 20);
        var below = new UiRect(0, board.y + board.height + 20, ViewW, ViewH - board.y - board.height - 20);
        var bombs = pictures.Where(p => p.Key != "bomb-before").ToList();
        // Each picture beside the one 10 frames on: the board is the same then, the flash gone.
        float Lit(int i, UiRect r) => Brightness(bombs[i].Value, r) - Brightness(bombs[i + 2].Value, r);
        var onBoard = Enumerable.Range(0, bombs.Count - 2).Select(i => Lit(i, board)).ToList();
        Assert.True(onBoard.Max() > 0.05f, $"no flash: {string.Join(", ", onBoard.Select(f => f.ToString("0.00", CultureInfo.InvariantCulture)))}");
        int flashed = onBoard.IndexOf(onBoard.Max());
        Assert.InRange(Lit(flashed, above), -0.01f, 0.01f);
        Assert.InRange(Lit(flashed, below), -0.01f, 0.01f);
        // "BOMB!" on its accent pill, where the bomb went off.
        var bomb = WindowPoint(TileCentre(2, 2));
        var word = new UiRect(bomb.X - 70, bomb.Y - 60, 140, 90);
        Assert.Contains(bombs, p => CountNear(p.Value, Palette.Accent, word) > 1500);
        // The picture that shows the word best is kept under its own name.
        var clearest = bombs.OrderByDescending(p => CountNear(p.Value, Palette.Accent, word)).First().Key;
        File.Copy(Path.Combine(DesktopFixture.ArtifactDir, clearest + ".png"), Path.Combine(DesktopFixture.ArtifactDir, "bomb-word.png"), true);
    }

    private static float Brightness(Image img, UiRect r)
    {
        double sum = 0;
        int n = 0;
        for (int y = (int)MathF.Max(0, r.y); y < MathF.Min(img.height, r.y + r.height); y += 4)
            for (int x = (int)MathF.Max(0, r.x); x < MathF.Min(img.width, r.x + r.width); x += 4)
            {
                var c = img.GetPixel(x, y);
                sum += c.r + c.g + c.b;
                n++;
            }
        return n == 0 ? 0f : (float)(sum / (n * 3));
    }
}
