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
    /// Uses the starts of a group of games, in the caller's transaction (the one that stores them): a
    /// start counts when it was dealt to the game's player and is either unused and unexpired, or was
    /// used by this same record (a resend). One that does not count is a copy when another player dealt
    /// it has played it, else no start of the service's. Of two games of a group from one start, the
    /// second is the first's resend (the same record) or does not count.
    /// </summary>
    public static async Task<StartUse[]> UseAll(NpgsqlConnection connection, NpgsqlTransaction tx, IReadOnlyList<(Guid player, byte[] random, byte[] recordHash)> starts, CancellationToken cancel)
    {
        var result = new StartUse[starts.Count];
        var first = new Dictionary<string, int>();
        var asked = new List<int>();
        for (int i = 0; i < starts.Count; i++)
            if (first.TryAdd(Convert.ToHexString(starts[i].random), i)) asked.Add(i);
        var counted = new HashSet<string>();
        await using (var use = new NpgsqlCommand(
            "UPDATE dealt_starts d SET used_by = u.h FROM unnest($1::bytea[], $2::uuid[], $3::bytea[]) AS u (r, p, h) " +
            "WHERE d.random = u.r AND d.player_id = u.p AND (d.used_by = u.h OR (d.used_by IS NULL AND d.expires_at > now())) RETURNING d.random", connection, tx))
        {
            use.Parameters.Add(new NpgsqlParameter { Value = asked.Select(i => starts[i].random).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bytea });
            use.Parameters.Add(new NpgsqlParameter { Value = asked.Select(i => starts[i].player).ToArray() });
            use.Parameters.Add(new NpgsqlParameter { Value = asked.Select(i => starts[i].recordHash).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bytea });
            await using var r = await use.ExecuteReaderAsync(cancel);
            while (await r.ReadAsync(cancel)) counted.Add(Convert.ToHexString(r.GetFieldValue<byte[]>(0)));
        }
        var notCounted = asked.Where(i => !counted.Contains(Convert.ToHexString(starts[i].random))).ToList();
        var copies = new HashSet<string>();
        if (notCounted.Count > 0)
        {
            // Dealt to another player who played it: a copy of their game.
            await using var whose = new NpgsqlCommand(
                "SELECT u.r FROM unnest($1::bytea[], $2::uuid[]) AS u (r, p) JOIN dealt_starts d ON d.random = u.r AND d.player_id <> u.p AND d.used_by IS NOT NULL", connection, tx);
            whose.Parameters.Add(new NpgsqlParameter { Value = notCounted.Select(i => starts[i].random).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bytea });
            whose.Parameters.Add(new NpgsqlParameter { Value = notCounted.Select(i => starts[i].player).ToArray() });
            await using var r = await whose.ExecuteReaderAsync(cancel);
            while (await r.ReadAsync(cancel)) copies.Add(Convert.ToHexString(r.GetFieldValue<byte[]>(0)));
        }
        for (int i = 0; i < starts.Count; i++)
        {
            string key = Convert.ToHexString(starts[i].random);
            int f = first[key];
            if (f == i) result[i] = counted.Contains(key) ? StartUse.Counts : copies.Contains(key) ? StartUse.OthersGame : StartUse.NotDealt;
            else if (starts[f].player == starts[i].player && starts[f].recordHash.AsSpan().SequenceEqual(starts[i].recordHash)) result[i] = result[f];
            else result[i] = starts[f].player != starts[i].player && result[f] == StartUse.Counts ? StartUse.OthersGame : StartUse.NotDealt;
        }
        return result;
    }
}
