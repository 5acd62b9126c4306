using Npgsql;
using NpgsqlTypes;

namespace PipTumble.Server.Storage;

/// <summary>The players' coin ledgers, read and written inside the replay worker's transaction that stores their games.</summary>
public static class CoinLedgers
{
    /// <summary>The ledgers of these players, locked until the transaction ends (in one order, so two workers never wait on each other in a circle); a player without one is missing.</summary>
    public static async Task<Dictionary<Guid, long>> Lock(NpgsqlConnection connection, NpgsqlTransaction tx, IReadOnlyCollection<Guid> players, CancellationToken cancel)
    {
        var ledgers = new Dictionary<Guid, long>();
        if (players.Count == 0) return ledgers;
        await using var cmd = new NpgsqlCommand("SELECT player_id, coins FROM coin_ledgers WHERE player_id = ANY($1) ORDER BY player_id FOR UPDATE", connection, tx);
        cmd.Parameters.Add(new NpgsqlParameter { Value = players.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Uuid });
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel)) ledgers[r.GetGuid(0)] = r.GetInt64(1);
        return ledgers;
    }

    public static async Task Save(NpgsqlConnection connection, NpgsqlTransaction tx, IReadOnlyDictionary<Guid, long> ledgers, CancellationToken cancel)
    {
        if (ledgers.Count == 0) return;
        await using var cmd = new NpgsqlCommand(
            "INSERT INTO coin_ledgers (player_id, coins) SELECT * FROM unnest($1::uuid[], $2::bigint[]) " +
            "ON CONFLICT (player_id) DO UPDATE SET coins = EXCLUDED.coins", connection, tx);
        cmd.Parameters.Add(new NpgsqlParameter { Value = ledgers.Keys.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Uuid });
        cmd.Parameters.Add(new NpgsqlParameter { Value = ledgers.Values.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint });
        await cmd.ExecuteNonQueryAsync(cancel);
    }
}
