/*
 * Checks how TopCache ages its answers, with no real time or database. HandClock supplies the time
 * and Database.Query stands behind each read, counting its calls and, when held, waiting for
 * Release. With a keep of 250 ms an answer is fresh at 249, given while a new one is fetched at
 * 300, and too old at 500.
 */
using System.Text;
using PipTumble.Server.Api;

namespace PipTumble.Server.Tests;

public class TopCacheTests
{
    /// <summary>A clock moved by hand.</summary>
    private sealed class HandClock : TimeProvider
    {
        public long now;
        /// <summary>
        /// A thousand ticks a second makes one tick a millisecond, so now = 249 means 249 ms.
        /// </summary>
        public override long TimestampFrequency => 1000;
        public override long GetTimestamp() => now;
    }

    /// <summary>A board whose queries are counted and finish only when the test says (or at once when <see cref="held"/> is off).</summary>
    private sealed class Database
    {
        public int queries;
        public bool held;
        public string top = "first";
        private TaskCompletionSource? _release;

        public async Task<byte[]> Query()
        {
            queries++;
            // The answer is taken when the query starts; changing top while it is held affects
            // only later queries.
            string answer = top;
            if (held)
            {
                _release = new TaskCompletionSource(); // its query goes on within Release
                await _release.Task;
            }
            if (answer == "down") throw new InvalidOperationException("the database is away");
            return Encoding.UTF8.GetBytes(answer);
        }

        /// <summary>
        /// Needs a query that is already held, since _release is set only there. Turning held off
        /// doesn't let a waiting query go.
        /// </summary>
        public void Release() => _release!.SetResult();
    }

    private static async Task<string> Read(TopCache cache, Database db) => Encoding.UTF8.GetString(await cache.Get("all-time", 10, db.Query));

    [Fact]
    public async Task AnAnswerIsGivenAgainUntilTheKeepAndAStaleOneWhileOneQueryMakesTheNext()
    {
        var clock = new HandClock();
        var cache = new TopCache(TimeSpan.FromMilliseconds(250), clock);
        var db = new Database();

        Assert.Equal("first", await Read(cache, db));
        db.top = "second";
        clock.now = 249;
        Assert.Equal("first", await Read(cache, db));
        Assert.Equal(1, db.queries);

        // Past the keep: the readers are answered at once from what is kept, and one query runs for all of them.
        clock.now = 300;
        db.held = true;
        // ToList starts all eight reads once, while the query is held; a lazy sequence would read
        // again at each check below.
        var readers = Enumerable.Range(0, 8).Select(_ => Read(cache, db)).ToList();
        Assert.All(readers, r => Assert.True(r.IsCompletedSuccessfully));
        Assert.All(readers, r => Assert.Equal("first", r.Result));
        Assert.Equal(2, db.queries);
        db.Release();
        db.held = false;
        Assert.Equal("second", await Read(cache, db));
        // Still two: the released query's answer was kept and is fresh at 300.
        Assert.Equal(2, db.queries);
    }

    [Fact]
    public async Task AReadAfterAQuietSpellWaitsForAFreshAnswer()
    {
        var clock = new HandClock();
        var cache = new TopCache(TimeSpan.FromMilliseconds(250), clock);
        var db = new Database();
        await Read(cache, db);
        db.top = "second";
        clock.now = 500; // twice the keep: too old to give
        db.held = true;
        var reader = Read(cache, db);
        Assert.False(reader.IsCompleted);
        db.Release();
        Assert.Equal("second", await reader);
    }

    [Fact]
    public async Task AFailedQueryReachesOnlyThoseWithNothingToGiveAndTheNextReadTriesAgain()
    {
        var clock = new HandClock();
        var cache = new TopCache(TimeSpan.FromMilliseconds(250), clock);
        var db = new Database { top = "down" };
        await Assert.ThrowsAsync<InvalidOperationException>(() => Read(cache, db));

        db.top = "first";
        Assert.Equal("first", await Read(cache, db));
        db.top = "down";
        // The kept answer dates from 0, and the failed query doesn't renew it: at 300 it can still
        // be given, at 600 it can't, so that read gets the failure.
        clock.now = 300;
        Assert.Equal("first", await Read(cache, db)); // kept, while the query fails behind it
        clock.now = 600;
        await Assert.ThrowsAsync<InvalidOperationException>(() => Read(cache, db));
        db.top = "back";
        Assert.Equal("back", await Read(cache, db));
        // One failure at the start, "first", the failure behind the kept answer, the failure at
        // 600, and "back".
        Assert.Equal(5, db.queries);
    }

    [Fact]
    public async Task NoKeepAsksTheDatabaseEveryTime()
    {
        // The clock stands still, so even an answer of age zero must not be given again.
        var cache = new TopCache(TimeSpan.Zero, new HandClock());
        var db = new Database();
        for (int i = 0; i < 3; i++) await Read(cache, db);
        Assert.Equal(3, db.queries);
    }
}
