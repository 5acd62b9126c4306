using static PipTumble.Server.Tests.Command;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace PipTumble.ScaleBench;

/// <summary>
/// The servers of one run, each on loopback on a free port and, when the bench runs as root, as the
/// user nobody: PostgreSQL and Redis through the repository's own scripts, HAProxy from a
/// configuration written here, and the scores service's fronts and workers as processes of their own.
/// Everything started is stopped by <see cref="DisposeAsync"/>.
/// </summary>
public sealed class Servers : IAsyncDisposable
{
    /// <summary>The address HAProxy connects to the instances from: the only one whose forwarded addresses they believe.</summary>
    public const string BalancerSource = "127.0.0.2";

    private readonly string _root, _work, _serverDll;
    private readonly List<Service> _services = new();
    private Process? _haproxy;
    private bool _pgStarted, _redisStarted;

    public string cluster { get; private set; } = "";
    public string redis { get; private set; } = "";
    public int balancerPort { get; private set; }
    public IReadOnlyList<Service> services => _services;

    public Servers(string root, string work, string serverDll)
    {
        _root = root;
        _work = work;
        _serverDll = serverDll;
    }

    public static bool AsRoot => Environment.UserName == "root";

    public void StartDatabase()
    {
        cluster = Run(Path.Combine(_root, ".ci/postgres"), "start", Path.Combine(_work, "pg")).Trim();
        _pgStarted = true;
    }

    public void StartRedis()
    {
        redis = Run(Path.Combine(_root, ".ci/redis"), "start", Path.Combine(_work, "redis")).Trim();
        _redisStarted = true;
    }

    /// <summary>The PostgreSQL processes of the cluster: the postmaster and its children.</summary>
    public string postgresLog => Path.Combine(_work, "pg/server.log");

    public int PostmasterPid() => int.Parse(File.ReadLines(Path.Combine(_work, "pg/data/postmaster.pid")).First());

    public Service StartService(string name, string role, string database, string? dll = null, params string[] extra)
    {
        int port = FreePort();
        var args = new List<string> { dll ?? _serverDll, "--urls", $"http://127.0.0.1:{port}", "--database", database, "--Scores:logRequests", "false" };
        if (dll == null)
        {
            args.AddRange(["--role", role, "--redis", redis, "--balancers", BalancerSource]);
        }
        args.AddRange(extra);
        var process = Start("dotnet", args, Path.Combine(_work, name + ".log"));
        var service = new Service(name, role, port, process, args);
        _services.Add(service);
        return service;
    }

    /// <summary>Starts a killed service again on its port, with the same settings.</summary>
    public void Restart(Service s)
    {
        s.process = Start("dotnet", s.arguments, Path.Combine(_work, s.name + "-again.log"));
    }

    public void StartBalancer(IEnumerable<Service> fronts)
    {
        balancerPort = FreePort();
        string config = Path.Combine(_work, "haproxy.cfg");
        var lines = new List<string>
        {
            "global",
            "  nbthread 2",
            "defaults",
            "  mode http",
            "  timeout connect 2s",
            "  timeout client 30s",
            "  timeout server 30s",
            "  timeout queue 10s",
            // The player's address goes to the instances, appended to any the client sent.
            "  option forwardfor",
            // A request whose instance could not be reached, or died before answering, goes to another
            // (a game sent twice that way is stored once: the second is answered "stored before").
            "  retries 2",
            "  option redispatch 1",
            "  retry-on conn-failure empty-response",
            // The boards' tops, the same for every reader, are answered here from what an instance gave
            // in the last second (the time its answer says it may be kept): no hop to an instance.
            "cache tops",
            "  total-max-size 16",
            "  max-object-size 65536",
            "  max-age 1",
            "frontend scores",
            $"  bind 127.0.0.1:{balancerPort}",
            "  http-response set-header X-Instance %s",
            "  default_backend instances",
            "backend instances",
            "  http-request cache-use tops if { method GET } { path_reg ^/v1/boards/[^/]+/top$ }",
            "  http-response cache-store tops",
            "  balance roundrobin",
            "  option httpchk GET /health",
            "  http-check expect status 200",
            $"  source {BalancerSource}",
            "  default-server inter 250ms fall 2 rise 2 maxconn 256",
        };
        foreach (var f in fronts) lines.Add($"  server {f.name} 127.0.0.1:{f.port} check");
        File.WriteAllLines(config, lines);
        _haproxy = Start("haproxy", ["-db", "-f", config], Path.Combine(_work, "haproxy.log"));
    }

    public int HaproxyPid => _haproxy?.Id ?? 0;

    public int RedisPid() => int.Parse(File.ReadAllText(Path.Combine(_work, "redis/redis.pid")).Trim());

    private Process Start(string file, IEnumerable<string> arguments, string log)
    {
        var info = new ProcessStartInfo(AsRoot ? "setpriv" : file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (AsRoot) foreach (var a in new[] { "--reuid=nobody", "--regid=nogroup", "--clear-groups", "--", file }) info.ArgumentList.Add(a);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        info.Environment["HOME"] = _work;
        info.Environment["DOTNET_gcServer"] = "1";
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        var p = Process.Start(info)!;
        var file2 = new StreamWriter(log) { AutoFlush = true };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (file2) file2.WriteLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (file2) file2.WriteLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public static async Task WaitHealthy(int port, TimeSpan limit)
    {
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow + limit;
        while (true)
        {
            try { if ((await http.GetAsync("health")).IsSuccessStatusCode) return; }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException) { }
            if (DateTime.UtcNow > until) throw new TimeoutException($"nothing healthy on port {port}");
            await Task.Delay(50);
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var s in _services) s.Kill();
        if (_haproxy is { HasExited: false }) { _haproxy.Kill(); await _haproxy.WaitForExitAsync(); }
        if (_redisStarted) try { Run(Path.Combine(_root, ".ci/redis"), "stop", Path.Combine(_work, "redis")); } catch (Exception) { }
        if (_pgStarted) try { Run(Path.Combine(_root, ".ci/postgres"), "stop", Path.Combine(_work, "pg")); } catch (Exception) { }
    }

    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}

/// <summary>One process of the scores service: a front or a worker.</summary>
public sealed class Service(string name, string role, int port, Process process, List<string> arguments)
{
    public string name { get; } = name;
    public string role { get; } = role;
    public int port { get; } = port;
    public Process process { get; set; } = process;
    public List<string> arguments { get; } = arguments;

    public void Kill()
    {
        if (process.HasExited) return;
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }
}

/// <summary>Processor time of processes, read from /proc: a process and its live children, and the children it has reaped.</summary>
public static class Cpu
{
    private static readonly double Tick = 100.0; // USER_HZ on Linux

    /// <summary>Seconds of processor time of the process, its live descendants (of <paramref name="withChildren"/>) and its reaped children.</summary>
    public static double Seconds(int pid, bool withChildren = false)
    {
        if (pid == 0) return 0;
        double total = 0;
        var stat = Stat(pid);
        if (stat == null) return 0;
        total += (stat[11] + stat[12] + (withChildren ? stat[13] + stat[14] : 0)) / Tick;
        if (!withChildren) return total;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int child) || child == pid) continue;
            var s = Stat(child);
            if (s != null && (int)s[1] == pid) total += (s[11] + s[12]) / Tick;
        }
        return total;
    }

    /// <summary>The fields of /proc/PID/stat after the command's name: [0] state, [1] parent, ... [11] utime, [12] stime, [13] cutime, [14] cstime.</summary>
    private static long[]? Stat(int pid)
    {
        try
        {
            string text = File.ReadAllText($"/proc/{pid}/stat");
            var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
            var values = new long[15];
            for (int i = 1; i < 15; i++) values[i] = long.Parse(fields[i]);
            return values;
        }
        catch (Exception ex) when (ex is IOException or FormatException or UnauthorizedAccessException) { return null; }
    }
}
