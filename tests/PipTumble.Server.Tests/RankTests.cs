/*
 * Drives ScoresStore, the HTTP interface and the schema migrations against a real PostgreSQL, and
 * compares the outcome with plain SQL over the rows. Three tests share the fixture's database, so
 * each takes a daily board of its own date; the migration test makes and drops a separate
 * database. Two of them hand made-up games straight to StoreGames, while the archive test submits
 * over HTTP. Need comes first in each test, because without a cluster the fixture's client and
 * data source stay null.
 */
using System.Net.Http.Json;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text;
using Npgsql;
using PipTumble.Rules;
using PipTumble.Server.Storage;

namespace PipTumble.Server.Tests;

/// <summary>
/// Ranks read from the counts of players at each score agree with the board's order, whatever the
/// scores (ties, the edges of the counts' runs), after raises and removals; a day's board detached
/// keeps its rows and takes no more games; the boards made before the partitions move into them.
/// </summary>
public class RankTests : IClassFixture<ScoresService>
{
    private readonly ScoresService _service;

    public RankTests(ScoresService service) => _service = service;

    /// <summary>
    /// The text and the hash come from separate new Guids, so every call makes a different record;
    /// a resend has to reuse the returned object.
    /// </summary>
    private static VerifiedGame Game(Guid player, string board, int score) =>
        new(player, board, score, 0, 1, "generated " + Guid.NewGuid(), SHA256.HashData(Guid.NewGuid().ToByteArray()));

    private async Task<Guid> Player(string name)
    {
        var p = await _service.NewPlayer(name);
        return p.id;
    }

    [SkippableFact]
    public async Task ARankFromTheCountsIsThePlaceInTheBoardsOrder()
    {
        _service.Need();
        var store = new ScoresStore(_service.db);
        string board = ScoreBoards.Daily(new DateOnly(2001, 2, 3));
        // Around the runs of 2^10 and 2^20 scores the counts are kept in, the largest score, and ties
        // (one group's games are stored at one time, so their ties go by the player's id).
        int[] scores = [0, 1, 5, 5, 5, 1023, 1024, 1025, 2047, 2048, 1_048_575, 1_048_576, 1_048_577, 5_000_000, int.MaxValue, 3000, 3000];
        var players = new List<Guid>();
        foreach (var _ in scores) players.Add(await Player("Ranked"));
        await store.StoreGames(scores.Select((s, i) => Game(players[i], board, s)).ToList(), default);
        await AssertRanksAreTheOrder(board, players);

        // Raised (to a tie, past a run's edge), a lower game that changes nothing, a player's best removed.
        await store.StoreGames([Game(players[0], board, 5), Game(players[5], board, 1_048_576), Game(players[14], board, 7), Game(players[1], board, 2048)], default);
        // By now players[0] has gone from 0 to a tie at 5, players[5] from 1023 to 1,048,576, and
        // players[1] from 1 to a tie with players[9] at 2048. The 7 sent for players[14] must
        // leave its int.MaxValue alone.
        await AssertRanksAreTheOrder(board, players);
        // Deletes with plain SQL, so the counts must follow a change of bests that no store method
        // made. players[1] also holds 2048, so that score's count must drop to one, not vanish.
        await using (var remove = _service.db.CreateCommand("DELETE FROM bests WHERE board = $1 AND player_id = $2"))
        {
            remove.Parameters.Add(new NpgsqlParameter { Value = board });
            remove.Parameters.Add(new NpgsqlParameter { Value = players[9] });
            await remove.ExecuteNonQueryAsync();
        }
        players.RemoveAt(9);
        await AssertRanksAreTheOrder(board, players);
        // Each best counts once in its run of 2^span scores at span 0, 10 and 20, so each sum must
        // be the 16 players left.
        for (int span = 0; span <= 20; span += 10)
            Assert.Equal(players.Count, await _service.Scalar("SELECT coalesce(sum(players), 0) FROM board_counts WHERE board = $1 AND span = $2", board, (short)span));
    }

    /// <summary>
    /// Compares each rank the service answers with a row number counted from bests itself. The list
    /// must hold exactly the players who have a row on the board.
    /// </summary>
    private async Task AssertRanksAreTheOrder(string board, List<Guid> players)
    {
        // The truth: every player's place among all of the board's rows, counted.
        var expected = new Dictionary<Guid, long>();
        // This order must match the board's own rule for ties: earlier achieved_at first, then
        // player_id. Since row_number gives no shared places, tied players still differ in rank.
        await using (var order = _service.db.CreateCommand("SELECT player_id, row_number() OVER (ORDER BY score DESC, achieved_at, player_id) FROM bests WHERE board = $1"))
        {
            order.Parameters.Add(new NpgsqlParameter { Value = board });
            await using var r = await order.ExecuteReaderAsync();
            while (await r.ReadAsync()) expected[r.GetGuid(0)] = r.GetInt64(1);
        }
        Assert.Equal(players.Count, expected.Count);
        foreach (var p in players)
        {
            var s = await _service.http.GetFromJsonAsync<JsonElement>($"/v1/boards/{board}/players/{p}?around=1");
            Assert.Equal(expected[p], s.GetProperty("rank").GetInt64());
        }
    }

    [SkippableFact]
    public async Task OneGroupOfWritesStoresEachRecordOnceAndKeepsEachPlayersBest()
    {
        _service.Need();
        var store = new ScoresStore(_service.db);
        string board = ScoreBoards.Daily(new DateOnly(2001, 3, 4));
        Guid a = await Player("A"), b = await Player("B");
        var first = Game(a, board, 300);
        // The same record twice in one group (a resend), the copy by another player, two games of one player.
        var stored = await store.StoreGames([first, first, first with { player = b }, Game(a, board, 900), Game(b, board, 20)], default);
        // Answers keep the order sent. The second entry is a's resend, so it is not new and gets
        // the first one's id; the third is b's copy, not new and marked othersGame.
        Assert.Equal([true, false, false, true, true], stored.Select(s => s.isNew));
        Assert.Equal(stored[0].id, stored[1].id);
        Assert.Equal([false, false, true, false, false], stored.Select(s => s.othersGame));
        Assert.Equal(900, await _service.Scalar("SELECT score FROM bests WHERE board = $1 AND player_id = $2", board, a));
        Assert.Equal(3, await _service.Scalar("SELECT count(*) FROM games WHERE board = $1", board));
        // The stored scores 300, 900 and 20 all fall in the first run of 2^20, which counts
        // players and not games: 2, not 3.
        Assert.Equal(2, await _service.Scalar("SELECT players FROM board_counts WHERE board = $1 AND span = 20", board));
    }

    [SkippableFact]
    public async Task AnArchivedDayKeepsItsRowsApartAndTakesNoMoreGames()
    {
        _service.Need();
        var day = new DateOnly(2001, 1, 1);
        var p = await _service.NewPlayer("Archived");
        // The day's game goes through the running service first, so that it has already used this
        // board when the database closes it.
        Assert.Equal(HttpStatusCode.Created, (await _service.Submit(p, PlayedRecords.Text(21, day))).StatusCode);
        await new ScoresStore(_service.db).ArchiveDay(day, default);

        Assert.Equal(1, await _service.Scalar("SELECT count(*) FROM archived_games_daily_2001_01_01 WHERE player_id = $1", p.id));
        Assert.Equal(0, await _service.Scalar("SELECT count(*) FROM games WHERE player_id = $1", p.id));
        var top = await _service.http.GetFromJsonAsync<JsonElement>($"/v1/boards/{ScoreBoards.Daily(day)}/top");
        Assert.Empty(top.GetProperty("entries").EnumerateArray());
        // The service that opened the day before learns it is closed from the database.
        var late = await _service.Submit(p, PlayedRecords.Text(22, day));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, late.StatusCode);
        Assert.Contains("archived", await ScoresService.ErrorOf(late));
        Assert.Equal(HttpStatusCode.Created, (await _service.Submit(p, PlayedRecords.Text(23))).StatusCode);
    }

    [SkippableFact]
    public async Task TheBoardsStoredBeforeThePartitionsMoveIntoThem()
    {
        _service.Need();
        string name = "scores_migrate_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
        // Stays connected to the cluster's own database, because PostgreSQL cannot drop the
        // database a session is using.
        await using var admin = NpgsqlDataSource.Create(ScoresService.Cluster!);
        await using (var create = admin.CreateCommand($"CREATE DATABASE {name}")) await create.ExecuteNonQueryAsync();
        try
        {
            await using var db = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(ScoresService.Cluster) { Database = name }.ConnectionString);
            async Task Run(string sql) { await using var c = db.CreateCommand(sql); await c.ExecuteNonQueryAsync(); }
            async Task<long> Long(string sql) { await using var c = db.CreateCommand(sql); return Convert.ToInt64(await c.ExecuteScalarAsync()); }
            // The schema of before, with two boards' games in it.
            await Run("CREATE TABLE schema_migrations (name text PRIMARY KEY, applied_at timestamptz NOT NULL DEFAULT now())");
            // By ordinal order a name starting with 0002 sorts below "0003", while a longer name
            // starting with 0003 sorts above it and is left for ApplyAsync.
            foreach (var (file, sql) in Migrations.All().Where(m => string.CompareOrdinal(m.name, "0003") < 0))
            {
                await Run(sql);
                // Recorded as applied, so that ApplyAsync goes on from here and does not run these
                // files again.
                await Run($"INSERT INTO schema_migrations (name) VALUES ('{file}')");
            }
            await Run("INSERT INTO players (id, secret_hash, name) VALUES ('00000000-0000-0000-0000-00000000000a', '\\x01', 'A'), ('00000000-0000-0000-0000-00000000000b', '\\x02', 'B')");
            await Run("INSERT INTO games (player_id, board, score, merges, moves, record, record_hash) VALUES " +
                "('00000000-0000-0000-0000-00000000000a', 'all-time', 40, 1, 9, 'a1', '\\x0a01'), ('00000000-0000-0000-0000-00000000000a', 'all-time', 70, 1, 9, 'a2', '\\x0a02'), " +
                "('00000000-0000-0000-0000-00000000000b', 'all-time', 2000, 1, 9, 'b1', '\\x0b01'), ('00000000-0000-0000-0000-00000000000b', 'daily-2026-12-30', 55, 1, 9, 'b2', '\\x0b02')");
            // DISTINCT ON keeps the first row of each board and player, here the highest score:
            // a's 70 over 40, b's 2000 and b's daily 55, three bests from four games.
            await Run("INSERT INTO bests (board, player_id, score, game_id, achieved_at) SELECT DISTINCT ON (board, player_id) board, player_id, score, id, submitted_at FROM games ORDER BY board, player_id, score DESC");
            long lastId = await Long("SELECT max(id) FROM games");

            Assert.NotEmpty(await Migrations.ApplyAsync(db));
            Assert.Equal(4, await Long("SELECT count(*) FROM games"));
            Assert.Equal(3, await Long("SELECT count(*) FROM bests"));
            Assert.Equal(1, await Long("SELECT count(*) FROM games_daily_2026_12_30"));
            // The key is the score divided by 2^span, rounded down: 70 and 2000 both give 0 at
            // span 20, while at span 0 the key is the score.
            Assert.Equal(2, await Long("SELECT players FROM board_counts WHERE board = 'all-time' AND span = 20 AND key = 0"));
            Assert.Equal(1, await Long("SELECT players FROM board_counts WHERE board = 'all-time' AND span = 0 AND key = 70"));
            // New games take ids after the old ones, and a record stored before is still stored once.
            Assert.Equal(lastId + 1, await Long("INSERT INTO games (player_id, board, score, merges, moves, record, record_hash) VALUES ('00000000-0000-0000-0000-00000000000a', 'all-time', 1, 1, 1, 'a3', '\\x0a03') RETURNING id"));
            // Player b sends the text and hash of a's game from before the move, so the refusal
            // must hold across players and for moved rows.
            await Assert.ThrowsAsync<PostgresException>(() => Run("INSERT INTO games (player_id, board, score, merges, moves, record, record_hash) VALUES ('00000000-0000-0000-0000-00000000000b', 'all-time', 1, 1, 1, 'a1', '\\x0a01')"));
        }
        finally
        {
            // Runs after a failed assertion too. The inner data source is disposed by then, and
            // FORCE ends any session still open on the database.
            NpgsqlConnection.ClearAllPools();
            await using var drop = admin.CreateCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
            await drop.ExecuteNonQueryAsync();
        }
    }
}
