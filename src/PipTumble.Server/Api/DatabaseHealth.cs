using System.Text.Json;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using PipTumble.Server.Storage;

namespace PipTumble.Server.Api;

/// <summary>
/// /health: whether the database answers a query. The check has its own time limit (under a second),
/// so a database that hangs gives 503 in time instead of holding the answer.
/// </summary>
public sealed class DatabaseHealth : IHealthCheck
{
    public static readonly TimeSpan Limit = TimeSpan.FromMilliseconds(800);
    private readonly ScoresStore _store;

    public DatabaseHealth(ScoresStore store) => _store = store;

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancel)
    {
        try
        {
            // The wait ends at the limit whether or not the database client notices the cancellation.
            await _store.Ping(cancel).WaitAsync(cancel);
            return HealthCheckResult.Healthy("ok");
        }
        catch (Npgsql.NpgsqlException ex)
        {
            return HealthCheckResult.Unhealthy("the database cannot be reached", ex);
        }
    }

    public static Task Write(HttpContext context, HealthReport report)
    {
        context.Response.ContentType = "application/json";
        string status = report.Status == HealthStatus.Healthy ? "ok" : "the database cannot be reached";
        return context.Response.WriteAsync(JsonSerializer.Serialize(new HealthAnswer(status), JsonSerializerOptions.Web));
    }
}
