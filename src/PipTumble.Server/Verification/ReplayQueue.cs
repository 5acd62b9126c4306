using System.Collections.Concurrent;
using System.Security.Cryptography;
using Npgsql;
using PipTumble.Server.Storage;

namespace PipTumble.Server.Verification;

/// <summary>
/// A front's side of the queue to the replay workers: a game is put in the queue (in a group with
/// the games other requests put at the same time) and its request waits for the answer of the worker
/// that replayed it, which comes on this front's own channel once the game is committed (by hand in
/// this process, through Redis, or by NOTIFY: <see cref="Couriers"/>).
/// </summary>
public sealed class ReplayQueue : BackgroundService
{
    private readonly NpgsqlDataSource _db;
    private readonly Couriers _couriers;
    private readonly ILogger _log;
    private readonly GroupedWrites<WaitingGame, bool> _puts;
    private readonly ConcurrentDictionary<Guid, TaskCompletionSource<ReplayAnswer>> _waiting = new();
    private readonly TimeSpan _patience, _putLimit;
    private volatile TaskCompletionSource _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>This front's channel: a name of our own making (hex only), so it can stand in a LISTEN.</summary>
    public string channel { get; } = "replies_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    public ReplayQueue(NpgsqlDataSource db, Couriers couriers, ScoresOptions options, ILoggerFactory logs)
    {
        _db = db;
        _couriers = couriers;
        _log = logs.CreateLogger("PipTumble.Server.Queue");
        _puts = new GroupedWrites<WaitingGame, bool>(1, 512, async (games, cancel) =>
        {
            var put = await WaitingGames.Put(_db, games, _couriers.byNotify, cancel);
            _couriers.Wake();
            return put;
        });
        _patience = TimeSpan.FromMilliseconds(options.replayQueueWaitMs + options.replayLimitMs);
        _putLimit = TimeSpan.FromMilliseconds(options.databaseTimeoutMs);
    }

    /// <summary>The worker's answer for the game, or none when none came in time (the game may still be stored later: a resend is then "stored before").</summary>
    public async Task<ReplayAnswer?> Submit(Guid player, string? board, string record, CancellationToken cancel)
    {
        var ticket = Guid.NewGuid();
        var answer = new TaskCompletionSource<ReplayAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        wait.CancelAfter(_patience);
        // Waiting before the game is put, so that no answer can come before anyone waits for it.
        _waiting[ticket] = answer;
        try
        {
            await _listening.Task.WaitAsync(wait.Token);
            // The put is the database's work: it has the database's time limit (a hung database is 503 in time).
            try { await _puts.Add(new WaitingGame(0, ticket, channel, player, board, record)).WaitAsync(_putLimit, wait.Token); }
            catch (TimeoutException ex) { throw new NpgsqlException($"the queue of games did not answer within {_putLimit.TotalMilliseconds:0} ms", ex); }
            return await answer.Task.WaitAsync(wait.Token);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return null;
        }
        finally
        {
            _waiting.TryRemove(ticket, out _);
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        await _couriers.AddFront(channel, Answered);
        // Answers come through Redis, and by NOTIFY from workers that cannot reach it: both are listened to.
        if (!_couriers.byNotify) _listening.TrySetResult();
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await using var connection = await _db.OpenConnectionAsync(stop);
                connection.Notification += (_, e) => Answered(e.Payload);
                await using (var listen = new NpgsqlCommand($"LISTEN {channel}", connection)) await listen.ExecuteNonQueryAsync(stop);
                _listening.TrySetResult();
                while (!stop.IsCancellationRequested) await connection.WaitAsync(stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
            catch (Exception ex) when (ex is NpgsqlException or IOException)
            {
                // Answers sent meanwhile are lost: their requests wait out their patience and answer 503.
                if (_listening.Task.IsCompleted && _couriers.byNotify) _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
                _log.LogWarning("The front's answers: {Message}; listening again", ex.Message);
                try { await Task.Delay(500, stop); } catch (OperationCanceledException) { }
            }
        }
    }

    private void Answered(string payload)
    {
        foreach (var a in ReplayAnswer.Read(payload))
            if (_waiting.TryGetValue(a.ticket, out var done)) done.TrySetResult(a);
    }

    public override async Task StopAsync(CancellationToken cancel)
    {
        await base.StopAsync(cancel);
        await _puts.DisposeAsync();
    }
}
