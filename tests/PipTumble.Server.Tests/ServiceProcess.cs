using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace PipTumble.Server.Tests;

/// <summary>
/// The scores service as a process of its own (its memory is its own to measure), started with a limit
/// of open files as low as a small server's, listening on a free loopback port; killed when disposed.
/// </summary>
public sealed class ServiceProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _output = new();
    public Uri address { get; }

    public ServiceProcess(string database, int openFiles, params string[] settings)
    {
        int port;
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            port = ((IPEndPoint)l.LocalEndpoint).Port;
        }
        address = new Uri($"http://127.0.0.1:{port}/");
        // The shell lowers its own limit and becomes the service: the pid is the service's.
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add($"ulimit -n {openFiles} && exec dotnet \"$0\" \"$@\"");
        foreach (var a in new[] { typeof(ScoresApp).Assembly.Location, "--database", database, "--urls", address.ToString(), "--Scores:logRequests", "false" }.Concat(settings))
            info.ArgumentList.Add(a);
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.Add(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.Add(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public bool exited => _process.HasExited;

    public string output
    {
        get { lock (_output) return string.Join('\n', _output.TakeLast(30)); }
    }

    public async Task WaitHealthy(HttpClient http, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (true)
        {
            if (_process.HasExited) throw new InvalidOperationException($"the service ended ({_process.ExitCode}): {output}");
            try { if ((await http.GetAsync("/health")).IsSuccessStatusCode) return; }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException) { }
            if (DateTime.UtcNow > until) throw new TimeoutException("the service did not become healthy: " + output);
            await Task.Delay(100);
        }
    }

    /// <summary>The service's resident memory in MiB, as the kernel counts it.</summary>
    public double ResidentMiB()
    {
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        throw new InvalidOperationException("no VmRSS");
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
    }
}
