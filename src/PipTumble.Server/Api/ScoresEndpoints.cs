using System.Globalization;
using System.Text;
using System.Text.Json;
using PipTumble.Server.Storage;
using PipTumble.Server.Verification;

using PipTumble.Rules;

namespace PipTumble.Server.Api;

/// <summary>The service's endpoints, version 1: players, games and the boards (the health check is ASP.NET Core's, mapped with them).</summary>
public static class ScoresEndpoints
{
    public const int MaxTop = 100, MaxAround = 10;
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static void Map(WebApplication app)
    {
        var v1 = app.MapGroup("/v1");
        v1.MapPut("/players/{id:guid}", SavePlayer);
        v1.MapPost("/seeds", DealSeed);
        v1.MapPost("/games", SubmitGame);
        v1.MapGet("/boards/{board}/top", Top);
        v1.MapGet("/boards/{board}/players/{id:guid}", Standing);
    }

    private static IResult Refuse(int status, string why) => Refusals.Of(status, why);

    /// <summary>The address the connection comes from (behind a balancer, the balancer's).</summary>
    public static string AddressOf(HttpContext context)
    {
        var ip = context.Connection.RemoteIpAddress;
        if (ip is { IsIPv4MappedToIPv6: true }) ip = ip.MapToIPv4();
        return ip?.ToString() ?? "unknown";
    }

    private static async Task<IResult> SavePlayer(Guid id, HttpContext context, RequestBody bodies, ScoresStore store, KnownSecrets secrets, Allowances allowances, DatabaseDeadline db, CancellationToken cancel)
    {
        var (body, tooLarge) = await bodies.Read<PlayerRequest>(context, cancel);
        if (tooLarge != null) return tooLarge;
        if (body == null) return Refuse(400, "the body is not a player's JSON");
        if (PlayerSecrets.HashOf(body.secret) is not byte[] hash) return Refuse(400, "the secret is not 32 bytes in base64url");
        if (PlayerName.Problem(body.name) is string problem) return Refuse(400, problem);
        // Making, renaming and claiming ids all cost the address: a flood of new players or of guesses at an id ends here.
        if (await allowances.Take(Allowance.PlayerSavesPerAddress, AddressOf(context)) is int wait) return TooMany(context, wait, "too many players made or renamed from this address");
        var known = await secrets.HashOf(id, db, cancel);
        if (known != null)
        {
            if (!PlayerSecrets.Same(known, hash)) return Refuse(403, "this player id belongs to another secret");
            // Counted only for the player its secret proves: no one can spend another's renames.
            if (await allowances.Take(Allowance.RenamesPerPlayer, id) is int renameWait) return TooMany(context, renameWait, "this player was renamed too often");
        }
        if (!await db.Run(c => store.SavePlayer(id, hash, body.name!, c), cancel)) return Refuse(403, "this player id belongs to another secret");
        return TypedResults.NoContent();
    }

    /// <summary>The refusal of a sender its secret does not prove, or none when it proves it (wrong secrets spend the address's allowance of them).</summary>
    private static async Task<IResult?> Unproven(HttpContext context, Guid player, byte[] hash, KnownSecrets secrets, Allowances allowances, DatabaseDeadline db, CancellationToken cancel)
    {
        var known = await secrets.HashOf(player, db, cancel);
        if (known != null && PlayerSecrets.Same(known, hash)) return null;
        // Wrong secrets are counted apart from the games: behind one address shared by many players, a
        // flood of them slows the guesser and never the players who send with their own.
        if (await allowances.Take(Allowance.BadSecretsPerAddress, AddressOf(context)) is int badWait) return TooMany(context, badWait, "too many sends with a wrong secret from this address");
        return Refuse(401, known == null ? "this player is not known here" : "the secret is not this player's");
    }

    /// <summary>A seed for the player's next all-time game: the service chooses the dice of the games on that board.</summary>
    private static async Task<IResult> DealSeed(HttpContext context, RequestBody bodies, KnownSecrets secrets, DealtStarts dealt, Allowances allowances, DatabaseDeadline db, ScoresOptions options, CancellationToken cancel)
    {
        var (body, tooLarge) = await bodies.Read<SeedRequest>(context, cancel);
        if (tooLarge != null) return tooLarge;
        if (body == null || body.player == Guid.Empty) return Refuse(400, "the body is not a seed's JSON (player, secret)");
        if (PlayerSecrets.HashOf(body.secret) is not byte[] hash) return Refuse(401, "the secret is not 32 bytes in base64url");
        if (await Unproven(context, body.player, hash, secrets, allowances, db, cancel) is { } refused) return refused;
        if (await allowances.Take(Allowance.SeedsPerPlayer, body.player) is int wait) return TooMany(context, wait, "too many seeds for this player");
        var expires = DateTimeOffset.UtcNow.AddHours(options.seedLifetimeHours);
        while (true)
        {
            ulong seed = BitConverter.ToUInt64(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
            if (await db.Run(c => dealt.Deal(body.player, seed, expires, c), cancel))
                return TypedResults.Json(new SeedAnswer(seed.ToString(CultureInfo.InvariantCulture), expires.UtcDateTime), Json, statusCode: 201);
        }
    }

    private static async Task<IResult> SubmitGame(HttpContext context, RequestBody bodies, KnownSecrets secrets, ReplayQueue queue, LongReplays longReplays, Replays replays, Allowances allowances, DatabaseDeadline db, CancellationToken cancel)
    {
        string address = AddressOf(context);
        // An address that has spent its replay allowance is answered before its body is read: a flood of
        // long records costs its sender the waiting, and the service next to nothing.
        if (allowances.Left(Allowance.ReplayPerAddress, address) < LongReplays.Threshold)
            return await Slowly(TooMany(context, allowances.SecondsUntil(Allowance.ReplayPerAddress, address, LongReplays.Threshold), "the records from this address asked for more replaying than a minute allows"), cancel);
        var (body, tooLarge) = await bodies.Read<GameRequest>(context, cancel);
        if (tooLarge != null) return tooLarge;
        if (body == null || body.player == Guid.Empty || body.record == null) return Refuse(400, "the body is not a game's JSON (player, secret, record)");
        if (PlayerSecrets.HashOf(body.secret) is not byte[] hash) return Refuse(401, "the secret is not 32 bytes in base64url");
        if (body.board != null && !ScoreBoards.TryParse(body.board, out _)) return Refuse(404, "there is no such board");
        if (await Unproven(context, body.player, hash, secrets, allowances, db, cancel) is { } refused) return refused;
        // Counted only for sends a secret proves: no one can spend another's allowance.
        if (await allowances.Take(Allowance.GamesPerPlayer, body.player) is int playerWait) return TooMany(context, playerWait, "too many games from this player");
        if (await allowances.Take(Allowance.GamesPerAddress, address) is int wait) return TooMany(context, wait, "too many games from this address");

        int length = Encoding.UTF8.GetByteCount(body.record);
        if (length > GameRecord.MaxBytes) return Refuse(413, $"the record is {length} bytes, more than a record's {GameRecord.MaxBytes}");
        // A replay costs in proportion to the record's actions, about one a line: counted before it is played.
        int cost = body.record.AsSpan().Count('\n') + 1;
        // The address's first: every long record tried spends it, so an address that floods is soon answered before its body is read.
        if (await allowances.Take(Allowance.ReplayPerAddress, address, cost) is int addressWorkWait) return await Slowly(TooMany(context, addressWorkWait, "the records from this address asked for more replaying than a minute allows"), cancel);
        if (await allowances.Take(Allowance.ReplayPerPlayer, body.player, cost) is int workWait) return await Slowly(TooMany(context, workWait, "this player's records asked for more replaying than a minute allows"), cancel);

        // What is no record is refused here, before it costs the queue anything (a worker reads it again to replay it).
        var bytes = Encoding.UTF8.GetBytes(body.record);
        if (GameRecord.Parse(bytes, out var problem) == null) return Refuse(422, $"not a record: {problem}");
        // A record far longer than people's games waits for a place in its own lane.
        using var lane = await longReplays.Enter(cost, cancel);
        if (lane is { IsAcquired: false })
        {
            context.Response.Headers.RetryAfter = "5";
            return await Slowly(Refuse(503, "many long records are waiting for a replay; send it again later"), cancel);
        }
        if (lane != null)
        {
            // Replayed here first, in its lane: a long record that does not come to what it claims never
            // joins a worker's group, whose other players' games would wait for its replay.
            var check = await replays.Check(bytes, body.board, cancel);
            if (check.busy) return await Slowly(Refuse(503, check.refusal!), cancel);
            if (!check.accepted) return await Slowly(Refuse(422, check.refusal!), cancel);
        }
        // A worker replays it and stores what the replay comes to; the answer is the worker's, once committed.
        // An all-time game must start from a seed the service dealt to this player: the worker that stores
        // it uses the start in the same transaction, so a game refused on its replay uses none.
        if (await queue.Submit(body.player, body.board, body.record, cancel) is not { } answer)
            return Refuse(503, "every replay worker is busy; send it again later");
        if (answer.game is { } game) return TypedResults.Json(game, Json, statusCode: answer.status);
        return Refuse(answer.status, answer.refusal ?? "the game was refused");
    }

    /// <summary>
    /// A refusal of replaying work, answered after a second: a sender that does not wait for its
    /// Retry-After then sends one record a second a connection (and its connections are capped), not thousands.
    /// </summary>
    private static async Task<IResult> Slowly(IResult refusal, CancellationToken cancel)
    {
        await Task.Delay(TimeSpan.FromSeconds(1), cancel);
        return refusal;
    }

    private static IResult TooMany(HttpContext context, int seconds, string why)
    {
        context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return Refuse(429, $"{why}; try again in {seconds} s");
    }

    /// <summary>A count in the query: absent is the default; anything but a whole number in range is refused with the range.</summary>
    private static bool TryCount(string? text, int fallback, int min, int max, out int n)
    {
        n = fallback;
        if (text == null) return true;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= min && n <= max;
    }

    private static async Task<IResult> Top(string board, string? count, HttpContext context, ScoresStore store, TopCache cache, DatabaseDeadline db, CancellationToken cancel)
    {
        if (!ScoreBoards.TryParse(board, out _)) return Refuse(404, "there is no such board");
        if (!TryCount(count, 10, 1, MaxTop, out int n)) return Refuse(400, $"count is a whole number from 1 to {MaxTop}");
        // The answer is made for every reader of the board, so no one reader's leaving cuts it short.
        var json = await cache.Get(board, n, async () =>
            JsonSerializer.SerializeToUtf8Bytes(new TopAnswer(board, (await db.Run(c => store.Top(board, n, c), CancellationToken.None)).ConvertAll(Entry)), Json)).WaitAsync(cancel);
        if (cache.cacheControl != null) context.Response.Headers.CacheControl = cache.cacheControl;
        return TypedResults.Bytes(json, "application/json");
    }

    private static async Task<IResult> Standing(string board, Guid id, string? around, ScoresStore store, DatabaseDeadline db, CancellationToken cancel)
    {
        if (!ScoreBoards.TryParse(board, out _)) return Refuse(404, "there is no such board");
        if (!TryCount(around, 2, 0, MaxAround, out int n)) return Refuse(400, $"around is a whole number from 0 to {MaxAround}");
        if (await db.Run(c => store.Standing(board, id, n, c), cancel) is not { } standing) return Refuse(404, "this player has no score on this board");
        var (you, list) = standing;
        return TypedResults.Json(new StandingAnswer(board, you.rank, you.score, list.ConvertAll(Entry)), Json);
    }

    private static EntryAnswer Entry(BoardEntry e) => new(e.rank, e.name, e.score, e.achieved, e.you);
}
