/*
 * Runs a second instance in the test beside the fixture's, both on one database and one Redis, and
 * sends one player's games to them in turn. The shared database lets either instance know the
 * player and the dealt starts; the shared Redis is what makes their counts one.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace PipTumble.Server.Tests;

/// <summary>Two instances sharing their allowances in Redis: a player sending to both gets the allowance once, not once an instance.</summary>
public class SharedLimitTests : IClassFixture<SharedLimitTests.SharedAllowances>
{
    public sealed class SharedAllowances : ScoresService
    {
        public const int PerPlayer = 3;
        protected override void Adjust(ScoresOptions options)
        {
            // The fixture starts before the test can skip itself, so a missing Redis must give an
            // empty setting here and not an exception.
            options.redis = SharedCountsTests.Server ?? "";
            options.perPlayerPerMinute = PerPlayer;
        }
    }

    private readonly SharedAllowances _service;

    public SharedLimitTests(SharedAllowances service) => _service = service;

    [SkippableFact]
    public async Task APlayersAllowanceIsSharedByTheInstances()
    {
        _service.Need();
        SharedCountsTests.Need();
        await using var second = ScoresApp.Create(["--urls", "http://127.0.0.1:0"], o =>
        {
            // The fixture has already migrated this database, so the second instance starts
            // without doing so.
            o.database = _service.connectionString;
            o.logRequests = false;
            o.redis = SharedCountsTests.Server!;
            o.perPlayerPerMinute = SharedAllowances.PerPlayer;
        });
        await second.StartAsync();
        using var other = new HttpClient { BaseAddress = new Uri(second.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()) };
        var instances = new[] { _service.http, other };
        var p = await _service.NewPlayer("Shared");
        var statuses = new List<HttpStatusCode>();
        // Six different games, three to each instance: with separate counts each would accept its
        // three and all six would be created, while a shared allowance gives three created and
        // three refused.
        for (int i = 0; i < 2 * SharedAllowances.PerPlayer; i++)
        {
            var answer = await _service.Submit(p, PlayedRecords.Text((ulong)(1300 + i)), from: instances[i % 2]);
            statuses.Add(answer.StatusCode);
        }
        Assert.Equal(SharedAllowances.PerPlayer, statuses.Count(s => s == HttpStatusCode.Created));
        Assert.Equal(SharedAllowances.PerPlayer, statuses.Count(s => s == HttpStatusCode.TooManyRequests));
        // Another player has an allowance of its own.
        var q = await _service.NewPlayer("Other");
        Assert.Equal(HttpStatusCode.Created, (await _service.Submit(q, PlayedRecords.Text(1399))).StatusCode);
        await second.StopAsync();
    }
}
