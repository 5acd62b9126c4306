using System.Text.Json;

namespace PipTumble.Server.Api;

/// <summary>
/// Reads a request's JSON body into an array of its own (never a pooled one that outlives the
/// request): a flood of large bodies leaves nothing behind once it is gone. Bodies are at most
/// Kestrel's limit (<see cref="Front.KestrelLimits.MaxBody"/>).
/// </summary>
public static class RequestBody
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>The body as <typeparamref name="T"/>, or none when it is not that JSON.</summary>
    public static async Task<T?> Read<T>(HttpRequest request, CancellationToken cancel) where T : class
    {
        long? length = request.ContentLength;
        var buffer = new MemoryStream(length is long n && n <= Front.KestrelLimits.MaxBody ? (int)n : 4096);
        await request.Body.CopyToAsync(buffer, cancel);
        try { return JsonSerializer.Deserialize<T>(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), Json); }
        catch (JsonException) { return null; }
    }
}
