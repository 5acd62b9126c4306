using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Npgsql;
using PipTumble.Server.Api;
using PipTumble.Server.Storage;

namespace PipTumble.Server.Verification;

/// <summary>
/// The replay workers: each takes a few waiting games at a time, replays them through the rules, and
/// in one transaction stores those that replay to what they claim, takes them all out of the queue
/// and sends the fronts their answers. Any number of them may run, in any process; one killed midway
/// stores nothing, and its games go to the next.
/// </summary>
public sealed class ReplayWorkers : BackgroundService
{
    private readonly NpgsqlDataSource _db;
    private readonly ScoresStore _store;
    private readonly Replays _replays;
    private readonly ILogger _log;
    private readonly int _workers, _most;
    private readonly TimeSpan _roundBudget;
    private readonly SemaphoreSlim _wake = new(0);

    public ReplayWorkers(NpgsqlDataSource db, ScoresStore store, Replays replays, ScoresOptions options, ILoggerFactory logs)
    {
        _db = db;
        _store = store;
        _replays = replays;
        _log = logs.CreateLogger("PipTumble.Server.Workers");
        _workers = Math.Max(1, options.replayWorkers);
        _most = Math.Max(1, options.replayGroup);
        // A group's games wait for its slowest replay: past this, the rest of the group goes back to the queue for the next round.
        _roundBudget = TimeSpan.FromMilliseconds(Math.Max(50, options.replayLimitMs / 4));
    }

    protected override Task ExecuteAsync(CancellationToken stop)
    {
        var loops = Enumerable.Range(0, _workers).Select(_ => Task.Factory.StartNew(() => Work(stop), stop, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap());
        return Task.WhenAll(loops.Append(Listen(stop)));
    }

    /// <summary>Wakes the workers when a front has put games in the queue (they also look twice a second, in case a wake-up was missed).</summary>
    private async Task Listen(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await using var connection = await _db.OpenConnectionAsync(stop);
                connection.Notification += (_, _) => { if (_wake.CurrentCount < _workers) _wake.Release(); };
                await using (var listen = new NpgsqlCommand($"LISTEN {WaitingGames.Channel}", connection)) await listen.ExecuteNonQueryAsync(stop);
                while (!stop.IsCancellationRequested) await connection.WaitAsync(stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
            catch (Exception ex) when (ex is NpgsqlException or System.IO.IOException)
            {
                _log.LogWarning("Workers' wake-ups: {Message}; listening again", ex.Message);
                await Pause(TimeSpan.FromMilliseconds(500), stop);
            }
        }
    }

    private async Task Work(CancellationToken stop)
    {
        int most = _most;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                int done = await Round(most, stop);
                most = _most;
                if (done == 0)
                {
                    try { await _wake.WaitAsync(TimeSpan.FromMilliseconds(500), stop); }
                    catch (OperationCanceledException) { return; }
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception ex)
            {
                // Nothing of the round was committed: its games are back in the queue. A round of one
                // that fails for a reason of its own (not the database's being away) is answered as failed.
                _log.LogWarning("A replay round failed: {Message}", ex.Message);
                if (ex is PostgresException { SqlState: PostgresErrorCodes.CheckViolation })
                {
                    // A board without a partition: archived by another instance since it was opened here.
                    _store.ForgetBoards();
                    continue;
                }
                if (most == 1 && ex is PostgresException pg && !pg.IsTransient) await Drop(stop);
                most = 1;
                await Pause(TimeSpan.FromMilliseconds(200), stop);
            }
        }
    }

    /// <summary>One round: takes, replays, stores and answers up to <paramref name="most"/> games; gives how many.</summary>
    private async Task<int> Round(int most, CancellationToken stop)
    {
        await using var connection = await _db.OpenConnectionAsync(stop);
        await using var tx = await connection.BeginTransactionAsync(stop);
        var games = await WaitingGames.Take(connection, tx, most, stop);
        if (games.Count == 0)
        {
            await tx.CommitAsync(stop);
            return 0;
        }
        var answers = new ReplayAnswer[games.Count];
        var verified = new List<(int index, VerifiedGame game, Checked check)>();
        long until = Stopwatch.GetTimestamp() + (long)(_roundBudget.TotalSeconds * Stopwatch.Frequency);
        int taken = 0;
        for (; taken < games.Count && (taken == 0 || Stopwatch.GetTimestamp() < until); taken++)
        {
            var g = games[taken];
            var bytes = Encoding.UTF8.GetBytes(g.record);
            var check = _replays.CheckNow(bytes, g.board);
            if (!check.accepted) { answers[taken] = Refused(g, 422, check.refusal!); continue; }
            var r = check.result!;
            // A game is known by what was played, not by its bytes: the same game sent in other bytes is the same game.
            verified.Add((taken, new VerifiedGame(g.player, check.board!, r.score, r.merges, r.moves, g.record, check.identity!), check));
        }
        if (verified.Count > 0)
        {
            var open = new List<(int index, VerifiedGame game, Checked check)>(verified.Count);
            foreach (var v in verified)
            {
                if (await _store.IsOpen(v.game.board, stop)) open.Add(v);
                else answers[v.index] = Refused(games[v.index], 422, $"the board {v.game.board} is archived and takes no more games");
            }
            var stored = await ScoresStore.AddGames(connection, tx, open.ConvertAll(v => v.game), stop);
            for (int k = 0; k < open.Count; k++)
            {
                var (i, game, _) = open[k];
                var s = stored[k];
                answers[i] = s.othersGame
                    ? Refused(games[i], 409, "this game was sent by another player first")
                    : new ReplayAnswer(games[i].ticket, s.isNew ? 201 : 200, new GameAnswer(s.id, game.board, game.score, game.merges, game.moves, s.isNew), null);
            }
        }
        var notes = new List<(string channel, string payload)>();
        foreach (var front in Enumerable.Range(0, taken).GroupBy(i => games[i].replyTo))
            foreach (var payload in ReplayAnswer.Payloads(front.Select(i => answers[i]), WaitingGames.MaxPayload))
                notes.Add((front.Key, payload));
        await WaitingGames.Finish(connection, tx, games.Take(taken).Select(g => g.id).ToList(), notes, stop);
        await tx.CommitAsync(stop);
        return taken;
    }

    private static ReplayAnswer Refused(WaitingGame g, int status, string why) =>
        new(g.ticket, status, null, why.Length > 500 ? why[..500] : why);

    /// <summary>Takes out the first waiting game, which failed alone, and tells its front (which answers 503: the game may be sent again).</summary>
    private async Task Drop(CancellationToken stop)
    {
        try
        {
            await using var connection = await _db.OpenConnectionAsync(stop);
            await using var tx = await connection.BeginTransactionAsync(stop);
            var games = await WaitingGames.Take(connection, tx, 1, stop);
            if (games.Count == 1)
            {
                var answer = Refused(games[0], 503, "the game could not be stored; send it again later");
                _log.LogError("Game {Ticket} of player {Player} taken out of the queue: it could not be stored", games[0].ticket, games[0].player);
                await WaitingGames.Finish(connection, tx, [games[0].id], [(games[0].replyTo, ReplayAnswer.Payloads([answer], WaitingGames.MaxPayload).First())], stop);
            }
            await tx.CommitAsync(stop);
        }
        catch (Exception ex) when (ex is NpgsqlException or TimeoutException) { _log.LogWarning("Could not take out a failing game: {Message}", ex.Message); }
    }

    private static async Task Pause(TimeSpan time, CancellationToken stop)
    {
        try { await Task.Delay(time, stop); } catch (OperationCanceledException) { }
    }
}
