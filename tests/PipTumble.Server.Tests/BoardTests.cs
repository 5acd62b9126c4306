/*
 * Fills a daily board over HTTP and checks its top list, the ranks and the players around each
 * rank, then tries bad queries, an empty board and a second run of the migrations. The tests share
 * one service and database, so the ranking test keeps to a day of its own, where other tests'
 * games cannot shift its ranks. What it expects is worked out from the scores the played records
 * claim, not from the service's answers.
 */
using System.Net.Http.Json;
using System.Net;
using System.Text.Json;
using PipTumble.Rules;

namespace PipTumble.Server.Tests;

/// <summary>The boards: each player's best, best first; a player's rank and the players around it.</summary>
public class BoardTests : IClassFixture<ScoresService>
{
    private readonly ScoresService _service;

    public BoardTests(ScoresService service) => _service = service;

    [SkippableFact]
    public async Task TheTopListsEachPlayersBestAndARankCountsThePlayersAhead()
    {
        _service.Need();
        var day = DateOnly.FromDateTime(DateTime.UtcNow).AddDays(-2); // a board of its own for this test
        string board = ScoreBoards.Daily(day);
        // The same day's dice for everyone; the players' choices differ, and so do their scores.
        var games = Enumerable.Range(0, 12).Select(i => PlayedRecords.Play((ulong)(300 + i), day)).ToList();
        var players = new List<(TestPlayer p, int best)>();
        for (int i = 0; i < 6; i++)
        {
            var p = await _service.NewPlayer($"P{i}");
            // Two games each: only the better one ranks.
            foreach (var g in new[] { games[2 * i], games[2 * i + 1] })
                Assert.Equal(HttpStatusCode.Created, (await _service.Submit(p, g.Text())).StatusCode);
            // Takes the better claimed score of the pair, whichever of the two was sent first.
            players.Add((p, Math.Max(games[2 * i].claim!.Value.score, games[2 * i + 1].claim!.Value.score)));
        }
        // A player's place in this list plus 1 is the rank expected below, so whoever changes the
        // seeds needs six bests that differ.
        var expected = players.OrderByDescending(x => x.best).ToList();

        using var topAnswer = await _service.http.GetAsync($"/v1/boards/{board}/top?count=4");
        // The same for every reader: a cache on the way (the balancer's) may give it again for its keep, not longer.
        Assert.Equal("public, max-age=1", topAnswer.Headers.CacheControl?.ToString());
        var top = await topAnswer.Content.ReadFromJsonAsync<JsonElement>();
        var entries = top.GetProperty("entries").EnumerateArray().ToList();
        // Six players are on the board, so four entries show that the count cuts the list.
        Assert.Equal(4, entries.Count);
        Assert.Equal(expected.Take(4).Select(x => x.best), entries.Select(e => e.GetProperty("score").GetInt32()));
        Assert.Equal(new long[] { 1, 2, 3, 4 }, entries.Select(e => e.GetProperty("rank").GetInt64()));

        for (int place = 0; place < expected.Count; place++)
        {
            var (p, best) = expected[place];
            var s = await _service.http.GetFromJsonAsync<JsonElement>($"/v1/boards/{board}/players/{p.id}?around=2");
            Assert.Equal(place + 1, s.GetProperty("rank").GetInt64());
            Assert.Equal(best, s.GetProperty("score").GetInt32());
            var around = s.GetProperty("around").EnumerateArray().ToList();
            // Two places either way, cut off at the ends of the list. The first of six players
            // (place 0) gets 0 to 2, ranks 1 to 3; the last (place 5) gets 3 to 5, ranks 4 to 6.
            int from = Math.Max(0, place - 2), to = Math.Min(expected.Count - 1, place + 2);
            Assert.Equal(Enumerable.Range(from + 1, to - from + 1).Select(r => (long)r), around.Select(e => e.GetProperty("rank").GetInt64()));
            Assert.Equal(expected[from..(to + 1)].Select(x => x.best), around.Select(e => e.GetProperty("score").GetInt32()));
            // Exactly one entry is marked as the player asked about; entries without the mark at
            // all count as not marked.
            Assert.Single(around, e => e.TryGetProperty("you", out var you) && you.GetBoolean());
        }
    }

    /// <summary>
    /// A number that is malformed or out of range gets 400, and a board, player or path that names
    /// nothing gets 404. The row with around=11 also names a player answered 404 elsewhere, so
    /// there the number's refusal must win.
    /// </summary>
    [SkippableTheory]
    [InlineData("/v1/boards/all-time/top?count=0", 400)]
    [InlineData("/v1/boards/all-time/top?count=101", 400)]
    [InlineData("/v1/boards/all-time/top?count=ten", 400)]
    [InlineData("/v1/boards/nonsense/top", 404)]
    [InlineData("/v1/boards/daily-2026-02-30/top", 404)]
    [InlineData("/v1/boards/all-time%27%20OR%201=1/top", 404)]
    [InlineData("/v1/boards/all-time/players/00000000-0000-0000-0000-000000000001", 404)]
    [InlineData("/v1/boards/all-time/players/not-a-guid", 404)]
    [InlineData("/v1/boards/all-time/players/00000000-0000-0000-0000-000000000001?around=11", 400)]
    [InlineData("/v2/boards/all-time/top", 404)]
    public async Task ABadQueryIsRefused(string path, int status)
    {
        _service.Need();
        Assert.Equal(status, (int)(await _service.http.GetAsync(path)).StatusCode);
    }

    [SkippableFact]
    public async Task AnEmptyBoardHasNoEntriesAndTheHealthCheckSeesTheDatabase()
    {
        _service.Need();
        // A real day on which no test plays. The call throws on an error status, so a board
        // without games must answer with success and an empty list, unlike a day that does not
        // exist.
        var top = await _service.http.GetFromJsonAsync<JsonElement>("/v1/boards/daily-2001-01-01/top");
        Assert.Empty(top.GetProperty("entries").EnumerateArray());
        var health = await _service.http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }

    [SkippableFact]
    public async Task MigrationsRunOnceAndASecondStartChangesNothing()
    {
        _service.Need();
        // The service has already applied its migrations by now, so this count must equal the full
        // list.
        long before = await _service.Scalar("SELECT count(*) FROM schema_migrations");
        Assert.Equal(Storage.Migrations.All().Count, before);
        // Applying them again must report nothing applied, and the count taken afterwards shows
        // that no row was added either.
        Assert.Empty(await Storage.Migrations.ApplyAsync(_service.db));
        Assert.Equal(before, await _service.Scalar("SELECT count(*) FROM schema_migrations"));
    }
}
