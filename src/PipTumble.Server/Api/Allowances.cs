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
    private readonly Dictionary<Allowance, (int size, TimeSpan? window, int perSecond)> _shapes;
    private readonly SharedCounts? _shared;
    private readonly ILogger? _log;
    private int _sharedAway;

    public Allowances(ScoresOptions o, SharedCounts? shared = null, ILogger? log = null)
    {
        _shared = shared;
        _log = log;
        TimeSpan minute = TimeSpan.FromMinutes(1), hour = TimeSpan.FromHours(1);
        // Each allowance once: its size and its window, or for a bucket (no window) its size and refill a second.
        _shapes = new()
        {
            [Allowance.GamesPerPlayer] = (o.perPlayerPerMinute, minute, 0),
            [Allowance.GamesPerAddress] = (o.perAddressPerMinute, minute, 0),
            [Allowance.ReplayPerPlayer] = PerMinuteBucket(o.replayActionsPerPlayerPerMinute),
            [Allowance.ReplayPerAddress] = PerMinuteBucket(o.replayActionsPerAddressPerMinute),
            [Allowance.PlayerSavesPerAddress] = (o.playerSavesPerAddressPerMinute, minute, 0),
            [Allowance.RenamesPerPlayer] = (o.renamesPerPlayerPerHour, hour, 0),
            [Allowance.BadSecretsPerAddress] = (o.badSecretsPerAddressPerMinute, minute, 0),
            [Allowance.SeedsPerPlayer] = (o.seedsPerPlayerPerHour, hour, 0),
        };
        _limiters = _shapes.ToDictionary(a => a.Key, a => a.Value.window is TimeSpan window ? Window(a.Value.size, window) : Bucket(a.Value.size, a.Value.perSecond));
    }

    private static PartitionedRateLimiter<string> Window(int permits, TimeSpan window) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, permits),
            Window = window,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    /// <summary>
    /// A minute's allowance as a bucket that holds ten seconds of it and refills a sixtieth of it every
    /// second: a sender's work comes spread out, never a minute's worth at once.
    /// </summary>
    private static (int size, TimeSpan? window, int perSecond) PerMinuteBucket(int perMinute) => (Math.Max(1, perMinute / 6), null, Math.Max(1, perMinute / 60));

    private static PartitionedRateLimiter<string> Bucket(int size, int perSecond) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, size),
            TokensPerPeriod = Math.Max(1, perSecond),
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    /// <summary>
    /// Takes <paramref name="amount"/> from the key's allowance; when not enough is left, the seconds to
    /// wait. An amount larger than the whole allowance (a game longer than people play) takes all of it:
    /// a full allowance lets it through, so no record is refused for good for its length alone.
    /// </summary>
    public async ValueTask<int?> Take(Allowance kind, string key, int amount = 1)
    {
        var (size, window, perSecond) = _shapes[kind];
        size = Math.Max(1, size);
        amount = Math.Clamp(amount, 1, size);
        if (_shared != null)
        {
            try
            {
                string shared = kind + ":" + key;
                var wait = window is TimeSpan w
                    ? await _shared.TakeFromWindow(shared, amount, size, w)
                    : await _shared.TakeFromBucket(shared, amount, size, perSecond);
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

    /// <summary>What this instance's own count has left of the key's allowance (a full one for a key not seen lately; with shared counts, a full one).</summary>
    public long Left(Allowance kind, string key) => _limiters[kind].GetStatistics(key)?.CurrentAvailablePermits ?? _shapes[kind].size;

    /// <summary>The seconds until <paramref name="amount"/> of the key's bucket is there again.</summary>
    public int SecondsUntil(Allowance kind, string key, int amount)
    {
        var (size, _, perSecond) = _shapes[kind];
        long missing = Math.Max(0, Math.Min(amount, size) - Left(kind, key));
        return (int)Math.Max(1, Math.Ceiling(missing / (double)Math.Max(1, perSecond)));
    }

    public ValueTask<int?> Take(Allowance kind, Guid player, int amount = 1) => Take(kind, player.ToString("N"), amount);

    public void Dispose()
    {
        foreach (var l in _limiters.Values) l.Dispose();
    }
}
