using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using Npgsql;
using PipTumble.ScaleBench;
using PipTumble.Server.Tests;

// The scores service past one machine, on loopback only, bounded in count and time:
//   dotnet run -c Release --project bench/PipTumble.ScaleBench -- [--smoke] [--games N] [--load-rate N] [--fronts N] [--workers N]
//       [--players N] [--paced-seconds S] [--paced-rate R] [--baseline OLD_SERVER_DLL]
// PostgreSQL, Redis, HAProxy in front of the fronts, and the replay workers, each a process of its own
// (as nobody when run as root); a load of real games through the balancer with a front and a worker
// killed midway; every accepted game checked stored once and ranked. With --players, a board of that
// many generated players first; with --paced-seconds, rank and top reads beside a steady rate of games;
// with --baseline, the same load sent straight to one instance of an older build, for its figures.
var opt = Options.Parse(args);
var overall = Stopwatch.StartNew();
string root = FindRoot();
string config = AppContext.BaseDirectory.Contains("/Release/") ? "Release" : "Debug";
string serverDll = Path.Combine(root, $"src/PipTumble.Server/bin/{config}/net10.0/PipTumble.Server.dll");
if (!File.Exists(serverDll)) { Console.Error.WriteLine($"error: no service build at {serverDll}"); return 2; }
string work = Directory.CreateTempSubdirectory("piptumble-scale-").FullName;
if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(work, (UnixFileMode)0b111_101_101);
var problems = new List<string>();
Console.WriteLine($"scale bench ({(opt.smoke ? "smoke" : "full")}, {config}): {opt.fronts} fronts, {opt.workers} workers, {opt.games} games; {Environment.ProcessorCount} processors, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");

await using (var servers = new Servers(root, work, serverDll))
{
    try
    {
        servers.StartDatabase();
        servers.StartRedis();
        await using var admin = NpgsqlDataSource.Create(servers.cluster);
        foreach (var sql in new[] { "CREATE DATABASE scale", "CREATE DATABASE baseline", "ALTER SYSTEM SET max_wal_size = '8GB'", "SELECT pg_reload_conf()" })
        {
            await using var cmd = admin.CreateCommand(sql);
            await cmd.ExecuteNonQueryAsync();
        }
        string database = new NpgsqlConnectionStringBuilder(servers.cluster) { Database = "scale", MaxPoolSize = 40 }.ConnectionString;
        await using var db = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(servers.cluster) { Database = "scale" }.ConnectionString);

        // Seeds and players are made by the load's own clients ahead of each phase: their allowances are
        // raised; the games' allowances are the service's own (30 a player, 600 an address a minute).
        string[] bench = ["--Scores:playerSavesPerAddressPerMinute", "100000", "--Scores:seedsPerPlayerPerHour", "100000"];
        var fronts = Enumerable.Range(1, opt.fronts).Select(i => servers.StartService($"front{i}", "front", database, null, bench)).ToList();
        await Servers.WaitHealthy(fronts[0].port, TimeSpan.FromSeconds(60)); // the first has applied the migrations
        var workers = Enumerable.Range(1, opt.workers).Select(i => servers.StartService($"worker{i}", "worker", database, null, "--replay-workers", opt.workerThreads.ToString())).ToList();
        foreach (var s in fronts.Concat(workers)) await Servers.WaitHealthy(s.port, TimeSpan.FromSeconds(60));
        servers.StartBalancer(fronts);
        await Servers.WaitHealthy(servers.balancerPort, TimeSpan.FromSeconds(10));
        var balancer = new Uri($"http://127.0.0.1:{servers.balancerPort}/");
        Console.WriteLine($"up in {overall.Elapsed.TotalSeconds:0.0} s: PostgreSQL, Redis {servers.redis}, HAProxy :{servers.balancerPort} (to the instances from {Servers.BalancerSource}), " +
            string.Join(", ", fronts.Concat(workers).Select(s => $"{s.name} :{s.port}")));

        if (opt.players > 0)
        {
            Console.WriteLine($"Generating {opt.players:N0} players on the all-time board...");
            await Board.Generate(db, opt.players);
        }

        problems.AddRange(await Limits(balancer));

        // The load: every client from an address of its own, at most 25 games a player.
        int clientCount = Math.Max(opt.clients, (opt.games + 499) / 500);
        // --direct: straight to the first front, to tell the balancer's part from the service's.
        var target = args.Contains("--direct") ? new Uri($"http://127.0.0.1:{fronts[0].port}/") : balancer;
        var clients = Enumerable.Range(0, clientCount).Select(i => new Client(i, target)).ToList();
        var made = Stopwatch.StartNew();
        await Load.Prepare(clients, opt.games / clientCount, 25, dealt: true, seedBase: 10_000_000_000UL);
        Console.WriteLine($"load: {clients.Sum(c => c.games.Count)} games of {clientCount} clients (each from its own address) ready in {made.Elapsed.TotalSeconds:0.0} s, their seeds dealt by the service through the balancer");
        var newWorker = (Service?)null;
        var before = CpuNow(servers);
        Console.WriteLine($"  load starts at {overall.Elapsed.TotalSeconds:0.0} s");
        var (elapsed, sent, retried) = await Load.Send(clients, opt.loadRate > 0 ? (double)opt.loadRate / clientCount : null, TimeSpan.FromSeconds(opt.smoke ? 40 : 240), args.Contains("--no-kill") ? null : async () =>
        {
            fronts[0].Kill();
            workers[0].Kill();
            Console.WriteLine($"  {fronts[0].name} and {workers[0].name} killed at {overall.Elapsed.TotalSeconds:0.0} s");
            await Task.Delay(500);
            newWorker = servers.StartService($"worker{opt.workers + 1}", "worker", database, null, "--replay-workers", opt.workerThreads.ToString());
            servers.Restart(fronts[0]);
            await Servers.WaitHealthy(fronts[0].port, TimeSpan.FromSeconds(30));
            Console.WriteLine($"  {newWorker.name} added and {fronts[0].name} started again by {overall.Elapsed.TotalSeconds:0.0} s");
        }, TimeSpan.FromSeconds(opt.smoke ? 0.7 : 1.5));
        var after = CpuNow(servers);
        int accepted = sent.Values.Count(s => s.status is 200 or 201);
        Console.WriteLine($"load: {accepted}/{sent.Count} accepted in {elapsed.TotalSeconds:0.00} s = {accepted / elapsed.TotalSeconds:0} games/s {(target == balancer ? "through the balancer" : "straight to one front")}; " +
            $"first answers p50 {Load.Percentile(sent.Values.Select(s => s.firstMs), 0.5):0.0} ms p90 {Load.Percentile(sent.Values.Select(s => s.firstMs), 0.9):0.0} ms p99 {Load.Percentile(sent.Values.Select(s => s.firstMs), 0.99):0.0} ms; " +
            $"sent again {retried} times after a failure or a 5xx; {sent.Values.Count(s => s is { status: 200, storedAnswers: 0 })} answered \"stored before\"");
        ReportCpu("load", before, after, elapsed, accepted);
        var check = await Board.Check(db, sent);
        Console.WriteLine($"  check: {(check.Count == 0 ? "every accepted game stored once, none answered stored twice, every best counted, the queue empty" : string.Join("; ", check))}");
        problems.AddRange(check);
        using (var reader = new HttpClient { BaseAddress = balancer })
        {
            var someone = sent.Keys.Select(g => g.player.id).Distinct().Take(opt.smoke ? 50 : 20).ToList();
            int wrong = await Board.WrongRanks(db, reader, someone);
            Console.WriteLine($"  ranks of {someone.Count} players of the load beside their places counted: {wrong} wrong");
            if (wrong > 0) problems.Add($"{wrong} ranks wrong");
        }
        foreach (var c in clients) c.Dispose();

        if (opt.pacedSeconds > 0) await Paced(balancer, db, servers);

        if (opt.baseline != null)
        {
            // Nothing of the new service runs meanwhile: the database's time is the old build's alone.
            foreach (var s in servers.services) s.Kill();
            string old = new NpgsqlConnectionStringBuilder(servers.cluster) { Database = "baseline", MaxPoolSize = 64 }.ConnectionString;
            var single = servers.StartService("baseline", "all", old, opt.baseline);
            await Servers.WaitHealthy(single.port, TimeSpan.FromSeconds(60));
            var direct = new Uri($"http://127.0.0.1:{single.port}/");
            var oldClients = Enumerable.Range(0, clientCount).Select(i => new Client(i, direct)).ToList();
            await Load.Prepare(oldClients, opt.games / clientCount, 25, dealt: false, seedBase: 20_000_000_000UL);
            var b0 = CpuNow(servers, single);
            var (oldElapsed, oldSent, _) = await Load.Send(oldClients, null, TimeSpan.FromSeconds(240));
            var b1 = CpuNow(servers, single);
            int oldAccepted = oldSent.Values.Count(s => s.status is 200 or 201);
            Console.WriteLine($"baseline (one instance of the older build, straight): {oldAccepted}/{oldSent.Count} accepted in {oldElapsed.TotalSeconds:0.00} s = {oldAccepted / oldElapsed.TotalSeconds:0} games/s; " +
                $"first answers p50 {Load.Percentile(oldSent.Values.Select(s => s.firstMs), 0.5):0.0} ms p99 {Load.Percentile(oldSent.Values.Select(s => s.firstMs), 0.99):0.0} ms");
            ReportCpu("baseline", b0, b1, oldElapsed, oldAccepted);
            foreach (var c in oldClients) c.Dispose();
        }
    }
    catch (Exception ex)
    {
        problems.Add($"the bench stopped: {ex.GetType().Name}: {ex.Message}");
        foreach (var log in Directory.GetFiles(work, "*.log"))
            Console.WriteLine($"--- {Path.GetFileName(log)} (last lines)\n" + string.Join("\n", File.ReadLines(log).TakeLast(8)));
    }
}
if (args.Contains("--keep")) Console.WriteLine($"logs kept in {work}");
else try { Directory.Delete(work, recursive: true); } catch (Exception) { }
Console.WriteLine($"scale bench: {(problems.Count == 0 ? "all well" : $"{problems.Count} PROBLEMS: " + string.Join("; ", problems))}, {overall.Elapsed.TotalSeconds:0.0} s in all");
return problems.Count == 0 ? 0 : 1;

// Through the balancer with both fronts: one player's games go to both and are counted together
// (30 a minute); two players behind one address have an allowance each.
async Task<List<string>> Limits(Uri balancer)
{
    var found = new List<string>();
    using var one = new Client(4000, balancer);
    await Load.Prepare([one], 31, 31, dealt: true, seedBase: 1_000_000UL);
    var statuses = new List<HttpStatusCode>();
    var instances = new HashSet<string>();
    foreach (var g in one.games)
    {
        using var answer = await one.http.PostAsJsonAsync("v1/games", new { player = g.player.id, secret = g.player.secret, record = g.record }, Load.Json);
        statuses.Add(answer.StatusCode);
        if (answer.Headers.TryGetValues("X-Instance", out var served)) instances.UnionWith(served);
    }
    int created = statuses.Count(s => s == HttpStatusCode.Created), refused = statuses.Count(s => s == HttpStatusCode.TooManyRequests);
    Console.WriteLine($"limits: one player's 31 games through the balancer, served by {string.Join(" and ", instances.Order())}: {created} stored, {refused} answered 429");
    if (created != 30 || refused != 1 || instances.Count < 2) found.Add($"one player's allowance across the instances: {created} stored, {refused} refused, {instances.Count} instances");

    using var shared = new Client(4001, balancer);
    await Load.Prepare([shared], 60, 30, dealt: true, seedBase: 2_000_000UL);
    var both = new List<HttpStatusCode>();
    foreach (var g in shared.games)
    {
        using var answer = await shared.http.PostAsJsonAsync("v1/games", new { player = g.player.id, secret = g.player.secret, record = g.record }, Load.Json);
        both.Add(answer.StatusCode);
    }
    int createdBoth = both.Count(s => s == HttpStatusCode.Created);
    Console.WriteLine($"limits: two players behind one address, 30 games each: {createdBoth} of 60 stored");
    if (createdBoth != 60) found.Add($"two players behind one address: {createdBoth} of 60 stored");
    return found;
}

// A steady rate of games through the balancer, and beside it rank reads of players all over the
// board and top-10 reads, each answer timed.
async Task Paced(Uri balancer, NpgsqlDataSource db, Servers servers)
{
    int games = (int)(opt.pacedRate * opt.pacedSeconds);
    int clientCount = Math.Max(100, games / 500);
    var clients = Enumerable.Range(10_000, clientCount).Select(i => new Client(i, balancer)).ToList();
    await Load.Prepare(clients, games / clientCount, 25, dealt: true, seedBase: 30_000_000_000UL);
    var ranked = new List<Guid>();
    // Players all over the board: a sample of its pages when it is large, else any.
    foreach (var sql in new[] { "SELECT player_id FROM bests_all_time TABLESAMPLE SYSTEM (1) LIMIT 20000", "SELECT player_id FROM bests_all_time LIMIT 20000" })
    {
        await using var cmd = db.CreateCommand(sql);
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) ranked.Add(r.GetGuid(0));
        if (ranked.Count >= 1000 || sql.Contains("LIMIT 20000") && !sql.Contains("TABLESAMPLE")) break;
        ranked.Clear();
    }
    using var stop = new CancellationTokenSource();
    var readers = new List<(string what, Task<List<double>> times, HttpClient http)>();
    // With wrk (Debian's wrk) the reads come from a process of its own, whose timing no pause of the
    // load generator's reaches; else from readers in this process.
    bool external = Readers.HaveWrk();
    Task<string>? wrkRank = null, wrkTop = null;
    if (external)
    {
        wrkRank = Readers.Wrk(work, balancer, ranked, "all-time", opt.pacedSeconds);
        wrkTop = Readers.Wrk(work, balancer, null, "all-time", opt.pacedSeconds);
    }
    else
    {
        for (int i = 0; i < 4; i++)
        {
            var http = new HttpClient { BaseAddress = balancer };
            readers.Add(("rank", Load.Read(http, () => $"v1/boards/all-time/players/{ranked[Random.Shared.Next(ranked.Count)]}?around=2", stop.Token), http));
        }
        for (int i = 0; i < 2; i++)
        {
            var http = new HttpClient { BaseAddress = balancer };
            readers.Add(("top", Load.Read(http, () => "v1/boards/all-time/top?count=10", stop.Token), http));
        }
    }
    // Meanwhile PostgreSQL logs how long it took to carry out each statement: the reads' own part.
    await Settings(servers, "log_min_duration_statement = 0");
    long logFrom = new FileInfo(servers.postgresLog).Length;
    var before = CpuNow(servers);
    var (elapsed, sent, _) = await Load.Send(clients, (double)opt.pacedRate / clientCount, TimeSpan.FromSeconds(opt.pacedSeconds + 60));
    var after = CpuNow(servers);
    stop.Cancel();
    await Settings(servers, "log_min_duration_statement = -1");
    var inDatabase = Statements(servers.postgresLog, logFrom);
    int accepted = sent.Values.Count(s => s.status is 200 or 201);
    long players = (long)(await (db.CreateCommand("SELECT count(*) FROM bests_all_time")).ExecuteScalarAsync())!;
    Console.WriteLine($"paced: {accepted}/{sent.Count} games at {accepted / elapsed.TotalSeconds:0}/s for {elapsed.TotalSeconds:0} s on a board of {players:N0} players; submissions p50 {Load.Percentile(sent.Values.Select(s => s.firstMs), 0.5):0.0} ms p99 {Load.Percentile(sent.Values.Select(s => s.firstMs), 0.99):0.0} ms; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
    if (external)
    {
        Console.WriteLine($"  rank reads (wrk, 2 connections, players all over the board): {await wrkRank!}");
        Console.WriteLine($"  top-10 reads (wrk, 2 connections): {await wrkTop!}");
    }
    else
    {
        var rank = new List<double>();
        var top = new List<double>();
        foreach (var (what, times, http) in readers) { (what == "rank" ? rank : top).AddRange(await times); http.Dispose(); }
        Console.WriteLine($"  rank reads (4 readers, players all over the board): {rank.Count / elapsed.TotalSeconds:0}/s p50 {Load.Percentile(rank, 0.5):0.00} ms p99 {Load.Percentile(rank, 0.99):0.00} ms p99.9 {Load.Percentile(rank, 0.999):0.00} ms");
        Console.WriteLine($"  top-10 reads (2 readers): {top.Count / elapsed.TotalSeconds:0}/s p50 {Load.Percentile(top, 0.5):0.00} ms p99 {Load.Percentile(top, 0.99):0.00} ms");
    }
    foreach (var (what, starts) in new[] { ("rank", "WITH me AS"), ("top-10", "SELECT b.score, b.achieved_at, p.name") })
    {
        var times = inDatabase.Where(x => x.sql.StartsWith(starts, StringComparison.Ordinal)).Select(x => x.ms).ToList();
        Console.WriteLine($"  {what} statements in PostgreSQL (its own log of each execution): {times.Count} p50 {Load.Percentile(times, 0.5):0.00} ms p99 {Load.Percentile(times, 0.99):0.00} ms p99.9 {Load.Percentile(times, 0.999):0.00} ms");
    }
    ReportCpu("paced", before, after, elapsed, accepted);
    foreach (var c in clients) c.Dispose();
}

async Task Settings(Servers servers, string setting)
{
    await using var admin = NpgsqlDataSource.Create(servers.cluster);
    await using (var set = admin.CreateCommand("ALTER SYSTEM SET " + setting)) await set.ExecuteNonQueryAsync(); // a setting of the bench's own
    await using (var reload = admin.CreateCommand("SELECT pg_reload_conf()")) await reload.ExecuteNonQueryAsync();
}

// The executions PostgreSQL logged since the given place in its log: how long each took, and its statement.
static List<(double ms, string sql)> Statements(string log, long from)
{
    var list = new List<(double, string)>();
    using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
    stream.Seek(from, SeekOrigin.Begin);
    using var reader = new StreamReader(stream);
    for (string? line; (line = reader.ReadLine()) != null;)
    {
        int d = line.IndexOf("duration: ", StringComparison.Ordinal), e = line.IndexOf(" ms  execute ", StringComparison.Ordinal);
        if (d < 0 || e < d) continue;
        int colon = line.IndexOf(": ", e + 13, StringComparison.Ordinal);
        if (colon < 0) continue;
        list.Add((double.Parse(line[(d + 10)..e], System.Globalization.CultureInfo.InvariantCulture), line[(colon + 2)..]));
    }
    return list;
}

// Processor seconds so far of each process of the run, by kind and process id.
Dictionary<(string kind, int pid), double> CpuNow(Servers servers, Service? only = null)
{
    var cpu = new Dictionary<(string, int), double>
    {
        [("PostgreSQL", 0)] = Cpu.Seconds(servers.PostmasterPid(), withChildren: true),
        [("Redis", 0)] = Cpu.Seconds(servers.RedisPid()),
        [("HAProxy", 0)] = Cpu.Seconds(servers.HaproxyPid),
        [("load generator", 0)] = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds,
    };
    foreach (var s in servers.services.Where(s => (only == null || s == only) && !s.process.HasExited))
        cpu[(s.role == "worker" ? "workers" : s.role == "front" ? "fronts" : "instance", s.process.Id)] = Cpu.Seconds(s.process.Id);
    return cpu;
}

// Cores each kind kept busy in the phase: a process started in it counts from its start, one killed in it not at all.
void ReportCpu(string phase, Dictionary<(string kind, int pid), double> before, Dictionary<(string kind, int pid), double> after, TimeSpan elapsed, int games)
{
    var busy = after.Where(a => before.ContainsKey(a.Key) || a.Key.kind is "workers" or "fronts")
        .GroupBy(a => a.Key.kind)
        .Select(g => (kind: g.Key, seconds: g.Sum(a => a.Value - before.GetValueOrDefault(a.Key))));
    double pg = after[("PostgreSQL", 0)] - before[("PostgreSQL", 0)];
    Console.WriteLine($"  {phase}: processors busy (cores): {string.Join(", ", busy.Select(b => $"{b.kind} {b.seconds / elapsed.TotalSeconds:0.00}"))}; " +
        $"PostgreSQL {pg / (games / 1000.0):0.000} core-seconds a thousand games stored");
}

static string FindRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "PipTumble.slnx"))) return d.FullName;
    throw new DirectoryNotFoundException("the repository");
}

sealed record Options(bool smoke, int games, int loadRate, int clients, int fronts, int workers, int workerThreads, long players, int pacedSeconds, int pacedRate, string? baseline)
{
    public static Options Parse(string[] args)
    {
        string? Value(string name) { int i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length ? args[i + 1] : null; }
        bool smoke = args.Contains("--smoke");
        return new Options(
            smoke,
            int.Parse(Value("--games") ?? (smoke ? "3000" : "40000")),
            // The smoke's load is paced, so that the kills come in its middle; the full one goes as fast as it is answered.
            int.Parse(Value("--load-rate") ?? (smoke ? "1500" : "0")),
            int.Parse(Value("--clients") ?? (smoke ? "100" : "200")),
            int.Parse(Value("--fronts") ?? "2"),
            int.Parse(Value("--workers") ?? "2"),
            int.Parse(Value("--worker-threads") ?? (smoke ? "2" : "4")),
            long.Parse(Value("--players") ?? "0"),
            int.Parse(Value("--paced-seconds") ?? "0"),
            int.Parse(Value("--paced-rate") ?? "1000"),
            Value("--baseline"));
    }
}
