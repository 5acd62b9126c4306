using System.Collections.Concurrent;
using StackExchange.Redis;

namespace PipTumble.Server.Verification;

/// <summary>
/// How the workers' answers reach the fronts, and the fronts' "games are waiting" reach the workers:
/// within one process by hand; between processes through Redis's publish and subscribe when Redis is
/// set and reachable, else by PostgreSQL's NOTIFY (every front and worker listens there too). NOTIFY is sent with the transaction's commit, but PostgreSQL
/// commits the transactions that notify one at a time, which caps the rate of rounds; Redis's
/// messages go once the commit has returned, so a worker killed in between leaves its front to wait
/// out its patience (503: the game is sent again and found stored before, nothing is lost or doubled).
/// </summary>
public sealed class Couriers
{
    private const string WaitingChannel = "piptumble:waiting-games";
    private readonly IConnectionMultiplexer? _multiplexer;
    private readonly ISubscriber? _redis;
    private readonly ConcurrentDictionary<string, Action<string>> _localFronts = new();
    private Action? _localWake;

    public Couriers(IConnectionMultiplexer? redis)
    {
        _multiplexer = redis;
        _redis = redis?.GetSubscriber();
    }

    /// <summary>Whether the answers and wake-ups between processes go by NOTIFY, inside the transaction: without Redis, and while it cannot be reached.</summary>
    public bool byNotify => _multiplexer is not { IsConnected: true };

    /// <summary>A front in this process: its answers are handed to it, and, with Redis, those from other processes too.</summary>
    public async Task AddFront(string channel, Action<string> answered)
    {
        _localFronts[channel] = answered;
        if (_redis != null) await Quietly(() => _redis.SubscribeAsync(RedisChannel.Literal("piptumble:answers:" + channel), (_, payload) => answered(payload!)));
    }

    /// <summary>Workers in this process: woken by the fronts here, and, with Redis, by those of other processes too.</summary>
    public async Task AddWorkers(Action wake)
    {
        _localWake = wake;
        if (_redis != null) await Quietly(() => _redis.SubscribeAsync(RedisChannel.Literal(WaitingChannel), (_, _) => wake()));
    }

    // A subscription made while Redis is away is made by the client once it is back; meanwhile NOTIFY carries.
    private static async Task Quietly(Func<Task> subscribe)
    {
        try { await subscribe(); }
        catch (RedisException) { }
    }

    /// <summary>Whether an answer to this channel is handed over in this process (no NOTIFY needed even without Redis).</summary>
    public bool IsLocal(string channel) => _localFronts.ContainsKey(channel);

    /// <summary>After the commit: hands over or publishes the answers that did not go by NOTIFY.</summary>
    public void Answer(IEnumerable<(string channel, string payload)> answers)
    {
        foreach (var (channel, payload) in answers)
        {
            if (_localFronts.TryGetValue(channel, out var answered)) answered(payload);
            else Publish("piptumble:answers:" + channel, payload);
        }
    }

    /// <summary>After games were put in the queue: wakes the workers here, and with Redis those elsewhere.</summary>
    public void Wake()
    {
        _localWake?.Invoke();
        Publish(WaitingChannel, "");
    }

    // Redis gone between the choice and the message: the answer is lost, and its front answers 503 in time (the game is sent again).
    private void Publish(string channel, string payload)
    {
        try { _redis?.Publish(RedisChannel.Literal(channel), payload, CommandFlags.FireAndForget); }
        catch (RedisException) { }
    }
}
