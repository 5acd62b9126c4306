using PipTumble.Desktop;

namespace PipTumble.Tests.Host;

public class ExitWatchdogTests
{
    [Theory]
    [InlineData(true, null)]  // the close finished in time: the process is left to end by itself
    [InlineData(false, 5)]    // the close stalled: the process ends, with the run's own exit code
    public void AStalledCloseEndsTheProcessWithTheRunsExitCode(bool closeFinishes, int? expectedExit)
    {
        int? exited = null;
        var watchdog = new ExitWatchdog(code => exited = code);
        watchdog.Arm(TimeSpan.FromMilliseconds(closeFinishes ? 5_000 : 50), () => 5);
        if (closeFinishes) watchdog.Disarm();
        Assert.True(watchdog.Join(TimeSpan.FromSeconds(10)), "the watchdog's thread did not end");
        Assert.Equal(expectedExit, exited);
    }
}
