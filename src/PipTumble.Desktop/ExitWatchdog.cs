using PipTumble.Platform;

namespace PipTumble.Desktop;

/// <summary>
/// Ends the process if closing the window does not finish in time. By the time it is armed the game
/// has written everything it keeps; what is left is the window system's own teardown, which has been
/// seen to stall now and then inside SDL, leaving a window that no longer answers.
/// </summary>
internal sealed class ExitWatchdog
{
    private readonly ManualResetEventSlim _done = new();
    private readonly Action<int> _exit;
    private Thread? _thread;

    /// <param name="exit">What ends the process (the real one is <see cref="Environment.Exit"/>).</param>
    public ExitWatchdog(Action<int>? exit = null) => _exit = exit ?? Environment.Exit;

    /// <summary>From now on the close has <paramref name="limit"/> to finish; then the process ends with <paramref name="exitCode"/>.</summary>
    public void Arm(TimeSpan limit, Func<int> exitCode)
    {
        if (_thread != null) return;
        _thread = new Thread(() =>
        {
            if (_done.Wait(limit)) return;
            Log.Warning($"Closing the window took longer than {limit.TotalSeconds:0} s; the game has saved everything and ends now.");
            _exit(exitCode());
        }) { IsBackground = true, Name = "exit watchdog" };
        _thread.Start();
    }

    /// <summary>The close finished: nothing to do.</summary>
    public void Disarm() => _done.Set();

    /// <summary>Waits for the watchdog's thread (tests).</summary>
    internal bool Join(TimeSpan timeout) => _thread?.Join(timeout) ?? true;
}
