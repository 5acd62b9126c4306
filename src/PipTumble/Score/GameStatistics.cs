using PipTumble.Platform;

namespace PipTumble.Score;

/// <summary>
/// The player's record across games, kept in the store beside the scores: finished games, the scores
/// of the last 20 of them, the highest die and the bombs made by merging, the longest chain of merges
/// from one drop, all merges, and the time spent playing. Only what really happened in play counts:
/// a board laid out or a game continued adds nothing.
/// </summary>
public sealed class GameStatistics : Behaviour
{
    public static GameStatistics instance => SceneLookup.Of<GameStatistics>();

    /// <summary>How many of the latest finished games the average is taken over.</summary>
    public const int RecentGames = 20;

    /// <summary>The game whose time on screen is counted.</summary>
    public GameModel model;

    public int gamesPlayed;
    public int highestDie;
    public int bombsMade;
    public int longestChain;
    public int totalMerges;
    /// <summary>Seconds of play: a game on screen, not paused (a window in the background stands still).</summary>
    public double secondsPlayed;
    private readonly int[] recentScores = new int[RecentGames];

    private readonly string gamesPlayedPrefsName = "STATSGAMESPLAYED";
    private readonly string highestDiePrefsName = "STATSHIGHESTDIE";
    private readonly string bombsMadePrefsName = "STATSBOMBSMADE";
    private readonly string longestChainPrefsName = "STATSLONGESTCHAIN";
    private readonly string totalMergesPrefsName = "STATSTOTALMERGES";
    private readonly string secondsPlayedPrefsName = "STATSSECONDSPLAYED";
    // The last 20 scores, a ring: the game numbered n (from 1) is kept in slot (n - 1) mod 20.
    private static readonly string[] RecentScorePrefsNames = BuildRecentNames();

    private static string[] BuildRecentNames()
    {
        var names = new string[RecentGames];
        for (int i = 0; i < RecentGames; i++) names[i] = "STATSRECENTSCORE" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return names;
    }

    private int keptSeconds;

    protected override void Awake() => SceneLookup.Register(this);

    protected override void Start()
    {
        gamesPlayed = LoadCount(gamesPlayedPrefsName);
        highestDie = Math.Min(LoadCount(highestDiePrefsName), DieValues.Highest);
        bombsMade = LoadCount(bombsMadePrefsName);
        longestChain = LoadCount(longestChainPrefsName);
        totalMerges = LoadCount(totalMergesPrefsName);
        keptSeconds = LoadCount(secondsPlayedPrefsName);
        secondsPlayed = keptSeconds;
        for (int i = 0; i < RecentGames; i++) recentScores[i] = LoadCount(RecentScorePrefsNames[i]);
        // These only grow: another window on the same saved data never lowers them.
        Prefs.KeepHighest(gamesPlayedPrefsName);
        Prefs.KeepHighest(highestDiePrefsName);
        Prefs.KeepHighest(bombsMadePrefsName);
        Prefs.KeepHighest(longestChainPrefsName);
        Prefs.KeepHighest(totalMergesPrefsName);
        Prefs.KeepHighest(secondsPlayedPrefsName);
    }

    private static int LoadCount(string key) => Math.Max(0, Prefs.GetInt(key));

    protected override void Update()
    {
        if (IsPlaying()) secondsPlayed += Time.deltaTime;
        else if ((int)secondsPlayed != keptSeconds) KeepTime();
    }

    private bool IsPlaying() =>
        InGameGUI.instance.gameObject.activeInHierarchy && model.phase is GamePhase.Playing or GamePhase.Settling or GamePhase.Ending;

    protected override void OnApplicationQuit() => KeepTime();

    /// <summary>Writes the time played (after each drop, when play stops and at quit).</summary>
    public void KeepTime()
    {
        keptSeconds = (int)Math.Min(secondsPlayed, int.MaxValue);
        Prefs.SetInt(secondsPlayedPrefsName, keptSeconds);
    }

    /// <summary>A merge raised a tile to this value (one above the highest die is a bomb); <paramref name="chain"/> merges so far from the drop.</summary>
    /// <summary>A drop was settled: each of its merges counts.</summary>
    public void DropSettled(MergeOutcome outcome)
    {
        for (int i = 0; i < outcome.stepCount; i++)
        {
            ref var step = ref outcome.steps[i];
            if (step.merged) MergeMade(step.raised, step.chain);
        }
    }

    public void MergeMade(int raisedTo, int chain)
    {
        totalMerges = MathUtil.SaturatingAdd(totalMerges, 1);
        Prefs.SetInt(totalMergesPrefsName, totalMerges);
        if (raisedTo > DieValues.Highest)
        {
            bombsMade = MathUtil.SaturatingAdd(bombsMade, 1);
            Prefs.SetInt(bombsMadePrefsName, bombsMade);
        }
        else if (raisedTo > highestDie)
        {
            highestDie = raisedTo;
            Prefs.SetInt(highestDiePrefsName, highestDie);
        }
        if (chain > longestChain)
        {
            longestChain = chain;
            Prefs.SetInt(longestChainPrefsName, longestChain);
        }
    }

    /// <summary>An undo took back the drop whose merges counted: the counts are as they were before it.</summary>
    public void TakeBack(int totalMergesBefore, int bombsMadeBefore, int highestDieBefore, int longestChainBefore)
    {
        totalMerges = Math.Max(0, totalMergesBefore);
        bombsMade = Math.Max(0, bombsMadeBefore);
        highestDie = Math.Clamp(highestDieBefore, 0, DieValues.Highest);
        longestChain = Math.Max(0, longestChainBefore);
        Prefs.SetInt(totalMergesPrefsName, totalMerges);
        Prefs.SetInt(bombsMadePrefsName, bombsMade);
        Prefs.SetInt(highestDiePrefsName, highestDie);
        Prefs.SetInt(longestChainPrefsName, longestChain);
    }

    /// <summary>A game ended on a full board with this score.</summary>
    public void GameFinished(int score)
    {
        int slot = gamesPlayed % RecentGames;
        gamesPlayed = MathUtil.SaturatingAdd(gamesPlayed, 1);
        recentScores[slot] = Math.Max(0, score);
        Prefs.SetInt(RecentScorePrefsNames[slot], recentScores[slot]);
        Prefs.SetInt(gamesPlayedPrefsName, gamesPlayed);
        KeepTime();
    }

    /// <summary>How many finished games the average is over (up to 20).</summary>
    public int recentCount => Math.Min(gamesPlayed, RecentGames);

    /// <summary>The mean score of the last 20 finished games, rounded to the nearest point; 0 before the first.</summary>
    public int averageRecentScore
    {
        get
        {
            int n = recentCount;
            if (n == 0) return 0;
            long sum = 0;
            for (int i = 0; i < n; i++) sum += recentScores[i];
            return (int)((sum + n / 2) / n);
        }
    }
}
