using PipTumble.Game;
using PipTumble.Platform;
using PipTumble.Score;
using PipTumble.Services;

namespace PipTumble.UI;

/// <summary>The screen the game opens on: the player's standing and the way into a game.</summary>
public sealed class MainMenuGUI : Behaviour
{
    public SoundsManager sounds;
    public GameInProgress gameInProgress;
    public ScoreHandler scoreHandler;
    public GUIManager screens;
    public GameManager gameManager;
    public DailyGame dailyGame;
    public RateManager rateManager;
    public Leaderboard leaderboard;

    public SceneObject settingsGUI;
    public UiText scoreText;
    public UiText coinText;
    public UiText levelText;
    public UiImage levelCircleFilled;
    /// <summary>What the next level brings.</summary>
    public UiText levelRewardText;
    private int _rewardShownFor;
    /// <summary>The developer's page of other games in the store.</summary>
    public string moreGamesUrl = "";
    /// <summary>The play button's words: "PLAY", or "CONTINUE" while a game is saved.</summary>
    public UiText playText;
    /// <summary>Starts a new game in place of the saved one; shown only while a game is saved.</summary>
    public SceneObject newGameButton;
    /// <summary>Starts the game of the day (beside NEW GAME while a game is saved).</summary>
    public UiButton dailyButton;
    /// <summary>The statistics screen, shown over the menu.</summary>
    public SceneObject statisticsGUI;
    private bool showsContinue;

    protected override void Awake() => SceneLookup.Register(this);

    protected override void OnEnable() => ShowSavedGame(gameInProgress.hasSavedGame);

    private void ShowSavedGame(bool saved)
    {
        showsContinue = saved;
        playText.text = saved ? "CONTINUE" : "PLAY";
        newGameButton.SetActive(saved);
        if (dailyButton == null) return;
        dailyButton.rect = dailyButton.rect with { x = saved ? Screens.DailyBesideX : Screens.DailyAloneX };
        dailyButton.landscapeRect = dailyButton.landscapeRect!.Value with { x = saved ? Screens.DailyBesideWideX : Screens.DailyAloneWideX };
    }

    protected override void Update()
    {
        // The back key closes the card on top first (the statistics screen closes on it itself); only
        // the bare menu asks to quit.
        if (Input.GetBackKeyDown())
        {
            if (settingsGUI.activeSelf) settingsGUI.SetActive(false);
            else if (!statisticsGUI.activeSelf) Application.Quit();
        }
        if (gameInProgress.hasSavedGame != showsContinue) ShowSavedGame(!showsContinue);
        var score = scoreHandler;
        coinText.SetNumber(score.coins);
        scoreText.SetNumber(score.highScore);
        levelText.SetNumber(LevelHandler.GetLevelByExp(score.lifetimeScore));
        levelCircleFilled.fillAmount = LevelHandler.fillValueByExp(score.lifetimeScore);
        int level = LevelHandler.GetLevelByExp(score.lifetimeScore);
        if (level != _rewardShownFor)
        {
            _rewardShownFor = level;
            levelRewardText.text = LevelRewards.NextText(level);
        }
    }

    /// <summary>Continues the saved game, or starts a new one when there is none.</summary>
    public void OnPlayButtonClick()
    {
        if (!gameInProgress.hasSavedGame)
        {
            StartNewGame();
            return;
        }
        screens.ShowInGameGUI();
        gameManager.ContinueGame();
    }

    /// <summary>A new game in place of the saved one, only once the player has said so: a slip never throws a game away.</summary>
    public void OnNewGameButtonClick()
    {
        sounds.PlayAudioSource(sounds.button);
        var ask = new TesseraNativePopup("New game?", "The game you are playing will be lost.");
        // The first answer is the one the confirm key gives: the safe one.
        ask.AddAction("KEEP MY GAME", static () => { });
        ask.AddAction("NEW GAME", () =>
        {
            if (gameObject.activeInHierarchy) StartNewGame();
        });
        ask.Show();
    }

    /// <summary>
    /// The game of the day: today's daily game in progress is continued; another game in progress is
    /// given up for it only once the player has said so.
    /// </summary>
    public void OnDailyButtonClick()
    {
        sounds.PlayAudioSource(sounds.button);
        var saved = gameInProgress;
        if (!saved.hasSavedGame)
        {
            StartDaily();
            return;
        }
        if (saved.savedDaily == dailyGame.today())
        {
            OnPlayButtonClick();
            return;
        }
        var ask = new TesseraNativePopup("Play the daily game?", "The game you are playing will be lost.");
        ask.AddAction("KEEP MY GAME", static () => { });
        ask.AddAction("DAILY GAME", () =>
        {
            if (gameObject.activeInHierarchy) StartDaily();
        });
        ask.Show();
    }

    /// <summary>Starts a try of today's daily game.</summary>
    public void StartDaily()
    {
        Deactivate();
        screens.ShowInGameGUI();
        gameManager.StartGame(dailyGame.today());
    }

    private void StartNewGame()
    {
        Deactivate();
        screens.ShowInGameGUI();
        gameManager.StartGame();
        PlatformServices.analytics.LogEvent(AnalyticsNames.EventJoinGroup, AnalyticsNames.ParameterGroupId, "Play Button Click");
    }

    public void OnStatisticsButtonClick()
    {
        sounds.PlayAudioSource(sounds.button);
        statisticsGUI.SetActive(true);
    }

    public void OnSettingsButtonClick()
    {
        sounds.PlayAudioSource(sounds.button);
        settingsGUI.SetActive(true);
    }

    public void onRateButtonClick()
    {
        sounds.PlayAudioSource(sounds.button);
        rateManager.rateGame();
    }

    public void onLeaderboardButtonClick()
    {
        sounds.PlayAudioSource(sounds.button);
        leaderboard.showLeaderboard();
    }

    public void MoreGameButtonClick()
    {
        sounds.PlayAudioSource(sounds.button);
        Application.OpenURL(moreGamesUrl);
    }

    public void Activate() => gameObject.SetActive(true);

    public void Deactivate() => gameObject.SetActive(false);
}
