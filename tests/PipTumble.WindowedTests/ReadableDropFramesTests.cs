using System.Globalization;
using PipTumble.Game;
using PipTumble.Pieces;
using PipTumble.UI;
using static PipTumble.WindowedTests.WindowLayout;

namespace PipTumble.WindowedTests;

/// <summary>
/// Pictures from the real window of what tells the player what is about to happen: a carried piece over
/// a free and over a taken spot, the keys' ghost over a taken tile, a new best score, and the question
/// the pause screen's restart asks. Kept in artifacts/screenshots.
/// </summary>
public sealed class ReadableDropFramesTests : IClassFixture<DesktopFixture>, IDisposable
{
    private readonly DesktopFixture _desktop;
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "pt-readable-" + Guid.NewGuid().ToString("N"));

    public ReadableDropFramesTests(DesktopFixture desktop) => _desktop = desktop;

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, true); } catch { }
    }

    private const int Splash = DesktopFixture.SplashFrames;
    private const ulong Seed = 3;
    // One die in the middle, the rest free.
    private const string OneDie = "00000/00000/00300/00000/00000";
    // The free centre with arms of equal dice round it: the first piece dropped there merges.
    private const string ChainBoard = "56175/75167/22033/67456/56475";

    private Dictionary<string, Image> Run(string board, ReplayScript script, IEnumerable<(int frame, string name)> shots, int frames, ulong seed = Seed)
    {
        var args = new List<string> { "--data-dir", _dataDir, "--size", $"{ViewW}x{ViewH}", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--board", board, "--frames", frames.ToString(CultureInfo.InvariantCulture) };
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

    /// <summary>A square of the window round a tile, a little larger than the tile.</summary>
    private static UiRect Round(int r, int c)
    {
        var p = WindowPoint(TileWorld(r, c));
        return new UiRect(p.X - 50, p.Y - 50, 100, 100);
    }

    /// <summary>How many dice the first piece of this seed and board has: the first die of a double sits half a tile left of the centre.</summary>
    private static int FirstPieceDice(string board)
    {
        using var host = new GameHost(seed: Seed, play: false, options: new GameScene.Options { board = BoardPreset.Parse(board) });
        host.StartPlaying();
        host.Step(2);
        return SceneLookup.Get<DiceCompound>().dices.Count;
    }

    private static Vector2 PieceOver(int dice, int r, int c) =>
        WindowPoint(TileWorld(r, c) + (dice == 2 ? new Vector3(GameScene.DoubleDieOffset, 0, 0) : Vector3.Zero));

    [SkippableFact]
    public void ACarriedPieceOverAFreeSpotAndOverATakenOneAndTheGhostOnATakenTile()
    {
        DesktopFixture.SkipUnlessPossible();
        var l = Layout.Read();
        int dice = FirstPieceDice(OneDie);
        var script = new ReplayScript();
        script.Click(Splash + 30, l.buttons["play"]);
        script.Click(Splash + 70, l.buttons["gotIt"]);
        var free = PieceOver(dice, 1, 1);
        int overFree = script.Carry(Splash + 100, l.home, free) + 12;
        var taken = PieceOver(dice, 2, 2);
        int overTaken = script.MoveOn(overFree, free, taken) + 12;
        // Let go over the taken tile: refused, back home; then the keys bring the ghost in and up onto it.
        script.Line(overTaken + 1, "up", taken);
        int keys = overTaken + 40;
        script.Key(keys, "up");
        script.Key(keys + 6, "up");
        script.Key(keys + 12, "up");
        int ghost = keys + 30;
        var pictures = Run(OneDie, script, new[] { (overFree, "carried-over-free"), (overTaken, "carried-over-taken"), (ghost, "ghost-blocked") }, ghost + 5);

        var look = Theme.Dark;
        Assert.True(CountNear(pictures["carried-over-free"], look.Landing, Round(1, 1), 0.05f) > 80, "the free tile is not framed");
        Assert.True(CountNear(pictures["carried-over-free"], look.Warning, Round(2, 2), 0.08f) < 20, "a free spot says no");
        Assert.True(CountNear(pictures["carried-over-taken"], look.Warning, Round(2, 2), 0.08f) > 150, "the taken tile does not say no");
        // The ghost stands on the die in the middle, whole and crossed out.
        Assert.True(CountNear(pictures["ghost-blocked"], look.Warning, Round(2, 2), 0.08f) > 150, "the ghost on a taken tile does not say no");
    }

    [SkippableFact]
    public void ANewBestByTheScoreAndThePauseRestartQuestion()
    {
        DesktopFixture.SkipUnlessPossible();
        Directory.CreateDirectory(_dataDir);
        // A best of 1 to beat; the help card was seen long ago.
        File.WriteAllText(Path.Combine(_dataDir, "prefs.json"), "{\n  \"HIGHSCORE\": 1,\n  \"TUTORIALSHOWN\": 1\n}\n");
        var l = Layout.Read();
        int dice = FirstPieceDice(ChainBoard);
        var script = new ReplayScript();
        script.Click(Splash + 30, l.buttons["play"]);
        var centre = PieceOver(dice, 2, 2);
        int dropped = script.Carry(Splash + 70, l.home, centre) + 6;
        script.Line(dropped, "up", centre);
        int best = dropped + 150;
        script.Click(best + 10, l.buttons["pause"]);
        var refresh = RefreshButton();
        script.Click(best + 50, refresh);
        int asked = best + 80;
        var pictures = Run(ChainBoard, script, new[] { (best, "new-best"), (asked, "pause-restart-question") }, asked + 5);

        // "NEW BEST" in the accent where the best's caption stands.
        var caption = new UiRect(ViewW / 2f - 160, 180, 150, 40);
        Assert.True(CountNear(pictures["new-best"], Theme.Dark.AccentText, caption, 0.08f) > 40, "no NEW BEST by the score");
        // The question's card in the middle, its first answer (keep the game) in the accent.
        Assert.True(CountNear(pictures["pause-restart-question"], Theme.Dark.Accent, new UiRect(60, 300, ViewW - 120, 400), 0.06f) > 500, "no question with its answers");
    }

    [SkippableFact]
    public void ANewBestScoreOnTheGameOverScreen()
    {
        DesktopFixture.SkipUnlessPossible();
        Directory.CreateDirectory(_dataDir);
        File.WriteAllText(Path.Combine(_dataDir, "prefs.json"), "{\n  \"HIGHSCORE\": 1,\n  \"TUTORIALSHOWN\": 1\n}\n");
        // Seed 2 offers a 1, a 2 and a 3, then a double: the 1 merges with the two 1s by the free
        // corner (3 points, a new best), the next two go where the 1s were, and the double finds no room.
        // All by the keys: the ghost to the corner, then a step along.
        var script = new ReplayScript();
        script.Enter(Splash + 30);
        script.Enter(Splash + 40);
        int f = Splash + 110;
        foreach (var step in new[] { null, "right", "down" })
        {
            foreach (var k in new[] { "left", "left", "left", "left", "up", "up", "up", "up", step })
            {
                if (k == null) continue;
                script.Key(f, k);
                f += 6;
            }
            script.Enter(f);
            f += 80;
        }
        int over = f + 150;
        var pictures = Run("01456/16734/34567/67345/45673", script, new[] { (over, "new-best-game-over") }, over + 5, seed: 2);
        Assert.Contains("GAME OVER", File.ReadAllText(Path.Combine(_dataDir, "pip-tumble.log")));
        // "NEW BEST SCORE" in the accent over the score.
        var caption = ReadHeadless(ViewW, ViewH, new[] { "GameOverGUI" }, host =>
        {
            var r = host.engine.FindObject("GameOverGUI")!.GetBehaviour<GameOverGUI>()!.scoreCaption.worldRect;
            float k = host.engine.ui.scale;
            return new UiRect(r.x * k, r.y * k, r.width * k, r.height * k);
        });
        Assert.True(CountNear(pictures["new-best-game-over"], Theme.Dark.AccentText, caption, 0.08f) > 80, "no NEW BEST SCORE on the game-over screen");
    }

    private static Vector2 RefreshButton() =>
        ReadHeadless(ViewW, ViewH, new[] { "InGameGUI", "PauseGUI" }, host => FromTop(host, host.Button("RefreshButton", "PauseGUI"), ViewH));
}
