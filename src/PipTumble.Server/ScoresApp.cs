using Microsoft.Extensions.Options;
using Npgsql;
using PipTumble.Server.Api;
using PipTumble.Server.Storage;
using PipTumble.Server.Verification;

using PipTumble.Rules;

namespace PipTumble.Server;

/// <summary>Builds the scores service: its settings, the database, the replay workers, the limits and the endpoints.</summary>
public static class ScoresApp
{
    private static readonly Dictionary<string, string> Switches = new()
    {
        ["--database"] = "Scores:database",
        ["--role"] = "Scores:role",
        ["--balancers"] = "Scores:balancers",
        ["--replay-workers"] = "Scores:replayWorkers",
        ["--per-player-per-minute"] = "Scores:perPlayerPerMinute",
        ["--per-address-per-minute"] = "Scores:perAddressPerMinute",
    };

    public const string DefaultUrl = "http://127.0.0.1:5080";

    public static WebApplication Create(string[] args, Action<ScoresOptions>? adjust = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args });
        builder.Configuration.AddCommandLine(args, Switches);
        builder.Configuration.AddEnvironmentVariables("PIPTUMBLE_");
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
            builder.WebHost.UseUrls(DefaultUrl);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 4 * GameRecord.MaxBytes);
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ "; c.UseUtcTimestamp = true; });
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Npgsql", LogLevel.Warning);

        var options = builder.Configuration.GetSection("Scores").Get<ScoresOptions>() ?? new ScoresOptions();
        adjust?.Invoke(options);
        if (string.IsNullOrWhiteSpace(options.database))
            throw new ArgumentException("No database: start the service with --database \"Host=...;Username=...;Database=...\".");
        bool front = options.role is "all" or "front", worker = options.role is "all" or "worker";
        if (!front && !worker) throw new ArgumentException($"No such role \"{options.role}\": front, worker or all.");
        builder.Services.AddSingleton(options);
        Balancers.Trust(builder.Services, options);
        builder.Services.AddSingleton(_ => NpgsqlDataSource.Create(options.database));
        builder.Services.AddSingleton<ScoresStore>();
        builder.Services.AddSingleton(_ => new Replays(Math.Max(1, options.replayWorkers), TimeSpan.FromMilliseconds(options.replayLimitMs), TimeSpan.FromMilliseconds(options.replayQueueWaitMs), TimeProvider.System));
        builder.Services.AddSingleton(_ => new TopCache(TimeSpan.FromMilliseconds(options.topCacheMs)));
        builder.Services.AddSingleton(_ => new SubmissionLimits(options.perPlayerPerMinute, options.perAddressPerMinute));
        if (front)
        {
            builder.Services.AddSingleton<ReplayQueue>();
            builder.Services.AddHostedService(s => s.GetRequiredService<ReplayQueue>());
        }
        if (worker) builder.Services.AddHostedService<ReplayWorkers>();

        var app = builder.Build();
        Balancers.Use(app, options);
        app.UseMiddleware<RequestLog>();
        ScoresEndpoints.Map(app, front);
        return app;
    }

    /// <summary>Applies the migrations, waiting for the database a little while if it is still starting.</summary>
    public static async Task Migrate(WebApplication app, TimeSpan patience, CancellationToken cancel = default)
    {
        var db = app.Services.GetRequiredService<NpgsqlDataSource>();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("PipTumble.Server");
        var until = DateTime.UtcNow + patience;
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                var applied = await Migrations.ApplyAsync(db, cancel);
                log.LogInformation("Schema up to date{Applied}", applied.Count == 0 ? "" : " (applied " + string.Join(", ", applied) + ")");
                return;
            }
            catch (NpgsqlException ex) when (ex is not PostgresException && DateTime.UtcNow < until)
            {
                log.LogWarning("The database cannot be reached yet ({Message}); trying again", ex.Message);
                await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(2000, 100 * attempt)), cancel);
            }
        }
    }
}
