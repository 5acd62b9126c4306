using System.Threading.RateLimiting;

namespace PipTumble.Server.Verification;

/// <summary>
/// A lane of its own for records far longer than people's games: only a few of them are replayed at once,
/// whoever sends them, first by the front (a hostile one, whose claim the replay does not reach, goes no
/// further) and then in the queue, so a flood of long records from many addresses takes a few
/// processors' time, never all of them, and never holds up a worker's group of other players' games.
/// The others wait their turn a little, then are answered 503.
/// </summary>
public sealed class LongReplays : IDisposable
{
    /// <summary>The actions of a long game as people play it: a record with more goes in this lane.</summary>
    public const int Threshold = 1000;
    private readonly ConcurrencyLimiter _lane;
    private readonly TimeSpan _wait;

    public LongReplays(ScoresOptions options)
    {
        int n = Math.Max(1, options.longReplaysAtOnce);
        _lane = new ConcurrencyLimiter(new ConcurrencyLimiterOptions { PermitLimit = n, QueueLimit = 8 * n, QueueProcessingOrder = QueueProcessingOrder.OldestFirst });
        _wait = TimeSpan.FromMilliseconds(options.replayQueueWaitMs);
    }

    /// <summary>A place in the lane for a record of <paramref name="actions"/> (none needed for a short one), or none in time.</summary>
    public async Task<RateLimitLease?> Enter(int actions, CancellationToken cancel)
    {
        if (actions <= Threshold) return null;
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        wait.CancelAfter(_wait);
        try
        {
            var lease = await _lane.AcquireAsync(1, wait.Token);
            if (lease.IsAcquired) return lease;
            lease.Dispose();
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested) { }
        return Refused.Instance;
    }

    public void Dispose() => _lane.Dispose();

    /// <summary>No place was had in time.</summary>
    public sealed class Refused : RateLimitLease
    {
        public static readonly Refused Instance = new();
        public override bool IsAcquired => false;
        public override IEnumerable<string> MetadataNames => [];
        public override bool TryGetMetadata(string metadataName, out object? metadata) { metadata = null; return false; }
    }
}
