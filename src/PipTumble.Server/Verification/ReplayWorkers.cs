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
    private readonly Couriers _couriers;
    private readonly ScoresStore _store;
    private readonly Replays _replays;
    private readonly ILogger _log;
    private readonly int _openingCoins;
    private readonly int _workers, _rounds, _threadsPerRound, _most;
    private readonly TimeSpan _roundBudget;
    private readonly SemaphoreSlim _wake = new(0);

    public ReplayWorkers(NpgsqlDataSource db, Couriers couriers, ScoresStore store, Replays replays, ScoresOptions options, ILoggerFactory logs)
    {
        _db = db;
        _couriers = couriers;
        _store = store;
        _replays = replays;
        _log = logs.CreateLogger("PipTumble.Server.Workers");
        _workers = Math.Max(1, options.replayWorkers);
        _openingCoins = Math.Max(0, options.openingCoins);
        // Two rounds at once, so that one replays while the other commits; each replays its group on its share of the workers.
        _rounds = Math.Min(2, _workers);
        _threadsPerRound = Math.Max(1, _workers / _rounds);
        _most = Math.Max(1, options.replayGroup);
        // A group's games wait for its slowest replay: past this, the rest of the group goes back to the queue for the next round.
        _roundBudget = TimeSpan.FromMilliseconds(Math.Max(50, options.replayLimitMs / 4));
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        await _couriers.AddWorkers(Wake);
        var loops = Enumerable.Range(0, _rounds).Select(_ => Task.Factory.StartNew(() => Work(stop), stop, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap());
        // Wake-ups come through Redis, and by NOTIFY from fronts that cannot reach it: both are listened to.
        await Task.WhenAll(loops.Append(Listen(stop)));
    }

    private void Wake()
    {
        if (_wake.CurrentCount < _rounds) _wake.Release();
    }

    /// <summary>Wakes the workers when a front has put games in the queue (they also look twice a second, in case a wake-up was missed).</summary>
    private async Task Listen(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await using var connection = await _db.OpenConnectionAsync(stop);
                connection.Notification += (_, _) => Wake();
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
        await FreshPlans.Within(connection, tx, stop);
        var games = await WaitingGames.Take(connection, tx, most, stop);
        if (games.Count == 0)
        {
            await tx.CommitAsync(stop);
            return 0;
        }
        var answers = new ReplayAnswer[games.Count];
        var checks = new Checked?[games.Count];
        long until = Stopwatch.GetTimestamp() + (long)(_roundBudget.TotalSeconds * Stopwatch.Frequency);
        // The group's replays side by side; those not begun within the budget go back to the queue.
        Parallel.For(0, games.Count, new ParallelOptions { MaxDegreeOfParallelism = _threadsPerRound }, i =>
        {
            if (i > 0 && Stopwatch.GetTimestamp() > until) return;
            checks[i] = _replays.CheckNow(Encoding.UTF8.GetBytes(games[i].record), games[i].board);
        });
        var taken = Enumerable.Range(0, games.Count).Where(i => checks[i] != null).ToList();
        // Out of the queue first: the counts of the boards, which every round changes, are locked last, for the least time.
        await WaitingGames.Remove(connection, tx, taken.ConvertAll(i => games[i].id), stop);
        var verified = new List<(int index, VerifiedGame game, Checked check)>();
        foreach (int i in taken)
        {
            var check = checks[i]!;
            if (!check.accepted) { answers[i] = Refused(games[i], 422, check.refusal!); continue; }
            var r = check.result!;
            // A game is known by what was played, not by its bytes: the same game sent in other bytes is the same game.
            verified.Add((i, new VerifiedGame(games[i].player, check.board!, r.score, r.merges, r.moves, games[i].record, check.identity!), check));
        }
        if (verified.Count > 0)
        {
            var open = new List<(int index, VerifiedGame game, Checked check)>(verified.Count);
            foreach (var v in verified)
            {
                if (await _store.IsOpen(v.game.board, stop)) open.Add(v);
                else answers[v.index] = Refused(games[v.index], 422, $"the board {v.game.board} is archived and takes no more games");
            }
            // The all-time board's dice are the service's: a game counts only from a start dealt to its player.
            var allTime = open.Where(v => v.check.record!.daily == null).ToList();
            if (allTime.Count > 0)
            {
                var uses = await DealtStarts.UseAll(connection, tx, allTime.ConvertAll(v =>
                {
                    var random = v.check.record!.random;
                    return (v.game.player, DealtStarts.Key(random[0], random[1], random[2], random[3]), SHA256.HashData(Encoding.UTF8.GetBytes(v.game.record)));
                }), stop);
                for (int k = 0; k < allTime.Count; k++)
                {
                    if (uses[k] == StartUse.Counts) continue;
                    int i = allTime[k].index;
                    answers[i] = uses[k] == StartUse.OthersGame
                        ? Refused(games[i], 409, "this game was sent by another player first")
                        : Refused(games[i], 422, "the game does not start from a seed the service dealt to this player, unused by another game and not expired: an all-time game starts from one (POST /v1/seeds)");
                    open.Remove(allTime[k]);
                }
            }
            // The coins: no game spends more than its player is known to have had; the ledgers move with the games stored.
            var ledgers = await CoinLedgers.Lock(connection, tx, open.Select(v => v.game.player).Distinct().ToList(), stop);
            var moved = new Dictionary<Guid, long>();
            foreach (var v in open.ToList())
            {
                var r = v.check.result!;
                if (r.coinsAtStart is not int start) continue; // a record without its coins spends none (it is refused otherwise)
                long? had = moved.TryGetValue(v.game.player, out long m) ? m : ledgers.TryGetValue(v.game.player, out long l) ? l : null;
                var (refusal, after) = CoinLedger.Admit(had, start, r.coinsSpent, r.coinsEarned, _openingCoins);
                if (refusal != null)
                {
                    answers[v.index] = Refused(games[v.index], 422, refusal);
                    open.Remove(v);
                }
                else moved[v.game.player] = after;
            }
            var stored = await ScoresStore.AddGames(connection, tx, open.ConvertAll(v => v.game), stop);
            // A game stored before (a resend) moved nothing: the ledgers are worked out again from the new ones alone.
            var changed = new Dictionary<Guid, long>();
            for (int k = 0; k < open.Count; k++)
            {
                var r = open[k].check.result!;
                if (!stored[k].isNew || stored[k].othersGame || r.coinsAtStart is not int start) continue;
                var player = open[k].game.player;
                long? had = changed.TryGetValue(player, out long c) ? c : ledgers.TryGetValue(player, out long l) ? l : null;
                changed[player] = CoinLedger.Admit(had, start, r.coinsSpent, r.coinsEarned, _openingCoins).ledgerAfter;
            }
            await CoinLedgers.Save(connection, tx, changed, stop);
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
        foreach (var front in taken.GroupBy(i => games[i].replyTo))
            foreach (var payload in ReplayAnswer.Payloads(front.Select(i => answers[i]), WaitingGames.MaxPayload))
                notes.Add((front.Key, payload));
        await Finish(connection, tx, notes, stop);
        return taken.Count;
    }

    /// <summary>Commits; the answers go by NOTIFY with the commit, or are handed over or published once it is done.</summary>
    private async Task Finish(NpgsqlConnection connection, NpgsqlTransaction tx, List<(string channel, string payload)> answers, CancellationToken stop)
    {
        var byNotify = answers.Where(a => _couriers.byNotify && !_couriers.IsLocal(a.channel)).ToList();
        await WaitingGames.Notify(connection, tx, byNotify, stop);
        await tx.CommitAsync(stop);
        _couriers.Answer(answers.Where(a => !byNotify.Contains(a)));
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
                await WaitingGames.Remove(connection, tx, [games[0].id], stop);
                await Finish(connection, tx, [(games[0].replyTo, ReplayAnswer.Payloads([answer], WaitingGames.MaxPayload).First())], stop);
            }
            else await tx.CommitAsync(stop);
        }
        catch (Exception ex) when (ex is NpgsqlException or TimeoutException) { _log.LogWarning("Could not take out a failing game: {Message}", ex.Message); }
    }

    private static async Task Pause(TimeSpan time, CancellationToken stop)
    {
        try { await Task.Delay(time, stop); } catch (OperationCanceledException) { }
    }
}
