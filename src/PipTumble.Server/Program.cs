using Npgsql;
using PipTumble.Server;

WebApplication app;
try
{
    app = ScoresApp.Create(args);
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine("error: " + ex.Message);
    return 2;
}
var options = app.Services.GetRequiredService<ScoresOptions>();
try
{
    await ScoresApp.Migrate(app, TimeSpan.FromSeconds(options.startWaitSeconds));
}
catch (NpgsqlException ex)
{
    // One line, with what a person needs to mend it: where the service looked, and what it was told.
    var where = new NpgsqlConnectionStringBuilder(options.database);
    Console.Error.WriteLine($"error: the database at {where.Host}:{where.Port} (database {where.Database}) cannot be used after {options.startWaitSeconds} s: {ex.Message.ReplaceLineEndings(" ")}");
    return 2;
}
await app.RunAsync();
return 0;
