using System.Net;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace PipTumble.Server.Front;

/// <summary>
/// At most so many open connections from one address: one client's idle sockets cannot take the
/// places of everyone else's. A connection past that is answered 429 and closed. The load balancers
/// named in the settings are not counted: every player behind them comes through their addresses.
/// </summary>
public sealed class ConnectionsPerAddress
{
    private const string Body = "{\"status\":429,\"title\":\"Too Many Requests\",\"error\":\"too many connections from this address; try again later\"}";
    private static readonly byte[] Refusal = Encoding.ASCII.GetBytes(
        "HTTP/1.1 429 Too Many Requests\r\nContent-Type: application/problem+json\r\nRetry-After: 10\r\nConnection: close\r\n" +
        $"Content-Length: {Body.Length}\r\n\r\n{Body}");
    private readonly int _cap;
    private readonly List<IPNetwork> _balancers;
    private readonly Dictionary<IPAddress, int> _open = new();

    public ConnectionsPerAddress(int cap, List<IPNetwork> balancers)
    {
        _cap = cap;
        _balancers = balancers;
    }

    /// <summary>Connections open now from this address (for the tests).</summary>
    public int OpenFrom(IPAddress address)
    {
        lock (_open) return _open.GetValueOrDefault(address);
    }

    public ConnectionDelegate Middleware(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (address is { IsIPv4MappedToIPv6: true }) address = address.MapToIPv4();
        if (address == null || _balancers.Exists(b => b.Contains(address)))
        {
            await next(connection);
            return;
        }
        bool admitted;
        lock (_open)
        {
            int open = _open.GetValueOrDefault(address);
            admitted = open < _cap;
            if (admitted) _open[address] = open + 1;
        }
        if (!admitted)
        {
            await connection.Transport.Output.WriteAsync(Refusal);
            await connection.Transport.Output.CompleteAsync();
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            lock (_open)
            {
                int open = _open[address] - 1;
                if (open == 0) _open.Remove(address);
                else _open[address] = open;
            }
        }
    };
}
