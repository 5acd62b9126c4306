using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using PipTumble.Rules;
using static PipTumble.WindowedTests.WindowLayout;
using static PipTumble.WindowedTests.DesktopFixture;

namespace PipTumble.WindowedTests;

/// <summary>
/// The real program killed (SIGKILL) at a random moment up to 1.5 s after a trash, an undo, a swap or
/// the end of a game, then started again: what it kept must agree with itself. The coins are never
/// back for an action the kept game still holds, and a game its record says ended has paid its coins
/// and counts among the games played. A plain run kills it once after each action, CI five times
/// (PIPTUMBLE_FULL_SOAK=1); PIPTUMBLE_KILLS=N asks for N each (a hundred kills in all at 25).
/// </summary>
[Collection(RunsAlone.Name)]
public sealed class KillAfterActionTests : IClassFixture<DesktopFixture>
{
    private const int Coins = 20;
    // A lifetime score of a whole level: the game's end pays level 2's coins (10) as well as its own (none, at score 0).
    private const int Lifetime = 1000, LevelTwoCoins = 10;
    private readonly DesktopFixture _desktop;

    public KillAfterActionTests(DesktopFixture desktop) => _desktop = desktop;

    private static int KillsEach =>
        int.TryParse(Environment.GetEnvironmentVariable("PIPTUMBLE_KILLS"), out int n) && n > 0 ? n
        : Environment.GetEnvironmentVariable("PIPTUMBLE_FULL_SOAK") == "1" ? 5 : 1;

    private sealed record Points(Vector2 trash, Vector2 undo, Vector2 home);

    private static Points Read() =>
        ReadHeadless(ViewW, ViewH, new[] { "InGameGUI" }, host => new Points(
            FromTop(host, host.Button("TrashButton", "InGameGUI"), ViewH),
            FromTop(host, host.Button("UndoButton", "InGameGUI"), ViewH),
            WindowPoint(GameScene.CompoundHome)));

    /// <summary>
    /// A day whose game offers a single die first (dropped on the middle tile) and, for a swap, a double
    /// after it, as the rules draw them.
    /// </summary>
    private static DateOnly DayFor(bool doubleSecond)
    {
        for (var day = new DateOnly(2026, 12, 1); ; day = day.AddDays(1))
        {
            var model = new GameModel(BoardShape.Standard, new DiceBounds(), new Rng(1));
            model.NewGame(day);
            model.Begin();
            if (model.pieceSize != 1) continue;
            model.Apply(GameAction.DropSingle(12));
            if (!doubleSecond || model.pieceSize == 2) return day;
        }
    }

    public static TheoryData<string> Actions => new() { "trash", "undo", "swap", "game over" };

    [SkippableTheory]
    [MemberData(nameof(Actions))]
    public void AKillAfterAnActionNeverGivesCoinsBackNorLosesAFinishedGame(string action)
    {
        SkipUnlessPossible();
        var at = Read();
        // The moments, from 0 to 1.5 s after the action, spread evenly with a random offset of a fixed seed.
        var random = new Random(action.Length * 7919);
        int kills = KillsEach;
        var delays = Enumerable.Range(0, kills).Select(k => (int)((k + random.NextDouble()) * 1500 / kills)).ToArray();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        // A few games at once: each is mostly waiting for its frames.
        Parallel.For(0, kills, new ParallelOptions { MaxDegreeOfParallelism = 4 }, kill =>
        {
            string dir = Path.Combine(Path.GetTempPath(), "pt-kill-" + Guid.NewGuid().ToString("N"));
            try
            {
                if (KillAndRestart(action, at, dir, delays[kill]) is string wrong) failures.Add($"kill at {delays[kill]} ms: {wrong}");
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
    }

    /// <summary>What is wrong with what the game kept after the kill and one start more, or none.</summary>
    private string? KillAndRestart(string action, Points at, string dir, int delayMs)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"),
            $"{{\n  \"LIFETIMESCORE\": {Lifetime},\n  \"SPECIALPOINTS\": {Coins},\n  \"TUTORIALSHOWN\": 1\n}}\n");
        var day = DayFor(doubleSecond: action == "swap");
        var lines = new List<string>();
        int f = SplashFrames + 60;
        var target = WindowPoint(TileWorld(2, 2));
        var away = at.home - new Vector2(0, 110);
        void Point(int frame, string what, Vector2 p) => lines.Add(string.Create(CultureInfo.InvariantCulture, $"{frame} {what} {p.X:0.#} {p.Y:0.#}"));
        Point(f, "down", at.home);
        for (int i = 1; i <= 6; i++) Point(++f, "move", Vector2.Lerp(at.home, away, i / 6f));
        for (int i = 1; i <= 12; i++) Point(++f, "move", Vector2.Lerp(away, target, i / 12f));
        Point(f += 8, "up", target);
        f += 150; // the drop settles and the next piece grows in
        switch (action)
        {
            case "trash": Point(f, "down", at.trash); Point(f + 2, "up", at.trash); break;
            case "undo": Point(f, "down", at.undo); Point(f + 2, "up", at.undo); break;
            case "swap": lines.Add($"{f} key x"); break;
        }
        string replay = Path.Combine(dir, "replay.txt");
        File.WriteAllText(replay, string.Join("\n", lines) + "\n");
        var args = new List<string> { "--offscreen", "--data-dir", dir, "--size", $"{ViewW}x{ViewH}", "--replay", replay,
            "--daily", day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) };
        // The end of a game: the middle tile is the only free one, with no die of a new game's values around it.
        if (action == "game over") args.AddRange(new[] { "--board", "34343/43434/34034/43434/34343" });

        string line = action switch { "trash" => "\ntrash\n", "undo" => "\nundo\n", "swap" => "\nswap\n", _ => "\nend " };
        var psi = GameProcess(args);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment.Remove("DISPLAY");
        using (var game = Process.Start(psi)!)
        {
            _ = game.StandardOutput.ReadToEndAsync();
            _ = game.StandardError.ReadToEndAsync();
            var started = Stopwatch.StartNew();
            while (!RecordHolds(dir, line))
            {
                if (game.HasExited) return $"the game quit (exit {game.ExitCode}) before its record held the {action}";
                if (started.Elapsed > TimeSpan.FromSeconds(60)) { game.Kill(true); return $"no {action} in the record within 60 s"; }
                Thread.Sleep(5);
            }
            Thread.Sleep(delayMs);
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }

        // Started again and quit at once: the game takes up what it kept and writes its store at quit.
        var again = _desktop.Run(new[] { "--offscreen", "--data-dir", dir, "--size", $"{ViewW}x{ViewH}", "--frames", (SplashFrames + 30).ToString(CultureInfo.InvariantCulture) }, useDisplay: false);
        if (again.exitCode != 0) return $"the game started again exited {again.exitCode}: {again.stderr}";
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")))!.AsObject();
        int coins = (int?)prefs["SPECIALPOINTS"] ?? 0, games = (int?)prefs["STATSGAMESPLAYED"] ?? 0;
        string keptPath = Path.Combine(dir, "game-in-progress.json");
        int? keptActions = File.Exists(keptPath) ? (int?)JsonNode.Parse(File.ReadAllText(keptPath))!["recordActions"] : null;

        switch (action)
        {
            case "game over":
                // The record says the game ended: it counts and it paid.
                if (games != 1 || coins != Coins + LevelTwoCoins)
                    return $"the record says the game ended, but the game counts {games} games and {coins} coins (1 and {Coins + LevelTwoCoins} expected)";
                if (keptActions != null) return "an ended game is still offered to continue";
                return null;
            case "undo":
                // The kept game holds its drop and nothing after it (coins as they were), or the undo
                // took the only drop back and there is nothing to continue (the undo paid).
                return keptActions switch
                {
                    1 when coins == Coins => null,
                    null when coins == Coins - PipTumble.Rules.Coins.UndoPrice => null,
                    _ => $"kept actions {keptActions?.ToString() ?? "none"} with {coins} coins",
                };
            default:
                int price = action == "trash" ? PipTumble.Rules.Coins.TrashPrice : PipTumble.Rules.Coins.SwapPrice;
                return keptActions switch
                {
                    1 when coins == Coins => null,
                    2 when coins == Coins - price => null,
                    _ => $"kept actions {keptActions?.ToString() ?? "none"} with {coins} coins ({action} costs {price})",
                };
        }
    }

    private static bool RecordHolds(string dir, string line)
    {
        string records = Path.Combine(dir, "records");
        if (!Directory.Exists(records)) return false;
        foreach (var file in Directory.GetFiles(records, "*.txt"))
        {
            try
            {
                if (File.ReadAllText(file).Contains(line, StringComparison.Ordinal)) return true;
            }
            catch (IOException) { }
        }
        return false;
    }
}
