using Npgsql;

namespace PipTumble.Server.Storage;

/// <summary>A stored game as the public pages show it: who played it, on which board, its replayed figures and its record.</summary>
public sealed record StoredGameRow(long id, string board, int score, int merges, int moves, string record, DateTime submitted, Guid player, string name);
/// <summary>A place on a board with the player and the game behind it.</summary>
public readonly record struct RankedGame(long rank, Guid player, string name, int score, DateTime achieved, long game);
/// <summary>A player's best on one board and its place there (0 until it is reckoned).</summary>
public readonly record struct PlayersBest(string board, long rank, int score, DateTime achieved, long game);
public readonly record struct PlayedGame(long id, string board, int score, DateTime submitted);

/// <summary>What the public pages read, through parameterised queries only: a game, a board's places with their games, a player's bests and recent games.</summary>
public sealed class PublicReads
{
    private readonly NpgsqlDataSource _db;

    public PublicReads(NpgsqlDataSource db) => _db = db;

    public async Task<StoredGameRow?> Game(long id, CancellationToken cancel)
    {
        await using var cmd = _db.CreateCommand(
            "SELECT g.id, g.board, g.score, g.merges, g.moves, g.record, g.submitted_at, p.id, p.name " +
            "FROM games g JOIN players p ON p.id = g.player_id WHERE g.id = $1");
        cmd.Parameters.Add(new NpgsqlParameter { Value = id });
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        if (!await r.ReadAsync(cancel)) return null;
        return new StoredGameRow(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetString(5), r.GetDateTime(6), r.GetGuid(7), r.GetString(8));
    }

    /// <summary>The board's first <paramref name="count"/> places in the boards' order (best first, earlier first among equal scores).</summary>
    public async Task<List<RankedGame>> Top(string board, int count, CancellationToken cancel)
    {
        await using var cmd = _db.CreateCommand(
            "SELECT b.player_id, p.name, b.score, b.achieved_at, b.game_id FROM bests b JOIN players p ON p.id = b.player_id " +
            "WHERE b.board = $1 " + ScoresStore.BoardOrder + " LIMIT $2");
        cmd.Parameters.Add(new NpgsqlParameter { Value = board });
        cmd.Parameters.Add(new NpgsqlParameter { Value = count });
        var list = new List<RankedGame>();
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        for (long rank = 1; await r.ReadAsync(cancel); rank++)
            list.Add(new RankedGame(rank, r.GetGuid(0), r.GetString(1), r.GetInt32(2), r.GetDateTime(3), r.GetInt64(4)));
        return list;
    }

    public async Task<string?> PlayerName(Guid player, CancellationToken cancel)
    {
        await using var cmd = _db.CreateCommand("SELECT name FROM players WHERE id = $1");
        cmd.Parameters.Add(new NpgsqlParameter { Value = player });
        return await cmd.ExecuteScalarAsync(cancel) as string;
    }

    /// <summary>The player's best on each board, most recent first (its place there is the boards' own reckoning: <see cref="ScoresStore.Standing"/>).</summary>
    public async Task<List<PlayersBest>> Bests(Guid player, int count, CancellationToken cancel)
    {
        await using var cmd = _db.CreateCommand(
            "SELECT board, score, achieved_at, game_id FROM bests WHERE player_id = $1 ORDER BY achieved_at DESC, board LIMIT $2");
        cmd.Parameters.Add(new NpgsqlParameter { Value = player });
        cmd.Parameters.Add(new NpgsqlParameter { Value = count });
        var list = new List<PlayersBest>();
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel))
            list.Add(new PlayersBest(r.GetString(0), 0, r.GetInt32(1), r.GetDateTime(2), r.GetInt64(3)));
        return list;
    }

    /// <summary>The player's latest games, newest first.</summary>
    public async Task<List<PlayedGame>> Recent(Guid player, int count, CancellationToken cancel)
    {
        await using var cmd = _db.CreateCommand(
            "SELECT id, board, score, submitted_at FROM games WHERE player_id = $1 ORDER BY submitted_at DESC, id DESC LIMIT $2");
        cmd.Parameters.Add(new NpgsqlParameter { Value = player });
        cmd.Parameters.Add(new NpgsqlParameter { Value = count });
        var list = new List<PlayedGame>();
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel))
            list.Add(new PlayedGame(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetDateTime(3)));
        return list;
    }
}
