namespace PipTumble.Platform;

/// <summary>The games service: the local player, score reports and the leaderboard screen.</summary>
public interface IGamesService
{
    /// <summary>Makes this service the engine's social platform.</summary>
    void Activate();
    bool authenticated { get; }
    string userName { get; }
    void Authenticate(Action<bool> done);
    void ReportScore(long score, string board, Action<bool> done);
    /// <summary>
    /// A score with the proof of the game that made it (a text the service can check for itself). A
    /// service that checks nothing takes the score alone.
    /// </summary>
    void ReportGame(long score, string board, string proof, Action<bool> done) => ReportScore(score, board, done);
    void ShowLeaderboardUI(string board);
    /// <summary>
    /// A new game begins (<paramref name="allTime"/>: a game of the all-time board, whose dice the
    /// service chooses): the seed the service dealt for its dice, or none. With none, the game is played
    /// with dice of its own and stays on the local board (<see cref="LocalOnly"/>). Never waits.
    /// </summary>
    ulong? GameStarting(bool allTime) => null;
    /// <summary>Why the game with this proof stays on the local board, or none when it goes to the service's (or the service has no board of its own).</summary>
    string? LocalOnly(string proof) => null;
    /// <summary>How many games the service has accepted in this run: a screen asks for a game's link again only when this changes.</summary>
    int acceptedGames => 0;
    /// <summary>The address of the web page of the game with this proof once the service has accepted it; none before that, or from a service without pages.</summary>
    string? GameLink(string proof) => null;
}

/// <summary>One kept score.</summary>
public readonly record struct ScoreEntry(long score, string player, DateTime date);
