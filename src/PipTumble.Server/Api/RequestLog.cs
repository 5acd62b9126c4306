using System.Diagnostics;
using Npgsql;

namespace PipTumble.Server.Api;

/// <summary>
/// One log line a request (method, path, status, time). A database that cannot be reached, or does
/// not answer within its time limit, is answered 503 with a reason; a value the database refuses to
/// keep is the request's fault and answered 422, so a client does not send it again for ever.
/// </summary>
public sealed class RequestLog
{
    private readonly RequestDelegate _next;
    private readonly ILogger _log;
    private readonly bool _enabled;

    public RequestLog(RequestDelegate next, ILoggerFactory logs, ScoresOptions options)
    {
        _next = next;
        _log = logs.CreateLogger("PipTumble.Server.Requests");
        _enabled = options.logRequests;
    }

    public async Task Invoke(HttpContext context)
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            await _next(context);
        }
        catch (PostgresException ex) when (!context.Response.HasStarted && ex.SqlState.StartsWith("22", StringComparison.Ordinal))
        {
            // Class 22, data exception: a character or a value out of what a column can hold.
            context.Response.Clear();
            await Refusals.Write(context, StatusCodes.Status422UnprocessableEntity, "the request holds a value the scores database cannot keep");
            _log.LogWarning("Refused by the database: {Message}", ex.MessageText);
        }
        catch (NpgsqlException ex) when (!context.Response.HasStarted && IsUnavailable(ex))
        {
            // Nothing was committed for this request; the pool reconnects on its own once the database is back.
            context.Response.Clear();
            context.Response.Headers.RetryAfter = "2";
            await Refusals.Write(context, StatusCodes.Status503ServiceUnavailable, "the scores database cannot be reached; try again later");
            _log.LogWarning("Database: {Message}", ex.Message);
        }
        catch (BadHttpRequestException ex) when (!context.Response.HasStarted)
        {
            context.Response.Clear();
            await Refusals.Write(context, ex.StatusCode, Refusals.Reason(ex.StatusCode));
        }
        finally
        {
            if (_enabled)
                _log.LogInformation("{Method} {Path} {Status} {Ms:0.0} ms", context.Request.Method, context.Request.Path.Value, context.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    /// <summary>The database is down, starting, stopping, out of connections or slower than its time limit: not this request's fault.</summary>
    private static bool IsUnavailable(NpgsqlException ex) => ex is not PostgresException pg
        || pg.SqlState.StartsWith("08", StringComparison.Ordinal) // connection exception
        || pg.SqlState.StartsWith("53", StringComparison.Ordinal) // insufficient resources
        || pg.SqlState.StartsWith("57", StringComparison.Ordinal) // operator intervention (shutting down, cancelled)
        || pg.SqlState.StartsWith("40", StringComparison.Ordinal); // a transaction rolled back (serialisation, deadlock)
}
