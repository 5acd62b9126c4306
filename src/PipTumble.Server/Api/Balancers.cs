using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using IPNetwork = System.Net.IPNetwork;

namespace PipTumble.Server.Api;

/// <summary>
/// Behind load balancers the connection's address is a balancer's: the player's is the one the
/// balancer adds to X-Forwarded-For. That header is believed only on connections from the balancers
/// named in the settings (addresses or networks such as 10.0.0.0/24), and only its last entry, the one
/// the balancer itself added: anything a client wrote there before it is ignored. With no balancer
/// named, the header is ignored altogether and the connection's address is the sender's.
/// </summary>
public static class Balancers
{
    public static void Trust(IServiceCollection services, ScoresOptions options)
    {
        var trusted = Parse(options.balancers);
        services.Configure<ForwardedHeadersOptions>(o =>
        {
            o.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
            o.ForwardLimit = 1;
            // Loopback is trusted by default: only the balancers named are.
            o.KnownProxies.Clear();
            o.KnownIPNetworks.Clear();
            foreach (var network in trusted) o.KnownIPNetworks.Add(network);
        });
    }

    public static void Use(WebApplication app, ScoresOptions options)
    {
        if (Parse(options.balancers).Count > 0) app.UseForwardedHeaders();
    }

    /// <summary>The balancers' addresses and networks, comma-separated; a malformed one stops the start with its name.</summary>
    public static List<IPNetwork> Parse(string? text)
    {
        var list = new List<IPNetwork>();
        foreach (var part in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (IPNetwork.TryParse(part, out var network)) list.Add(network);
            else if (IPAddress.TryParse(part, out var address)) list.Add(new IPNetwork(address, address.GetAddressBytes().Length * 8));
            else throw new ArgumentException($"\"{part}\" in balancers is neither an address nor a network (such as 10.0.0.5 or 10.0.0.0/24).");
        }
        return list;
    }
}
