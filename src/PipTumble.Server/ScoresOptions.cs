namespace PipTumble.Server;

/// <summary>The service's settings (section "Scores" of the configuration, or the command line).</summary>
public sealed class ScoresOptions
{
    /// <summary>The PostgreSQL connection string.</summary>
    public string database { get; set; } = "";
    /// <summary>Replays at once: half the cores, so the requests (and reads of the boards) keep the rest.</summary>
    public int replayWorkers { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);
    public int replayLimitMs { get; set; } = 2000;
    /// <summary>How long a submission waits for a free replay worker before it is answered 503.</summary>
    public int replayQueueWaitMs { get; set; } = 5000;
    public int perPlayerPerMinute { get; set; } = 30;
    public int perAddressPerMinute { get; set; } = 600;
    /// <summary>How long a top-N answer is given again before the database is asked anew.</summary>
    public int topCacheMs { get; set; } = 250;
    /// <summary>Log one line for every request (on by default).</summary>
    public bool logRequests { get; set; } = true;
}
