using System.Diagnostics;
using Npgsql;
using static PipTumble.Server.Tests.Command;

namespace PipTumble.Server.Tests;

/// <summary>
/// A PostgreSQL cluster of a test's own (.ci/postgres), for what would harm the other tests' shared
/// one: every one of its processes stopped with SIGSTOP and let go again. Stopped when disposed.
/// </summary>
public sealed class OwnCluster : IAsyncDisposable
{
    private readonly string _folder, _script;
    public string connectionString { get; private set; } = "";

    private OwnCluster(string folder, string script)
    {
        _folder = folder;
        _script = script;
    }

    public static async Task<OwnCluster> Start()
    {
        string folder = Directory.CreateTempSubdirectory("piptumble-pg-").FullName;
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        var cluster = new OwnCluster(folder, Path.Combine(RepositoryRoot(), ".ci", "postgres"));
        string cluster0 = Run(cluster._script, "start", Path.Combine(folder, "pg")).Trim();
        await using (var admin = NpgsqlDataSource.Create(cluster0))
        await using (var create = admin.CreateCommand("CREATE DATABASE scores"))
            await create.ExecuteNonQueryAsync();
        cluster.connectionString = new NpgsqlConnectionStringBuilder(cluster0) { Database = "scores" }.ConnectionString;
        return cluster;
    }

    /// <summary>The server and every process it started: the postmaster's pid is the first line of its pid file.</summary>
    private List<int> Processes()
    {
        int postmaster = int.Parse(File.ReadLines(Path.Combine(_folder, "pg", "data", "postmaster.pid")).First());
        var all = new List<int> { postmaster };
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var after = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(after[1]) == postmaster) all.Add(pid);
            }
            catch (IOException) { }
        }
        return all;
    }

    public void Stop() => Signal("-STOP");

    public void Continue() => Signal("-CONT");

    private void Signal(string signal) => Run("kill", new[] { signal }.Concat(Processes().Select(p => p.ToString())).ToArray());

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        try { Continue(); } catch (Exception) { }
        try { Run(_script, "stop", Path.Combine(_folder, "pg")); } catch (Exception) { }
        try { Directory.Delete(_folder, recursive: true); } catch (Exception) { }
        await Task.CompletedTask;
    }

    public static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "PipTumble.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository (PipTumble.slnx) above " + AppContext.BaseDirectory);
    }
}
