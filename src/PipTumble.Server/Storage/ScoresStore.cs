/*
 * Keeps players, verified games and each player's best per board in PostgreSQL, and ranks players
 * from those bests. AddGame writes the game and the best together, while Top and Standing read
 * only the bests joined to player names. Both rank by higher score, then earlier time, then player
 * id; several queries spell that order out and have to change together. The class holds nothing
 * but the data source, so calls share no state in memory.
 */
using Npgsql;
using NpgsqlTypes;

namespace PipTumble.Server.Storage;

/// <summary>A stored game's id; whether this call stored it; whether it is another player's game (stored by them, nothing stored now).</summary>
public readonly record struct StoredGame(long id, bool isNew, bool othersGame = false);
/// <summary>
/// Ranks count from 1 at the top of the board. The you flag is set only in rows read for Standing,
/// as Top has no player to compare with.
/// </summary>
public readonly record struct BoardEntry(long rank, string name, int score, DateTime achieved, bool you = false);

/// <summary>What the service keeps, through parameterised queries only: players, verified games and each player's best on each board.</summary>
public sealed class ScoresStore
{
    private readonly NpgsqlDataSource _db;

    public ScoresStore(NpgsqlDataSource db) => _db = db;

    /// <summary>The hash of the player's secret, or none for a player not seen yet.</summary>
    public async Task<byte[]?> SecretHashOf(Guid player, CancellationToken cancel)
    {
        await using var cmd = _db.CreateCommand("SELECT secret_hash FROM players WHERE id = $1");
        cmd.Parameters.Add(new NpgsqlParameter { Value = player });
        // No row gives null, which the cast passes on as "not seen yet".
        return await cmd.ExecuteScalarAsync(cancel) as byte[];
    }

    /// <summary>Makes the player, or renames it when <paramref name="secretHash"/> is its own; false when the id belongs to another secret.</summary>
    public async Task<bool> SavePlayer(Guid player, byte[] secretHash, string name, CancellationToken cancel)
    {
        // One statement: a new id is taken, an existing one is renamed only by its own secret.
        await using var cmd = _db.CreateCommand(
            "INSERT INTO players (id, secret_hash, name) VALUES ($1, $2, $3) " +
            "ON CONFLICT (id) DO UPDATE SET name = EXCLUDED.name WHERE players.secret_hash = EXCLUDED.secret_hash " +
            "RETURNING id");
        cmd.Parameters.Add(new NpgsqlParameter { Value = player });
        cmd.Parameters.Add(new NpgsqlParameter { Value = secretHash, NpgsqlDbType = NpgsqlDbType.Bytea });
        cmd.Parameters.Add(new NpgsqlParameter { Value = name });
        // RETURNING gives a row after an insert or a permitted rename; when the secret differs the
        // WHERE skips the update, no row comes back and the result is false.
        return await cmd.ExecuteScalarAsync(cancel) != null;
    }

    /// <summary>
    /// Stores a verified game and raises the player's best on its board, in one transaction; it has
    /// returned only once that is committed. The same record sent again by the same player is the game
    /// already stored.
    /// </summary>
    public async Task<StoredGame> AddGame(Guid player, string board, int score, int merges, int moves, string record, byte[] recordHash, CancellationToken cancel)
    {
        await using var connection = await _db.OpenConnectionAsync(cancel);
        await using var tx = await connection.BeginTransactionAsync(cancel);
        long? id;
        // A conflict gives no row, hence a null id. If another transaction is inserting the same
        // record, this waits for it to end, and under the default read-committed level the lookup
        // below then sees the game it stored.
        await using (var insert = new NpgsqlCommand(
            "INSERT INTO games (player_id, board, score, merges, moves, record, record_hash) VALUES ($1, $2, $3, $4, $5, $6, $7) " +
            "ON CONFLICT DO NOTHING RETURNING id", connection, tx))
        {
            insert.Parameters.Add(new NpgsqlParameter { Value = player });
            insert.Parameters.Add(new NpgsqlParameter { Value = board });
            insert.Parameters.Add(new NpgsqlParameter { Value = score });
            insert.Parameters.Add(new NpgsqlParameter { Value = merges });
            insert.Parameters.Add(new NpgsqlParameter { Value = moves });
            insert.Parameters.Add(new NpgsqlParameter { Value = record });
            insert.Parameters.Add(new NpgsqlParameter { Value = recordHash, NpgsqlDbType = NpgsqlDbType.Bytea });
            id = (long?)await insert.ExecuteScalarAsync(cancel);
        }
        if (id == null)
        {
            // Searches by hash without the player, since the earlier game may be someone else's.
            // It counts on record_hash being what conflicted.
            await using var existing = new NpgsqlCommand("SELECT id, player_id FROM games WHERE record_hash = $1", connection, tx);
            existing.Parameters.Add(new NpgsqlParameter { Value = recordHash, NpgsqlDbType = NpgsqlDbType.Bytea });
            long old;
            Guid owner;
            await using (var r = await existing.ExecuteReaderAsync(cancel))
            {
                await r.ReadAsync(cancel);
                old = r.GetInt64(0);
                owner = r.GetGuid(1);
            }
            await tx.CommitAsync(cancel);
            return new StoredGame(old, false, owner != player);
        }
        // The strict comparison keeps the older row on an equal score, and with it the earlier
        // time that wins ties: after a best of 500, another 500 changes nothing, while 510
        // replaces score, game and time together.
        await using (var best = new NpgsqlCommand(
            "INSERT INTO bests (board, player_id, score, game_id, achieved_at) VALUES ($1, $2, $3, $4, now()) " +
            "ON CONFLICT (board, player_id) DO UPDATE SET score = EXCLUDED.score, game_id = EXCLUDED.game_id, achieved_at = EXCLUDED.achieved_at " +
            "WHERE bests.score < EXCLUDED.score", connection, tx))
        {
            best.Parameters.Add(new NpgsqlParameter { Value = board });
            best.Parameters.Add(new NpgsqlParameter { Value = player });
            best.Parameters.Add(new NpgsqlParameter { Value = score });
            best.Parameters.Add(new NpgsqlParameter { Value = id.Value });
            await best.ExecuteNonQueryAsync(cancel);
        }
        await tx.CommitAsync(cancel);
        return new StoredGame(id.Value, true);
    }

    /// <summary>
    /// Read takes these columns by position, so their order matters. The text ends inside the WHERE
    /// clause, with a space, for callers to add conditions or an ORDER BY.
    /// </summary>
    private const string Ranked =
        "SELECT b.score, b.achieved_at, p.name, b.player_id FROM bests b JOIN players p ON p.id = b.player_id WHERE b.board = $1 ";

    /// <summary>The board's first <paramref name="count"/> players, best first (earlier first among equal scores).</summary>
    public async Task<List<BoardEntry>> Top(string board, int count, CancellationToken cancel)
    {
        await using var cmd = _db.CreateCommand(Ranked + "ORDER BY b.score DESC, b.achieved_at, b.player_id LIMIT $2");
        cmd.Parameters.Add(new NpgsqlParameter { Value = board });
        cmd.Parameters.Add(new NpgsqlParameter { Value = count });
        return await Read(cmd, 1, null, cancel);
    }

    /// <summary>The player's place on the board and up to <paramref name="around"/> players either side; none when the player has no score there.</summary>
    public async Task<(BoardEntry you, List<BoardEntry> around)?> Standing(string board, Guid player, int around, CancellationToken cancel)
    {
        await using var connection = await _db.OpenConnectionAsync(cancel);
        // One snapshot for the rank and its neighbours.
        await using var tx = await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancel);
        int score;
        DateTime achieved;
        await using (var mine = new NpgsqlCommand("SELECT score, achieved_at FROM bests WHERE board = $1 AND player_id = $2", connection, tx))
        {
            mine.Parameters.Add(new NpgsqlParameter { Value = board });
            mine.Parameters.Add(new NpgsqlParameter { Value = player });
            await using var r = await mine.ExecuteReaderAsync(cancel);
            // Leaving here disposes the transaction uncommitted, which loses nothing because it
            // has only read.
            if (!await r.ReadAsync(cancel)) return null;
            score = r.GetInt32(0);
            achieved = r.GetDateTime(1);
        }
        // True for rows strictly ahead of the player's place. The player id makes the order total,
        // so NOT Before is exactly the player and those behind.
        const string Before = "(b.score > $2 OR (b.score = $2 AND (b.achieved_at, b.player_id) < ($3, $4)))";
        long ahead;
        await using (var count = new NpgsqlCommand("SELECT count(*) FROM bests b WHERE b.board = $1 AND " + Before, connection, tx))
        {
            AddPlace(count, board, score, achieved, player);
            ahead = (long)(await count.ExecuteScalarAsync(cancel))!;
        }
        var list = new List<BoardEntry>();
        // Sorted worst first so that LIMIT keeps the players nearest above, not the board's
        // leaders; Reverse then restores best first.
        await using (var above = new NpgsqlCommand(Ranked + "AND " + Before + " ORDER BY b.score, b.achieved_at DESC, b.player_id DESC LIMIT $5", connection, tx))
        {
            AddPlace(above, board, score, achieved, player);
            above.Parameters.Add(new NpgsqlParameter { Value = around });
            var rows = await Read(above, 0, player, cancel);
            rows.Reverse();
            // Replaces the ranks Read gave. With 7 players ahead and 3 rows, they become 5, 6 and
            // 7.
            for (int i = 0; i < rows.Count; i++) list.Add(rows[i] with { rank = ahead - rows.Count + 1 + i });
        }
        // The player's own row comes first here, hence one row more than around and a first rank
        // of ahead + 1, which is 8 when 7 are ahead.
        await using (var from = new NpgsqlCommand(Ranked + "AND NOT " + Before + " ORDER BY b.score DESC, b.achieved_at, b.player_id LIMIT $5", connection, tx))
        {
            AddPlace(from, board, score, achieved, player);
            from.Parameters.Add(new NpgsqlParameter { Value = around + 1 });
            list.AddRange(await Read(from, ahead + 1, player, cancel));
        }
        await tx.CommitAsync(cancel);
        // The player's row is found because every query here read the same snapshot.
        return (list.First(e => e.you), list);
    }

    /// <summary>
    /// Binds $1 to $4 by the order of adding, as Before expects; a caller's LIMIT must be added
    /// afterwards to become $5.
    /// </summary>
    private static void AddPlace(NpgsqlCommand cmd, string board, int score, DateTime achieved, Guid player)
    {
        cmd.Parameters.Add(new NpgsqlParameter { Value = board });
        cmd.Parameters.Add(new NpgsqlParameter { Value = score });
        cmd.Parameters.Add(new NpgsqlParameter { Value = achieved, NpgsqlDbType = NpgsqlDbType.TimestampTz });
        cmd.Parameters.Add(new NpgsqlParameter { Value = player });
    }

    /// <summary>
    /// Numbers the rows as they arrive, so the query's order decides the ranks. With no player
    /// given, the comparison with null leaves you false.
    /// </summary>
    private static async Task<List<BoardEntry>> Read(NpgsqlCommand cmd, long firstRank, Guid? you, CancellationToken cancel)
    {
        var list = new List<BoardEntry>();
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        for (long rank = firstRank; await r.ReadAsync(cancel); rank++)
            list.Add(new BoardEntry(rank, r.GetString(2), r.GetInt32(0), r.GetDateTime(1), r.GetGuid(3) == you));
        return list;
    }

    public async Task<long> CountGames(CancellationToken cancel)
    {
        await using var cmd = _db.CreateCommand("SELECT count(*) FROM games");
        // PostgreSQL's count is a bigint and gives one row even for an empty table, so the cast to
        // long holds.
        return (long)(await cmd.ExecuteScalarAsync(cancel))!;
    }

    /// <summary>
    /// Only the round trip matters: the value is dropped, and a database that cannot be reached
    /// shows as an exception.
    /// </summary>
    public async Task Ping(CancellationToken cancel)
    {
        await using var cmd = _db.CreateCommand("SELECT 1");
        await cmd.ExecuteScalarAsync(cancel);
    }
}
