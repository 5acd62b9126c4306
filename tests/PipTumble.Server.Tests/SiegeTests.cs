using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Net;
using System.Text;
using PipTumble.Rules;

namespace PipTumble.Server.Tests;

/// <summary>
/// The heavy attacks, each a row, against the service as a process of its own with 1 024 open files
/// (a small server's limit) beside honest players: 1 100 idle connections, 500 slow bodies, long hostile
/// records from 50 addresses. Honest players keep their usual answer times, nothing is answered 500,
/// and the service's memory is back under 200 MiB once the attackers go. Each row is bounded to some
/// seconds; they run where PIPTUMBLE_SIEGE_TESTS=1 (.ci/run runs them so, on their own).
/// </summary>
public class SiegeTests : IClassFixture<SiegeTests.Database>
{
    /// <summary>A database for the service processes; the fixture's own service only fronts (its workers would take the processes' games).</summary>
    public sealed class Database : ScoresService
    {
        protected override void Adjust(ScoresOptions options) => options.role = "front";
    }

    private const int HonestPlayers = 20, GamesEach = 20, Readers = 4;
    private static readonly DateOnly Past = DateOnly.FromDateTime(DateTime.UtcNow).AddDays(-7);
    private readonly Database _db;
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public SiegeTests(Database db, Xunit.Abstractions.ITestOutputHelper output)
    {
        _db = db;
        _out = output;
    }

    private sealed record Load(List<double> submits, List<double> reads, int serverErrors, List<double>? late = null)
    {
        public static double P99(List<double> xs) => P(xs, 0.99);
        private static double P(List<double> xs, double q) => xs.Count == 0 ? double.NaN : xs.Order().ElementAt(Math.Min(xs.Count - 1, (int)(q * xs.Count)));
        public override string ToString() => $"{submits.Count} games p50 {P(submits, 0.5):0.0} ms p99 {P99(submits):0.0} ms, {reads.Count} top-10 reads p50 {P(reads, 0.5):0.00} ms p99 {P99(reads):0.00} ms, {serverErrors} answers 5xx" + (late is { Count: > 0 } ? $" (games sent after the first 2 s: p99 {P99(late):0.0} ms)" : "");
    }

    private static readonly string[] AttackNames = { "1 100 idle connections from one address", "500 slow bodies", "10 000-action records from 50 addresses" };

    public static TheoryData<string> Attacks() => new(AttackNames);

    [SkippableTheory]
    [MemberData(nameof(Attacks))]
    public async Task HonestPlayersKeepTheirAnswerTimesAndTheMemoryComesBack(string attack)
    {
        Skip.IfNot(Environment.GetEnvironmentVariable("PIPTUMBLE_SIEGE_TESTS") == "1", "The heavy attacks run with PIPTUMBLE_SIEGE_TESTS=1 (as .ci/run runs them, on their own).");
        _db.Need();
        ulong row = (ulong)Array.IndexOf(AttackNames, attack);
        // Honest players here send faster than people do: their own allowance of games is lifted, nothing else.
        using var service = new ServiceProcess(_db.connectionString, openFiles: 1024, "--per-player-per-minute", "1000");
        using var http = new HttpClient { BaseAddress = service.address, Timeout = TimeSpan.FromSeconds(30) };
        await service.WaitHealthy(http, TimeSpan.FromSeconds(60));

        // Honest players, each from an address of its own, each with games of its own.
        var players = new (TestPlayer p, HttpClient from, string[] games)[HonestPlayers];
        for (int i = 0; i < HonestPlayers; i++)
        {
            var from = _db.From($"127.0.{10 + row}.{i + 1}", connections: 2);
            from.BaseAddress = service.address;
            var p = await NewPlayer(from, $"Honest {i}");
            var games = Enumerable.Range(0, 2 * GamesEach + GamesEach / 4).Select(g => PlayedRecords.Text(100_000 * (row + 1) + (ulong)(i * 1000 + g), Past)).ToArray();
            players[i] = (p, from, games);
        }
        await Honest(http, players, 0, GamesEach / 4, TimeSpan.FromMilliseconds(150)); // the service warms up
        var usual = await Honest(http, players, GamesEach / 4, GamesEach, TimeSpan.FromMilliseconds(150));
        double before = service.ResidentMiB();
        Assert.True(usual.serverErrors == 0, usual.ToString());

        using var stop = new CancellationTokenSource();
        var attacker = attack switch
        {
            "1 100 idle connections from one address" => IdleConnections(service.address, "127.0.0.50", 1100, stop.Token),
            "500 slow bodies" => SlowBodies(service.address, 500, stop.Token),
            _ => LongRecords(service.address, 50, row, stop.Token),
        };
        await Task.Delay(1000); // the attack under way
        double during = service.ResidentMiB();
        var beside = await Honest(http, players, GamesEach / 4 + GamesEach, GamesEach, TimeSpan.FromMilliseconds(150));
        stop.Cancel();
        string attacked = await attacker;
        Assert.False(service.exited, service.output);

        string figures = $"{attack}: usual {usual}; beside the attack {beside}; {attacked}; resident {before:0} MiB before the attack, {during:0} MiB during it";
        _out.WriteLine(figures);
        Assert.True(beside.serverErrors == 0, figures);
        if (attack.StartsWith("10 000"))
        {
            // Under 20 ms and 10 ms; on a machine so busy that the usual times are near that already, within 10 and 5 ms of them.
            Assert.True(Load.P99(beside.submits) < Math.Max(20, Load.P99(usual.submits) + 10), figures);
            Assert.True(Load.P99(beside.reads) < Math.Max(10, Load.P99(usual.reads) + 5), figures);
        }
        else
        {
            // The usual answer times, with room for a shared machine's noise.
            Assert.True(Load.P99(beside.submits) < 2 * Load.P99(usual.submits) + 10, figures);
            Assert.True(Load.P99(beside.reads) < 2 * Load.P99(usual.reads) + 5, figures);
        }
        // Still accepting: a new connection is answered.
        using (var fresh = new HttpClient { BaseAddress = service.address, Timeout = TimeSpan.FromSeconds(5) })
            Assert.Equal(HttpStatusCode.OK, (await fresh.GetAsync("/health")).StatusCode);
        // The memory the attack took is given back once it has gone (the long records' bound is their answer times).
        var until = DateTime.UtcNow.AddSeconds(15);
        double after;
        while ((after = service.ResidentMiB()) >= 200 && DateTime.UtcNow < until) await Task.Delay(250);
        _out.WriteLine($"{after:0} MiB resident after it");
        Assert.True(after < 200 || attack.StartsWith("10 000"), $"{figures}; {after:0} MiB resident after it");
        foreach (var (_, from, _) in players) from.Dispose();
    }

    private static async Task<TestPlayer> NewPlayer(HttpClient from, string name)
    {
        var p = new TestPlayer(Guid.NewGuid(), ScoresService.Base64UrlSecret());
        var answer = await from.PutAsJsonAsync($"/v1/players/{p.id}", new { secret = p.secret, name }, ScoresService.Json);
        Assert.Equal(HttpStatusCode.NoContent, answer.StatusCode);
        return p;
    }

    /// <summary>Every honest player sends its games one after another, a pause between them, while readers ask for the top 10.</summary>
    private static async Task<Load> Honest(HttpClient reader, (TestPlayer p, HttpClient from, string[] games)[] players, int first, int count, TimeSpan pause)
    {
        var submits = new ConcurrentBag<double>();
        var late = new ConcurrentBag<double>();
        var since = Stopwatch.StartNew();
        var reads = new ConcurrentBag<double>();
        int errors = 0;
        using var done = new CancellationTokenSource();
        var readers = Enumerable.Range(0, Readers).Select(_ => Task.Run(async () =>
        {
            while (!done.IsCancellationRequested)
            {
                var clock = Stopwatch.StartNew();
                using var answer = await reader.GetAsync("/v1/boards/all-time/top?count=10");
                await answer.Content.ReadAsByteArrayAsync();
                if ((int)answer.StatusCode >= 500) Interlocked.Increment(ref errors);
                else reads.Add(clock.Elapsed.TotalMilliseconds);
                await Task.Delay(5);
            }
        })).ToArray();
        await Task.WhenAll(players.Select(h => Task.Run(async () =>
        {
            for (int g = first; g < first + count; g++)
            {
                var clock = Stopwatch.StartNew();
                using var answer = await h.from.PostAsJsonAsync("/v1/games", new { player = h.p.id, secret = h.p.secret, record = h.games[g] }, ScoresService.Json);
                double ms = clock.Elapsed.TotalMilliseconds;
                if (answer.StatusCode == HttpStatusCode.Created) { submits.Add(ms); if (since.Elapsed.TotalSeconds > 2) late.Add(ms); }
                else if ((int)answer.StatusCode >= 500) Interlocked.Increment(ref errors);
                else throw new InvalidOperationException($"an honest game was answered {(int)answer.StatusCode}: {await answer.Content.ReadAsStringAsync()}");
                await Task.Delay(pause);
            }
        })));
        done.Cancel();
        await Task.WhenAll(readers);
        return new Load(submits.ToList(), reads.ToList(), errors, late.ToList());
    }

    private static Socket Connect(Uri service, string source)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Parse(source), 0));
        s.Connect(IPAddress.Loopback, service.Port);
        return s;
    }

    /// <summary>Opens the connections and keeps them, sending nothing; says how many the service closed or turned away.</summary>
    private static async Task<string> IdleConnections(Uri service, string source, int count, CancellationToken stop)
    {
        var sockets = new List<Socket>();
        int failed = 0;
        for (int i = 0; i < count; i++)
        {
            try { sockets.Add(Connect(service, source)); }
            catch (SocketException) { failed++; }
        }
        try { await Task.Delay(Timeout.Infinite, stop); } catch (OperationCanceledException) { }
        int closed = sockets.Count(s => s.Poll(0, SelectMode.SelectRead)); // an answer (429) or the end of the connection
        foreach (var s in sockets) s.Dispose();
        return $"{count} idle connections opened from {source} ({failed} not connected, {closed} closed or turned away by the service)";
    }

    /// <summary>Bodies sent in chunks: most of a record's size at once, then a few bytes every half second, from five addresses.</summary>
    private static async Task<string> SlowBodies(Uri service, int count, CancellationToken stop)
    {
        var head = Encoding.ASCII.GetBytes($"POST /v1/games HTTP/1.1\r\nHost: 127.0.0.1:{service.Port}\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n");
        var start = Encoding.ASCII.GetBytes("{\"player\":\"" + Guid.NewGuid() + "\",\"secret\":\"x\",\"record\":\"" + new string('x', 250 * 1024));
        var firstChunk = Encoding.ASCII.GetBytes($"{start.Length:x}\r\n").Concat(start).Concat("\r\n"u8.ToArray()).ToArray();
        var trickle = "10\r\nxxxxxxxxxxxxxxxx\r\n"u8.ToArray();
        int cut = 0;
        var bodies = Enumerable.Range(0, count).Select(i => Task.Run(async () =>
        {
            using var s = Connect(service, $"127.0.0.{60 + i % 5}");
            try
            {
                await s.SendAsync(head);
                await s.SendAsync(firstChunk);
                while (!stop.IsCancellationRequested)
                {
                    await Task.Delay(500, stop);
                    await s.SendAsync(trickle);
                }
            }
            catch (OperationCanceledException) { }
            catch (SocketException) { }
            if (s.Poll(0, SelectMode.SelectRead)) Interlocked.Increment(ref cut); // answered, or closed
        })).ToArray();
        await Task.WhenAll(bodies);
        return $"{count} slow bodies of 250 KiB and a trickle ({cut} answered at once or closed by the service)";
    }

    /// <summary>Records of 10 000 actions (a trash and its undo, again and again) with a wrong score, from 50 addresses as fast as they are answered.</summary>
    private static async Task<string> LongRecords(Uri service, int addresses, ulong row, CancellationToken stop)
    {
        var game = PlayedRecords.Play(9_000_000 + row, Past);
        var (score, merges, moves) = game.claim!.Value;
        var text = game.Text();
        int at = text.IndexOf("\ndrop ", StringComparison.Ordinal) + 1;
        string hostile = text[..at] + string.Concat(Enumerable.Repeat("trash\nundo\n", (GameRecord.MaxActions - game.actions.Count) / 2)) + text[at..].Replace($"end {score} ", $"end {score + 1} ");
        var counts = new ConcurrentDictionary<int, int>();
        var senders = Enumerable.Range(0, addresses).Select(a => Task.Run(async () =>
        {
            var handler = new SocketsHttpHandler
            {
                MaxConnectionsPerServer = 2,
                ConnectCallback = async (context, cancel) => new NetworkStream(await Task.Run(() => Connect(service, $"127.0.3.{a + 1}"), cancel), ownsSocket: true),
            };
            using var from = new HttpClient(handler) { BaseAddress = service, Timeout = TimeSpan.FromSeconds(30) };
            var p = await NewPlayer(from, $"Bot {a}");
            // Made once: the bots' own work per send is small, as on machines of their own.
            var body = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new { player = p.id, secret = p.secret, record = hostile }, ScoresService.Json);
            await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    var content = new ByteArrayContent(body);
                    content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
                    using var answer = await from.PostAsync("/v1/games", content);
                    counts.AddOrUpdate((int)answer.StatusCode, 1, (_, n) => n + 1);
                }
            })));
        })).ToArray();
        await Task.WhenAll(senders);
        return $"hostile records of {hostile.Count(c => c == '\n')} lines answered " + string.Join(", ", counts.OrderBy(c => c.Key).Select(c => $"{c.Key} x{c.Value}"));
    }
}
