using Npgsql;

namespace PipTumble.Server.Storage;

/// <summary>A game a front took, waiting for a replay worker; <paramref name="replyTo"/> is the channel its front listens on.</summary>
public readonly record struct WaitingGame(long id, Guid ticket, string replyTo, Guid player, string? board, string record);

/// <summary>
/// The queue between the fronts and the replay workers, in PostgreSQL: fronts put games in groups;
/// a worker locks the first few no other worker holds (SKIP LOCKED), and takes them out in the same
/// transaction that stores what their replays came to, so a worker that dies midway leaves its games
/// to the next one and a game is never stored without leaving the queue, nor the other way round.
/// The answers go back as the couriers carry them (<see cref="Verification.Couriers"/>).
/// </summary>
public static class WaitingGames
{
    /// <summary>The channel a front's NOTIFY wakes the workers on.</summary>
    public const string Channel = "waiting_games";
    /// <summary>A notification's payload is at most 8000 bytes; the answers to one front are sent in pieces under that.</summary>
    public const int MaxPayload = 7000;

    /// <summary>Puts a group of games in one statement, and with <paramref name="notify"/> wakes the workers by NOTIFY (both once committed).</summary>
    public static async Task<bool[]> Put(NpgsqlDataSource db, IReadOnlyList<WaitingGame> games, bool notify, CancellationToken cancel)
    {
        await using var batch = db.CreateBatch();
        var put = new NpgsqlBatchCommand(
            "INSERT INTO waiting_games (ticket, reply_to, player_id, board, record) " +
            "SELECT * FROM unnest($1::uuid[], $2::text[], $3::uuid[], $4::text[], $5::text[])");
        put.Parameters.Add(new NpgsqlParameter { Value = games.Select(g => g.ticket).ToArray() });
        put.Parameters.Add(new NpgsqlParameter { Value = games.Select(g => g.replyTo).ToArray() });
        put.Parameters.Add(new NpgsqlParameter { Value = games.Select(g => g.player).ToArray() });
        put.Parameters.Add(new NpgsqlParameter { Value = games.Select(g => g.board).ToArray() });
        put.Parameters.Add(new NpgsqlParameter { Value = games.Select(g => g.record).ToArray() });
        batch.BatchCommands.Add(put);
        if (notify) batch.BatchCommands.Add(new NpgsqlBatchCommand($"SELECT pg_notify('{Channel}', '')"));
        await batch.ExecuteNonQueryAsync(cancel); // one implicit transaction for the batch
        return new bool[games.Count];
    }

    /// <summary>Locks up to <paramref name="most"/> of the oldest games no other transaction holds.</summary>
    public static async Task<List<WaitingGame>> Take(NpgsqlConnection connection, NpgsqlTransaction tx, int most, CancellationToken cancel)
    {
        var list = new List<WaitingGame>();
        await using var cmd = new NpgsqlCommand(
            "SELECT id, ticket, reply_to, player_id, board, record FROM waiting_games ORDER BY id LIMIT $1 FOR UPDATE SKIP LOCKED", connection, tx);
        cmd.Parameters.Add(new NpgsqlParameter { Value = most });
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel))
            list.Add(new WaitingGame(r.GetInt64(0), r.GetGuid(1), r.GetString(2), r.GetGuid(3), r.IsDBNull(4) ? null : r.GetString(4), r.GetString(5)));
        return list;
    }

    /// <summary>Takes the games out of the queue, as part of the caller's transaction.</summary>
    public static async Task Remove(NpgsqlConnection connection, NpgsqlTransaction tx, IReadOnlyList<long> ids, CancellationToken cancel)
    {
        await using var remove = new NpgsqlCommand("DELETE FROM waiting_games WHERE id = ANY($1)", connection, tx);
        remove.Parameters.Add(new NpgsqlParameter { Value = ids.ToArray() });
        await remove.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>Sends answers by NOTIFY as part of the caller's transaction: they go when it commits.</summary>
    public static async Task Notify(NpgsqlConnection connection, NpgsqlTransaction tx, IReadOnlyList<(string channel, string payload)> answers, CancellationToken cancel)
    {
        if (answers.Count == 0) return;
        await using var notify = new NpgsqlCommand("SELECT pg_notify(c, p) FROM unnest($1::text[], $2::text[]) AS a (c, p)", connection, tx);
        notify.Parameters.Add(new NpgsqlParameter { Value = answers.Select(a => a.channel).ToArray() });
        notify.Parameters.Add(new NpgsqlParameter { Value = answers.Select(a => a.payload).ToArray() });
        await notify.ExecuteNonQueryAsync(cancel);
    }

    public static async Task<long> Count(NpgsqlDataSource db, CancellationToken cancel)
    {
        await using var cmd = db.CreateCommand("SELECT count(*) FROM waiting_games");
        return (long)(await cmd.ExecuteScalarAsync(cancel))!;
    }
}
