using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace PipTumble.Server.Tests;

/// <summary>
/// Fronts and replay workers in processes of their own, sharing the database's queue: a front answers
/// once a worker has stored the game, a game waits for a worker to come, and the games of a worker that
/// dies midway go to the next one, each stored once.
/// </summary>
public class WorkerTests : IClassFixture<WorkerTests.NoWorkers>
{
    /// <summary>A database whose own service has no workers: the tests start the workers they need.</summary>
    public sealed class NoWorkers : ScoresService
    {
        protected override void Adjust(ScoresOptions options) => options.role = "front";
    }

    private readonly NoWorkers _service;

    public WorkerTests(NoWorkers service) => _service = service;

    private async Task<(WebApplication app, HttpClient http)> Start(string role, int patienceMs = 5000, string redis = "")
    {
        var app = ScoresApp.Create(["--urls", "http://127.0.0.1:0"], o =>
        {
            o.database = _service.connectionString;
            o.logRequests = false;
            o.role = role;
            o.replayWorkers = 2;
            o.replayQueueWaitMs = patienceMs;
            o.redis = redis;
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, new HttpClient { BaseAddress = new Uri(address) });
    }

    private async Task<HttpResponseMessage> Submit(HttpClient http, TestPlayer p, string record)
    {
        await _service.Dealt(p, record);
        return await http.PostAsJsonAsync("/v1/games", new { player = p.id, secret = p.secret, record }, ScoresService.Json);
    }

    private Task<long> Stored(TestPlayer p) => _service.Scalar("SELECT count(*) FROM games WHERE player_id = $1", p.id);

    private async Task<long> Waiting(TestPlayer p) => await _service.Scalar("SELECT count(*) FROM waiting_games WHERE player_id = $1", p.id);

    [SkippableFact]
    public async Task AFrontWithoutWorkersAnswers503AndTheGameIsStoredOnceWhenAWorkerComes()
    {
        _service.Need();
        var (front, http) = await Start("front", patienceMs: 300);
        try
        {
            var p = await _service.NewPlayer("Patient");
            string record = PlayedRecords.Text(701);
            var busy = await Submit(http, p, record);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, busy.StatusCode);
            Assert.Equal(0, await Stored(p));
            Assert.Equal(1, await Waiting(p));

            var (worker, _) = await Start("worker");
            try
            {
                // The game waiting since is stored by the new worker; the game's resend finds it stored.
                for (int i = 0; i < 200 && await Stored(p) == 0; i++) await Task.Delay(25);
                Assert.Equal(1, await Stored(p));
                var again = await Submit(http, p, record);
                Assert.Equal(HttpStatusCode.OK, again.StatusCode);
                Assert.False((await again.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("stored").GetBoolean());
                var fresh = await Submit(http, p, PlayedRecords.Text(702));
                Assert.Equal(HttpStatusCode.Created, fresh.StatusCode);
                Assert.Equal(2, await Stored(p));
                Assert.Equal(0, await Waiting(p));
            }
            finally { await worker.StopAsync(); await worker.DisposeAsync(); }
        }
        finally { http.Dispose(); await front.StopAsync(); await front.DisposeAsync(); }
    }

    [SkippableFact]
    public async Task TheGamesOfAWorkerThatDiesMidwayGoToTheNextOneStoredOnce()
    {
        _service.Need();
        var (front, http) = await Start("front");
        var p = await _service.NewPlayer("Orphaned");
        try
        {
            var answer = Submit(http, p, PlayedRecords.Text(711));
            for (int i = 0; i < 200 && await Waiting(p) == 0; i++) await Task.Delay(10);
            // A worker takes the game, and dies before it commits (its connection cut, as a kill cuts it).
            var dying = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(_service.connectionString) { Pooling = false }.ConnectionString);
            await dying.OpenAsync();
            var tx = await dying.BeginTransactionAsync();
            await using (var take = new NpgsqlCommand("SELECT id FROM waiting_games WHERE player_id = $1 FOR UPDATE", dying, tx))
            {
                take.Parameters.Add(new NpgsqlParameter { Value = p.id });
                Assert.NotNull(await take.ExecuteScalarAsync());
            }
            var (worker, _) = await Start("worker");
            try
            {
                // The live worker passes over the game it holds...
                await Task.Delay(700);
                Assert.False(answer.IsCompleted);
                Assert.Equal(0, await Stored(p));
                // ...and takes it once the dead one's transaction is gone.
                await using (var kill = _service.db.CreateCommand("SELECT pg_terminate_backend($1)"))
                {
                    kill.Parameters.Add(new NpgsqlParameter { Value = dying.ProcessID });
                    await kill.ExecuteScalarAsync();
                }
                var stored = await answer;
                Assert.Equal(HttpStatusCode.Created, stored.StatusCode);
                Assert.Equal(1, await Stored(p));
                Assert.Equal(0, await Waiting(p));
            }
            finally
            {
                await worker.StopAsync();
                await worker.DisposeAsync();
                try { await dying.DisposeAsync(); } catch (NpgsqlException) { } // cut off already
            }
        }
        finally { http.Dispose(); await front.StopAsync(); await front.DisposeAsync(); }
    }

    [SkippableFact]
    public async Task WhileRedisCannotBeReachedTheAnswersGoByNotify()
    {
        _service.Need();
        // Nothing listens on port 1: the front and the worker count the allowances alone and answer through the database.
        var (front, http) = await Start("front", redis: "127.0.0.1:1,connectTimeout=200");
        var (worker, _) = await Start("worker", redis: "127.0.0.1:1,connectTimeout=200");
        try
        {
            var p = await _service.NewPlayer("Unshared");
            Assert.Equal(HttpStatusCode.Created, (await Submit(http, p, PlayedRecords.Text(721))).StatusCode);
            Assert.Equal(1, await Stored(p));
        }
        finally
        {
            http.Dispose();
            await front.StopAsync();
            await worker.StopAsync();
            await front.DisposeAsync();
            await worker.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task AWorkerProcessAnswersOnlyItsHealth()
    {
        _service.Need();
        var (worker, http) = await Start("worker");
        try
        {
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/v1/boards/all-time/top")).StatusCode);
        }
        finally { http.Dispose(); await worker.StopAsync(); await worker.DisposeAsync(); }
        Assert.Throws<ArgumentException>(() => ScoresApp.Create([], o => { o.database = "Host=127.0.0.1"; o.role = "everything"; }));
    }
}
