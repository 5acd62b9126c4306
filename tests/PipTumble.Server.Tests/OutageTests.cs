using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace PipTumble.Server.Tests;

/// <summary>The database missing at start, and hung under the running service: one line and exit 2, then 503 in time and back by itself.</summary>
public class OutageTests
{
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public static TheoryData<string, bool> Missing() => new()
    {
        { "nothing listens", false },
        { "no such database", true },
    };

    [SkippableTheory]
    [MemberData(nameof(Missing))]
    public async Task ADatabaseMissingAtStartEndsTheServiceWithOneLineAndExitCode2(string what, bool needsCluster)
    {
        string database = $"Host=127.0.0.1;Port={FreePort()};Username=piptumble;Database=scores";
        if (needsCluster)
        {
            Skip.If(ScoresService.Cluster == null && !ScoresService.Required, $"No PostgreSQL cluster ({ScoresService.ClusterVariable}).");
            database = new NpgsqlConnectionStringBuilder(ScoresService.Cluster) { Database = "no_such_database_here" }.ConnectionString;
        }
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(ScoresApp).Assembly.Location, "--database", database, "--Scores:startWaitSeconds", "1", "--urls", "http://127.0.0.1:0" })
            info.ArgumentList.Add(a);
        using var service = Process.Start(info)!;
        var stderr = service.StandardError.ReadToEndAsync();
        var stdout = service.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try { await service.WaitForExitAsync(limit.Token); }
        finally { if (!service.HasExited) service.Kill(); }
        var lines = (await stderr).TrimEnd('\n').Split('\n');
        Assert.True(service.ExitCode == 2, $"{what}: exit {service.ExitCode}: {await stderr}");
        var line = Assert.Single(lines);
        Assert.StartsWith("error: the database at ", line);
        Assert.DoesNotContain("   at ", await stdout); // no stack trace anywhere
    }

    [SkippableFact]
    public async Task AHungDatabaseIsAnswered503InTimeAndTheServiceComesBackWithIt()
    {
        Skip.If(ScoresService.Cluster == null && !ScoresService.Required, $"No PostgreSQL cluster ({ScoresService.ClusterVariable}).");
        await using var cluster = await OwnCluster.Start();
        await using var app = ScoresApp.Create(new[] { "--urls", "http://127.0.0.1:0" }, o => { o.database = cluster.connectionString; o.logRequests = false; o.topCacheMs = 0; });
        await ScoresApp.Migrate(app, TimeSpan.FromSeconds(10));
        await app.StartAsync();
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
        var p = new TestPlayer(Guid.NewGuid(), ScoresService.Base64UrlSecret());
        Assert.Equal(HttpStatusCode.NoContent, (await http.PutAsJsonAsync($"/v1/players/{p.id}", new { secret = p.secret, name = "Patient" })).StatusCode);
        var past = DateOnly.FromDateTime(DateTime.UtcNow).AddDays(-3);
        Assert.Equal(HttpStatusCode.Created, (await Submit(http, p, PlayedRecords.Text(1501, past))).StatusCode);

        cluster.Stop();
        try
        {
            var asks = new (string what, Func<Task<HttpResponseMessage>> ask, TimeSpan within)[]
            {
                ("the health check", () => http.GetAsync("/health"), TimeSpan.FromSeconds(1.5)),
                ("a game", () => Submit(http, p, PlayedRecords.Text(1502, past)), TimeSpan.FromSeconds(2)),
                ("the top", () => http.GetAsync("/v1/boards/all-time/top"), TimeSpan.FromSeconds(2)),
                ("a new player", () => http.PutAsJsonAsync($"/v1/players/{Guid.NewGuid()}", new { secret = ScoresService.Base64UrlSecret(), name = "Late" }), TimeSpan.FromSeconds(2)),
            };
            // All at once, as players would: each is answered in time, not one after another.
            var answers = await Task.WhenAll(asks.Select(async a =>
            {
                var clock = Stopwatch.StartNew();
                var answer = await a.ask();
                return (a.what, a.within, answer, took: clock.Elapsed);
            }));
            string times = string.Join(", ", answers.Select(a => $"{a.what} {(int)a.answer.StatusCode} in {a.took.TotalMilliseconds:0} ms"));
            foreach (var (what, within, answer, took) in answers)
            {
                Assert.True(answer.StatusCode == HttpStatusCode.ServiceUnavailable, $"{what}: {(int)answer.StatusCode}");
                Assert.True(took < within, $"{what}: answered after {took.TotalMilliseconds:0} ms ({times})");
            }
        }
        finally
        {
            cluster.Continue();
        }
        var until = DateTime.UtcNow.AddSeconds(20);
        while ((await http.GetAsync("/health")).StatusCode != HttpStatusCode.OK)
        {
            Assert.True(DateTime.UtcNow < until, "the service did not come back with its database");
            await Task.Delay(100);
        }
        Assert.Equal(HttpStatusCode.Created, (await Submit(http, p, PlayedRecords.Text(1503, past))).StatusCode);
        await app.StopAsync();
    }

    private static Task<HttpResponseMessage> Submit(HttpClient http, TestPlayer p, string record) =>
        http.PostAsJsonAsync("/v1/games", new { player = p.id, secret = p.secret, record }, ScoresService.Json);
}
