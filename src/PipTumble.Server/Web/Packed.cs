using System.IO.Compression;
using Microsoft.Net.Http.Headers;

namespace PipTumble.Server.Web;

/// <summary>
/// Bytes the site sends again and again (its files, a stored game's steps), kept as they are and
/// gzipped once, so a browser that takes gzip gets the smaller copy without the service compressing
/// it for every request. Nothing secret is ever in them, so compressing them gives nothing away.
/// </summary>
public sealed class Packed
{
    public readonly byte[] plain, gzip;

    public Packed(byte[] plain)
    {
        this.plain = plain;
        using var m = new MemoryStream();
        using (var z = new GZipStream(m, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(plain);
        gzip = m.ToArray();
    }

    /// <summary>The copy this request takes (gzip when it says it accepts it), with the headers that say which.</summary>
    public IResult For(HttpContext context, string type)
    {
        context.Response.Headers.Vary = HeaderNames.AcceptEncoding;
        if (!TakesGzip(context.Request)) return Results.Bytes(plain, type);
        context.Response.Headers.ContentEncoding = "gzip";
        return Results.Bytes(gzip, type);
    }

    private static bool TakesGzip(HttpRequest request)
    {
        foreach (var value in request.Headers.AcceptEncoding)
        {
            if (value == null) continue;
            foreach (var part in value.Split(','))
            {
                var p = part.Trim();
                if (!p.StartsWith("gzip", StringComparison.OrdinalIgnoreCase)) continue;
                // "gzip;q=0" refuses it.
                return !p.Replace(" ", "", StringComparison.Ordinal).EndsWith(";q=0", StringComparison.Ordinal);
            }
        }
        return false;
    }
}
