namespace PipTumble.Tests;

/// <summary>
/// What a piece of work allocates on the test's thread, measured so that only the work counts. The work
/// first runs until the runtime has stopped compiling for it: a method still at its first tier can be
/// compiled again on this very thread in the middle of a loop, and what that allocates is the
/// compiler's, not the work's, and comes or not with the machine's load. Then the work runs in several
/// windows of the same size and the least is returned; an allocation the work makes each time it runs
/// shows in every window.
/// </summary>
internal static class Allocations
{
    public static long LeastOf(Action window, int windows = 5)
    {
        WarmUntilNothingMoreIsCompiled(window);
        long least = long.MaxValue;
        for (int i = 0; i < windows; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    // Methods move to their final tier after enough calls, in the background, once calls have paused
    // for a moment: run, pause, and look whether anything was compiled since the last look. Two quiet
    // looks in a row end the warm-up; a bound keeps a busy machine from holding the test forever.
    private static void WarmUntilNothingMoreIsCompiled(Action window)
    {
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        int quiet = 0;
        for (int round = 0; round < 40 && quiet < 2; round++)
        {
            for (int i = 0; i < 3; i++) window();
            Thread.Sleep(150);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            quiet = now == compiled ? quiet + 1 : 0;
            compiled = now;
        }
    }
}
