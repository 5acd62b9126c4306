using Npgsql;
using NpgsqlTypes;
using PipTumble.Rules;

namespace PipTumble.Server.Storage;

/// <summary>A stored game's id; whether this call stored it; whether it is another player's game (stored by them, nothing stored now); whether its board takes no more games (nothing stored).</summary>
public readonly record struct StoredGame(long id, bool isNew, bool othersGame = false, bool boardClosed = false);
/// <summary>A game as its replay came to, ready to be stored.</summary>
public readonly record struct VerifiedGame(Guid player, string board, int score, int merges, int moves, string record, byte[] recordHash);

/// <summary>A game of a day whose board was archived: it is refused, not stored.</summary>
public sealed class BoardClosedException(string board) : Exception($"the board {board} is archived and takes no more games")
{
    public string board { get; } = board;
}

public readonly record struct BoardEntry(long rank, string name, int score, DateTime achieved, bool you = false);

/// <summary>What the service keeps, through parameterised queries only: players, verified games and each player's best on each board.</summary>
public sealed class ScoresStore
{
    private readonly NpgsqlDataSource _db;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> _opened = new();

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
    public async Task<StoredGame> AddGame(Guid player, string board, int score, int merges, int moves, string record, byte[] recordHash, CancellationToken cancel) =>
        (await StoreGames([new VerifiedGame(player, board, score, merges, moves, record, recordHash)], cancel))[0];

    /// <summary>Stores a group of verified games in one transaction (see <see cref="AddGames"/>); it has returned only once that is committed.</summary>
    public async Task<StoredGame[]> StoreGames(IReadOnlyList<VerifiedGame> games, CancellationToken cancel)
    {
        try
        {
            return await StoreOpenGames(games, cancel);
        }
        catch (PostgresException ex) when (ex.SqlState == PostgresErrorCodes.CheckViolation)
        {
            // A board without a partition: archived by another instance since it was opened here.
            foreach (var g in games) _opened.TryRemove(g.board, out _);
            return await StoreOpenGames(games, cancel);
        }
    }

    private async Task<StoredGame[]> StoreOpenGames(IReadOnlyList<VerifiedGame> games, CancellationToken cancel)
    {
        var result = new StoredGame[games.Count];
        var open = new List<int>(games.Count);
        foreach (var board in games.Select(g => g.board).Distinct())
        {
            try { await OpenBoards([board], cancel); }
            catch (BoardClosedException) { continue; }
        }
        for (int i = 0; i < games.Count; i++)
            if (_opened.ContainsKey(games[i].board)) open.Add(i);
            else result[i] = new StoredGame(0, false, boardClosed: true);
        if (open.Count == 0) return result;
        var stored = await InTransaction((connection, tx) => AddGames(connection, tx, open.ConvertAll(i => games[i]), cancel), cancel);
        for (int k = 0; k < open.Count; k++) result[open[k]] = stored[k];
        return result;
    }

    /// <summary>Runs the work in a transaction and commits it, again from the start when the database chose it to break a deadlock.</summary>
    public async Task<T> InTransaction<T>(Func<NpgsqlConnection, NpgsqlTransaction, Task<T>> work, CancellationToken cancel)
    {
        for (int attempt = 1; ; attempt++)
        {
            await using var connection = await _db.OpenConnectionAsync(cancel);
            await using var tx = await connection.BeginTransactionAsync(cancel);
            try
            {
                await FreshPlans.Within(connection, tx, cancel);
                var result = await work(connection, tx);
                await tx.CommitAsync(cancel);
                return result;
            }
            catch (PostgresException ex) when (ex.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure && attempt < 5)
            {
                await tx.RollbackAsync(CancellationToken.None);
            }
        }
    }

    /// <summary>Whether the board takes games (its partitions made if need be), or was archived.</summary>
    public async Task<bool> IsOpen(string board, CancellationToken cancel)
    {
        try { await OpenBoards([board], cancel); return true; }
        catch (BoardClosedException) { return false; }
    }

    /// <summary>Asks the database again which boards are open, the next time each is written.</summary>
    public void ForgetBoards() => _opened.Clear();

    /// <summary>Makes the partitions of boards not seen yet (each in a transaction of its own, before the games go in).</summary>
    public async Task OpenBoards(IEnumerable<string> boards, CancellationToken cancel)
    {
        foreach (var board in boards)
        {
            if (_opened.ContainsKey(board)) continue;
            await using var cmd = _db.CreateCommand("SELECT open_board($1)");
            cmd.Parameters.Add(new NpgsqlParameter { Value = board });
            try { await cmd.ExecuteNonQueryAsync(cancel); }
            catch (PostgresException ex) when (ex.SqlState == "55000") { throw new BoardClosedException(board); }
            _opened.TryAdd(board, true);
        }
    }

    /// <summary>
    /// Stores verified games in the caller's transaction, in one statement for the games and one for
    /// the bests (whose counts follow in the same transaction). A record already stored is the game
    /// stored before, its player's or another's. The boards must have been opened.
    /// </summary>
    public static async Task<StoredGame[]> AddGames(NpgsqlConnection connection, NpgsqlTransaction tx, IReadOnlyList<VerifiedGame> games, CancellationToken cancel)
    {
        var result = new StoredGame[games.Count];
        var inserted = new Dictionary<(string board, string hash), long>();
        await using (var insert = new NpgsqlCommand(
            "INSERT INTO games (player_id, board, score, merges, moves, record, record_hash) " +
            "SELECT * FROM unnest($1::uuid[], $2::text[], $3::int[], $4::int[], $5::int[], $6::text[], $7::bytea[]) " +
            "ON CONFLICT DO NOTHING RETURNING id, board, record_hash", connection, tx))
        {
            insert.Parameters.Add(new NpgsqlParameter { Value = games.Select(g => g.player).ToArray() });
            insert.Parameters.Add(new NpgsqlParameter { Value = games.Select(g => g.board).ToArray() });
            insert.Parameters.Add(new NpgsqlParameter { Value = games.Select(g => g.score).ToArray() });
            insert.Parameters.Add(new NpgsqlParameter { Value = games.Select(g => g.merges).ToArray() });
            insert.Parameters.Add(new NpgsqlParameter { Value = games.Select(g => g.moves).ToArray() });
            insert.Parameters.Add(new NpgsqlParameter { Value = games.Select(g => g.record).ToArray() });
            insert.Parameters.Add(new NpgsqlParameter { Value = games.Select(g => g.recordHash).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bytea });
            await using var r = await insert.ExecuteReaderAsync(cancel);
            while (await r.ReadAsync(cancel)) inserted[(r.GetString(1), Convert.ToHexString(r.GetFieldValue<byte[]>(2)))] = r.GetInt64(0);
        }

        // The first of a batch's games with a new record is stored; the others were stored before (or just now, once).
        var before = new List<int>();
        var raised = new Dictionary<(string board, Guid player), int>();
        for (int i = 0; i < games.Count; i++)
        {
            var key = (games[i].board, Convert.ToHexString(games[i].recordHash));
            if (!inserted.Remove(key, out long id)) { before.Add(i); continue; }
            result[i] = new StoredGame(id, true);
            var who = (games[i].board, games[i].player);
            if (!raised.TryGetValue(who, out int best) || games[best].score < games[i].score) raised[who] = i;
        }
        if (before.Count > 0)
        {
            var stored = new Dictionary<(string board, string hash), (long id, Guid owner)>();
            await using var existing = new NpgsqlCommand(
                "SELECT g.board, g.record_hash, g.id, g.player_id FROM games g " +
                "JOIN unnest($1::text[], $2::bytea[]) AS w (board, record_hash) ON g.board = w.board AND g.record_hash = w.record_hash", connection, tx);
            existing.Parameters.Add(new NpgsqlParameter { Value = before.Select(i => games[i].board).ToArray() });
            existing.Parameters.Add(new NpgsqlParameter { Value = before.Select(i => games[i].recordHash).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bytea });
            await using (var r = await existing.ExecuteReaderAsync(cancel))
                while (await r.ReadAsync(cancel)) stored[(r.GetString(0), Convert.ToHexString(r.GetFieldValue<byte[]>(1)))] = (r.GetInt64(2), r.GetGuid(3));
            foreach (int i in before)
            {
                var (id, owner) = stored[(games[i].board, Convert.ToHexString(games[i].recordHash))];
                result[i] = new StoredGame(id, false, owner != games[i].player);
            }
        }
        if (raised.Count == 0) return result;

        // The counts' lock before any best is written (the triggers take it too, after the rows): a writer of
        // bests waits for another before it holds anything that one could want.
        await using (var first = new NpgsqlCommand("SELECT pg_advisory_xact_lock(hashtext('board_counts'))", connection, tx))
            await first.ExecuteNonQueryAsync(cancel);
        // One row a player and board; in the order of the key, so that concurrent batches never wait on each other in a circle.
        var rows = raised.Values.OrderBy(i => games[i].board, StringComparer.Ordinal).ThenBy(i => games[i].player).ToArray();
        await using (var best = new NpgsqlCommand(
            "INSERT INTO bests (board, player_id, score, game_id, achieved_at) " +
            "SELECT b, p, s, g, now() FROM unnest($1::text[], $2::uuid[], $3::int[], $4::bigint[]) WITH ORDINALITY AS u (b, p, s, g, n) ORDER BY n " +
            "ON CONFLICT ON CONSTRAINT bests_key DO UPDATE SET score = EXCLUDED.score, game_id = EXCLUDED.game_id, achieved_at = EXCLUDED.achieved_at " +
            "WHERE bests.score < EXCLUDED.score", connection, tx))
        {
            best.Parameters.Add(new NpgsqlParameter { Value = rows.Select(i => games[i].board).ToArray() });
            best.Parameters.Add(new NpgsqlParameter { Value = rows.Select(i => games[i].player).ToArray() });
            best.Parameters.Add(new NpgsqlParameter { Value = rows.Select(i => games[i].score).ToArray() });
            best.Parameters.Add(new NpgsqlParameter { Value = rows.Select(i => result[i].id).ToArray() });
            await best.ExecuteNonQueryAsync(cancel);
        }
        return result;
    }

    /// <summary>Detaches an old day's board from the live tables (its rows are kept, as archived tables); the board takes no more games.</summary>
    public async Task ArchiveDay(DateOnly day, CancellationToken cancel)
    {
        await using var cmd = _db.CreateCommand("SELECT archive_day($1)");
        cmd.Parameters.Add(new NpgsqlParameter { Value = day });
        await cmd.ExecuteNonQueryAsync(cancel);
        _opened.TryRemove(ScoreBoards.Daily(day), out _);
    }

    /// <summary>The boards' order: best first, earlier first among equal scores (the pages list in it too).</summary>
    public const string BoardOrder = "ORDER BY -b.score, b.achieved_at, b.player_id";
    /// <summary>A place on a board, as the key of the boards' index: to be compared with (-$score, $achieved, $player).</summary>
    public const string Place = "(-b.score, b.achieved_at, b.player_id)";

    /// <summary>
    /// Read takes these columns by position, so their order matters. The text ends inside the WHERE
    /// clause, with a space, for callers to add conditions or an ORDER BY.
    /// </summary>
    private const string Ranked =
        "SELECT b.score, b.achieved_at, p.name, b.player_id FROM bests b JOIN players p ON p.id = b.player_id WHERE b.board = $1 ";

    /// <summary>The board's first <paramref name="count"/> players, best first (earlier first among equal scores).</summary>
    public async Task<List<BoardEntry>> Top(string board, int count, CancellationToken cancel)
    {
        await using var cmd = _db.CreateCommand(Ranked + BoardOrder + " LIMIT $2");
        cmd.Parameters.Add(new NpgsqlParameter { Value = board });
        cmd.Parameters.Add(new NpgsqlParameter { Value = count });
        return await Read(cmd, 1, null, cancel);
    }

    /// <summary>
    /// The player's place on the board and up to <paramref name="around"/> players either side; none when
    /// the player has no score there. One statement (one snapshot, one round trip): the players above the
    /// player's score from the counts (a few rows, whatever the board's size), the ones at that score who
    /// were there first and the neighbours from the boards' index, read from the player's place.
    /// </summary>
    public async Task<(BoardEntry you, List<BoardEntry> around)?> Standing(string board, Guid player, int around, CancellationToken cancel)
    {
        // The player's place as values computed once (not a join: the index is then read from that place).
        const string Mine = "((SELECT -score FROM me), (SELECT achieved_at FROM me), $2::uuid)";
        await using var cmd = _db.CreateCommand(
            "WITH me AS MATERIALIZED (SELECT score, achieved_at FROM bests WHERE board = $1 AND player_id = $2), " +
            "ahead AS MATERIALIZED (SELECT ((SELECT coalesce(sum(c.players), 0) FROM board_counts c WHERE c.board = $1 AND c.span = 20 AND c.key > (me.score >> 20)) " +
            "+ (SELECT coalesce(sum(c.players), 0) FROM board_counts c WHERE c.board = $1 AND c.span = 10 AND c.key > (me.score >> 10) AND c.key < (((me.score::bigint >> 20) + 1) << 10)) " +
            "+ (SELECT coalesce(sum(c.players), 0) FROM board_counts c WHERE c.board = $1 AND c.span = 0 AND c.key > me.score AND c.key < (((me.score::bigint >> 10) + 1) << 10)) " +
            "+ (SELECT count(*) FROM bests b WHERE b.board = $1 AND -b.score = -me.score AND " + Place + " < (-me.score, me.achieved_at, $2::uuid)))::bigint AS n FROM me), " +
            "near AS ((SELECT -1 AS side, b.score, b.achieved_at, b.player_id FROM bests b WHERE b.board = $1 AND " + Place + " < " + Mine +
            " ORDER BY -b.score DESC, b.achieved_at DESC, b.player_id DESC LIMIT $3) " +
            "UNION ALL (SELECT 1, b.score, b.achieved_at, b.player_id FROM bests b WHERE b.board = $1 AND " + Place + " >= " + Mine +
            " " + BoardOrder + " LIMIT $3 + 1)) " +
            "SELECT ahead.n, b.side, b.score, b.achieved_at, p.name, b.player_id FROM ahead, near b JOIN players p ON p.id = b.player_id " + BoardOrder);
        cmd.Parameters.Add(new NpgsqlParameter { Value = board });
        cmd.Parameters.Add(new NpgsqlParameter { Value = player });
        cmd.Parameters.Add(new NpgsqlParameter { Value = around });
        var rows = new List<(long ahead, int side, BoardEntry entry)>();
        await using (var r = await cmd.ExecuteReaderAsync(cancel))
            while (await r.ReadAsync(cancel))
                rows.Add((r.GetInt64(0), r.GetInt32(1), new BoardEntry(0, r.GetString(4), r.GetInt32(2), r.GetDateTime(3), r.GetGuid(5) == player)));
        if (rows.Count == 0) return null;
        long first = rows[0].ahead - rows.Count(x => x.side < 0) + 1;
        var list = rows.Select((x, i) => x.entry with { rank = first + i }).ToList();
        return (list.First(e => e.you), list);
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
