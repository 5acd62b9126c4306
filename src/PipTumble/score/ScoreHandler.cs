/*
 * Keeps the running game's score and merges beside the totals that outlive it. Start loads the
 * four stored totals from Prefs, and each increase of a stored total writes it back at once. The
 * menu and game-over screens read the public fields directly every Update, so a change here needs
 * no notification.
 */
using PipTumble.Platform;

namespace PipTumble;

/// <summary>Every number the player earns; four of them are kept in the store across launches.</summary>
public sealed class ScoreHandler : Behaviour
{
    public int score;
    public int secondaryScore;
    public int lifetimeScore;
    public int highScore;
    public int specialPoints;
    public int numberOfGames;
    private readonly string highScorePrefsName = "HIGHSCORE";
    private readonly string specialPointsPrefsName = "SPECIALPOINTS";
    private readonly string numberOfGamesPrefsName = "NUMBEROFGAMES";
    private readonly string lifeTimeScorePrefsName = "LIFETIMESCORE";
    public static ScoreHandler instance;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        // These loads must come before the first award: points added earlier would count from zero
        // and overwrite the stored total.
        loadHighScoreFromPrefs();
        loadLifeTimeScoreFromPrefs();
        loadSpecialPointsFromPrefs();
        loadNumberOfGamesFromPrefs();
    }

    public void increaseSpecialPoints(int valueToAdd)
    {
        specialPoints += valueToAdd;
        saveSpecialPointsToPrefs();
    }

    public void increaseScore(int valueToAdd)
    {
        score += valueToAdd;
        lifetimeScore += valueToAdd;
        saveLifeTimeScoreToPrefs();
        // Only a strictly higher score is stored. With a best of 100, a score going from 90 to 100
        // writes nothing; going on to 110 stores 110.
        if (score > highScore)
        {
            highScore = score;
            saveHighScoreToPrefs();
        }
    }

    /// <summary>
    /// Counts for the current game only and is not written to Prefs.
    /// </summary>
    public void increaseSecondaryScore(int valueToAdd) => secondaryScore += valueToAdd;

    public void incrementNumberOfGames()
    {
        numberOfGames += 1;
        Prefs.SetInt(numberOfGamesPrefsName, numberOfGames);
    }

    public void loadNumberOfGamesFromPrefs() => numberOfGames = Prefs.GetInt(numberOfGamesPrefsName);

    /// <summary>Spending lowers the coins in memory only; the next award writes the total.</summary>
    public void removeSpecialPoints(int specialPointsToRemove) => specialPoints -= specialPointsToRemove;

    private void saveSpecialPointsToPrefs() => Prefs.SetInt(specialPointsPrefsName, specialPoints);
    private void loadSpecialPointsFromPrefs() => specialPoints = Prefs.GetInt(specialPointsPrefsName);
    private void saveHighScoreToPrefs() => Prefs.SetInt(highScorePrefsName, highScore);
    private void saveLifeTimeScoreToPrefs() => Prefs.SetInt(lifeTimeScorePrefsName, lifetimeScore);
    private void loadLifeTimeScoreFromPrefs() => lifetimeScore = Prefs.GetInt(lifeTimeScorePrefsName);
    private void loadHighScoreFromPrefs() => highScore = Prefs.GetInt(highScorePrefsName);

    /// <summary>
    /// Clears just the two per-game counters; coins, best score, lifetime score and number of games
    /// carry over into the next game.
    /// </summary>
    public void reset()
    {
        score = 0;
        secondaryScore = 0;
    }
}
