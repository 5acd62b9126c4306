using System.Diagnostics;
using System.Globalization;
using PipTumble.Game;
using PipTumble.Rules;
using PipTumble;

/// <summary>
/// The check a scores server runs for every score: a record of a long game read from its file and
/// replayed through the rules (what --verify does, without the process start). The game is played by
/// a greedy player on the rules alone, keeping the board as empty as it can and equal dice side by side, the first seeded game
/// that lasts at least the asked number of drops, played out to its end.
/// </summary>
internal static class VerifyBench
{
    /// <param name="keep">Where to keep the record too (to watch it with --play-record), or none.</param>
    public static void Run(int moves, int runs, string? keep = null)
    {
        var text = LongGame(moves, out int made);
        if (keep != null) File.WriteAllText(keep, text);
        var path = Path.Combine(Path.GetTempPath(), $"pt-verify-bench-{Environment.ProcessId}.txt");
        File.WriteAllText(path, text);
        try
        {
            var first = RecordFile.Verify(path);
            Console.WriteLine($"record: {made} drops, {text.Length} bytes; first check (cold, JIT included): {Time(path):F2} ms: {first.line}");
            var times = new double[runs];
            for (int i = 0; i < runs; i++) times[i] = Time(path);
            Array.Sort(times);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"verify, {runs} runs: median {times[runs / 2]:F3} ms, p99 {times[(int)(runs * 0.99)]:F3} ms, max {times[^1]:F3} ms"));
        }
        finally { File.Delete(path); }
    }

    private static double Time(string path)
    {
        long t0 = Stopwatch.GetTimestamp();
        var v = RecordFile.Verify(path);
        double ms = (Stopwatch.GetTimestamp() - t0) * 1e3 / Stopwatch.Frequency;
        if (v.exitCode != RecordVerifier.Matches) throw new InvalidOperationException(v.line);
        return ms;
    }

    /// <summary>The first seed from 1 up whose greedy game lasts at least that many drops.</summary>
    private static string LongGame(int atLeast, out int drops)
    {
        for (ulong seed = 1; seed <= 10_000; seed++)
        {
            var text = GreedyGame(seed, out drops);
            if (drops >= atLeast) return text;
        }
        throw new InvalidOperationException($"no greedy game of {atLeast} drops");
    }

    private static string GreedyGame(ulong seed, out int drops)
    {
        var shape = BoardShape.Standard;
        var model = new GameModel(shape, new DiceBounds(), new Rng(seed));
        model.NewGame();
        var record = GameRecord.StartingFrom(model, null);
        var trial = new MergeOutcome(shape.rows, shape.columns);
        Span<int> cells = stackalloc int[2];
        drops = 0;
        for (bool over = !model.Begin(); !over;)
        {
            int bestFirst = -1, bestSecond = -1, bestTurns = 0, bestEmpty = -1;
            for (int cell = 0; cell < shape.tileCount; cell++)
                for (int turns = 0; turns < (model.pieceSize == 2 ? 4 : 1); turns++)
                {
                    var a = model.pieceSize == 2 ? GameAction.Drop(cell, model.SecondCell(cell, turns), turns) : GameAction.DropSingle(cell);
                    if (model.WhyNotPlaced(a) != null) continue;
                    cells[0] = a.first;
                    cells[1] = a.second;
                    trial.Work(model.board, cells[..model.pieceSize], model.piece, model.bounds.lowest, DieValues.Highest, model.bounds.top);
                    int empty = Worth(trial.values, shape.columns);
                    if (empty > bestEmpty) (bestEmpty, bestFirst, bestSecond, bestTurns) = (empty, a.first, a.second, turns);
                }
            var best = new GameAction(ActionKind.Drop, bestFirst, bestSecond, bestTurns);
            over = model.Apply(best).ended;
            model.Settled();
            record.actions.Add(best);
            drops++;
        }
        record.claim = (model.score, model.merges, drops);
        return record.Text();
    }

    // Free tiles first, then pairs of equal dice side by side (the next die of that value merges them).
    private static int Worth(int[] values, int columns)
    {
        int worth = 0;
        for (int i = 0; i < values.Length; i++)
        {
            if (values[i] == 0) { worth += 100; continue; }
            if (i % columns + 1 < columns && values[i + 1] == values[i]) worth += 10;
            if (i + columns < values.Length && values[i + columns] == values[i]) worth += 10;
        }
        return worth;
    }
}
