using System.Diagnostics;
using Npgsql;

namespace PipTumble.Server.Api;

/// <summary>One log line a request (method, path, status, time); a database that cannot be reached is answered 503 with a reason.</summary>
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
        catch (NpgsqlException ex) when (!context.Response.HasStarted)
        {
            // Nothing was committed for this request; the pool reconnects on its own once the database is back.
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = "2";
            await context.Response.WriteAsJsonAsync(new Refusal("the scores database cannot be reached; try again later"));
            _log.LogWarning("Database: {Message}", ex.Message);
        }
        catch (BadHttpRequestException ex) when (!context.Response.HasStarted)
        {
            context.Response.Clear();
            context.Response.StatusCode = ex.StatusCode;
            await context.Response.WriteAsJsonAsync(new Refusal(ex.StatusCode == 413 ? "the request is too large" : "the request cannot be read"));
        }
        finally
        {
            if (_enabled)
                _log.LogInformation("{Method} {Path} {Status} {Ms:0.0} ms", context.Request.Method, context.Request.Path.Value, context.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }
}
