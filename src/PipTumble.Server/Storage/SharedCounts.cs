using StackExchange.Redis;

namespace PipTumble.Server.Storage;

/// <summary>
/// Allowances every instance of the service shares, counted in Redis: each take is one script run by
/// the server, so two instances taking from one allowance at the same moment never both get its last
/// permit. Windows start at a key's first take and end with the key's expiry; buckets refill by the
/// Redis server's clock, the one clock every instance agrees on.
/// </summary>
public sealed class SharedCounts
{
    // KEYS[1] the count; ARGV amount, limit, window in ms. Gives -1 when taken, else the ms until the window ends.
    private const string WindowScript = """
        local n = tonumber(redis.call('GET', KEYS[1]) or '0')
        local amount = tonumber(ARGV[1])
        if n > 0 and n + amount > tonumber(ARGV[2]) then
          local left = redis.call('PTTL', KEYS[1])
          if left < 0 then left = tonumber(ARGV[3]) end
          return left
        end
        if n == 0 then redis.call('SET', KEYS[1], amount, 'PX', ARGV[3]) else redis.call('INCRBY', KEYS[1], amount) end
        return -1
        """;

    // KEYS[1] a hash of the tokens left and when; ARGV amount, capacity, tokens a second. -1 when taken, else the ms until enough.
    private const string BucketScript = """
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        local capacity = tonumber(ARGV[2])
        local rate = tonumber(ARGV[3]) / 1000
        local v = redis.call('HMGET', KEYS[1], 'tokens', 'at')
        local tokens = tonumber(v[1]) or capacity
        local at = tonumber(v[2]) or now
        tokens = math.min(capacity, tokens + math.max(0, now - at) * rate)
        local amount = math.min(tonumber(ARGV[1]), capacity)
        if tokens < amount then return math.ceil((amount - tokens) / rate) end
        redis.call('HSET', KEYS[1], 'tokens', tostring(tokens - amount), 'at', now)
        redis.call('PEXPIRE', KEYS[1], math.ceil(capacity / rate) + 1000)
        return -1
        """;

    private readonly IConnectionMultiplexer _redis;
    private readonly string _prefix;

    public SharedCounts(IConnectionMultiplexer redis, string prefix = "piptumble:allowance:")
    {
        _redis = redis;
        _prefix = prefix;
    }

    /// <summary>Connects to Redis ("host:port", or StackExchange.Redis's own options); commands made while it is away fail at once instead of waiting.</summary>
    public static IConnectionMultiplexer Connect(string configuration)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false; // it may start after the service; the client keeps trying
        options.ConnectTimeout = 2000;
        options.SyncTimeout = options.AsyncTimeout = 1000;
        options.BacklogPolicy = BacklogPolicy.FailFast;
        return ConnectionMultiplexer.Connect(options);
    }

    /// <summary>Takes <paramref name="amount"/> from a window of <paramref name="limit"/> a <paramref name="window"/>; none when taken, else the seconds to wait. Throws <see cref="RedisException"/> when Redis cannot be reached.</summary>
    public async Task<int?> TakeFromWindow(string key, int amount, int limit, TimeSpan window)
    {
        var left = (long)await _redis.GetDatabase().ScriptEvaluateAsync(WindowScript, [_prefix + key], [amount, limit, (long)window.TotalMilliseconds]);
        return Seconds(left);
    }

    /// <summary>Takes <paramref name="amount"/> from a bucket of <paramref name="capacity"/> refilled at <paramref name="perSecond"/>; as <see cref="TakeFromWindow"/>.</summary>
    public async Task<int?> TakeFromBucket(string key, int amount, int capacity, double perSecond)
    {
        var left = (long)await _redis.GetDatabase().ScriptEvaluateAsync(BucketScript, [_prefix + key], [amount, capacity, perSecond]);
        return Seconds(left);
    }

    private static int? Seconds(long ms) => ms < 0 ? null : Math.Max(1, (int)Math.Ceiling(ms / 1000.0));
}
