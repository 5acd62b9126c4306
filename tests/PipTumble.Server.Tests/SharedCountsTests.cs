using PipTumble.Server.Storage;
using StackExchange.Redis;

namespace PipTumble.Server.Tests;

/// <summary>
/// The allowances shared through Redis (the server PIPTUMBLE_TEST_REDIS names, host:port; .ci/run
/// starts one): two instances taking at once never get more than the allowance between them.
/// Without that server the tests are skipped with the reason, unless PIPTUMBLE_REQUIRE_REDIS=1.
/// </summary>
public class SharedCountsTests
{
    public const string ServerVariable = "PIPTUMBLE_TEST_REDIS";
    public static string? Server => Environment.GetEnvironmentVariable(ServerVariable) is { Length: > 0 } s ? s : null;

    public static void Need()
    {
        if (Server == null && Environment.GetEnvironmentVariable("PIPTUMBLE_REQUIRE_REDIS") == "1")
            throw new InvalidOperationException($"{ServerVariable} is not set, and PIPTUMBLE_REQUIRE_REDIS=1 requires the shared allowances' tests.");
        Skip.If(Server == null, $"No Redis server for the shared allowances' tests: set {ServerVariable} to host:port of one (see the README).");
    }

    private static string Key() => "test-" + Guid.NewGuid().ToString("N");

    [SkippableFact]
    public async Task TwoInstancesTakingAtOnceGetTheWindowsAllowanceBetweenThemAndNoMore()
    {
        Need();
        using IConnectionMultiplexer a = SharedCounts.Connect(Server!), b = SharedCounts.Connect(Server!);
        var instances = new[] { new SharedCounts(a), new SharedCounts(b) };
        string key = Key();
        var takes = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => instances[i % 2].TakeFromWindow(key, 1, 30, TimeSpan.FromSeconds(60))));
        Assert.Equal(30, takes.Count(t => t == null));
        Assert.All(takes.Where(t => t != null), t => Assert.InRange(t!.Value, 59, 60));

        // A short window ends and gives its allowance again; an amount larger than the allowance takes all of it once.
        string brief = Key();
        Assert.Null(await instances[0].TakeFromWindow(brief, 5, 3, TimeSpan.FromMilliseconds(300)));
        Assert.Equal(1, await instances[1].TakeFromWindow(brief, 1, 3, TimeSpan.FromMilliseconds(300)));
        await Task.Delay(400);
        Assert.Null(await instances[1].TakeFromWindow(brief, 1, 3, TimeSpan.FromMilliseconds(300)));
    }

    [SkippableFact]
    public async Task ABucketRefillsAtItsRateWhoeverTakesFromIt()
    {
        Need();
        using IConnectionMultiplexer a = SharedCounts.Connect(Server!), b = SharedCounts.Connect(Server!);
        SharedCounts first = new(a), second = new(b);
        string key = Key();
        Assert.Null(await first.TakeFromBucket(key, 60, 100, 50));
        Assert.Null(await second.TakeFromBucket(key, 40, 100, 50));
        // Empty: 30 tokens come back in 0.6 s at 50 a second.
        Assert.Equal(1, await first.TakeFromBucket(key, 30, 100, 50));
        await Task.Delay(700);
        Assert.Null(await second.TakeFromBucket(key, 30, 100, 50));
        Assert.NotNull(await first.TakeFromBucket(key, 30, 100, 50));
    }

    [SkippableFact]
    public async Task EveryAllowanceHoldsSharedAsItHoldsAlone()
    {
        Need();
        using var redis = SharedCounts.Connect(Server!);
        var options = new ScoresOptions();
        foreach (var shared in new[] { new SharedCounts(redis, $"test-{Guid.NewGuid():N}:"), null })
        {
            var allowances = new Api.Allowances(options, shared);
            foreach (var kind in Enum.GetValues<Api.Allowance>())
            {
                // All of it at once, then more: refused, be it a window or a bucket that refills by the second.
                string who = Guid.NewGuid().ToString("N");
                Assert.Null(await allowances.Take(kind, who, int.MaxValue));
                Assert.True(await allowances.Take(kind, who, int.MaxValue) is > 0, $"{kind}, {(shared == null ? "alone" : "shared")}");
            }
        }
    }

    [Fact]
    public async Task ARedisThatCannotBeReachedFailsATakeAtOnce()
    {
        using var nowhere = SharedCounts.Connect("127.0.0.1:1,connectTimeout=200");
        var started = DateTime.UtcNow;
        await Assert.ThrowsAnyAsync<RedisException>(() => new SharedCounts(nowhere).TakeFromWindow(Key(), 1, 3, TimeSpan.FromMinutes(1)));
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(3));
    }
}
