using System.Text.Json;
using System.Threading.RateLimiting;

namespace PipTumble.Server.Api;

/// <summary>
/// Reads a request's JSON body into an array of its own (never a pooled one that outlives the
/// request). A real game's body is a few KiB; past <see cref="Small"/> a body is read on only while it
/// holds one of a few places for large bodies (in all, and from its address), so slow or many large
/// bodies hold a bounded amount of memory and leave nothing behind once they are gone.
/// </summary>
public sealed class RequestBody : IDisposable
{
    public const int Small = 16 * 1024;
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private readonly ConcurrencyLimiter _large;
    private readonly PartitionedRateLimiter<string> _largePerAddress;
    private readonly TimeSpan _wait;

    public RequestBody(ScoresOptions options)
    {
        _large = new ConcurrencyLimiter(new ConcurrencyLimiterOptions { PermitLimit = Math.Max(1, options.largeBodiesAtOnce), QueueLimit = 4 * Math.Max(1, options.largeBodiesAtOnce) });
        _largePerAddress = PartitionedRateLimiter.Create<string, string>(address => RateLimitPartition.GetConcurrencyLimiter(address,
            _ => new ConcurrencyLimiterOptions { PermitLimit = Math.Max(1, options.largeBodiesPerAddress), QueueLimit = 0 }));
        _wait = TimeSpan.FromSeconds(2);
    }

    /// <summary>The body as <typeparamref name="T"/>; none when it is not that JSON; a refusal (503) when too many large bodies are being read.</summary>
    public async Task<(T? body, IResult? refused)> Read<T>(HttpContext context, CancellationToken cancel) where T : class
    {
        var request = context.Request;
        long? length = request.ContentLength;
        var buffer = new byte[length is long n && n <= Small ? (int)n : Small];
        int filled = await Fill(request.Body, buffer, 0, cancel);
        if (filled == buffer.Length && (length == null || length > filled))
        {
            using var own = _largePerAddress.AttemptAcquire(ScoresEndpoints.AddressOf(context));
            // The rest of the body is not read: the connection closes after the answer instead of draining it.
            if (!own.IsAcquired) return (null, Closing(context, Refusals.Of(429, "too many large requests from this address at once; try again later")));
            using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            wait.CancelAfter(_wait);
            RateLimitLease place;
            try { place = await _large.AcquireAsync(1, wait.Token); }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested) { return (null, Closing(context, Refusals.Of(503, "too many large requests at once; try again later"))); }
            using (place)
            {
                if (!place.IsAcquired) return (null, Closing(context, Refusals.Of(503, "too many large requests at once; try again later")));
                // The rest, into an array of the body's size (Kestrel holds a body to its limit).
                Array.Resize(ref buffer, (int)Math.Min(length ?? 4L * Small, Front.KestrelLimits.MaxBody));
                while (true)
                {
                    filled = await Fill(request.Body, buffer, filled, cancel);
                    if (filled < buffer.Length || buffer.Length >= Front.KestrelLimits.MaxBody) break;
                    Array.Resize(ref buffer, (int)Math.Min(2L * buffer.Length, Front.KestrelLimits.MaxBody));
                }
            }
        }
        try { return (JsonSerializer.Deserialize<T>(buffer.AsSpan(0, filled), Json), null); }
        catch (JsonException) { return (null, null); }
    }

    private static IResult Closing(HttpContext context, IResult refusal)
    {
        context.Response.Headers.Connection = "close";
        return refusal;
    }

    /// <summary>Reads until the buffer is full or the body ends; gives how much the buffer holds.</summary>
    private static async Task<int> Fill(Stream body, byte[] buffer, int from, CancellationToken cancel)
    {
        while (from < buffer.Length)
        {
            int n = await body.ReadAsync(buffer.AsMemory(from), cancel);
            if (n == 0) break;
            from += n;
        }
        return from;
    }

    public void Dispose()
    {
        _large.Dispose();
        _largePerAddress.Dispose();
    }
}
