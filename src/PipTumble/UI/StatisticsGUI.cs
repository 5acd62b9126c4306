using System.Globalization;
using PipTumble.Game;
using PipTumble.Platform;
using PipTumble.Rules;
using PipTumble.Score;
using PipTumble.Services;

namespace PipTumble.UI;

/// <summary>Shown over the main menu: the player's record across games. The back key closes it.</summary>
public sealed class StatisticsGUI : Behaviour
{
    public SoundsManager sounds;
    public GameRecorder recorder;
    public GUIManager screens;
    public ReplayViewer replayViewer;
    public GameStatistics statistics;
    public ScoreHandler scoreHandler;
    public DailyGame dailyGame;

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
    /// <summary>The daily game: the days played in a row, and today's best.</summary>
    public UiText dailyStreakText, dailyBestText;
    /// <summary>The kept records to watch: the best game's score, and which of the last games is chosen.</summary>
    public UiText bestGameText, lastGameText, lastGameNoteText;
    private int shownMinutes = int.MinValue, shownRecent = -1;
    // The kept records, newest first, read when the screen opens; the one chosen among them.
    private string[] _kept = Array.Empty<string>();
    private string? _best;
    private int _chosen;

    protected override void OnEnable()
    {
        (_kept, _best) = recorder.KeptRecords();
        _chosen = 0;
        bestGameText.text = _best == null ? "NONE YET" : ScoreOf(_best).score;
        ShowChosen();
    }

    /// <summary>What a kept record ended with, as the row shows it, and whether it was a daily game.</summary>
    private static (string score, bool daily) ScoreOf(string path)
    {
        if (Files.TryRead(path, GameRecord.MaxBytes, out var bytes, out _) != ReadOutcome.Read) return ("", false);
        var r = GameRecord.Parse(bytes, out _);
        return r switch
        {
            null => ("DAMAGED", false),
            { claim: var (score, _, _) } => (score.ToString(CultureInfo.InvariantCulture), r.daily != null),
            _ => ("PLAYING", r.daily != null),
        };
    }

    private void ShowChosen()
    {
        var (score, daily) = _kept.Length == 0 ? ("NONE", false) : ScoreOf(_kept[_chosen]);
        lastGameText.text = score;
        lastGameNoteText.text = _kept.Length == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $"{_chosen + 1} OF {_kept.Length}{(daily ? " · DAILY" : "")}");
    }

    public void OnOlderClick()
    {
        sounds.PlayAudioSource(sounds.button);
        if (_kept.Length == 0) return;
        _chosen = Math.Min(_chosen + 1, _kept.Length - 1);
        ShowChosen();
    }

    public void OnNewerClick()
    {
        sounds.PlayAudioSource(sounds.button);
        _chosen = Math.Max(_chosen - 1, 0);
        if (_kept.Length > 0) ShowChosen();
    }

    public void OnWatchBestClick() => Watch(_best);

    public void OnWatchLastClick() => Watch(_kept.Length == 0 ? null : _kept[_chosen]);

    /// <summary>Plays a kept record back; the menu and this screen come back on leaving. A record that cannot be played is said so.</summary>
    private void Watch(string? path)
    {
        sounds.PlayAudioSource(sounds.button);
        if (path == null) return;
        var record = ReplayViewer.Load(path, out var problem);
        if (record == null)
        {
            Log.Warning($"The record {path} cannot be played back ({problem}).");
            var say = new TesseraNativePopup("This game cannot be played back", problem ?? "");
            say.AddAction("OK", static () => { });
            say.Show();
            return;
        }
        gameObject.SetActive(false);
        screens.mainMenuGUI.Deactivate();
        var screen = gameObject;
        replayViewer.Watch(record, () =>
        {
            screens.ShowMainMenuGUI();
            screen.SetActive(true);
        });
    }

    protected override void Awake() => SceneLookup.Register(this);

    protected override void Update()
    {
        if (Input.GetBackKeyDown())
        {
            gameObject.SetActive(false);
            return;
        }
        var stats = statistics;
        gamesPlayedText.SetNumber(stats.gamesPlayed);
        bestScoreText.SetNumber(scoreHandler.highScore);
        averageScoreText.SetNumber(stats.averageRecentScore);
        highestDieText.SetNumber(stats.highestDie);
        bombsMadeText.SetNumber(stats.bombsMade);
        longestChainText.SetNumber(stats.longestChain);
        totalMergesText.SetNumber(stats.totalMerges);
        dailyStreakText.SetNumber(dailyGame.streak);
        dailyBestText.SetNumber(dailyGame.bestToday);
        // Words only when they change: the time moves by the minute, the games counted by the game.
        // A game shorter than a minute has been played once a second has (-1: none yet).
        int minutes = stats.secondsPlayed < 1 ? -1 : (int)(stats.secondsPlayed / 60);
        if (minutes != shownMinutes)
        {
            shownMinutes = minutes;
            timePlayedText.text = TimePlayed(stats.secondsPlayed);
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

    /// <summary>
    /// The time played as a player reads it: "0 min" before any, "under 1 min" after a short game (it
    /// said "0 min"), then whole minutes, "42 min", "3 h 05 min".
    /// </summary>
    public static string TimePlayed(double seconds)
    {
        if (seconds < 1) return "0 min";
        if (seconds < 60) return "under 1 min";
        int minutes = (int)Math.Min(seconds / 60, int.MaxValue);
        if (minutes < 60) return minutes.ToString(CultureInfo.InvariantCulture) + " min";
        return string.Create(CultureInfo.InvariantCulture, $"{minutes / 60} h {minutes % 60:00} min");
    }

    public void OnCloseButtonClick()
    {
        sounds.PlayAudioSource(sounds.button);
        gameObject.SetActive(false);
    }
}
