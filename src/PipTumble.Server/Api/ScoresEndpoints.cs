using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Npgsql;
using PipTumble.Server.Storage;
using PipTumble.Server.Verification;

using PipTumble.Rules;

namespace PipTumble.Server.Api;

/// <summary>The service's endpoints, version 1: players, games, the boards and the health check.</summary>
public static class ScoresEndpoints
{
    public const int MaxTop = 100, MaxAround = 10;
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>The health check, and with <paramref name="front"/> the interface (a worker process answers only its health).</summary>
    public static void Map(WebApplication app, bool front = true)
    {
        app.MapGet("/health", Health);
        if (!front) return;
        var v1 = app.MapGroup("/v1");
        v1.MapPut("/players/{id:guid}", SavePlayer);
        v1.MapPost("/games", SubmitGame);
        v1.MapGet("/boards/{board}/top", Top);
        v1.MapGet("/boards/{board}/players/{id:guid}", Standing);
    }

    private static IResult Refuse(int status, string why) => Results.Json(new Refusal(why), Json, statusCode: status);

    private static async Task<T?> ReadBody<T>(HttpRequest request, CancellationToken cancel) where T : class
    {
        try { return await JsonSerializer.DeserializeAsync<T>(request.Body, Json, cancel); }
        catch (JsonException) { return null; }
    }

    private static async Task<IResult> Health(ScoresStore store, CancellationToken cancel)
    {
        try
        {
            await store.Ping(cancel);
            return Results.Json(new HealthAnswer("ok"), Json);
        }
        catch (NpgsqlException)
        {
            return Results.Json(new HealthAnswer("the database cannot be reached"), Json, statusCode: 503);
        }
    }

    private static async Task<IResult> SavePlayer(Guid id, HttpRequest request, ScoresStore store, CancellationToken cancel)
    {
        var body = await ReadBody<PlayerRequest>(request, cancel);
        if (body == null) return Refuse(400, "the body is not a player's JSON");
        if (PlayerSecrets.HashOf(body.secret) is not byte[] hash) return Refuse(400, "the secret is not 32 bytes in base64url");
        if (PlayerName.Problem(body.name) is string problem) return Refuse(400, problem);
        if (!await store.SavePlayer(id, hash, body.name!, cancel)) return Refuse(403, "this player id belongs to another secret");
        return Results.NoContent();
    }

    private static async Task<IResult> SubmitGame(HttpContext context, ScoresStore store, ReplayQueue queue, SubmissionLimits limits, CancellationToken cancel)
    {
        string address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (limits.TakeForAddress(address) is int wait) return TooMany(context, wait, "too many games from this address");
        var body = await ReadBody<GameRequest>(context.Request, cancel);
        if (body == null || body.player == Guid.Empty || body.record == null) return Refuse(400, "the body is not a game's JSON (player, secret, record)");
        if (PlayerSecrets.HashOf(body.secret) is not byte[] hash) return Refuse(401, "the secret is not 32 bytes in base64url");
        if (body.board != null && !ScoreBoards.TryParse(body.board, out _)) return Refuse(404, "there is no such board");
        var known = await store.SecretHashOf(body.player, cancel);
        if (known == null) return Refuse(401, "this player is not known here");
        if (!PlayerSecrets.Same(known, hash)) return Refuse(401, "the secret is not this player's");
        // Counted only for the player proven by its secret: no one can spend another's allowance.
        if (limits.TakeForPlayer(body.player) is int playerWait) return TooMany(context, playerWait, "too many games from this player");

        int length = Encoding.UTF8.GetByteCount(body.record);
        if (length > GameRecord.MaxBytes) return Refuse(413, $"the record is {length} bytes, more than a record's {GameRecord.MaxBytes}");
        // A worker replays it and stores what the replay comes to; the answer is the worker's, once committed.
        if (await queue.Submit(body.player, body.board, body.record, cancel) is not { } answer)
            return Refuse(503, "every replay worker is busy; send it again later");
        if (answer.game is { } game) return Results.Json(game, Json, statusCode: answer.status);
        return Refuse(answer.status, answer.refusal ?? "the game was refused");
    }

    private static IResult TooMany(HttpContext context, int seconds, string why)
    {
        context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Refuse(429, $"{why}; try again in {seconds} s");
    }

    private static async Task<IResult> Top(string board, int? count, ScoresStore store, TopCache cache, CancellationToken cancel)
    {
        if (!ScoreBoards.TryParse(board, out _)) return Refuse(404, "there is no such board");
        int n = count ?? 10;
        if (n < 1 || n > MaxTop) return Refuse(400, $"count is from 1 to {MaxTop}");
        var json = await cache.Get(board, n, async () =>
            JsonSerializer.SerializeToUtf8Bytes(new TopAnswer(board, (await store.Top(board, n, cancel)).ConvertAll(Entry)), Json));
        return Results.Bytes(json, "application/json");
    }

    private static async Task<IResult> Standing(string board, Guid id, int? around, ScoresStore store, CancellationToken cancel)
    {
        if (!ScoreBoards.TryParse(board, out _)) return Refuse(404, "there is no such board");
        int n = around ?? 2;
        if (n < 0 || n > MaxAround) return Refuse(400, $"around is from 0 to {MaxAround}");
        if (await store.Standing(board, id, n, cancel) is not { } standing) return Refuse(404, "this player has no score on this board");
        var (you, list) = standing;
        return Results.Json(new StandingAnswer(board, you.rank, you.score, list.ConvertAll(Entry)), Json);
    }

    private static EntryAnswer Entry(BoardEntry e) => new(e.rank, e.name, e.score, e.achieved, e.you);
}
