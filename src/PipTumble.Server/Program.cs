/*
 * Builds the service, migrates its database, then serves requests; bad settings exit with 2.
 */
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
await ScoresApp.Migrate(app, TimeSpan.FromSeconds(30));
await app.RunAsync();
return 0;
