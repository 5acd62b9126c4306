using Npgsql;

namespace PipTumble.Server.Storage;

/// <summary>
/// Statements are prepared once a connection, and PostgreSQL keeps one plan for a prepared statement
/// once it has run a few times: a plan chosen while a table was small (a scan of it all, joined by hash)
/// stays until the table's statistics are gathered again, which may be a minute and a million rows
/// later. The writes of a group join arrays of games against tables that grow all the while (the dealt
/// starts, the games, the bests), so within their transaction each statement is planned for the
/// tables as they are; planning them costs less than a millisecond a group.
/// </summary>
public static class FreshPlans
{
    public static async Task Within(NpgsqlConnection connection, NpgsqlTransaction tx, CancellationToken cancel)
    {
        await using var set = new NpgsqlCommand("SET LOCAL plan_cache_mode = force_custom_plan", connection, tx);
        await set.ExecuteNonQueryAsync(cancel);
    }
}
