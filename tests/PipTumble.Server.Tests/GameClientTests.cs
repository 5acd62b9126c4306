using System.Net.Sockets;
using System.Net;
using Microsoft.AspNetCore.Builder;
using PipTumble.Rules;

namespace PipTumble.Server.Tests;

/// <summary>The game's online games service against the scores service started here on loopback: a queue that waits out the service being down, outlives its client, and keeps what is refused.</summary>
public class GameClientTests : IClassFixture<ScoresService>, IDisposable
{
    private readonly ScoresService _service;
    /// <summary>
    /// xUnit builds a new instance for each test, so each starts with an empty folder and thus its
    /// own player and queue.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("piptumble-client-").FullName;

    public GameClientTests(ScoresService service) => _service = service;

    // The day's games: an all-time game would need a seed the service dealt, which these games have not asked for.
    private static readonly DateOnly Past = DateOnly.FromDateTime(DateTime.UtcNow).AddDays(-4);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static int FreePort()
    {
        // Port 0 lets the system choose. The listener is closed on return, which leaves the port
        // unanswered until the test starts the app there.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static void Report(OnlineGamesService client, GameRecord record) =>
        client.ReportGame(record.claim!.Value.score, "pip-tumble-best", record.Text(), _ => { });

    /// <summary>
    /// Returns false on timeout instead of throwing, so callers must assert the result. The
    /// condition is tested before the clock, so it runs at least once.
    /// </summary>
    private static bool Eventually(Func<bool> done, int seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done()) { if (DateTime.UtcNow > until) return false; Thread.Sleep(20); }
        return true;
    }

    [SkippableFact]
    public async Task GamesPlayedWhileTheServiceIsDownWaitInTheQueueAndGoWhenItIsBackAfterARestartOfTheGame()
    {
        _service.Need();
        int port = FreePort();
        var address = new Uri($"http://127.0.0.1:{port}/");
        var games = new[] { PlayedRecords.Play(501, Past), PlayedRecords.Play(502, Past), PlayedRecords.Play(503, Past) };

        var first = new OnlineGamesService(address, _folder, ScoreBoards.AllTime, "Queued");
        first.Start();
        Report(first, games[0]);
        Report(first, games[1]);
        Assert.True(Eventually(() => first.offline && first.queue.count == 2));
        first.Dispose(); // the game quits with its queue unsent

        var second = new OnlineGamesService(address, _folder, ScoreBoards.AllTime, "Queued");
        Assert.Equal(first.playerId, second.playerId); // the same player, kept in the data folder
        second.Start();
        Report(second, games[2]);
        await using var app = ScoresApp.Create(new[] { "--urls", address.ToString() }, o => { o.database = _service.connectionString; o.logRequests = false; });
        await app.StartAsync();
        try
        {
            Assert.True(Eventually(() => second.sent == 3, 30), $"{second.queue.count} games still queued");
            Assert.Equal(0, second.queue.count);
            Assert.Equal(3, await _service.Scalar("SELECT count(*) FROM games WHERE player_id = $1", second.playerId));
            Assert.False(second.offline);
        }
        finally
        {
            second.Dispose();
            await app.StopAsync();
        }
    }


    [SkippableFact]
    public async Task ARefusedGameIsKeptAsideAndItsReasonGivenOnce()
    {
        _service.Need();
        using var client = new OnlineGamesService(new Uri(_service.address, "/"), _folder, ScoreBoards.AllTime, "O'Hara");
        client.Start();
        var forged = PlayedRecords.Play(601, Past);
        forged.claim = (forged.claim!.Value.score * 10 + 1, forged.claim.Value.merges, forged.claim.Value.moves);
        var honest = PlayedRecords.Play(602, Past);
        Report(client, forged);
        Report(client, honest);
        // Both are queued off the calling thread, in either order: wait for the one sent and the one set aside.
        Assert.True(Eventually(() => client.sent == 1 && Directory.Exists(client.queue.refusedFolder) && Directory.GetFiles(client.queue.refusedFolder).Length == 1));
        Assert.True(client.WaitUntilSent(TimeSpan.FromSeconds(20)));
        var refusals = client.TakeRefusals();
        var line = Assert.Single(refusals);
        Assert.Contains("replays to score", line);
        Assert.Empty(client.TakeRefusals());
        var kept = File.ReadAllText(Assert.Single(Directory.GetFiles(client.queue.refusedFolder)));
        Assert.Contains(System.Text.Json.JsonEncodedText.Encode(forged.Text()).ToString(), kept);
        Assert.Equal(1, await _service.Scalar("SELECT count(*) FROM games WHERE player_id = $1", client.playerId));
    }

    [SkippableFact]
    public async Task AnAllTimeGameIsPlayedOnDiceTheServiceDealtAndOneWithoutStaysOnTheLocalBoard()
    {
        _service.Need();
        using var client = new OnlineGamesService(new Uri(_service.address, "/"), _folder, ScoreBoards.AllTime, "Dealt");
        client.Start();
        Assert.True(Eventually(() => client.seedAtHand), "no seed was dealt");
        var seed = client.GameStarting(allTime: true);
        Assert.NotNull(seed);
        var game = PlayedRecords.Play(seed.Value);
        Report(client, game);
        Assert.True(Eventually(() => client.sent == 1));
        Assert.Equal(1, await _service.Scalar("SELECT count(*) FROM games WHERE player_id = $1 AND board = 'all-time'", client.playerId));
        // The day's game needs no dealt dice, and a daily start leaves the next all-time game's seed at hand.
        Assert.Null(client.GameStarting(allTime: false));

        // A service that cannot be reached deals nothing: the game is played on dice of its own and kept off the online board.
        using var away = new OnlineGamesService(new Uri($"http://127.0.0.1:{FreePort()}/"), Path.Combine(_folder, "away"), ScoreBoards.AllTime, "Away");
        away.Start();
        Assert.Null(away.GameStarting(allTime: true));
        var local = PlayedRecords.Play(4242);
        Report(away, local);
        Assert.True(Eventually(() => away.LocalOnly(local.Text()) != null));
        Assert.StartsWith("LOCAL BOARD ONLY", away.LocalOnly(local.Text()));
        Assert.Equal(0, away.queue.count);
        Assert.Null(away.LocalOnly(game.Text()));
    }
}
