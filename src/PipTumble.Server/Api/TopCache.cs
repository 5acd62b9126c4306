using System.Collections.Concurrent;

namespace PipTumble.Server.Api;

/// <summary>
/// The top-N answers, kept as their JSON for a short while: every player's leaderboard screen asks for
/// the same few boards, and under a load of submissions the database is left to them.
/// Once an answer is older than the keep, the next read starts one query for a new one and, meanwhile,
/// it and every read after it get the kept answer: under a steady load no read waits for the database.
/// An answer older than twice the keep is never given (a read after a quiet spell waits for a fresh
/// one), so a new score shows on the top at most twice the keep, and one query, after it was stored.
/// </summary>
public sealed class TopCache
{
    private readonly TimeProvider _clock;
    private readonly long _keepTicks;
    private readonly ConcurrentDictionary<(string board, int count), Kept> _answers = new();

    /// <summary>
    /// What the answers tell a cache on their way (the balancer's, a browser's): they may be given again
    /// for the keep, rounded up to the whole second HTTP counts in. None when nothing is kept.
    /// </summary>
    public readonly string? cacheControl;

    public TopCache(TimeSpan keep, TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
        _keepTicks = (long)(keep.TotalSeconds * _clock.TimestampFrequency);
        if (keep > TimeSpan.Zero) cacheControl = $"public, max-age={(int)Math.Ceiling(keep.TotalSeconds)}";
    }

    /// <summary>One board's answer: the last made, when, and the query making the next, if one runs.</summary>
    private sealed class Kept
    {
        public volatile Answer? answer;
        public Task<Answer>? making;
    }

    private sealed record Answer(long madeAt, byte[] json);

    /// <param name="make">Makes a new answer; it runs on behalf of every reader, so it is given no reader's cancellation.</param>
    public async Task<byte[]> Get(string board, int count, Func<Task<byte[]>> make)
    {
        if (_keepTicks <= 0) return await make();
        // Only the boards asked for lately stay: a flood of names of boards cannot grow this without end.
        if (_answers.Count > 1000 && !_answers.ContainsKey((board, count))) _answers.Clear();
        var kept = _answers.GetOrAdd((board, count), _ => new Kept());
        long now = _clock.GetTimestamp();
        var answer = kept.answer;
        if (answer != null && now - answer.madeAt < _keepTicks) return answer.json;
        var making = Making(kept, make);
        if (answer != null && now - answer.madeAt < 2 * _keepTicks) return answer.json;
        return (await making).json;
    }

    /// <summary>The query under way for this board, or a new one: one at a time, however many readers ask.</summary>
    private Task<Answer> Making(Kept kept, Func<Task<byte[]>> make)
    {
        var running = Volatile.Read(ref kept.making);
        if (running != null) return running;
        var start = new TaskCompletionSource<Answer>(TaskCreationOptions.RunContinuationsAsynchronously);
        running = Interlocked.CompareExchange(ref kept.making, start.Task, null);
        if (running != null) return running;
        _ = Run();
        return start.Task;

        async Task Run()
        {
            try
            {
                long asked = _clock.GetTimestamp();
                var made = new Answer(asked, await make());
                kept.answer = made;
                start.SetResult(made);
            }
            catch (Exception ex)
            {
                // The readers waiting for it see the failure; the next read tries again.
                start.SetException(ex);
            }
            finally
            {
                Volatile.Write(ref kept.making, null);
            }
        }
    }
}
