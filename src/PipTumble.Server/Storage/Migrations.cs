using System.Reflection;
using Npgsql;

namespace PipTumble.Server.Storage;

/// <summary>
/// Brings the database's schema up to date at start: the SQL files under Migrations/, in the order of
/// their names, each applied once, all of them in one transaction, so a failed start changes nothing.
/// An advisory lock keeps two instances starting together from applying the same file twice.
/// </summary>
public static class Migrations
{
    private const long LockKey = 0x5069_7054_756D_626C; // any constant of our own

    public static IReadOnlyList<(string name, string sql)> All()
    {
        var assembly = typeof(Migrations).Assembly;
        return assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith("Migrations/", StringComparison.Ordinal) && n.EndsWith(".sql", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(n => (n["Migrations/".Length..], Read(assembly, n)))
            .ToList();
    }

    private static string Read(Assembly assembly, string name)
    {
        using var stream = assembly.GetManifestResourceStream(name)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Applies the files not applied yet; gives their names.</summary>
    public static async Task<List<string>> ApplyAsync(NpgsqlDataSource db, CancellationToken cancel = default)
    {
        var applied = new List<string>();
        await using var connection = await db.OpenConnectionAsync(cancel);
        await using var tx = await connection.BeginTransactionAsync(cancel);
        await Execute(connection, tx, "SELECT pg_advisory_xact_lock($1)", cancel, LockKey);
        await Execute(connection, tx, "CREATE TABLE IF NOT EXISTS schema_migrations (name text PRIMARY KEY, applied_at timestamptz NOT NULL DEFAULT now())", cancel);
        var done = new HashSet<string>();
        await using (var cmd = new NpgsqlCommand("SELECT name FROM schema_migrations", connection, tx))
        await using (var reader = await cmd.ExecuteReaderAsync(cancel))
            while (await reader.ReadAsync(cancel)) done.Add(reader.GetString(0));
        foreach (var (name, sql) in All())
        {
            if (done.Contains(name)) continue;
            await Execute(connection, tx, sql, cancel);
            await Execute(connection, tx, "INSERT INTO schema_migrations (name) VALUES ($1)", cancel, name);
            applied.Add(name);
        }
        await tx.CommitAsync(cancel);
        return applied;
    }

    private static async Task Execute(NpgsqlConnection connection, NpgsqlTransaction tx, string sql, CancellationToken cancel, params object[] values)
    {
        await using var cmd = new NpgsqlCommand(sql, connection, tx);
        foreach (var v in values) cmd.Parameters.Add(new NpgsqlParameter { Value = v });
        await cmd.ExecuteNonQueryAsync(cancel);
    }
}
