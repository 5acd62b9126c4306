using System.Net;

namespace PipTumble.Server.Tests;

/// <summary>A service with small allowances: a player, then an address, that sends too many games in a minute is answered 429.</summary>
public class LimitTests : IClassFixture<LimitTests.SmallAllowances>
{
    public sealed class SmallAllowances : ScoresService
    {
        public const int PerPlayer = 3, PerAddress = 11;
        protected override void Adjust(ScoresOptions options)
        {
            options.perPlayerPerMinute = PerPlayer;
            options.perAddressPerMinute = PerAddress;
            options.playerSavesPerAddressPerMinute = 100;
        }
    }

    private readonly SmallAllowances _service;

    public LimitTests(SmallAllowances service) => _service = service;

    [SkippableFact]
    public async Task TooManyGamesInAMinuteAreAnswered429WithTheTimeToWait()
    {
        _service.Need();
        var first = await _service.NewPlayer("Busy");
        // Sends under its id without its secret spend nothing of its allowance.
        for (int i = 0; i < SmallAllowances.PerPlayer; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await _service.Submit(first with { secret = ScoresService.Base64UrlSecret() }, PlayedRecords.Text(880))).StatusCode);
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < SmallAllowances.PerPlayer + 1; i++)
            statuses.Add((await _service.Submit(first, PlayedRecords.Text((ulong)(900 + i)))).StatusCode);
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Created, SmallAllowances.PerPlayer).Append(HttpStatusCode.TooManyRequests), statuses);
        var refused = await _service.Submit(first, PlayedRecords.Text(999));
        Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        Assert.Contains("player", await ScoresService.ErrorOf(refused));
        Assert.Equal(SmallAllowances.PerPlayer, await _service.Scalar("SELECT count(*) FROM games WHERE player_id = $1", first.id));

        // Other players from the same address, until the address's allowance is spent: only the sends
        // a secret proved count there (the three of the first player so far).
        var statusesOfOthers = new List<HttpStatusCode>();
        for (int i = 0; i < SmallAllowances.PerAddress - SmallAllowances.PerPlayer + 1; i++)
        {
            var other = await _service.NewPlayer($"Neighbour {i}");
            statusesOfOthers.Add((await _service.Submit(other, PlayedRecords.Text((ulong)(950 + i)))).StatusCode);
        }
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Created, SmallAllowances.PerAddress - SmallAllowances.PerPlayer).Append(HttpStatusCode.TooManyRequests), statusesOfOthers);
        var address = await _service.Submit(await _service.NewPlayer("Last"), PlayedRecords.Text(960));
        Assert.Equal(HttpStatusCode.TooManyRequests, address.StatusCode);
        Assert.Contains("address", await ScoresService.ErrorOf(address));
    }
}
