using System.Buffers.Binary;
using Npgsql;
using NpgsqlTypes;

using PipTumble.Rules;

namespace PipTumble.Server.Storage;

/// <summary>Whether a game's start counts: dealt to its player and free, a start another player dealt and played (a copy), or none of the service's.</summary>
public enum StartUse { Counts, OthersGame, NotDealt }

/// <summary>
/// The seeds of all-time games, dealt by the service: each to one player, for one game, for a while.
/// A seed is kept as the random state it starts a game from, which is what a record holds.
/// </summary>
public sealed class DealtStarts
{
    private readonly NpgsqlDataSource _db;

    public DealtStarts(NpgsqlDataSource db) => _db = db;

    /// <summary>The 16 bytes a random state is kept as.</summary>
    public static byte[] Key(uint s0, uint s1, uint s2, uint s3)
    {
        var key = new byte[16];
        BinaryPrimitives.WriteUInt32LittleEndian(key.AsSpan(0), s0);
        BinaryPrimitives.WriteUInt32LittleEndian(key.AsSpan(4), s1);
        BinaryPrimitives.WriteUInt32LittleEndian(key.AsSpan(8), s2);
        BinaryPrimitives.WriteUInt32LittleEndian(key.AsSpan(12), s3);
        return key;
    }

    public static byte[] KeyOf(ulong seed)
    {
        var s = new Rng(seed).state;
        return Key(s.s0, s.s1, s.s2, s.s3);
    }

    /// <summary>Deals <paramref name="seed"/> to the player until <paramref name="expires"/>; false when that seed was dealt before (a new one is drawn).</summary>
    public async Task<bool> Deal(Guid player, ulong seed, DateTimeOffset expires, CancellationToken cancel)
    {
        await using var cmd = _db.CreateCommand("INSERT INTO dealt_starts (random, player_id, expires_at) VALUES ($1, $2, $3) ON CONFLICT DO NOTHING");
        cmd.Parameters.Add(new NpgsqlParameter { Value = KeyOf(seed), NpgsqlDbType = NpgsqlDbType.Bytea });
        cmd.Parameters.Add(new NpgsqlParameter { Value = player });
        cmd.Parameters.Add(new NpgsqlParameter { Value = expires.UtcDateTime, NpgsqlDbType = NpgsqlDbType.TimestampTz });
        return await cmd.ExecuteNonQueryAsync(cancel) == 1;
    }

    /// <summary>
    /// Uses the start for the record with hash <paramref name="recordHash"/>: it counts when it was dealt
    /// to the player and is either unused and unexpired, or was used by this same record (a resend).
    /// </summary>
    public async Task<StartUse> Use(Guid player, byte[] random, byte[] recordHash, CancellationToken cancel)
    {
        await using var connection = await _db.OpenConnectionAsync(cancel);
        await using (var use = new NpgsqlCommand(
            "UPDATE dealt_starts SET used_by = $3 WHERE random = $1 AND player_id = $2 " +
            "AND (used_by = $3 OR (used_by IS NULL AND expires_at > now()))", connection))
        {
            use.Parameters.Add(new NpgsqlParameter { Value = random, NpgsqlDbType = NpgsqlDbType.Bytea });
            use.Parameters.Add(new NpgsqlParameter { Value = player });
            use.Parameters.Add(new NpgsqlParameter { Value = recordHash, NpgsqlDbType = NpgsqlDbType.Bytea });
            if (await use.ExecuteNonQueryAsync(cancel) == 1) return StartUse.Counts;
        }
        // Dealt to another player who played it: a copy of their game.
        await using var whose = new NpgsqlCommand("SELECT 1 FROM dealt_starts WHERE random = $1 AND player_id <> $2 AND used_by IS NOT NULL", connection);
        whose.Parameters.Add(new NpgsqlParameter { Value = random, NpgsqlDbType = NpgsqlDbType.Bytea });
        whose.Parameters.Add(new NpgsqlParameter { Value = player });
        return await whose.ExecuteScalarAsync(cancel) != null ? StartUse.OthersGame : StartUse.NotDealt;
    }
}
