using Microsoft.AspNetCore.Server.Kestrel.Core;

using PipTumble.Rules;

namespace PipTumble.Server.Front;

/// <summary>
/// What one connection may hold of the service: a capped number of connections (in all and from one
/// address), small request lines and headers, a body a little over a record's size, and clients that
/// must keep sending or go. Idle or slow clients are closed on these timers instead of holding memory.
/// </summary>
public static class KestrelLimits
{
    /// <summary>A record's JSON: its text escaped (a line end is two characters there) and the other fields.</summary>
    public const long MaxBody = GameRecord.MaxBytes + GameRecord.MaxBytes / 4;
    /// <summary>Open files kept for the database's connections, the logs and the runtime, past the connections.</summary>
    private const int FilesKept = 256;

    public static void Apply(KestrelServerOptions kestrel, ScoresOptions options)
    {
        var limits = kestrel.Limits;
        limits.MaxConcurrentConnections = ConnectionCap(options.maxConnections, OpenFiles.SoftLimit());
        limits.MaxConcurrentUpgradedConnections = 0;
        limits.MaxRequestBodySize = MaxBody;
        // Kestrel stops reading a connection with this much unread: a fast sender waits for the service.
        limits.MaxRequestBufferSize = 64 * 1024;
        limits.MaxRequestLineSize = 4 * 1024;
        limits.MaxRequestHeadersTotalSize = 16 * 1024;
        limits.MaxRequestHeaderCount = 32;
        limits.KeepAliveTimeout = TimeSpan.FromSeconds(10);
        limits.RequestHeadersTimeout = TimeSpan.FromSeconds(5);
        // A phone on a poor network still sends a few KiB a second; a record is a few KiB.
        limits.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 1024, gracePeriod: TimeSpan.FromSeconds(5));
        limits.MinResponseDataRate = new MinDataRate(bytesPerSecond: 1024, gracePeriod: TimeSpan.FromSeconds(5));
        var perAddress = new ConnectionsPerAddress(options.maxConnectionsPerAddress, Api.Balancers.Parse(options.balancers));
        kestrel.ConfigureEndpointDefaults(listen => listen.Use(perAddress.Middleware));
    }

    /// <summary>The connections to accept at once: as configured, and always with open files to spare, so that accepting never fails.</summary>
    public static long ConnectionCap(int configured, long? openFiles) =>
        openFiles is long files ? Math.Max(16, Math.Min(configured, files - FilesKept)) : configured;
}
