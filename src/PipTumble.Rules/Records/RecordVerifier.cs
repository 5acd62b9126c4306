using System.Globalization;

namespace PipTumble.Rules;

/// <summary>How a record checks out: 0 replayed to what it claims (or, cut short, claims nothing), 1 claims another result, 2 is no record.</summary>
public readonly record struct Verdict(int exitCode, string line, ReplayResult? result);

/// <summary>Replays a record's bytes headless through the game's rules and says how it checks out, as `--verify` and the scores service do.</summary>
public static class RecordVerifier
{
    public const int Matches = 0, Differs = 1, NotARecord = 2;

    public static Verdict Verify(ReadOnlySpan<byte> bytes, string name)
    {
        var record = GameRecord.Parse(bytes, out var problem);
        if (record == null) return new Verdict(NotARecord, $"{name}: not a record: {problem}", null);
        var result = GameReplay.Run(record);
        if (result.problem != null) return new Verdict(NotARecord, $"{name}: not a record: {result.problem}", result);
        string figures = string.Create(CultureInfo.InvariantCulture, $"score {result.score} merges {result.merges} moves {result.moves}");
        if (record.claim is not var (score, merges, moves))
            return new Verdict(Matches, $"{figures} (the game was not finished; the record replays up to where it stops)", result);
        if (result.Matches(record)) return new Verdict(Matches, $"{figures}: as the record says", result);
        string why = !result.over ? "the game is not over where the record says it ended"
            : string.Create(CultureInfo.InvariantCulture, $"the record claims score {score} merges {merges} moves {moves}");
        return new Verdict(Differs, $"{figures}: {why}", result);
    }
}
