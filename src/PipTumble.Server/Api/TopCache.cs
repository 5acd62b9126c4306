using System.Collections.Concurrent;
using System.Diagnostics;

namespace PipTumble.Server.Api;

/// <summary>
/// The top-N answers, kept as their JSON for a short while: every player's leaderboard screen asks for
/// the same few boards, and under a load of submissions the database is left to them.
/// A new score shows on the top at most this long after it was stored.
/// </summary>
public sealed class TopCache
{
    private readonly long _keepTicks;
    private readonly ConcurrentDictionary<(string board, int count), (long until, byte[] json)> _answers = new();

    public TopCache(TimeSpan keep) => _keepTicks = (long)(keep.TotalSeconds * Stopwatch.Frequency);

    public async Task<byte[]> Get(string board, int count, Func<Task<byte[]>> make)
    {
        long now = Stopwatch.GetTimestamp();
        if (_keepTicks > 0 && _answers.TryGetValue((board, count), out var kept) && kept.until > now) return kept.json;
        var json = await make();
        if (_keepTicks > 0)
        {
            // Only the boards asked for lately stay: a flood of names of boards cannot grow this without end.
            if (_answers.Count > 1000) _answers.Clear();
            _answers[(board, count)] = (now + _keepTicks, json);
        }
        return json;
    }
}
