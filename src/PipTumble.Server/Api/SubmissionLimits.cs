using System.Threading.RateLimiting;

namespace PipTumble.Server.Api;

/// <summary>How many games a player, and an address, may send in a minute; past that the answer is 429.</summary>
public sealed class SubmissionLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string> _players, _addresses;

    public SubmissionLimits(int perPlayerPerMinute, int perAddressPerMinute)
    {
        _players = Limiter(perPlayerPerMinute);
        _addresses = Limiter(perAddressPerMinute);
    }

    private static PartitionedRateLimiter<string> Limiter(int perMinute) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = perMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    /// <summary>Takes one submission from the address's allowance; when none is left, the seconds to wait.</summary>
    public int? TakeForAddress(string address) => Take(_addresses, address);

    public int? TakeForPlayer(Guid player) => Take(_players, player.ToString("N"));

    private static int? Take(PartitionedRateLimiter<string> limiter, string key)
    {
        using var lease = limiter.AttemptAcquire(key);
        if (lease.IsAcquired) return null;
        return lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 60;
    }

    public void Dispose()
    {
        _players.Dispose();
        _addresses.Dispose();
    }
}
