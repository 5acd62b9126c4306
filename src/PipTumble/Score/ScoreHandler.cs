using PipTumble.Platform;

namespace PipTumble.Score;

/// <summary>Every number the player earns; four of them are kept in the store across launches.</summary>
public sealed class ScoreHandler : Behaviour
{
    public int score;
    /// <summary>The merges of the current game (its second number).</summary>
    public int secondaryScore;
    public int lifetimeScore;
    public int highScore;
    /// <summary>The coins: a quarter of each game's score, spent on the trash button.</summary>
    public int specialPoints;
    public int numberOfGames;
    private readonly string highScorePrefsName = "HIGHSCORE";
    private readonly string specialPointsPrefsName = "SPECIALPOINTS";
    private readonly string numberOfGamesPrefsName = "NUMBEROFGAMES";
    private readonly string lifeTimeScorePrefsName = "LIFETIMESCORE";
    public static ScoreHandler instance => SceneLookup.Of<ScoreHandler>();

    /// <summary>The best score as it stood when this game began (for a game continued after a launch, as it stood at the launch).</summary>
    public int bestBeforeThisGame;

    /// <summary>This game has beaten an earlier best score (the first game of all has none to beat).</summary>
    public bool newBest => bestBeforeThisGame > 0 && score > bestBeforeThisGame;

    protected override void Awake() => SceneLookup.Register(this);

    protected override void Start()
    {
        // Best and lifetime scores only grow, so another window on the same saved data cannot lower them.
        Prefs.KeepHighest(highScorePrefsName);
        Prefs.KeepHighest(lifeTimeScorePrefsName);
        loadHighScoreFromPrefs();
        loadLifeTimeScoreFromPrefs();
        loadSpecialPointsFromPrefs();
        loadNumberOfGamesFromPrefs();
        bestBeforeThisGame = highScore;
    }

    public void increaseSpecialPoints(int valueToAdd)
    {
        specialPoints = MathUtil.SaturatingAdd(specialPoints, valueToAdd);
        saveSpecialPointsToPrefs();
    }

    /// <summary>False while a recorded game is watched: its points are shown, never kept.</summary>
    public bool counting = true;

    public void increaseScore(int valueToAdd)
    {
        score = MathUtil.SaturatingAdd(score, valueToAdd);
        if (!counting) return;
        lifetimeScore = MathUtil.SaturatingAdd(lifetimeScore, valueToAdd);
        saveLifeTimeScoreToPrefs();
        if (score > highScore)
        {
            highScore = score;
            saveHighScoreToPrefs();
        }
    }

    public void increaseSecondaryScore(int valueToAdd) => secondaryScore = MathUtil.SaturatingAdd(secondaryScore, valueToAdd);

    public void incrementNumberOfGames()
    {
        numberOfGames = MathUtil.SaturatingAdd(numberOfGames, 1);
        Prefs.SetInt(numberOfGamesPrefsName, numberOfGames);
    }

    public void loadNumberOfGamesFromPrefs() => numberOfGames = LoadCount(numberOfGamesPrefsName);

    /// <summary>A stored count: none of them can be below 0, so a negative value in the file (edited or damaged) reads as 0.</summary>
    private static int LoadCount(string key) => Math.Max(0, Prefs.GetInt(key));

    /// <summary>Coins spent are kept in the store at once, so no restart, new game or quit gives them back.</summary>
    public void removeSpecialPoints(int specialPointsToRemove)
    {
        specialPoints = Math.Max(0, specialPoints - specialPointsToRemove);
        saveSpecialPointsToPrefs();
    }

    private void saveSpecialPointsToPrefs() => Prefs.SetInt(specialPointsPrefsName, specialPoints);
    private void loadSpecialPointsFromPrefs() => specialPoints = LoadCount(specialPointsPrefsName);
    private void saveHighScoreToPrefs() => Prefs.SetInt(highScorePrefsName, highScore);
    private void saveLifeTimeScoreToPrefs() => Prefs.SetInt(lifeTimeScorePrefsName, lifetimeScore);
    private void loadLifeTimeScoreFromPrefs() => lifetimeScore = LoadCount(lifeTimeScorePrefsName);
    private void loadHighScoreFromPrefs() => highScore = LoadCount(highScorePrefsName);

    /// <summary>An undo took back the drop that raised these: the best and lifetime scores are as before it.</summary>
    public void TakeBack(int highScoreBefore, int lifetimeScoreBefore)
    {
        highScore = Math.Max(0, highScoreBefore);
        lifetimeScore = Math.Max(0, lifetimeScoreBefore);
        saveHighScoreToPrefs();
        saveLifeTimeScoreToPrefs();
    }

    public void reset()
    {
        score = 0;
        secondaryScore = 0;
        bestBeforeThisGame = highScore;
    }
}
