/*
 * Plays a dated daily game with one drop and one undo, then feeds the record it left back to the
 * game and checks that watching changes no kept file. Run launches the game with a replay script
 * and a list of shots, and Kept takes a snapshot of the data folder that is compared before and
 * after. A second test gives the game hand-written records and checks the exit code and the single
 * line said for each. The launches of the first test share one data folder, and the second needs
 * the record made by the first.
 */
using System.Globalization;
using static PipTumble.WindowedTests.WindowLayout;
using static PipTumble.WindowedTests.DesktopFixture;

namespace PipTumble.WindowedTests;

/// <summary>
/// The day's game in the real window: a drop taken back with UNDO, its record watched again in the
/// viewer (which keeps nothing), and records that are no records refused in one line. Pictures kept in
/// artifacts/screenshots.
/// </summary>
public sealed class UndoWatchDailyWindowedTests : IClassFixture<DesktopFixture>, IDisposable
{
    private readonly DesktopFixture _desktop;
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "pt-undo-watch-" + Guid.NewGuid().ToString("N"));

    public UndoWatchDailyWindowedTests(DesktopFixture desktop) => _desktop = desktop;

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, true); } catch { }
    }

    /// <summary>
    /// Window points read once from a headless scene, in pixels from the top left as the replay
    /// expects.
    /// </summary>
    private sealed record Points(Vector2 gotIt, Vector2 undo, Vector2 home);

    private static Points Read() =>
        ReadHeadless(ViewW, ViewH, new[] { "InGameGUI", "TutorialGUI" }, host => new Points(
            FromTop(host, host.Button("CloseButton", "TutorialGUI"), ViewH),
            FromTop(host, host.Button("UndoButton", "InGameGUI"), ViewH),
            WindowPoint(GameScene.CompoundHome)));

    private static string F(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes the lines to a temporary replay file, runs the game on the shared data folder and
    /// deletes the file again. Each shot becomes three arguments: the option, the frame and a path
    /// among the artifacts. No lines at all still make a valid call, with a replay holding just a
    /// newline.
    /// </summary>
    private (int exitCode, string stderr) Run(IEnumerable<string> lines, IEnumerable<string> extra, params (int frame, string name)[] shots)
    {
        string replay = Path.Combine(Path.GetTempPath(), "pt-replay-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(replay, string.Join("\n", lines) + "\n");
        var args = new List<string> { "--data-dir", _dataDir, "--size", $"{ViewW}x{ViewH}", "--replay", replay };
        args.AddRange(extra);
        foreach (var (frame, name) in shots) args.AddRange(new[] { "--shot", frame.ToString(CultureInfo.InvariantCulture), Path.Combine(ArtifactDir, name + ".png") });
        var run = _desktop.Run(args);
        File.Delete(replay);
        return (run.exitCode, run.stderr);
    }

    /// <summary>Every kept file but the log, with its contents.</summary>
    private string Kept() => string.Join("\n", Directory.GetFiles(_dataDir, "*", SearchOption.AllDirectories)
        .Where(f => !f.EndsWith(".log", StringComparison.Ordinal) && !f.EndsWith(".lock", StringComparison.Ordinal))
        .OrderBy(f => f, StringComparer.Ordinal)
        .Select(f => Path.GetRelativePath(_dataDir, f) + "\n" + File.ReadAllText(f)));

    [SkippableFact]
    public void TheDaysGameIsUndoneAndWatchedAgainAndWatchingKeepsNothing()
    {
        SkipUnlessPossible();
        Directory.CreateDirectory(_dataDir);
        // Written before the launch so that the game starts with 10; the 8 found afterwards shows
        // that 2 were spent in this run.
        File.WriteAllText(Path.Combine(_dataDir, "prefs.json"), "{\n  \"SPECIALPOINTS\": 10\n}\n");
        var at = Read();
        var target = WindowPoint(TileWorld(2, 2));
        var away = at.home - new Vector2(0, 110);
        var lines = new List<string>();
        // The script has no press on a play button: with the daily option, its first press is
        // already the one that closes the tutorial.
        int f = SplashFrames + 70;
        lines.Add($"{f} down {F(at.gotIt.X)} {F(at.gotIt.Y)}");
        lines.Add($"{f + 2} up {F(at.gotIt.X)} {F(at.gotIt.Y)}");
        f = SplashFrames + 110;
        lines.Add($"{f} down {F(at.home.X)} {F(at.home.Y)}");
        for (int i = 1; i <= 6; i++) { var p = Vector2.Lerp(at.home, away, i / 6f); lines.Add($"{++f} move {F(p.X)} {F(p.Y)}"); }
        for (int i = 1; i <= 12; i++) { var p = Vector2.Lerp(away, target, i / 12f); lines.Add($"{++f} move {F(p.X)} {F(p.Y)}"); }
        f += 8;
        lines.Add($"{f} up {F(target.X)} {F(target.Y)}");
        // The release is at splash + 136 and the undo press at splash + 266. The first picture,
        // 110 frames after the drop, is thus taken 20 frames before the undo; the second comes 50
        // frames after it and 10 before the run ends.
        int dropped = f, undone = dropped + 130;
        lines.Add($"{undone} down {F(at.undo.X)} {F(at.undo.Y)}");
        lines.Add($"{undone + 2} up {F(at.undo.X)} {F(at.undo.Y)}");

        var played = Run(lines, new[] { "--daily", "2026-12-25", "--frames", (undone + 60).ToString(CultureInfo.InvariantCulture) },
            (dropped + 110, "undo-window-dropped"), (undone + 50, "undo-window-taken-back"));
        Assert.True(played.exitCode == 0, played.stderr);

        // Single also fails the test if the run left no record or more than one.
        var record = Directory.GetFiles(Path.Combine(_dataDir, "records")).Single();
        var text = File.ReadAllText(record);
        Assert.Contains("\ndaily 2026-12-25\n", text);
        // Tile 12 is the middle one, 2 * 5 + 2. The undo is added as a step of its own, and the
        // drop it takes back stays in the record.
        Assert.EndsWith("\ndrop 12 0\nundo\n", text);
        Assert.Contains("\"SPECIALPOINTS\": 8", File.ReadAllText(Path.Combine(_dataDir, "prefs.json")));
        Assert.False(File.Exists(Path.Combine(_dataDir, "game-in-progress.json")), "the only drop was taken back: nothing to continue");
        var before = PngFile.Decode(File.ReadAllBytes(Path.Combine(ArtifactDir, "undo-window-dropped.png")));
        var after = PngFile.Decode(File.ReadAllBytes(Path.Combine(ArtifactDir, "undo-window-taken-back.png")));
        // The same pixel is compared in both pictures, so it must have changed between the drop
        // and the undo.
        Assert.False(Near(At(before, target), At(after, target), 0.1f), "the die on the tile is gone again");

        // Watched again: the same record, the same coins and values, nothing new kept.
        var kept = Kept();
        var watched = Run(Array.Empty<string>(), new[] { "--play-record", record, "--frames", "400" }, (300, "watch-window"));
        Assert.True(watched.exitCode == 0, watched.stderr);
        Assert.Equal(kept, Kept());
    }

    [SkippableFact]
    public void WhatIsNoRecordIsRefusedInOneLineAndARecordChecksOut()
    {
        SkipUnlessPossible();
        Directory.CreateDirectory(_dataDir);
        string bad = Path.Combine(_dataDir, "bad.txt"), cut = Path.Combine(_dataDir, "cut.txt"), forged = Path.Combine(_dataDir, "forged.txt");
        // A whole record start with an empty board of 5 by 5 tiles and no moves. By itself it
        // passes the check, so an unfinished game counts as a record.
        const string header = "pip-tumble-record 1\ngame 1\nboard 5 5 0000000000000000000000000\nbounds 1 2 0\nrandom 1 2 3 4\n";
        File.WriteAllText(bad, "not a record\n");
        File.WriteAllText(cut, header);
        // The same start with a result that no move led to: it can be read, but does not check
        // out.
        File.WriteAllText(forged, header + "end 999 3 0\n");

        // Exit code 2 stands for a file that is no record, 1 for a record whose result is not
        // borne out, and 0 for one that holds.
        foreach (var (args, exit) in new[] { (new[] { "--verify", bad }, 2), (new[] { "--play-record", bad }, 2), (new[] { "--verify", cut }, 0), (new[] { "--verify", forged }, 1) })
        {
            var run = _desktop.Run(args, useDisplay: false);
            Assert.True(exit == run.exitCode, $"{string.Join(' ', args)}: exit {run.exitCode}; {run.stderr}");
            // An unreadable file is reported on the error stream, while both verdicts on a
            // readable record go to standard output.
            var said = (exit == 2 ? run.stderr : run.stdout).Trim();
            Assert.Single(said.Split('\n'));
        }
    }
}
