/*
 * Sends altered records, malformed requests and floods over HTTP to a running service, then checks
 * the status, the reason given and often the rows left in the database. The tests share one
 * service, so players, games and spent allowances outlast the test that made them; tests therefore
 * make players of their own, and the flood tests send from separate addresses. The static tables
 * hold text and functions, because player ids, secrets and dealt seeds exist only once a test
 * runs. Altered records come from PlayedRecords texts passed through the small string helpers
 * below.
 */
using System.Net.Http.Json;
using System.Net;
using System.Text.Json;
using System.Text;
using PipTumble.Rules;

namespace PipTumble.Server.Tests;

/// <summary>
/// What a client the game did not write tries, each row an attack and what the service must answer:
/// copies in other bytes, hostile values, floods of players and of wrong secrets. Each row that counts
/// against an address sends from a loopback address of its own.
/// </summary>
public class AttackTests : IClassFixture<AttackTests.Service>
{
    public sealed class Service : ScoresService
    {
        /// <summary>
        /// AFloodOfPlayerSavesFromOneAddressIsAnswered429 reads this number back to size its loop:
        /// 100 means 105 requests, the last five refused.
        /// </summary>
        protected override void Adjust(ScoresOptions options) => options.playerSavesPerAddressPerMinute = 100;
    }

    private readonly Service _service;

    public AttackTests(Service service) => _service = service;

    /// <summary>
    /// Counted in UTC and lying in the past, so a daily game of this day is not refused as one that
    /// has not come yet.
    /// </summary>
    private static readonly DateOnly Past = DateOnly.FromDateTime(DateTime.UtcNow).AddDays(-5);

    /// <summary>Another spelling of the same game: its bytes differ, its game does not.</summary>
    public static TheoryData<string, ulong, Func<string, string>> Copies() => new()
    {
        { "line ends CRLF", 1201, t => t.Replace("\n", "\r\n") },
        { "no final line end", 1202, t => t.TrimEnd('\n') },
        { "a leading zero in a number", 1203, t => t.Replace("\nend ", "\nend 0") },
        // Spends are paid from the coins a record starts with: the copy says it had some.
        { "a trash taken back by an undo", 1204, t => WithCoins(Insert(t, FirstAction(t), "trash\nundo\n")) },
        { "a drop taken back and dropped again", 1205, t => WithCoins(Insert(t, FirstAction(t) + FirstLine(t, FirstAction(t)).Length, "undo\n" + FirstLine(t, FirstAction(t)))) },
        { "a double's dice swapped and swapped back", 1206, t => WithCoins(Insert(t, FirstDouble(t), "swap\nswap\n")) },
    };

    /// <summary>
    /// Changes nothing unless the record has a "coins 0" line, so it suits only records played
    /// without coins. Ten coins then cover the few spends a copy adds.
    /// </summary>
    private static string WithCoins(string t) => t.Replace("\ncoins 0\n", "\ncoins 10\n");
    /// <summary>
    /// The match begins at the line end before the drop, and adding 1 moves to the drop itself. In
    /// "coins 0\ndrop 4 0\n" the match is at 7 and the result is 8. A text without such a line
    /// gives 0.
    /// </summary>
    private static int FirstAction(string t) => t.IndexOf("\ndrop ", StringComparison.Ordinal) + 1;
    /// <summary>
    /// Adds up the lines before the first drop of four words, with 1 for each line end; a drop of
    /// three words is passed over. The record must contain a double: without one the sum is one
    /// more than the text's length, and Insert throws.
    /// </summary>
    private static int FirstDouble(string t) => t.Split('\n').TakeWhile(l => !(l.StartsWith("drop ") && l.Split(' ').Length == 4)).Sum(l => l.Length + 1);
    /// <summary>
    /// Keeps the line end, so the result can be inserted again as a whole line and its length leads
    /// to the start of the next one.
    /// </summary>
    private static string FirstLine(string t, int at) => t[at..(t.IndexOf('\n', at) + 1)];
    /// <summary>
    /// The position must be the start of a line and the inserted text must end with a line end, or
    /// neighbouring lines would run together.
    /// </summary>
    private static string Insert(string t, int at, string lines) => t[..at] + lines + t[at..];

    [SkippableTheory]
    [MemberData(nameof(Copies))]
    public async Task ACopyIsKnownByItsGameWhateverItsBytes(string what, ulong seed, Func<string, string> respell)
    {
        _service.Need();
        string record = PlayedRecords.Text(seed, Past);
        string copy = respell(record);
        // A respelling whose search text is not found returns the record as it was; this stops
        // such a row from passing as a copy.
        Assert.NotEqual(record, copy);
        var player = await _service.NewPlayer("Player");
        var copier = await _service.NewPlayer("Copier");
        // The original has to be stored first, since the conflict and the repeat below are both
        // judged against it.
        Assert.Equal(HttpStatusCode.Created, (await _service.Submit(player, record)).StatusCode);

        var copied = await _service.Submit(copier, copy);
        Assert.True(copied.StatusCode == HttpStatusCode.Conflict, $"{what}: {(int)copied.StatusCode} {await copied.Content.ReadAsStringAsync()}");
        // The player's own game sent again in other bytes is the game stored before.
        var again = await _service.Submit(player, copy);
        // OK instead of Created tells the sender that nothing new was stored. The count below
        // confirms it: one game for the two players together.
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(1, await _service.Scalar("SELECT count(*) FROM games WHERE player_id = ANY($1)", new[] { player.id, copier.id }));
    }

    /// <summary>A request and the refusal it gets: always a 4xx, always with its reason in one line.</summary>
    public static TheoryData<string, string, string, Func<TestPlayer, object?>?, int, string> Requests()
    {
        var record = PlayedRecords.Play(1301, Past).Text();
        var tomorrow = PlayedRecords.Play(1302, DateOnly.FromDateTime(DateTime.UtcNow).AddDays(1)).Text();
        object Game(TestPlayer p, string r) => new { player = p.id, secret = p.secret, record = r };
        object Named(TestPlayer p, string name) => new { secret = p.secret, name };
        // A row's body is a function of the player, since the id and secret are made only in the
        // test; null sends no body. The test also fills in "{id}" in a path.
        return new()
        {
            { "a count that is no number", "GET", "/v1/boards/all-time/top?count=abc", null, 400, "count" },
            { "a count past a whole number", "GET", "/v1/boards/all-time/top?count=99999999999", null, 400, "count" },
            { "an around that is no number", "GET", $"/v1/boards/all-time/players/{Guid.NewGuid()}?around=x", null, 400, "around" },
            { "a method the games do not take", "GET", "/v1/games", null, 405, "method" },
            { "a method the players do not take", "DELETE", $"/v1/players/{Guid.NewGuid()}", null, 405, "method" },
            { "an address of nothing", "GET", "/v1/nothing", null, 404, "nothing" },
            { "a NUL after a number", "POST", "/v1/games", p => Game(p, record.Replace("\nend ", "\nend 1\0").TrimEnd('\n') + "\0\n"), 422, "control character" },
            { "a NUL at the very end", "POST", "/v1/games", p => Game(p, record.TrimEnd('\n') + "\0\n"), 422, "control character" },
            { "tomorrow's daily game", "POST", "/v1/games", p => Game(p, tomorrow), 422, "not come yet" },
            { "a name of a Hangul filler", "PUT", "/v1/players/{id}", p => Named(p, "\u3164"), 400, "shows nothing" },
            { "a name of a choseong filler", "PUT", "/v1/players/{id}", p => Named(p, "\u115F\u115F"), 400, "shows nothing" },
            { "a name with a filler inside", "PUT", "/v1/players/{id}", p => Named(p, "Ann\uFFA0Lee"), 400, "shows nothing" },
        };
    }

    [SkippableTheory]
    [MemberData(nameof(Requests))]
    public async Task EveryRefusalIsA4xxWithItsReason(string what, string method, string path, Func<TestPlayer, object?>? body, int status, string reason)
    {
        _service.Need();
        var p = await _service.NewPlayer("Prober");
        var request = new HttpRequestMessage(new HttpMethod(method), path.Replace("{id}", p.id.ToString()));
        // Uses the same JSON options as the other requests here, so the names in the anonymous
        // objects are written in the same way.
        if (body != null) request.Content = JsonContent.Create(body(p), options: ScoresService.Json);
        var answer = await _service.http.SendAsync(request);
        string text = await answer.Content.ReadAsStringAsync();
        Assert.True(status == (int)answer.StatusCode, $"{what}: {(int)answer.StatusCode} {text}");
        Assert.Equal("application/problem+json", answer.Content.Headers.ContentType?.MediaType);
        // The reason is checked for a fragment only, so its wording can change around that word,
        // but it must stay on one line.
        string why = await ScoresService.ErrorOf(answer);
        Assert.Contains(reason, why);
        Assert.DoesNotContain('\n', why);
        Assert.Equal(0, await _service.Scalar("SELECT count(*) FROM games WHERE player_id = $1", p.id));
        // The database is well: nothing the request held was taken for an outage.
        Assert.Equal(HttpStatusCode.OK, (await _service.http.GetAsync("/health")).StatusCode);
    }

    [SkippableFact]
    public async Task ABodyOverTheLimitIsRefusedBeforeItIsRead()
    {
        _service.Need();
        // One byte over the limit, and all zeros, which is not JSON: an answer about size shows
        // that the length was judged before the content.
        var answer = await _service.http.PostAsync("/v1/games", new ByteArrayContent(new byte[Front.KestrelLimits.MaxBody + 1]));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);
        Assert.Contains("larger than", await ScoresService.ErrorOf(answer));
    }

    /// <summary>Floods of player saves from one address, each row from an address of its own: answered 429 once the allowance is spent.</summary>
    public static TheoryData<string, string, int> Floods() => new()
    {
        { "new players", "127.0.0.31", 204 },
        { "renames of one player", "127.0.0.32", 204 },
        { "takeovers of another's id", "127.0.0.33", 403 },
    };

    [SkippableTheory]
    [MemberData(nameof(Floods))]
    public async Task AFloodOfPlayerSavesFromOneAddressIsAnswered429(string what, string source, int before)
    {
        _service.Need();
        using var from = _service.From(source);
        // Made without passing the flooding client, so this save does not use up the allowance
        // being counted; otherwise the 429s would start one request early.
        var victim = await _service.NewPlayer("Victim");
        // Only a local id and secret at this point. In the renames row the first PUT creates the
        // player, and the later ones rename it.
        var mine = new TestPlayer(Guid.NewGuid(), ScoresService.Base64UrlSecret());
        var statuses = new List<int>();
        // A player's renames run out before the address's saves: its first save made it, each after renames it.
        int allowed = what == "renames of one player" ? 1 + _service.options.renamesPerPlayerPerHour : _service.options.playerSavesPerAddressPerMinute;
        // Five requests past the allowance show that the refusal lasts and is not a single answer.
        for (int i = 0; i < allowed + 5; i++)
        {
            // The rows differ only in who is saved: a fresh id and secret each time, the same pair
            // each time, or the victim's id with a new wrong secret each time.
            var (id, secret) = what switch
            {
                "new players" => (Guid.NewGuid(), ScoresService.Base64UrlSecret()),
                "renames of one player" => (mine.id, mine.secret),
                _ => (victim.id, ScoresService.Base64UrlSecret()),
            };
            var answer = await from.PutAsJsonAsync($"/v1/players/{id}", new { secret, name = $"Name {i}" }, ScoresService.Json);
            statuses.Add((int)answer.StatusCode);
            if (answer.StatusCode == HttpStatusCode.TooManyRequests)
            {
                // A missing Retry-After header makes the left side null, and comparing null with
                // zero is false, so the check fails for that too.
                Assert.True(answer.Headers.RetryAfter?.Delta > TimeSpan.Zero, what);
                Assert.Contains("too ", await ScoresService.ErrorOf(answer));
            }
        }
        // Compares the whole sequence in order, so a refusal that comes early or late fails as
        // surely as a wrong total. With 100 allowed, entries 0 to 99 are the row's own status and
        // 100 to 104 are 429.
        Assert.Equal(Enumerable.Repeat(before, allowed).Concat(Enumerable.Repeat(429, 5)), statuses);
        // The count is 1 only while the victim's row still has its first name, so a takeover that
        // was answered 403 but saved anyway would show here.
        Assert.Equal(1, await _service.Scalar("SELECT count(*) FROM players WHERE id = $1 AND name = 'Victim'", victim.id));
    }

    [SkippableFact]
    public async Task AFloodOfWrongSecretsBehindASharedAddressLeavesItsPlayersTheirGames()
    {
        _service.Need();
        using var nat = _service.From("127.0.0.34");
        var honest = await _service.NewPlayer("Behind the NAT", nat);
        int bad = _service.options.badSecretsPerAddressPerMinute;
        var statuses = new List<HttpStatusCode>();
        // Each try names the real player with a new wrong secret. The first ones, up to the
        // allowance, get 401 and the last three get 429.
        for (int i = 0; i < bad + 3; i++)
            statuses.Add((await _service.Submit(honest with { secret = ScoresService.Base64UrlSecret() }, PlayedRecords.Text(1400, Past), from: nat)).StatusCode);
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Unauthorized, bad).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 3)), statuses);
        // Sent from the address that has just run out of wrong tries: the right secret must still
        // be accepted, or one client could shut out everyone sharing the address.
        Assert.Equal(HttpStatusCode.Created, (await _service.Submit(honest, PlayedRecords.Text(1401, Past), from: nat)).StatusCode);
    }

    /// <summary>Whose dice an all-time game is played with: only a seed the service dealt to the player, once, in time, counts.</summary>
    public static TheoryData<string, int> Starts() => new()
    {
        { "a seed the service dealt to the player", 201 },
        { "the same game sent again", 200 },
        { "a seed of the bot's own choosing", 422 },
        { "a seed dealt to another player", 422 },
        { "a second game on a seed already used", 422 },
        { "a seed past its time", 422 },
        { "another player's dealt and played game", 409 },
    };

    [SkippableTheory]
    [MemberData(nameof(Starts))]
    public async Task AnAllTimeGameCountsOnlyOnASeedTheServiceDealtToItsPlayer(string what, int status)
    {
        _service.Need();
        var p = await _service.NewPlayer("Dealt");
        var other = await _service.NewPlayer("Other");
        // Only this seed is dealt to the player, which is also why Expired can expect to change
        // exactly one row.
        ulong seed = await _service.Deal(p);
        var game = PlayedRecords.Play(seed);
        // Posts straight to the service with no dealing step, so the only seeds dealt in this test
        // are those asked for through Deal.
        Task<HttpResponseMessage> Send(TestPlayer who, GameRecord r) => _service.http.PostAsJsonAsync("/v1/games", new { player = who.id, secret = who.secret, record = r.Text() }, ScoresService.Json);
        // The first request is already under way when it is passed in, while the second is a
        // function, so it starts only after the first has been answered 201.
        async Task<HttpResponseMessage> After(Task<HttpResponseMessage> first, Func<Task<HttpResponseMessage>> then)
        {
            Assert.Equal(HttpStatusCode.Created, (await first).StatusCode);
            return await then();
        }
        // The XOR with a nonzero number gives a seed other than the dealt one. The second game
        // keeps the seed but changes the choices, so it is a different game and not a repeat. If
        // the expiry does not change one row, the answer is null and the next check fails.
        var answer = what switch
        {
            "a seed the service dealt to the player" => await Send(p, game),
            "the same game sent again" => await After(Send(p, game), () => Send(p, game)),
            "a seed of the bot's own choosing" => await Send(p, PlayedRecords.Play(seed ^ 0x5EED)),
            "a seed dealt to another player" => await Send(p, PlayedRecords.Play(await _service.Deal(other))),
            "a second game on a seed already used" => await After(Send(p, game), () => Send(p, PlayedRecords.Play(seed, choices: 99))),
            "a seed past its time" => await Expired(p) is 1 ? await Send(p, game) : null,
            _ => await After(Send(p, game), () => Send(other, game)),
        };
        Assert.NotNull(answer);
        Assert.True(status == (int)answer.StatusCode, $"{what}: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
        if (status >= 400) Assert.NotEmpty(await ScoresService.ErrorOf(answer));
        // One game is stored when the last answer is a success, and also in the two refused rows
        // that first had a game accepted. The other refusals leave none.
        Assert.Equal(status < 300 ? 1 : what == "another player's dealt and played game" || what.StartsWith("a second") ? 1 : 0,
            await _service.Scalar("SELECT count(*) FROM games WHERE player_id = ANY($1)", new[] { p.id, other.id }));
    }

    /// <summary>
    /// Moves the expiry of the player's dealt seeds one second into the past in the database, which
    /// spares the test a wait, and returns the number of rows changed.
    /// </summary>
    private async Task<int> Expired(TestPlayer p)
    {
        await using var cmd = _service.db.CreateCommand("UPDATE dealt_starts SET expires_at = now() - interval '1 second' WHERE player_id = $1");
        cmd.Parameters.Add(new Npgsql.NpgsqlParameter { Value = p.id });
        return await cmd.ExecuteNonQueryAsync();
    }

    [SkippableFact]
    public async Task SeedsAreDealtToAPlayerItsSecretProvesAndNotWithoutEnd()
    {
        _service.Need();
        var p = await _service.NewPlayer("Seeker");
        // Refused for its secret before the loop starts. The player can still get the full hourly
        // number afterwards, so this try takes nothing from it.
        var stranger = await _service.http.PostAsJsonAsync("/v1/seeds", new { player = p.id, secret = ScoresService.Base64UrlSecret() }, ScoresService.Json);
        Assert.Equal(HttpStatusCode.Unauthorized, stranger.StatusCode);
        // A set, so a seed dealt twice would leave the count below short of the allowance.
        var seeds = new HashSet<ulong>();
        for (int i = 0; i < _service.options.seedsPerPlayerPerHour; i++) seeds.Add(await _service.Deal(p));
        Assert.Equal(_service.options.seedsPerPlayerPerHour, seeds.Count);
        var more = await _service.http.PostAsJsonAsync("/v1/seeds", new { player = p.id, secret = p.secret }, ScoresService.Json);
        Assert.Equal(HttpStatusCode.TooManyRequests, more.StatusCode);
        Assert.Contains("seeds", await ScoresService.ErrorOf(more));
    }

    /// <summary>Spending a record cannot pay for: every trash, undo and swap of a game on a board is paid from the coins it started with.</summary>
    public static TheoryData<string, Func<string, string>, string> Spends() => new()
    {
        { "a bot's free trashes: a record that does not say its coins", t => Insert(t.Replace("pip-tumble-record 2\n", "pip-tumble-record 1\n").Replace("\ncoins 0\n", "\n"), FirstAction(t) - "coins 0\n".Length, "trash\n"), "version 1" },
        { "a trash past the coins it started with", t => Insert(t, FirstAction(t), "trash\n"), "too few coins" },
        { "a swap past the coins it started with", t => Insert(t, FirstDouble(t), "swap\n"), "too few coins" },
    };

    [SkippableTheory]
    [MemberData(nameof(Spends))]
    public async Task SpendingTheRecordCannotPayForIsRefused(string what, Func<string, string> spend, string reason)
    {
        _service.Need();
        string record = PlayedRecords.Text(1601, Past);
        // The rows depend on this line. Two add a spend that zero coins cannot pay for. The first
        // removes the line, and since its position is found in the unchanged text, it steps back
        // by the 8 characters of "coins 0\n".
        Assert.Contains("\ncoins 0\n", record);
        var p = await _service.NewPlayer("Spender");
        var answer = await _service.Submit(p, spend(record));
        Assert.True(answer.StatusCode == HttpStatusCode.UnprocessableEntity, $"{what}: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
        Assert.Contains(reason, await ScoresService.ErrorOf(answer));
        // Nothing may be kept of the refused game, not even without the spend it could not pay
        // for.
        Assert.Equal(0, await _service.Scalar("SELECT count(*) FROM games WHERE player_id = $1", p.id));
    }
}
