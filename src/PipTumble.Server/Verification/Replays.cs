using System.Diagnostics;

using PipTumble.Rules;

namespace PipTumble.Server.Verification;

/// <summary>A submission checked out: the replayed figures and the board it goes to, or the one-line reason it is refused.</summary>
public sealed record Checked(string? board, ReplayResult? result, GameRecord? record, string? refusal, bool busy = false, byte[]? identity = null)
{
    public bool accepted => refusal == null;
}

/// <summary>
/// Replays submitted records with the game's own rules on a bounded number of workers, each replay
/// within a time limit. What counts is what the replay comes to, never what the record claims.
/// </summary>
public sealed class Replays
{
    private readonly SemaphoreSlim _workers;
    private readonly TimeSpan _limit, _queueWait;
    private readonly TimeProvider _clock;

    public Replays(int workers, TimeSpan limit, TimeSpan queueWait, TimeProvider clock)
    {
        _workers = new SemaphoreSlim(workers, workers);
        _limit = limit;
        _queueWait = queueWait;
        _clock = clock;
    }

    /// <summary>Checks a record sent for <paramref name="board"/> (none: the board the record itself names).</summary>
    public async Task<Checked> Check(byte[] bytes, string? board, CancellationToken cancel)
    {
        if (bytes.Length > GameRecord.MaxBytes) return Refused($"the record is {bytes.Length} bytes, more than a record's {GameRecord.MaxBytes}");
        if (!await _workers.WaitAsync(_queueWait, cancel)) return new Checked(null, null, null, "every replay worker is busy; send it again later", busy: true);
        try
        {
            return await Task.Run(() => CheckNow(bytes, board), cancel);
        }
        finally
        {
            _workers.Release();
        }
    }

    /// <summary>Checks a record on the calling thread (a replay worker's).</summary>
    public Checked CheckNow(byte[] bytes, string? board)
    {
        var record = GameRecord.Parse(bytes, out var problem);
        if (record == null) return Refused($"not a record: {problem}");
        if (StandardStart.Problem(record) is string start) return Refused($"the record does not count on a board: {start}");
        // A record of the first version does not say the coins its game started with: its trashes, undos
        // and swaps could not be paid for, and a board takes no game whose spending cannot be checked.
        if (record.coins == null && record.actions.Exists(a => a.kind != ActionKind.Drop && a.kind != ActionKind.Turn))
            return Refused("the record does not say the coins its game started with (a record of version 1), so its trashes, undos and swaps cannot be paid for");
        string belongs = ScoreBoards.Of(record);
        if (board != null && board != belongs) return Refused($"the record is a game of the board {belongs}, not of {board}");
        if (record.daily is DateOnly day)
        {
            // The boards and the game both count days in UTC: a day past today's there has not come yet.
            var today = DateOnly.FromDateTime(_clock.GetUtcNow().UtcDateTime);
            if (day > today) return Refused($"the record is the game of {day:yyyy-MM-dd}, a day that has not come yet");
        }
        if (record.claim == null) return Refused("the record's game is not finished");

        long deadline = Stopwatch.GetTimestamp() + (long)(_limit.TotalSeconds * Stopwatch.Frequency);
        ReplayResult result;
        var identity = new GameIdentity(record);
        try
        {
            result = GameReplay.Run(record, (model, action) =>
            {
                if (Stopwatch.GetTimestamp() > deadline) throw new TimeoutException();
                identity.After(model, action);
            });
        }
        catch (TimeoutException)
        {
            return Refused($"the record took longer than {_limit.TotalMilliseconds:0} ms to replay");
        }
        if (result.problem != null) return Refused($"not a record: {result.problem}");
        if (!result.over) return Refused("the game is not over where the record says it ended");
        if (!result.Matches(record))
        {
            var (s, m, d) = record.claim.Value;
            return Refused($"the record claims score {s} merges {m} moves {d}, but it replays to score {result.score} merges {result.merges} moves {result.moves}");
        }
        return new Checked(belongs, result, record, null, identity: identity.Hash());
    }

    private static Checked Refused(string why) => new(null, null, null, why);
}
