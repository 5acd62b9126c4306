using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PipTumble.Tests;

/// <summary>
/// A board on loopback that takes every player and every game (the game as id 42) and counts the
/// games: a stand-in for the scores service, which has tests of its own. Its top can be made to
/// fail after some answers, as a service that goes away does, and it can refuse every name.
/// </summary>
internal sealed class AcceptingBoard : IDisposable
{
    private HttpListener _listener = new();
    public readonly Uri address;
    public int games;
    private readonly bool _dealsSeeds;
    private readonly byte[] _top;
    private int _topAnswers;
    private readonly bool _refusesNames;

    public const string TwoPlayers =
        "[{\"rank\":1,\"name\":\"Ann\",\"score\":412,\"achieved\":\"2027-01-03T10:00:00Z\"},{\"rank\":2,\"name\":\"O'Hara\",\"score\":305,\"achieved\":\"2027-01-03T11:00:00Z\"}]";

    /// <param name="dealsSeeds">Whether it deals the all-time games' dice (without them a game stays on the local board).</param>
    /// <param name="entries">The top's entries, a JSON array.</param>
    /// <param name="topAnswers">How many asks for the top it answers; later ones fail (503).</param>
    /// <param name="refusesNames">Refuses every player's name, as a service of another version may.</param>
    public AcceptingBoard(bool dealsSeeds = true, string entries = TwoPlayers, int topAnswers = int.MaxValue, bool refusesNames = false)
    {
        _dealsSeeds = dealsSeeds;
        _refusesNames = refusesNames;
        _top = Encoding.UTF8.GetBytes("{\"board\":\"all-time\",\"entries\":" + entries + "}");
        _topAnswers = topAnswers;
        address = Listen();
        _ = Task.Run(Serve);
    }

    /// <summary>
    /// Listens on a port the system had free a moment before: tests side by side may be given the same
    /// one in that moment, and then another is taken.
    /// </summary>
    private Uri Listen()
    {
        for (int tries = 1; ; tries++)
        {
            Uri at;
            using (var l = new TcpListener(IPAddress.Loopback, 0))
            {
                l.Start();
                at = new Uri($"http://127.0.0.1:{((IPEndPoint)l.LocalEndpoint).Port}/");
            }
            _listener.Prefixes.Add(at.ToString());
            try
            {
                _listener.Start();
                return at;
            }
            catch (HttpListenerException) when (tries < 10)
            {
                _listener.Close();
                _listener = new HttpListener();
            }
        }
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext c;
            try { c = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            using var body = new StreamReader(c.Request.InputStream);
            await body.ReadToEndAsync();
            if (c.Request.HttpMethod == "POST" && c.Request.Url!.AbsolutePath == "/v1/games")
            {
                Interlocked.Increment(ref games);
                c.Response.StatusCode = 201;
                c.Response.ContentType = "application/json";
                var json = "{\"id\":42,\"board\":\"all-time\",\"score\":0,\"merges\":0,\"moves\":1,\"stored\":true}"u8.ToArray();
                await c.Response.OutputStream.WriteAsync(json);
            }
            else if (c.Request.HttpMethod == "GET" && c.Request.Url!.AbsolutePath.EndsWith("/top", StringComparison.Ordinal))
            {
                if (Interlocked.Decrement(ref _topAnswers) >= 0)
                {
                    c.Response.ContentType = "application/json";
                    await c.Response.OutputStream.WriteAsync(_top);
                }
                else c.Response.StatusCode = 503;
            }
            else if (_dealsSeeds && c.Request.HttpMethod == "POST" && c.Request.Url!.AbsolutePath == "/v1/seeds")
            {
                // The all-time game's dice, dealt as the board deals them: without them the game stays local.
                c.Response.StatusCode = 201;
                c.Response.ContentType = "application/json";
                await c.Response.OutputStream.WriteAsync("{\"seed\":\"12345\",\"expires\":\"2099-01-01T00:00:00Z\"}"u8.ToArray());
            }
            else if (_refusesNames && c.Request.HttpMethod == "PUT")
            {
                c.Response.StatusCode = 422;
                c.Response.ContentType = "application/json";
                await c.Response.OutputStream.WriteAsync("{\"error\":\"a name is letters, digits and spaces, 3 to 16 of them\"}"u8.ToArray());
            }
            else c.Response.StatusCode = c.Request.HttpMethod == "PUT" ? 204 : 404;
            c.Response.Close();
        }
    }

    public void Dispose() => _listener.Close();
}
