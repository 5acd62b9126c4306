namespace PipTumble.Platform;

/// <summary>Wall-clock time for the store's write timing: a stopwatch on the desktop, a hand-moved clock in tests.</summary>
public interface IClock
{
    /// <summary>Seconds of wall-clock time since some fixed moment.</summary>
    double RealSeconds { get; }
}

public sealed class StopwatchClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _sw = System.Diagnostics.Stopwatch.StartNew();
    public double RealSeconds => _sw.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to, for tests.</summary>
public sealed class ManualClock : IClock
{
    public double RealSeconds { get; set; }
}
