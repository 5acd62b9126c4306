using System.Runtime.CompilerServices;
using PipTumble.Rules;

namespace PipTumble.Golden;

/// <summary>
/// One of the hand-checked records in tests/GoldenRecords and what it must replay to (expected.txt):
/// the board after its last action played, the score, merges and drops, whether the game is over,
/// and the refusal of the action that could not be played (none when all could).
/// </summary>
public sealed record GoldenRecord(string name, string board, int score, int merges, int moves, bool over, string? refusal)
{
    public static string Folder([CallerFilePath] string here = "") => Path.GetDirectoryName(here)!;

    public byte[] bytes => File.ReadAllBytes(Path.Combine(Folder(), name + ".record"));

    /// <summary>The record replayed through the rules: the board after its last action played, and what the replay came to.</summary>
    public (string board, ReplayResult result) Replay()
    {
        var record = GameRecord.Parse(bytes, out var problem) ?? throw new InvalidDataException($"{name} is no record: {problem}");
        string board = string.Concat(record.board);
        var result = GameReplay.Run(record, (model, _) => board = string.Concat(model.board));
        return (board, result);
    }

    /// <summary>What was worked out for it, in the form <see cref="Replay"/>'s figures take.</summary>
    public (string board, int score, int merges, int moves, bool over, string? refusal) Expected => (board, score, merges, moves, over, refusal);

    public static (string board, int score, int merges, int moves, bool over, string? refusal) Figures((string board, ReplayResult result) r) =>
        (r.board, r.result.score, r.result.merges, r.result.moves, r.result.over, r.result.problem);

    public static IReadOnlyList<GoldenRecord> All()
    {
        var list = new List<GoldenRecord>();
        foreach (var line in File.ReadAllLines(Path.Combine(Folder(), "expected.txt")))
        {
            if (line.StartsWith('#') || line.Trim().Length == 0) continue;
            var w = line.Split(' ', 7, StringSplitOptions.RemoveEmptyEntries);
            var refusal = w.Length > 6 ? w[6].Trim() : "-";
            list.Add(new GoldenRecord(w[0], w[1], int.Parse(w[2]), int.Parse(w[3]), int.Parse(w[4]), w[5] == "yes", refusal == "-" ? null : refusal));
        }
        return list;
    }

    public static TheoryData<string> Names()
    {
        var names = new TheoryData<string>();
        foreach (var r in All()) names.Add(r.name);
        return names;
    }

    public static GoldenRecord Named(string name) => All().Single(r => r.name == name);

    public override string ToString() => name;
}
