/*
 * Measures the scores service by running phases one after another against one database cluster and
 * one service process, both started here and stopped in the finally block. For the phases that
 * send over HTTP, Dealt first fetches seeds and plays them into records, Phase posts the records
 * while readers poll the leaderboard, and Report prints the figures. After the two fault phases,
 * Count compares the game ids the clients were given with the rows in the database. The last phase
 * drives the game's own client instead of raw requests. The local functions share the overall
 * clock and its deadline, and the service variable always has to name the running process, because
 * the later phases and the cleanup kill through it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Net;
using System.Text.Json;
using Npgsql;
using PipTumble.Rules;
using PipTumble.Server.Tests;
using static PipTumble.Server.Tests.Command;

// The scores service under load and under faults, on loopback only, bounded in count and time:
//   dotnet run -c Release --project bench/PipTumble.ScoresBench -- [SUBMISSIONS] [CLIENTS] [load]
// ("load": the first phase alone, for figures taken beside another build in the same minutes).
// It starts a PostgreSQL cluster of its own (.ci/postgres) and the service's Release build as a
// process of its own, and stops both at the end.
int submissions = args.Length > 0 ? int.Parse(args[0]) : 20_000;
// Also the number of players, of sending tasks and, with some room added, of HTTP connections:
// each client sends as its own player.
int clients = args.Length > 1 ? int.Parse(args[1]) : 200;
bool loadOnly = args.Length > 2 && args[2] == "load";
var overall = Stopwatch.StartNew();
// Counted from the start of the program, not of a phase. Only the loops in Phase look at it, so a
// phase that passes it ends with records unsent and reports fewer accepted than asked.
var deadline = TimeSpan.FromMinutes(8);
string root = FindRoot();
string work = Directory.CreateTempSubdirectory("piptumble-scores-bench-").FullName;
// A temporary folder is made for its owner alone; this is mode 755, which lets other accounts
// enter and read but not write.
File.SetUnixFileMode(work, (UnixFileMode)0b111_101_101);
int pgPort = FreePort(), port = FreePort();
string pgDir = Path.Combine(work, "pg");
string serverDll = Path.Combine(root, "src/PipTumble.Server/bin/Release/net10.0/PipTumble.Server.dll");
if (!File.Exists(serverDll)) { Console.Error.WriteLine($"error: build the service first: dotnet build -c Release src/PipTumble.Server ({serverDll})"); return 2; }

// What the script prints on start is used whole as the connection string, so anything else on its
// output would break the lines below.
string cluster = Run(Path.Combine(root, ".ci/postgres"), "start", pgDir, pgPort.ToString()).Trim();
Process? service = null;
try
{
    await using (var admin = NpgsqlDataSource.Create(cluster))
    await using (var create = admin.CreateCommand("CREATE DATABASE scores_bench"))
        await create.ExecuteNonQueryAsync();
    // The same string goes to the service and to Count, so both look at the same database.
    string database = new NpgsqlConnectionStringBuilder(cluster) { Database = "scores_bench", MaxPoolSize = 64 }.ConnectionString;
    var address = new Uri($"http://127.0.0.1:{port}/");
    service = StartService(serverDll, database, address, Path.Combine(work, "service.log"));
    // One connection for each sender and room for the four readers, 216 at the default 200
    // clients; with fewer, requests would wait inside this client and the wait would count as
    // service latency. A timeout surfaces as TaskCanceledException, which Phase counts as a failed
    // connection and retries.
    var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients + 16 }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
    await WaitHealthy(http, TimeSpan.FromSeconds(60));

    Console.WriteLine($"Making {clients} players and {submissions} records of real games on seeds the service dealt them...");
    var players = new (Guid id, string secret)[clients];
    for (int i = 0; i < clients; i++)
    {
        // 32 random bytes become 43 characters of unpadded Base64Url. The pair is kept because
        // seeds and games are both posted with the id and its secret.
        players[i] = (Guid.NewGuid(), System.Buffers.Text.Base64Url.EncodeToString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)));
        (await http.PutAsJsonAsync($"v1/players/{players[i].id}", new { secret = players[i].secret, name = $"Bench {i}" })).EnsureSuccessStatusCode();
    }
    var made = Stopwatch.StartNew();
    var records = await Dealt(http, players, submissions);
    Console.WriteLine($"  {made.Elapsed.TotalSeconds:0.0} s, {records.Sum(r => r.Length) / submissions} bytes a record on average");

    // 1. Load: every client sends its share of the records; readers ask for the top 10 meanwhile.
    var load = await Phase("load", http, records, players, 0, submissions, clients, fault: null);
    Report("load", load, submissions);
    if (loadOnly) return 0;

    // 1b. The same at a steady 1,000 submissions a second (twice the goal's rate): the reads beside it.
    int pacedCount = Math.Min(submissions, 10_000);
    // Fresh records, since ones already stored would be answered as such and not measure a new
    // save. At the cap of 10,000 the phase lasts about ten seconds.
    var paced = await Dealt(http, players, pacedCount);
    var steady = await Phase("paced", http, paced, players, 0, pacedCount, clients, fault: null, ratePerSecond: 1000);
    Report("paced at 1000/s", steady, pacedCount);

    // 2. PostgreSQL stopped a second into the load and started again three seconds later.
    int faultCount = submissions;
    // Dealt before the fault begins: Dealt does not retry, so one failed seed request would end
    // the run.
    var freshA = await Dealt(http, players, faultCount);
    var pgFault = await Phase("database stopped", http, freshA, players, 0, faultCount, clients, fault: async () =>
    {
        await Task.Delay(1000);
        Run(Path.Combine(root, ".ci/postgres"), "stop", pgDir);
        // Read once the stop has returned, so the outage is the three seconds' wait plus the time
        // the start takes.
        var stoppedAt = overall.Elapsed;
        await Task.Delay(3000);
        Run(Path.Combine(root, ".ci/postgres"), "start", pgDir, pgPort.ToString());
        return overall.Elapsed - stoppedAt;
    });
    Report("database stopped", pgFault, faultCount);
    await Count(database, pgFault, freshA);

    // 3. The service killed a second into the load and started again.
    var freshB = await Dealt(http, players, faultCount);
    var killFault = await Phase("service killed", http, freshB, players, 0, faultCount, clients, fault: async () =>
    {
        await Task.Delay(1000);
        service.Kill(entireProcessTree: true);
        // The new process binds the same port, so the old one must be gone first.
        await service.WaitForExitAsync();
        var killedAt = overall.Elapsed;
        // Assigned to the shared variable so that the next kill and the cleanup reach the new
        // process. The log has a name of its own because opening a log overwrites what was there.
        service = StartService(serverDll, database, address, Path.Combine(work, "service-2.log"));
        await WaitHealthy(http, TimeSpan.FromSeconds(60));
        return overall.Elapsed - killedAt;
    });
    Report("service killed", killFault, faultCount);
    await Count(database, killFault, freshB);

    // 4. The game's own client with the service down: its queue fills, then empties once the service is back.
    service.Kill(entireProcessTree: true);
    await service.WaitForExitAsync();
    string gameFolder = Path.Combine(work, "game");
    Directory.CreateDirectory(gameFolder);
    using (var game = new OnlineGamesService(address, gameFolder, ScoreBoards.AllTime, "Offline player"))
    {
        game.Start();
        // The day's games: they need no seed dealt.
        var day = DateOnly.FromDateTime(DateTime.UtcNow).AddDays(-1);
        // Twenty different seeds, 3,000,000 to 3,000,019, make twenty separate games.
        for (int i = 0; i < 20; i++) game.ReportGame(0, "pip-tumble-best", PlayedRecords.Text((ulong)(3_000_000 + i), day), _ => { });
        var queued = Stopwatch.StartNew();
        while (game.queue.count < 20 && queued.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(20);
        Console.WriteLine($"game client, service down: {game.queue.count} games queued, offline={game.offline}");
        service = StartService(serverDll, database, address, Path.Combine(work, "service-3.log"));
        // Starts when the process has been launched, not when it is healthy, so the time printed
        // includes the service's own startup.
        var back = Stopwatch.StartNew();
        bool emptied = game.WaitUntilSent(TimeSpan.FromMinutes(3));
        Console.WriteLine($"game client, service back: queue {(emptied ? "empty" : "NOT empty")} {back.Elapsed.TotalSeconds:0.0} s after the service was started again ({game.sent} sent)");
    }
    Console.WriteLine($"bench: {overall.Elapsed.TotalSeconds:0} s in all");
    return 0;
}
finally
{
    // The pattern is false for null too, as when the run failed before the service was started.
    // The service goes before its database.
    if (service is { HasExited: false }) { service.Kill(entireProcessTree: true); service.WaitForExit(); }
    // Failures are swallowed here so that the folder is still removed and an exception from the
    // run itself is not replaced.
    try { Run(Path.Combine(root, ".ci/postgres"), "stop", pgDir); } catch (Exception) { }
    try { Directory.Delete(work, recursive: true); } catch (Exception) { }
}

// Records of real games, record i on a seed dealt to player i % players (as the game asks for one when it starts a game).
async Task<string[]> Dealt(HttpClient http, (Guid id, string secret)[] players, int count)
{
    var seeds = new ulong[count];
    await Task.WhenAll(Enumerable.Range(0, players.Length).Select(c => Task.Run(async () =>
    {
        // With 200 players, player 3 takes records 3, 203, 403 and so on. Phase strides the same
        // way, which keeps each record with the player its seed was dealt to. No two tasks write
        // the same index, so the array needs no lock.
        for (int i = c; i < count; i += players.Length)
        {
            using var answer = await http.PostAsJsonAsync("v1/seeds", new { player = players[c].id, secret = players[c].secret });
            answer.EnsureSuccessStatusCode();
            seeds[i] = ulong.Parse((await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("seed").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        }
    })));
    var records = new string[count];
    // Played only after all seeds are in, and before any phase clock starts, so this processor
    // work stays out of the measured times.
    Parallel.For(0, count, i => records[i] = PlayedRecords.Text(seeds[i]));
    return records;
}

async Task<PhaseResult> Phase(string name, HttpClient http, string[] recs, (Guid id, string secret)[] players, int from, int count, int clientCount, Func<Task<TimeSpan>>? fault, double? ratePerSecond = null)
{
    var latencies = new ConcurrentBag<double>();
    var reads = new ConcurrentBag<double>();
    // Keyed by record, so one that is sent several times still counts once.
    var accepted = new ConcurrentDictionary<int, long>(); // record index -> game id
    int unavailable = 0, refused = 0, failedConnections = 0, duplicates = 0;
    using var stopReads = new CancellationTokenSource();
    var phaseClock = Stopwatch.StartNew();
    // Runs beside the senders from here on; its delays therefore count from the start of the
    // phase.
    var faultTask = fault?.Invoke();
    var senders = Enumerable.Range(0, clientCount).Select(c => Task.Run(async () =>
    {
        var (id, secret) = players[c];
        // Record i is on a seed dealt to player i % clients: each client sends its own player's.
        for (int i = from + c; i < from + count; i += clientCount)
        {
            if (ratePerSecond is double rate)
            {
                // Paced: submission i goes at i / rate seconds into the phase.
                var due = TimeSpan.FromSeconds((i - from) / rate) - phaseClock.Elapsed;
                // At 1000 a second, record 2500 is due at 2.5 s. A client that is behind sends at
                // once.
                if (due > TimeSpan.Zero) await Task.Delay(due);
            }
            // Attempts have no limit: a record is left only when accepted, refused or past the
            // deadline. This is what carries the load across an outage.
            for (int attempt = 0; ; attempt++)
            {
                if (overall.Elapsed > deadline) return;
                var sw = Stopwatch.StartNew();
                try
                {
                    using var answer = await http.PostAsJsonAsync("v1/games", new { player = id, secret, record = recs[i] });
                    if (answer.StatusCode is HttpStatusCode.Created or HttpStatusCode.OK)
                    {
                        // Only first attempts count, so the percentiles leave out records that got
                        // through on a retry.
                        if (attempt == 0) latencies.Add(sw.Elapsed.TotalMilliseconds);
                        var body = await answer.Content.ReadFromJsonAsync<JsonElement>();
                        // OK rather than Created means the record was stored before, as when the
                        // service saved it but died before its answer arrived.
                        if (answer.StatusCode == HttpStatusCode.OK) Interlocked.Increment(ref duplicates);
                        accepted[i] = body.GetProperty("id").GetInt64();
                        break;
                    }
                    // Server errors and rate limits fall through to the wait and another try; any
                    // other status is final for this record.
                    if ((int)answer.StatusCode >= 500 || answer.StatusCode == HttpStatusCode.TooManyRequests) Interlocked.Increment(ref unavailable);
                    else { Interlocked.Increment(ref refused); break; }
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
                {
                    Interlocked.Increment(ref failedConnections);
                }
                // Waits 50, 100, 200 and 400 ms, then 800 ms from the fifth attempt on, because
                // the shift stops at 4.
                await Task.Delay(Math.Min(1000, 50 << Math.Min(attempt, 4)));
            }
        }
    })).ToArray();
    var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
    {
        while (!stopReads.IsCancellationRequested && overall.Elapsed < deadline)
        {
            var sw = Stopwatch.StartNew();
            try
            {
                using var answer = await http.GetAsync("v1/boards/all-time/top?count=10");
                if (answer.IsSuccessStatusCode) { await answer.Content.ReadAsByteArrayAsync(); reads.Add(sw.Elapsed.TotalMilliseconds); }
                else await Task.Delay(50);
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException) { await Task.Delay(50); }
        }
    })).ToArray();
    await Task.WhenAll(senders);
    // Taken before the readers are stopped, so their last requests do not lengthen the time the
    // rates are divided by.
    var elapsed = phaseClock.Elapsed;
    stopReads.Cancel();
    await Task.WhenAll(readers);
    // The fault may outlast a short load. Waiting for it means the database or service is back
    // before the caller goes on, and an exception in it surfaces here.
    var outage = faultTask == null ? (TimeSpan?)null : await faultTask;
    return new PhaseResult(elapsed, latencies.ToArray(), reads.ToArray(), accepted, unavailable, refused, failedConnections, duplicates, outage);
}

void Report(string name, PhaseResult r, int count)
{
    // Sorts the array in place and picks by rank: of 10 values, 0.5 gives index 5 and 0.99 index
    // 9. No values give NaN, which is printed as such.
    double P(double[] xs, double q) { if (xs.Length == 0) return double.NaN; Array.Sort(xs); return xs[Math.Min(xs.Length - 1, (int)(q * xs.Length))]; }
    double perSecond = r.accepted.Count / r.elapsed.TotalSeconds;
    Console.WriteLine($"{name}: {r.accepted.Count}/{count} accepted in {r.elapsed.TotalSeconds:0.0} s = {perSecond:0} verified/s ({perSecond / Environment.ProcessorCount:0} a core, {Environment.ProcessorCount} cores); " +
        $"submit p50 {P(r.latencies, 0.5):0.0} ms p99 {P(r.latencies, 0.99):0.0} ms; top-10 reads {r.reads.Length / r.elapsed.TotalSeconds:0}/s p50 {P(r.reads, 0.5):0.00} ms p99 {P(r.reads, 0.99):0.00} ms; " +
        $"503/429 answers {r.unavailable}, connections failed {r.failedConnections}, refused {r.refused}, answered 'stored before' {r.duplicates}" +
        (r.outage is TimeSpan o ? $"; outage {o.TotalSeconds:0.0} s" : ""));
}

async Task Count(string database, PhaseResult r, string[] recs)
{
    await using var db = NpgsqlDataSource.Create(database);
    var ids = r.accepted.Values.ToArray();
    await using var cmd = db.CreateCommand("SELECT count(*), count(DISTINCT record_hash) FROM games WHERE id = ANY($1)");
    cmd.Parameters.Add(new NpgsqlParameter { Value = ids });
    await using var reader = await cmd.ExecuteReaderAsync();
    await reader.ReadAsync();
    long found = reader.GetInt64(0), distinct = reader.GetInt64(1);
    // Looks at the whole table, so it covers the earlier phases as well.
    await using var twice = db.CreateCommand("SELECT count(*) FROM (SELECT record FROM games GROUP BY record HAVING count(*) > 1) d");
    long stored2 = (long)(await twice.ExecuteScalarAsync())!;
    // When no accepted game was lost or doubled, the first four numbers are equal and the last is
    // 0.
    Console.WriteLine($"  answered accepted {ids.Length} (distinct games {ids.Distinct().Count()}), in the database {found}, distinct records {distinct}, records stored twice anywhere {stored2}");
}

static Process StartService(string dll, string database, Uri address, string log)
{
    // Both outputs are redirected and must be read all the time, or the child would block on a
    // full pipe.
    var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    // The limits are raised far above the load, since all of it comes from one address and would
    // otherwise be answered with 429.
    foreach (var a in new[] { dll, "--database", database, "--urls", address.ToString(), "--per-player-per-minute", "1000000", "--per-address-per-minute", "100000000",
        "--Scores:replayActionsPerPlayerPerMinute", "2000000000", "--Scores:replayActionsPerAddressPerMinute", "2000000000",
        "--Scores:playerSavesPerAddressPerMinute", "1000000", "--Scores:maxConnectionsPerAddress", "100000",
        "--Scores:seedsPerPlayerPerHour", "100000000" }) info.ArgumentList.Add(a);
    info.Environment["DOTNET_gcServer"] = "1";
    var p = Process.Start(info)!;
    var file = new StreamWriter(log) { AutoFlush = false };
    // The two streams report on different threads, hence the lock around the shared writer; null
    // marks the end of a stream.
    p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (file) file.WriteLine(e.Data); };
    p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (file) file.WriteLine(e.Data); };
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    p.Exited += (_, _) => { lock (file) file.Flush(); };
    // The process has started but may not be listening yet; callers that need answers go through
    // WaitHealthy.
    return p;
}

static async Task WaitHealthy(HttpClient http, TimeSpan limit)
{
    var until = DateTime.UtcNow + limit;
    while (true)
    {
        // A refused connection is expected while the service starts. The limit is checked between
        // tries, so one slow request can run past it by up to the client's timeout.
        try { if ((await http.GetAsync("health")).IsSuccessStatusCode) return; }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException) { }
        if (DateTime.UtcNow > until) throw new TimeoutException("the service did not become healthy");
        await Task.Delay(100);
    }
}

static int FreePort()
{
    // Port 0 lets the system choose a free one; the listener closes on return so that the server
    // can bind it.
    using var l = new TcpListener(IPAddress.Loopback, 0);
    l.Start();
    return ((IPEndPoint)l.LocalEndpoint).Port;
}

static string FindRoot()
{
    // Climbs from the program's own folder, so the current directory does not matter.
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "PipTumble.slnx"))) return d.FullName;
    throw new DirectoryNotFoundException("the repository");
}

/// <summary>
/// The outage is null for a phase without a fault, and Report then leaves it out.
/// </summary>
sealed record PhaseResult(TimeSpan elapsed, double[] latencies, double[] reads, ConcurrentDictionary<int, long> accepted, int unavailable, int refused, int failedConnections, int duplicates, TimeSpan? outage);
