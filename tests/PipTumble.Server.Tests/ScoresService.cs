using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using PipTumble.Rules;

namespace PipTumble.Server.Tests;

/// <summary>
/// A scores service started in the test on loopback, against a database of its own made for it in the
/// PostgreSQL cluster that PIPTUMBLE_TEST_POSTGRES names (.ci/run starts one). Without that cluster the
/// tests are skipped with the reason, unless PIPTUMBLE_REQUIRE_POSTGRES=1 (CI) makes them fail.
/// </summary>
public class ScoresService : IAsyncLifetime
{
    public const string ClusterVariable = "PIPTUMBLE_TEST_POSTGRES";
    public static bool Required => Environment.GetEnvironmentVariable("PIPTUMBLE_REQUIRE_POSTGRES") == "1";
    /// <summary>
    /// An empty variable counts as unset, so callers need only test for null.
    /// </summary>
    public static string? Cluster => Environment.GetEnvironmentVariable(ClusterVariable) is { Length: > 0 } s ? s : null;
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private WebApplication? _app;
    private string? _database;
    public HttpClient http { get; private set; } = null!;
    public Uri address { get; private set; } = null!;
    public NpgsqlDataSource db { get; private set; } = null!;
    public string connectionString { get; private set; } = "";
    public ScoresOptions options { get; private set; } = new();

    /// <summary>
    /// Called after the database and logging options are set, so an override sees them and has the
    /// last word.
    /// </summary>
    protected virtual void Adjust(ScoresOptions options) { }

    /// <summary>Skips the calling test when there is no cluster (fails it in CI).</summary>
    public void Need()
    {
        // This must come before the skip, which would otherwise hide a missing cluster in CI.
        if (Cluster == null && Required) throw new InvalidOperationException($"{ClusterVariable} is not set, and PIPTUMBLE_REQUIRE_POSTGRES=1 requires the database tests.");
        Skip.If(Cluster == null, $"No PostgreSQL cluster for the scores service's tests: set {ClusterVariable} to a connection string of one (see the README).");
    }

    public async Task InitializeAsync()
    {
        if (Cluster == null) return;
        _database = "scores_test_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
        await using (var admin = NpgsqlDataSource.Create(Cluster))
        await using (var create = admin.CreateCommand($"CREATE DATABASE {_database}")) // a name of our own making, hex only
            await create.ExecuteNonQueryAsync();
        connectionString = new NpgsqlConnectionStringBuilder(Cluster) { Database = _database }.ConnectionString;
        _app = ScoresApp.Create(new[] { "--urls", "http://127.0.0.1:0" }, o =>
        {
            o.database = connectionString;
            o.logRequests = false;
            // The tests' players all come from this machine's one address.
            o.playerSavesPerAddressPerMinute = 1000;
            Adjust(o);
            options = o;
        });
        await ScoresApp.Migrate(_app, TimeSpan.FromSeconds(10));
        await _app.StartAsync();
        var server = _app.Services.GetRequiredService<IServer>();
        address = new Uri(server.Features.Get<IServerAddressesFeature>()!.Addresses.First());
        http = new HttpClient { BaseAddress = address };
        db = NpgsqlDataSource.Create(connectionString);
    }

    public async Task DisposeAsync()
    {
        if (_app == null) return;
        http.Dispose();
        await db.DisposeAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
        // Pooled connections would keep sessions open on the database about to be dropped; FORCE
        // ends those that remain.
        NpgsqlConnection.ClearAllPools();
        // Connects through the cluster's own connection string, since PostgreSQL refuses to drop
        // the database a session is connected to.
        await using var admin = NpgsqlDataSource.Create(Cluster!);
        await using var drop = admin.CreateCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)");
        await drop.ExecuteNonQueryAsync();
    }

    /// <summary>A new player with a random id and secret, made known to the service under this name.</summary>
    public async Task<TestPlayer> NewPlayer(string name = "Player", HttpClient? from = null)
    {
        var p = new TestPlayer(Guid.NewGuid(), Base64UrlSecret());
        var answer = await (from ?? http).PutAsJsonAsync($"/v1/players/{p.id}", new { secret = p.secret, name }, Json);
        Assert.Equal(System.Net.HttpStatusCode.NoContent, answer.StatusCode);
        return p;
    }

    /// <summary>A client whose connections come from another loopback address (127.0.0.0/8 is all this machine's): a sender of its own to the limits.</summary>
    public HttpClient From(string source, int connections = 16) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = connections,
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            try
            {
                socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(source), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    }) { BaseAddress = address };

    public static string Base64UrlSecret() => System.Buffers.Text.Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// Sends the game as the player's. An all-time game's start is first made one the service dealt to
    /// the player, as if the game had asked for it (the tests' games are played from seeds of their own):
    /// the dealing itself is tested through the interface in the seed tests.
    /// </summary>
    public async Task<HttpResponseMessage> Submit(TestPlayer p, string record, string? board = null, HttpClient? from = null)
    {
        await Dealt(p, record);
        return await (from ?? http).PostAsJsonAsync("/v1/games", new { player = p.id, secret = p.secret, board, record }, Json);
    }

    /// <summary>Makes the all-time record's start one dealt to the player (nothing for a daily game, or text that is no record).</summary>
    public async Task Dealt(TestPlayer p, string record)
    {
        if (GameRecord.Parse(System.Text.Encoding.UTF8.GetBytes(record), out _) is not { daily: null } r) return;
        await using var cmd = db.CreateCommand(
            "INSERT INTO dealt_starts (random, player_id, expires_at) SELECT $1, $2, now() + interval '1 hour' WHERE EXISTS (SELECT 1 FROM players WHERE id = $2) ON CONFLICT DO NOTHING");
        cmd.Parameters.Add(new NpgsqlParameter { Value = Storage.DealtStarts.Key(r.random[0], r.random[1], r.random[2], r.random[3]), NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Bytea });
        cmd.Parameters.Add(new NpgsqlParameter { Value = p.id });
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>A seed dealt to the player through the interface, as the game asks for one.</summary>
    public async Task<ulong> Deal(TestPlayer p)
    {
        var answer = await http.PostAsJsonAsync("/v1/seeds", new { player = p.id, secret = p.secret }, Json);
        Assert.Equal(System.Net.HttpStatusCode.Created, answer.StatusCode);
        return ulong.Parse((await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("seed").GetString()!);
    }

    /// <summary>
    /// The values are unnamed parameters, so their order fills $1, $2 and so on. A query without
    /// rows gives 0, as Convert turns null into 0.
    /// </summary>
    public async Task<long> Scalar(string sql, params object[] values)
    {
        await using var cmd = db.CreateCommand(sql);
        foreach (var v in values) cmd.Parameters.Add(new NpgsqlParameter { Value = v });
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }

    /// <summary>
    /// Throws when the body is not JSON or has no "error", so calling it also checks the shape of a
    /// refusal.
    /// </summary>
    public static async Task<string> ErrorOf(HttpResponseMessage answer) =>
        (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString()!;
}

public sealed record TestPlayer(Guid id, string secret);
