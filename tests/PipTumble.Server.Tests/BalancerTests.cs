using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;

namespace PipTumble.Server.Tests;

/// <summary>Behind a balancer the address a limit counts is the player's, as the balancer forwards it; a forwarded address from anyone else is not believed.</summary>
public class BalancerTests : IClassFixture<BalancerTests.BehindABalancer>
{
    public sealed class BehindABalancer : ScoresService
    {
        public const string Balancer = "127.0.0.2";
        public const int PerAddress = 2;
        protected override void Adjust(ScoresOptions options)
        {
            options.balancers = Balancer;
            options.perAddressPerMinute = PerAddress;
            options.perPlayerPerMinute = 100;
        }
    }

    private readonly BehindABalancer _service;

    public BalancerTests(BehindABalancer service) => _service = service;

    /// <summary>A client whose connections come from <paramref name="from"/> (any 127.x address is this machine's).</summary>
    private HttpClient From(string from) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancel);
            return new NetworkStream(socket, ownsSocket: true);
        },
    }) { BaseAddress = _service.address };

    private async Task<HttpStatusCode> Send(HttpClient http, TestPlayer p, ulong seed, string? forwardedFor)
    {
        await _service.Dealt(p, PlayedRecords.Text(seed));
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/games")
        {
            Content = JsonContent.Create(new { player = p.id, secret = p.secret, record = PlayedRecords.Text(seed) }, options: ScoresService.Json),
        };
        if (forwardedFor != null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        return (await http.SendAsync(request)).StatusCode;
    }

    [SkippableFact]
    public async Task EachPlayerBehindTheBalancerHasTheirOwnAddressesAllowance()
    {
        _service.Need();
        using var balancer = From(BehindABalancer.Balancer);
        var p = await _service.NewPlayer("Forwarded");
        // Two players' addresses through the one balancer: an allowance each. A client's own entries before
        // the balancer's are not believed, so the first player cannot pass for another by writing one.
        Assert.Equal(HttpStatusCode.Created, await Send(balancer, p, 1101, "198.51.100.7"));
        Assert.Equal(HttpStatusCode.Created, await Send(balancer, p, 1102, "203.0.113.9, 198.51.100.7"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Send(balancer, p, 1103, "198.51.100.7"));
        Assert.Equal(HttpStatusCode.Created, await Send(balancer, p, 1104, "198.51.100.8"));
    }

    [SkippableFact]
    public async Task AForwardedAddressFromAnyoneButTheBalancerIsNotBelieved()
    {
        _service.Need();
        using var direct = From("127.0.0.3");
        var p = await _service.NewPlayer("Direct");
        var statuses = new List<HttpStatusCode>();
        for (ulong i = 0; i < 3; i++) statuses.Add(await Send(direct, p, 1201 + i, $"192.0.2.{i + 1}"));
        Assert.Equal([HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.TooManyRequests], statuses);
    }

    [Fact]
    public void ABalancerThatIsNoAddressStopsTheStart()
    {
        Assert.Equal(2, Api.Balancers.Parse("10.0.0.5, 10.1.0.0/16").Count);
        Assert.Empty(Api.Balancers.Parse(""));
        Assert.Contains("haproxy.local", Assert.Throws<ArgumentException>(() => Api.Balancers.Parse("10.0.0.5,haproxy.local")).Message);
    }
}
