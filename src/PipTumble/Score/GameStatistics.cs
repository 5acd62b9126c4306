using PipTumble.Platform;
using PipTumble.Rules;
using PipTumble.UI;

namespace PipTumble.Score;

/// <summary>
/// The player's record across games as the statistics card shows it: finished games, the average of
/// the last 20, the highest die and the bombs made by merging, the longest chain of merges from one
/// drop and all merges (the rules count them in the player's standing), and the time spent playing,
/// which is counted here. Only what really happened in play counts: a board laid out or a game
/// continued adds nothing.
/// </summary>
public sealed class GameStatistics : Behaviour
{
    /// <summary>How many of the latest finished games the average is taken over.</summary>
    public const int RecentGames = PlayerStanding.RecentGames;

    /// <summary>The game whose time on screen is counted, and whose standing holds the counts.</summary>
    public GameModel model;
    /// <summary>The game's screen: time counts only while it is up.</summary>
    public InGameGUI inGameGUI;

    private PlayerStanding standing => model.standing;
    public int gamesPlayed => standing.gamesPlayed;
    public int highestDie => standing.highestDie;
    public int bombsMade => standing.bombsMade;
    public int longestChain => standing.longestChain;
    public int totalMerges => standing.totalMerges;
    /// <summary>Seconds of play: a game on screen, not paused (a window in the background stands still).</summary>
    public double secondsPlayed;

    private const string SecondsPlayedPrefsName = "STATSSECONDSPLAYED";
    private int keptSeconds;

    protected override void Awake() => SceneLookup.Register(this);

    protected override void Start()
    {
        keptSeconds = Math.Max(0, Prefs.GetInt(SecondsPlayedPrefsName));
        secondsPlayed = keptSeconds;
        // Only grows: another window on the same saved data never lowers it.
        Prefs.KeepHighest(SecondsPlayedPrefsName);
    }

    protected override void Update()
    {
        if (IsPlaying()) secondsPlayed += Time.deltaTime;
        else if ((int)secondsPlayed != keptSeconds) KeepTime();
    }

    private bool IsPlaying() =>
        inGameGUI.gameObject.activeInHierarchy && model.phase is GamePhase.Playing or GamePhase.Settling or GamePhase.Ending;

    protected override void OnApplicationQuit() => KeepTime();

    /// <summary>Writes the time played (after each drop, when play stops and at quit).</summary>
    public void KeepTime()
    {
        keptSeconds = (int)Math.Min(secondsPlayed, int.MaxValue);
        Prefs.SetInt(SecondsPlayedPrefsName, keptSeconds);
    }

    /// <summary>How many finished games the average is over (up to 20).</summary>
    public int recentCount => Math.Min(gamesPlayed, RecentGames);

    /// <summary>The mean score of the last 20 finished games, rounded to the nearest point; 0 before the first.</summary>
    public int averageRecentScore => standing.averageRecentScore;
}
