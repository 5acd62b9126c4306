/*
 * Puts the service together and prepares its database. Create binds the Scores settings into one
 * ScoresOptions, which the registrations read and the container hands on, then returns an app that
 * is built but not started. The role in those settings decides whether the process maps the
 * endpoints and pages, runs the replay workers, or both. Program calls Migrate on that app before
 * running it, so no request is served until the schema is up to date.
 */
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Http.Timeouts;
using Npgsql;
using PipTumble.Server.Api;
using PipTumble.Server.Front;
using PipTumble.Server.Storage;
using PipTumble.Server.Verification;

using PipTumble.Rules;

namespace PipTumble.Server;

/// <summary>Builds the scores service: its settings, the front's limits, the database, the replay workers, the allowances and the endpoints.</summary>
public static class ScoresApp
{
    /// <summary>
    /// Each short switch stands for a key in the Scores section that Create binds; a setting with
    /// no switch here can still be given by its full key, as in --Scores:topCacheMs 500.
    /// </summary>
    private static readonly Dictionary<string, string> Switches = new()
    {
        ["--database"] = "Scores:database",
        ["--role"] = "Scores:role",
        ["--balancers"] = "Scores:balancers",
        ["--redis"] = "Scores:redis",
        ["--replay-workers"] = "Scores:replayWorkers",
        ["--per-player-per-minute"] = "Scores:perPlayerPerMinute",
        ["--per-address-per-minute"] = "Scores:perAddressPerMinute",
    };

    /// <summary>
    /// Loopback only: other machines reach the service only when an address is configured.
    /// </summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>
    /// Throws ArgumentException for a blank database or an unknown role before the app is built;
    /// Program prints the message and exits with 2.
    /// </summary>
    public static WebApplication Create(string[] args, Action<ScoresOptions>? adjust = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args });
        builder.Configuration.AddCommandLine(args, Switches);
        // The source added last wins: PIPTUMBLE_Scores__role=front beats --role worker.
        builder.Configuration.AddEnvironmentVariables("PIPTUMBLE_");
        var options = builder.Configuration.GetSection("Scores").Get<ScoresOptions>() ?? new ScoresOptions();
        // Runs before the checks and registrations, so they see what the caller changed.
        adjust?.Invoke(options);
        if (string.IsNullOrWhiteSpace(options.database))
            throw new ArgumentException("No database: start the service with --database \"Host=...;Username=...;Database=...\".");

        // UseUrls would replace a configured address, hence the default only when neither key
        // holds one.
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
            builder.WebHost.UseUrls(DefaultUrl);
        builder.WebHost.ConfigureKestrel(k => KestrelLimits.Apply(k, options));
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ "; c.UseUtcTimestamp = true; });
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Npgsql", LogLevel.Warning);

        // The match is exact, case included: "Front" is refused.
        bool front = options.role is "all" or "front", worker = options.role is "all" or "worker";
        if (!front && !worker) throw new ArgumentException($"No such role \"{options.role}\": front, worker or all.");
        builder.Services.AddSingleton(options);
        Balancers.Trust(builder.Services, options);
        builder.Services.AddSingleton(_ => Database(options));
        builder.Services.AddSingleton<ScoresStore>();
        builder.Services.AddSingleton<KnownSecrets>();
        builder.Services.AddSingleton<DealtStarts>();
        builder.Services.AddSingleton<DatabaseDeadline>();
        builder.Services.AddSingleton<RequestBody>();
        builder.Services.AddSingleton<LongReplays>();
        builder.Services.AddHostedService<IdleTrim>();
        builder.Services.AddSingleton(_ => new Replays(Math.Max(1, options.replayWorkers), TimeSpan.FromMilliseconds(options.replayLimitMs), TimeSpan.FromMilliseconds(options.replayQueueWaitMs), TimeProvider.System));
        // A topCacheMs of 0 turns the cache off, and every read then runs its own query.
        builder.Services.AddSingleton(_ => new TopCache(TimeSpan.FromMilliseconds(options.topCacheMs)));
        if (!string.IsNullOrWhiteSpace(options.redis))
        {
            builder.Services.AddSingleton(_ => SharedCounts.Connect(options.redis));
            builder.Services.AddSingleton(s => new SharedCounts(s.GetRequiredService<StackExchange.Redis.IConnectionMultiplexer>()));
        }
        // Without redis no SharedCounts or multiplexer is registered, so GetService gives null
        // here and for Couriers; GetRequiredService would throw instead.
        builder.Services.AddSingleton(s => new Allowances(options, s.GetService<SharedCounts>(), s.GetRequiredService<ILoggerFactory>().CreateLogger("PipTumble.Server.Allowances")));
        builder.Services.AddProblemDetails(p => p.CustomizeProblemDetails = Refusals.Complete);
        builder.Services.AddRequestTimeouts(t => t.DefaultPolicy = new RequestTimeoutPolicy
        {
            Timeout = TimeSpan.FromMilliseconds(options.requestTimeoutMs),
            TimeoutStatusCode = StatusCodes.Status408RequestTimeout,
        });
        builder.Services.AddHealthChecks().AddCheck<DatabaseHealth>("database", timeout: DatabaseHealth.Limit);
        builder.Services.AddSingleton(s => new Couriers(s.GetService<StackExchange.Redis.IConnectionMultiplexer>()));
        if (front)
        {
            builder.Services.AddSingleton<ReplayQueue>();
            // Hands the host the singleton registered above; AddHostedService<ReplayQueue>() would
            // run a second queue, not the one other services are given.
            builder.Services.AddHostedService(s => s.GetRequiredService<ReplayQueue>());
            Web.WebPages.AddServices(builder.Services);
        }
        if (worker) builder.Services.AddHostedService<ReplayWorkers>();

        var app = builder.Build();
        Balancers.Use(app, options);
        app.UseMiddleware<RequestLog>();
        app.UseStatusCodePages(Refusals.OnBareStatus);
        app.UseRouting();
        // Must follow UseRouting, since a timeout policy set on an endpoint is found only once the
        // endpoint is chosen.
        app.UseRequestTimeouts();
        // Mapped in every role, so a process that is only a worker answers it too.
        app.MapHealthChecks("/health", new HealthCheckOptions { ResponseWriter = DatabaseHealth.Write });
        if (front) ScoresEndpoints.Map(app);
        if (front) Web.WebPages.Map(app);
        return app;
    }

    /// <summary>The database's connections: every query, and every wait for a connection, ends at the time limit.</summary>
    private static NpgsqlDataSource Database(ScoresOptions options)
    {
        var builder = new NpgsqlDataSourceBuilder(options.database);
        // Npgsql counts these limits in whole seconds: 1500 ms becomes 2, and 0 becomes 1, because
        // 0 would mean no limit.
        int seconds = Math.Max(1, (int)Math.Ceiling(options.databaseTimeoutMs / 1000.0));
        var c = builder.ConnectionStringBuilder;
        // The connection string may only tighten the limit: with 2 seconds, 15 becomes 2 and 1
        // stays 1. Its 0 means unlimited, which Math.Min would keep, so it is replaced first.
        c.Timeout = c.Timeout == 0 ? seconds : Math.Min(c.Timeout, seconds);
        c.CommandTimeout = c.CommandTimeout == 0 ? seconds : Math.Min(c.CommandTimeout, seconds);
        // A query past its limit breaks its connection at once: a database that hangs would not answer a cancellation either.
        c.CancellationTimeout = -1;
        // The service's statements are few and asked again and again: each is planned once a connection,
        // not at every call (a rank's plan took longer than its execution).
        if (c.MaxAutoPrepare == 0) c.MaxAutoPrepare = 64;
        return builder.Build();
    }

    /// <summary>Applies the migrations, waiting for the database a little while if it is still starting (with the usual time limits: a migration may take long).</summary>
    public static async Task Migrate(WebApplication app, TimeSpan patience, CancellationToken cancel = default)
    {
        var options = app.Services.GetRequiredService<ScoresOptions>();
        // Built from the plain connection string, not through Database, so the shortened limits
        // don't cut a migration off; closed when this method ends.
        await using var db = NpgsqlDataSource.Create(options.database);
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("PipTumble.Server");
        var until = DateTime.UtcNow + patience;
        for (int attempt = 1; ; attempt++)
        {
            // Only failures the server did not itself report are tried again; a PostgresException
            // leaves at once, as does any failure after the patience has run out. With zero
            // patience there is still one attempt.
            try
            {
                var applied = await Migrations.ApplyAsync(db, cancel);
                log.LogInformation("Schema up to date{Applied}", applied.Count == 0 ? "" : " (applied " + string.Join(", ", applied) + ")");
                return;
            }
            catch (NpgsqlException ex) when (ex is not PostgresException && DateTime.UtcNow < until)
            {
                log.LogWarning("The database cannot be reached yet ({Message}); trying again", ex.Message);
                // Waits 100 ms after the first failure, 200 after the second, and 2000 from the
                // twentieth on.
                await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(2000, 100 * attempt)), cancel);
            }
        }
    }
}
