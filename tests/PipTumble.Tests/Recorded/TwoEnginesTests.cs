namespace PipTumble.Tests.Recorded;

/// <summary>
/// Engines share nothing: two seeded games played at the same time on two threads, frame for frame
/// in step, draw, sound and score exactly as each does alone.
/// </summary>
public class TwoEnginesTests
{
    [Fact]
    public void TwoGamesOnTwoThreadsSteppedInTurnPlayAsEachAlone()
    {
        const int first = 3, second = 8;
        string aloneFirst = RecordedPlayTests.PlayBotGame(first);
        string aloneSecond = RecordedPlayTests.PlayBotGame(second);

        // Each frame of one game waits for the other's, so the two engines' frames are interleaved
        // throughout; the game that ends first leaves the other to finish alone.
        using var turns = new Barrier(2);
        string? together1 = null, together2 = null;
        Exception? failure = null;
        void Play(int game, Action<string> done)
        {
            try { done(RecordedPlayTests.PlayBotGame(game, () => turns.SignalAndWait(TimeSpan.FromSeconds(30)))); }
            catch (Exception ex) { failure ??= ex; }
            finally { turns.RemoveParticipant(); }
        }
        var a = new Thread(() => Play(first, d => together1 = d));
        var b = new Thread(() => Play(second, d => together2 = d));
        a.Start();
        b.Start();
        Assert.True(a.Join(TimeSpan.FromMinutes(2)) && b.Join(TimeSpan.FromMinutes(2)), "the two games did not finish");
        Assert.Null(failure);
        Assert.Equal(aloneFirst, together1);
        Assert.Equal(aloneSecond, together2);
        Assert.NotEqual(aloneFirst, aloneSecond);
    }
}
