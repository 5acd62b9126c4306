namespace PipTumble.Server;

/// <summary>The service's settings (section "Scores" of the configuration, or the command line).</summary>
public sealed class ScoresOptions
{
    /// <summary>The PostgreSQL connection string.</summary>
    public string database { get; set; } = "";
    /// <summary>How long the service waits at start for a database that is still starting.</summary>
    public int startWaitSeconds { get; set; } = 30;
    /// <summary>Every query's time limit (rounded up to whole seconds, as PostgreSQL's client counts them): past it the answer is 503.</summary>
    public int databaseTimeoutMs { get; set; } = 1000;
    /// <summary>What this process runs: "front" (the endpoints), "worker" (the replay workers) or "all" (both, the default).</summary>
    public string role { get; set; } = "all";
    /// <summary>Replays at once in a worker process: half the cores, so the requests (and reads of the boards) keep the rest.</summary>
    public int replayWorkers { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);
    public int replayLimitMs { get; set; } = 2000;
    /// <summary>Waiting games a replay worker takes at a time, replays, and stores in one transaction.</summary>
    public int replayGroup { get; set; } = 128;
    /// <summary>How long a submission waits for a replay worker (beside the replay's own limit) before it is answered 503.</summary>
    public int replayQueueWaitMs { get; set; } = 5000;
    /// <summary>The load balancers in front of the service (addresses or networks, comma-separated): only their X-Forwarded-For is believed.</summary>
    public string balancers { get; set; } = "";
    /// <summary>The Redis server the instances share their allowances in ("host:port"); none: each instance counts alone.</summary>
    public string redis { get; set; } = "";
    public int perPlayerPerMinute { get; set; } = 30;
    public int perAddressPerMinute { get; set; } = 600;
    /// <summary>Actions replayed for one player's records in a minute (a game of a few hundred drops is a few hundred).</summary>
    public int replayActionsPerPlayerPerMinute { get; set; } = 20_000;
    public int replayActionsPerAddressPerMinute { get; set; } = 200_000;
    /// <summary>The most a player's first verified game may spend of the coins it started with (coins earned before going online, which the service never saw).</summary>
    public int openingCoins { get; set; } = 100;
    /// <summary>Seeds of all-time games dealt to one player in an hour: a bot cannot draw seeds until one deals it a lucky game.</summary>
    public int seedsPerPlayerPerHour { get; set; } = 120;
    /// <summary>How long a dealt seed counts: a game kept over a night and finished the next day still counts.</summary>
    public int seedLifetimeHours { get; set; } = 24;
    /// <summary>Players made, renamed or claimed from one address in a minute.</summary>
    public int playerSavesPerAddressPerMinute { get; set; } = 20;
    public int renamesPerPlayerPerHour { get; set; } = 20;
    /// <summary>Sends with a wrong secret from one address in a minute before they are answered 429 (sends with the right one still go).</summary>
    public int badSecretsPerAddressPerMinute { get; set; } = 60;
    /// <summary>Open connections at once (lowered to fit the process's limit of open files), and from one address.</summary>
    public int maxConnections { get; set; } = 10_000;
    public int maxConnectionsPerAddress { get; set; } = 128;
    /// <summary>Records longer than people's games (over 1 000 actions) in the replay queue at once from this front: the rest wait their turn, so the workers stay free for the others.</summary>
    public int longReplaysAtOnce { get; set; } = 2;
    /// <summary>Bodies over 16 KiB (a game far longer than people play) read at once, in all and from one address: slow large bodies hold bounded memory.</summary>
    public int largeBodiesAtOnce { get; set; } = 64;
    public int largeBodiesPerAddress { get; set; } = 4;
    /// <summary>A request's time limit from its first byte to its answer (408 past it).</summary>
    public int requestTimeoutMs { get; set; } = 20_000;
    /// <summary>How long a top-N answer is given again before the database is asked anew.</summary>
    public int topCacheMs { get; set; } = 250;
    /// <summary>Log one line for every request (on by default).</summary>
    public bool logRequests { get; set; } = true;
}
