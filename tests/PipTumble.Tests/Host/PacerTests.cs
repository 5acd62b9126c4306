using PipTumble.Desktop;

namespace PipTumble.Tests.Host;

public class PacerTests
{
    /// <summary>A clock in microseconds that the pacer's wait moves on, and that a frame's work moves on too.</summary>
    private sealed class FakeClock
    {
        public long now = 1_000_000;
        public int waits;
        public FramePacer Pacer(int fps) => new(fps, 1_000_000, () => now, t => { waits++; now = Math.Max(now, t); });
    }

    [Fact]
    public void SixtyFramesASecondStayOnTheirGridWithoutDrift()
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer(60);
        long start = clock.now;
        int frames = 0;
        for (int i = 0; i < 600; i++)
        {
            frames += pacer.WaitForFrames();
            clock.now += 3_000 + (i % 7) * 1_000; // frames of uneven cost, all shorter than a frame
        }
        Assert.Equal(600, frames);
        // 600 frames at 16 666 us each (the tick rounds down): the last began at frame 599's deadline.
        Assert.InRange(clock.now - start, 599 * 16_666, 599 * 16_666 + 10_000);
    }

    [Theory]
    [InlineData(40_000, 2)]   // a short hitch: the two missed frames run back to back
    [InlineData(500_000, 4)]  // a long stall: a few frames, not thirty
    public void AfterAStallTheMissedFramesAreRunUpToALimitAndThePaceReturns(long stall, int dueAfter)
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer(60);
        for (int i = 0; i < 10; i++) pacer.WaitForFrames();
        clock.now += stall;
        Assert.Equal(dueAfter, pacer.WaitForFrames());
        for (int i = 0; i < 20; i++) Assert.Equal(1, pacer.WaitForFrames());
    }

    [Fact]
    public void ALowerTargetRateSpacesTheFramesOut()
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer(60);
        pacer.WaitForFrames();
        pacer.framesPerSecond = 30;
        long t0 = clock.now;
        for (int i = 0; i < 30; i++) Assert.Equal(1, pacer.WaitForFrames());
        Assert.InRange(clock.now - t0, 29 * 33_333, 30 * 33_334);
    }

    [Fact]
    public void AfterStandingStillInTheBackgroundThereIsNoRushOfFrames()
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer(60);
        for (int i = 0; i < 10; i++) pacer.WaitForFrames();
        clock.now += 60_000_000; // a minute away
        pacer.Reset();
        Assert.Equal(1, pacer.WaitForFrames());
        Assert.Equal(1, pacer.WaitForFrames());
    }
}
