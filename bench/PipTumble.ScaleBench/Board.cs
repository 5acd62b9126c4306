using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Json;
using Npgsql;

namespace PipTumble.ScaleBench;

/// <summary>The all-time board in the database: generated players on it, and the checks that every accepted game is stored once and ranked.</summary>
public static class Board
{
    /// <summary>
    /// Puts <paramref name="players"/> generated players on the all-time board, each with one game and its
    /// best, in a few statements, with the triggers and references off while the rows go in (the
    /// counts are made from the rows after). Scores are log-normal about 3 000 (a tenth of the players
    /// under 830, a tenth over 10 800), achieved over the past year.
    /// </summary>
    public static async Task Generate(NpgsqlDataSource db, long players)
    {
        var clock = Stopwatch.StartNew();
        await using var c = await db.OpenConnectionAsync();
        async Task Exec(string sql)
        {
            await using var cmd = new NpgsqlCommand(sql, c) { CommandTimeout = 0 };
            await cmd.ExecuteNonQueryAsync();
        }
        await Exec("SET session_replication_role = replica");
        await Exec("SET maintenance_work_mem = '1GB'");
        await Exec($"INSERT INTO players (id, secret_hash, name) SELECT md5('generated' || i)::uuid, '\\x00', 'Generated ' || i FROM generate_series(1, {players}) i");
        Console.WriteLine($"  players: {clock.Elapsed.TotalSeconds:0} s");
        await Exec("INSERT INTO games (player_id, board, score, merges, moves, record, record_hash, submitted_at) " +
            "SELECT md5('generated' || i)::uuid, 'all-time', " +
            "greatest(0, floor(exp(ln(3000) + sqrt(-2 * ln(1 - random())) * cos(2 * pi() * random()))))::int, 0, 1, 'generated', " +
            $"decode(md5('generated' || i), 'hex'), now() - random() * interval '365 days' FROM generate_series(1, {players}) i");
        Console.WriteLine($"  games: {clock.Elapsed.TotalSeconds:0} s");
        await Exec("INSERT INTO bests (board, player_id, score, game_id, achieved_at) SELECT board, player_id, score, id, submitted_at FROM games WHERE board = 'all-time' AND record = 'generated'");
        Console.WriteLine($"  bests: {clock.Elapsed.TotalSeconds:0} s");
        await Exec("INSERT INTO board_counts (board, span, key, players) " +
            "SELECT board, s.span, score >> s.span, count(*) FROM bests_all_time CROSS JOIN (VALUES (0::smallint), (10::smallint), (20::smallint)) s (span) " +
            "GROUP BY 1, 2, 3 ON CONFLICT ON CONSTRAINT board_counts_key DO UPDATE SET players = board_counts.players + EXCLUDED.players");
        await Exec("SET session_replication_role = DEFAULT");
        await Exec("VACUUM ANALYZE players, games_all_time, bests_all_time, board_counts_all_time");
        Console.WriteLine($"  counts, vacuum and statistics: {clock.Elapsed.TotalSeconds:0} s");
    }

    /// <summary>Generated players to ask the ranks of: their ids are made as the rows were.</summary>
    public static Guid GeneratedPlayer(long i)
    {
        var hash = System.Security.Cryptography.MD5.HashData(System.Text.Encoding.ASCII.GetBytes("generated" + i));
        return Guid.Parse(Convert.ToHexStringLower(hash));
    }

    /// <summary>
    /// Every game answered accepted is in the database exactly once, no game was answered "stored" twice,
    /// no game waits in the queue, and each player's best is the best of its stored games, counted.
    /// Gives the problems found (none: all well).
    /// </summary>
    public static async Task<List<string>> Check(NpgsqlDataSource db, ConcurrentDictionary<Game, Sent> sent)
    {
        var problems = new List<string>();
        var accepted = sent.Where(s => s.Value.status is 200 or 201).ToList();
        int unanswered = sent.Count - accepted.Count;
        if (unanswered > 0) problems.Add($"{unanswered} games never answered accepted (last statuses: {string.Join(", ", sent.Values.Where(s => s.status is not (200 or 201)).GroupBy(s => s.status).Select(g => $"{g.Key}×{g.Count()}"))})");
        int twice = accepted.Count(s => s.Value.storedAnswers > 1);
        if (twice > 0) problems.Add($"{twice} games answered \"stored\" more than once");
        // Each accepted game once in the database, as sent, under the id its answer gave.
        await using (var cmd = db.CreateCommand(
            "SELECT count(*), count(*) FILTER (WHERE g.id = a.id) FROM games g JOIN unnest($1::text[], $2::bigint[]) AS a (record, id) ON g.record = a.record"))
        {
            cmd.CommandTimeout = 0;
            cmd.Parameters.Add(new NpgsqlParameter { Value = accepted.Select(a => a.Key.record).ToArray() });
            cmd.Parameters.Add(new NpgsqlParameter { Value = accepted.Select(a => a.Value.id).ToArray() });
            await using var r = await cmd.ExecuteReaderAsync();
            await r.ReadAsync();
            long found = r.GetInt64(0), sameId = r.GetInt64(1);
            if (found != accepted.Count) problems.Add($"{accepted.Count} games answered accepted, {found} rows of them in the database");
            if (sameId != accepted.Count) problems.Add($"{accepted.Count - sameId} answers name another game id than the one stored");
        }
        async Task<long> Long(string sql) { await using var q = db.CreateCommand(sql); q.CommandTimeout = 0; return Convert.ToInt64(await q.ExecuteScalarAsync()); }
        long waiting = await Long("SELECT count(*) FROM waiting_games");
        if (waiting > 0) problems.Add($"{waiting} games still wait in the queue");
        long wrongBests = await Long(
            "SELECT count(*) FROM (SELECT g.board, g.player_id, max(g.score) AS best FROM games g WHERE g.record <> 'generated' GROUP BY 1, 2) m " +
            "LEFT JOIN bests b ON b.board = m.board AND b.player_id = m.player_id WHERE b.score IS DISTINCT FROM m.best");
        if (wrongBests > 0) problems.Add($"{wrongBests} players' bests are not the best of their stored games");
        long miscounted = await Long(
            "SELECT count(*) FROM (SELECT board, count(*) AS n FROM bests GROUP BY 1) b " +
            "JOIN (SELECT board, span, sum(players) AS n FROM board_counts GROUP BY 1, 2) c ON c.board = b.board WHERE c.n <> b.n");
        if (miscounted > 0) problems.Add($"{miscounted} boards' counts do not add up to their players");
        return problems;
    }

    /// <summary>The ranks the service gives these players, beside their places counted in the board's order.</summary>
    public static async Task<int> WrongRanks(NpgsqlDataSource db, HttpClient http, IEnumerable<Guid> players)
    {
        int wrong = 0;
        foreach (var p in players)
        {
            await using var cmd = db.CreateCommand(
                "SELECT 1 + count(*) FROM bests b, (SELECT score, achieved_at FROM bests WHERE board = 'all-time' AND player_id = $1) m " +
                "WHERE b.board = 'all-time' AND (b.score > m.score OR (b.score = m.score AND (b.achieved_at, b.player_id) < (m.achieved_at, $1)))");
            cmd.CommandTimeout = 0;
            cmd.Parameters.Add(new NpgsqlParameter { Value = p });
            long truth = Convert.ToInt64(await cmd.ExecuteScalarAsync());
            var answer = await http.GetFromJsonAsync<System.Text.Json.JsonElement>($"v1/boards/all-time/players/{p}?around=0");
            if (answer.GetProperty("rank").GetInt64() != truth) wrong++;
        }
        return wrong;
    }
}
