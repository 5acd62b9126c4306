using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json;
using PipTumble.Server.Tests;

namespace PipTumble.ScaleBench;

public sealed record Player(Guid id, string secret);

/// <summary>A game to send: its player and its record (played from a seed the service dealt to that player, for an all-time game).</summary>
public sealed record Game(Player player, string record);

/// <summary>What became of a game: its last answer's status, the stored game's id, and how many answers said it was stored now.</summary>
public sealed class Sent
{
    public int status;
    public long id;
    public int storedAnswers, attempts;
    public double firstMs = double.NaN;
}

/// <summary>
/// A player's machine: its connections come from an address of its own (any 127.x address is this
/// machine's), so the balancer forwards a different address for each, as it would for players on the
/// internet. Its players and games are its own.
/// </summary>
public sealed class Client : IDisposable
{
    public readonly HttpClient http;
    public readonly string address;
    public readonly List<Game> games = new();

    public Client(int index, Uri service)
    {
        address = $"127.1.{index / 250 + 1}.{index % 250 + 1}";
        var from = IPAddress.Parse(address);
        http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 2,
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch { socket.Dispose(); throw; }
            },
        }) { BaseAddress = service, Timeout = TimeSpan.FromSeconds(30) };
    }

    public void Dispose() => http.Dispose();
}

public static class Load
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static string NewSecret() => System.Buffers.Text.Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// Gives each client <paramref name="perClient"/> games of players of its own, at most
    /// <paramref name="perPlayer"/> a player: each player is made through the interface, and with
    /// <paramref name="dealt"/> each game's seed is asked of the service (POST /v1/seeds) and the game
    /// played from it; without, from a seed of the bench's own (for a service that deals none).
    /// </summary>
    public static async Task Prepare(IReadOnlyList<Client> clients, int perClient, int perPlayer, bool dealt, ulong seedBase)
    {
        await Parallel.ForEachAsync(Enumerable.Range(0, clients.Count), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (c, _) =>
        {
            var client = clients[c];
            client.games.Clear();
            Player? player = null;
            for (int g = 0; g < perClient; g++)
            {
                if (g % perPlayer == 0)
                {
                    player = new Player(Guid.NewGuid(), NewSecret());
                    var made = await client.http.PutAsJsonAsync($"v1/players/{player.id}", new { secret = player.secret, name = $"Bench {c}.{g / perPlayer}" }, Json);
                    if (made.StatusCode != HttpStatusCode.NoContent) throw new InvalidOperationException($"player not made: {(int)made.StatusCode} {await made.Content.ReadAsStringAsync()}");
                }
                ulong seed = seedBase + (ulong)c * 1_000_000UL + (ulong)g;
                if (dealt)
                {
                    var answer = await client.http.PostAsJsonAsync("v1/seeds", new { player = player!.id, secret = player.secret }, Json);
                    if (answer.StatusCode != HttpStatusCode.Created) throw new InvalidOperationException($"no seed: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
                    seed = ulong.Parse((await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("seed").GetString()!);
                }
                var record = PlayedRecords.Play(seed);
                // An older service reads only the first version of records, which says nothing of coins.
                if (!dealt) record.coins = null;
                client.games.Add(new Game(player!, record.Text()));
            }
        });
    }

    /// <summary>
    /// Every client sends its games one after another (at <paramref name="perClientPerSecond"/> a
    /// second each, or as fast as answered), again after a failure or a 5xx until an answer says
    /// stored or refused. The fault runs beside, <paramref name="faultAfter"/> into the load.
    /// </summary>
    public static async Task<(TimeSpan elapsed, ConcurrentDictionary<Game, Sent> sent, int retried)> Send(
        IReadOnlyList<Client> clients, double? perClientPerSecond, TimeSpan deadline, Func<Task>? fault = null, TimeSpan? faultAfter = null)
    {
        var sent = new ConcurrentDictionary<Game, Sent>();
        int retried = 0;
        var clock = Stopwatch.StartNew();
        var faultTask = fault == null ? Task.CompletedTask : Task.Run(async () => { await Task.Delay(faultAfter ?? TimeSpan.Zero); await fault(); });
        await Task.WhenAll(clients.Select((client, c) => Task.Run(async () =>
        {
            // Paced clients start spread over one interval, so the load is steady, not in waves.
            double offset = perClientPerSecond is double r ? (c * 0.6180339887 % 1.0) / r : 0;
            for (int i = 0; i < client.games.Count; i++)
            {
                var game = client.games[i];
                var s = sent[game] = new Sent();
                if (perClientPerSecond is double rate)
                {
                    var due = TimeSpan.FromSeconds(offset + i / rate) - clock.Elapsed;
                    if (due > TimeSpan.Zero) await Task.Delay(due);
                }
                for (int attempt = 0; clock.Elapsed < deadline; attempt++)
                {
                    s.attempts++;
                    var one = Stopwatch.StartNew();
                    try
                    {
                        using var answer = await client.http.PostAsJsonAsync("v1/games", new { player = game.player.id, secret = game.player.secret, record = game.record }, Json);
                        s.status = (int)answer.StatusCode;
                        if (answer.StatusCode is HttpStatusCode.Created or HttpStatusCode.OK)
                        {
                            if (attempt == 0) s.firstMs = one.Elapsed.TotalMilliseconds;
                            var body = await answer.Content.ReadFromJsonAsync<JsonElement>();
                            s.id = body.GetProperty("id").GetInt64();
                            if (body.GetProperty("stored").GetBoolean()) s.storedAnswers++;
                            break;
                        }
                        if (s.status < 500 && s.status != 429) break; // refused: no use sending it again
                    }
                    catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
                    {
                        s.status = -1;
                    }
                    Interlocked.Increment(ref retried);
                    await Task.Delay(Math.Min(1000, 25 << Math.Min(attempt, 5)));
                }
            }
        })));
        var elapsed = clock.Elapsed;
        await faultTask;
        return (elapsed, sent, retried);
    }

    /// <summary>Reads one after another until stopped, keeping each answer's time.</summary>
    public static Task<List<double>> Read(HttpClient http, Func<string> path, CancellationToken stop) => Task.Run(async () =>
    {
        var times = new List<double>();
        while (!stop.IsCancellationRequested)
        {
            var sw = Stopwatch.StartNew();
            try
            {
                using var answer = await http.GetAsync(path(), HttpCompletionOption.ResponseContentRead, CancellationToken.None);
                if (answer.IsSuccessStatusCode) times.Add(sw.Elapsed.TotalMilliseconds);
                else await Task.Delay(20);
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException) { await Task.Delay(20); }
        }
        return times;
    });

    public static double Percentile(IEnumerable<double> values, double q)
    {
        var xs = values.Where(v => !double.IsNaN(v)).ToArray();
        if (xs.Length == 0) return double.NaN;
        Array.Sort(xs);
        return xs[Math.Min(xs.Length - 1, (int)(q * xs.Length))];
    }
}
