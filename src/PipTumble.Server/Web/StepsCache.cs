using System.Collections.Concurrent;
using System.Text.Json;
using PipTumble.Server.Playback;

namespace PipTumble.Server.Web;

/// <summary>A stored game as its page plays it: who played it, where, and its replayed steps.</summary>
public sealed record WatchedGame(long id, string board, Guid player, string name, DateTime submitted, GameShown game);

/// <summary>
/// The steps of the games watched lately, as their JSON: a game shared as a link is opened by many
/// people at once, and a stored game never changes, so it is replayed once for all of them.
/// </summary>
public sealed class StepsCache
{
    public const int Kept = 500;
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private readonly ConcurrentDictionary<long, byte[]> _json = new();

    public byte[]? Find(long id) => _json.GetValueOrDefault(id);

    public byte[] Keep(long id, WatchedGame game)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(game, Json);
        // Bounded: a crawl through every game's page cannot grow this without end.
        if (_json.Count >= Kept) _json.Clear();
        _json[id] = json;
        return json;
    }
}
