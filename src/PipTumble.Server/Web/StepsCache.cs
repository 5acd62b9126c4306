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
    private readonly ConcurrentDictionary<long, Packed> _json = new();
    // Replays for watching take a few processors at most and each its time limit, as a game sent does:
    // a crawl through many long stored games waits here instead of taking the machine.
    private readonly SemaphoreSlim _replays;
    public readonly TimeSpan limit, queueWait;

    public StepsCache(ScoresOptions options)
    {
        int workers = Math.Max(1, options.replayWorkers / 2);
        _replays = new SemaphoreSlim(workers, workers);
        limit = TimeSpan.FromMilliseconds(options.replayLimitMs);
        queueWait = TimeSpan.FromMilliseconds(options.replayQueueWaitMs);
    }

    /// <summary>Runs a replay for watching on one of the few places kept for them; false when none came free in time.</summary>
    public async Task<(bool ran, T? result)> Replay<T>(Func<T> replay, CancellationToken cancel)
    {
        if (!await _replays.WaitAsync(queueWait, cancel)) return (false, default);
        try { return (true, await Task.Run(replay, cancel)); }
        finally { _replays.Release(); }
    }

    public Packed? Find(long id) => _json.GetValueOrDefault(id);

    public Packed Keep(long id, WatchedGame game)
    {
        var json = new Packed(JsonSerializer.SerializeToUtf8Bytes(game, Json));
        // Bounded: a crawl through every game's page cannot grow this without end.
        if (_json.Count >= Kept) _json.Clear();
        _json[id] = json;
        return json;
    }
}
