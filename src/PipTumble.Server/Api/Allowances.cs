using System.Threading.RateLimiting;
using PipTumble.Server.Storage;
using StackExchange.Redis;

namespace PipTumble.Server.Api;

/// <summary>What is counted against a sender, and by whom (a player proven by its secret, or an address).</summary>
public enum Allowance
{
    GamesPerPlayer,
    GamesPerAddress,
    /// <summary>Actions replayed: a long record costs its length, so hostile long records slow only their senders.</summary>
    ReplayPerPlayer,
    ReplayPerAddress,
    /// <summary>Players made, renamed or claimed (with any secret) from an address.</summary>
    PlayerSavesPerAddress,
    RenamesPerPlayer,
    SeedsPerPlayer,
    /// <summary>Sends with a secret that is not the player's: counted apart, so they never stop the right secret from the same address.</summary>
    BadSecretsPerAddress,
}

/// <summary>
/// Every allowance of the service in one place, each a rate limiter of .NET's (the one ASP.NET Core's
/// rate limiting is made of) partitioned by its key. With Redis set (<c>redis</c>) the counts are the
/// ones every instance shares there, in windows and buckets of the same sizes, so an allowance holds
/// however many instances share the load; while Redis cannot be reached each instance counts alone in
/// its own limiters (and says so once), so the service goes on.
/// </summary>
public sealed class Allowances : IDisposable
{
    private readonly Dictionary<Allowance, PartitionedRateLimiter<string>> _limiters;
    private readonly Dictionary<Allowance, (int size, TimeSpan? window)> _shapes;
    private readonly SharedCounts? _shared;
    private readonly ILogger? _log;
    private int _sharedAway;

    public Allowances(ScoresOptions o, SharedCounts? shared = null, ILogger? log = null)
    {
        _shared = shared;
        _log = log;
        TimeSpan minute = TimeSpan.FromMinutes(1), hour = TimeSpan.FromHours(1);
        // Each allowance once: its size and its window (none: a bucket refilled a sixtieth of its size a second).
        _shapes = new()
        {
            [Allowance.GamesPerPlayer] = (o.perPlayerPerMinute, minute),
            [Allowance.GamesPerAddress] = (o.perAddressPerMinute, minute),
            [Allowance.ReplayPerPlayer] = (o.replayActionsPerPlayerPerMinute, null),
            [Allowance.ReplayPerAddress] = (o.replayActionsPerAddressPerMinute, null),
            [Allowance.PlayerSavesPerAddress] = (o.playerSavesPerAddressPerMinute, minute),
            [Allowance.RenamesPerPlayer] = (o.renamesPerPlayerPerHour, hour),
            [Allowance.BadSecretsPerAddress] = (o.badSecretsPerAddressPerMinute, minute),
            [Allowance.SeedsPerPlayer] = (o.seedsPerPlayerPerHour, hour),
        };
        _limiters = _shapes.ToDictionary(a => a.Key, a => a.Value.window is TimeSpan window ? Window(a.Value.size, window) : Bucket(a.Value.size));
    }

    private static PartitionedRateLimiter<string> Window(int permits, TimeSpan window) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, permits),
            Window = window,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    /// <summary>A bucket that refills a sixtieth of a minute's allowance every second: work is spread, not let through in bursts at each minute.</summary>
    private static PartitionedRateLimiter<string> Bucket(int perMinute) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, perMinute),
            TokensPerPeriod = Math.Max(1, perMinute / 60),
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    /// <summary>
    /// Takes <paramref name="amount"/> from the key's allowance; when not enough is left, the seconds to
    /// wait. An amount larger than the whole allowance takes all of it (a full allowance lets it through once).
    /// </summary>
    public async ValueTask<int?> Take(Allowance kind, string key, int amount = 1)
    {
        var (size, window) = _shapes[kind];
        size = Math.Max(1, size);
        amount = Math.Clamp(amount, 1, size);
        if (_shared != null)
        {
            try
            {
                string shared = kind + ":" + key;
                var wait = window is TimeSpan w
                    ? await _shared.TakeFromWindow(shared, amount, size, w)
                    : await _shared.TakeFromBucket(shared, amount, size, Math.Max(1, size / 60));
                if (Interlocked.Exchange(ref _sharedAway, 0) == 1) _log?.LogWarning("Redis is back: the allowances are shared again");
                return wait;
            }
            catch (RedisException ex)
            {
                if (Interlocked.Exchange(ref _sharedAway, 1) == 0)
                    _log?.LogWarning("Redis cannot be reached ({Message}): each instance counts the allowances alone until it is back", ex.Message);
            }
        }
        using var lease = _limiters[kind].AttemptAcquire(key, amount);
        if (lease.IsAcquired) return null;
        return lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 60;
    }

    public ValueTask<int?> Take(Allowance kind, Guid player, int amount = 1) => Take(kind, player.ToString("N"), amount);

    public void Dispose()
    {
        foreach (var l in _limiters.Values) l.Dispose();
    }
}
