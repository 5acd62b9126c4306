using System.Globalization;
using PipTumble.Platform;

namespace PipTumble.UI;

/// <summary>Shown over the main menu: the player's record across games. The back key closes it.</summary>
public sealed class StatisticsGUI : Behaviour
{
    public static StatisticsGUI instance => SceneLookup.Of<StatisticsGUI>();

    public UiText gamesPlayedText;
    public UiText bestScoreText;
    public UiText averageScoreText;
    public UiText highestDieText;
    public UiText bombsMadeText;
    public UiText longestChainText;
    public UiText totalMergesText;
    public UiText timePlayedText;
    /// <summary>How many games the average is over, under its caption (nothing before the first).</summary>
    public UiText averageNoteText;
    private int shownMinutes = -1, shownRecent = -1;

    protected override void Awake() => SceneLookup.Register(this);

    protected override void Update()
    {
        if (Input.GetBackKeyDown())
        {
            gameObject.SetActive(false);
            return;
        }
        var stats = GameStatistics.instance;
        gamesPlayedText.SetNumber(stats.gamesPlayed);
        bestScoreText.SetNumber(ScoreHandler.instance.highScore);
        averageScoreText.SetNumber(stats.averageRecentScore);
        highestDieText.SetNumber(stats.highestDie);
        bombsMadeText.SetNumber(stats.bombsMade);
        longestChainText.SetNumber(stats.longestChain);
        totalMergesText.SetNumber(stats.totalMerges);
        // Words only when they change: the time moves by the minute, the games counted by the game.
        int minutes = (int)(stats.secondsPlayed / 60);
        if (minutes != shownMinutes)
        {
            shownMinutes = minutes;
            timePlayedText.text = TimePlayed(minutes);
        }
        if (stats.recentCount != shownRecent)
        {
            shownRecent = stats.recentCount;
            averageNoteText.text = shownRecent switch
            {
                0 => "",
                1 => "last game",
                _ => $"last {shownRecent.ToString(CultureInfo.InvariantCulture)} games",
            };
        }
    }

    /// <summary>Whole minutes as a player reads them: "0 min", "42 min", "3 h 05 min".</summary>
    public static string TimePlayed(int minutes)
    {
        if (minutes < 60) return minutes.ToString(CultureInfo.InvariantCulture) + " min";
        return string.Create(CultureInfo.InvariantCulture, $"{minutes / 60} h {minutes % 60:00} min");
    }

    public void OnCloseButtonClick()
    {
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.button);
        gameObject.SetActive(false);
    }
}
