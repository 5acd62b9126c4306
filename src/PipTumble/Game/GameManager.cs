using PipTumble.Board;
using PipTumble.Pieces;
using PipTumble.Platform;
using PipTumble.Rules;
using PipTumble.Score;
using PipTumble.Services;
using PipTumble.UI;

namespace PipTumble.Game;

/// <summary>The centre of the game flow: shared configuration, the pause flag, start-up and restart.</summary>
public sealed class GameManager : Behaviour
{
    /// <summary>Spacing between neighbouring tiles, across and down; the scene sets it from the board's shape.</summary>
    public float gridTileDistanceOffset = BoardShape.Standard.spacing;
    public GridSpawner gridSpawner;
    public GridRowsContainer gridRowsContainer;
    public GridTile firstGridTile;
    public DiceCompoundSpawner spawner;
    public DiceCompound compound;
    public GUIManager screens;
    public ReplayViewer replayViewer;
    public DailyGame dailyGame;
    public SoundsManager sounds;
    public CameraManager cameraManager;
    public ScoreHandler scoreHandler;
    public GameInProgress gameInProgress;
    /// <summary>Keeps each game's record (none where no record is kept).</summary>
    public GameRecorder? recorder;
    public GameStatistics statistics;
    public Leaderboard leaderboard;
    public ScreenshotHandler screenshotHandler;
    /// <summary>The game: its board, piece, score and phase.</summary>
    public GameModel model;
    /// <summary>The pause screen is up (the phase says so).</summary>
    public bool gamePaused
    {
        get => model.paused;
        set => model.paused = value;
    }
    public AdNetworks adNetworks;
    /// <summary>Developer option: dice laid on the board at every new game.</summary>
    public int[,]? presetBoard;
    /// <summary>Start the daily game as soon as the menu is up (the desktop's --daily DATE).</summary>
    public bool startDaily;
    /// <summary>A game's record to watch as soon as the menu is up (the desktop's --play-record); back to the menu on leaving.</summary>
    public string? playRecord;
    protected override void Awake() => SceneLookup.Register(this);

    protected override void Start()
    {
        Application.targetFrameRate = 60;
        SpawnGrid();
        // A piece waits under the board behind the menu, drawn as a game's first piece is.
        model.Begin();
        spawner.SpawnDices();
        screens.ShowMainMenuGUI();
        ActivateAdditionalDisplays();
        if (startDaily) screens.mainMenuGUI.StartDaily();
        else if (playRecord != null)
        {
            var record = ReplayViewer.Load(playRecord, out var problem);
            if (record == null) Log.Warning($"The record {playRecord} cannot be played back ({problem}).");
            else
            {
                screens.mainMenuGUI.Deactivate();
                replayViewer.Watch(record, screens.ShowMainMenuGUI);
            }
        }
    }

    private static void ActivateAdditionalDisplays()
    {
        var displays = Engine.Current!.displays;
        for (int i = 1; i < displays.count; i++) displays.Activate(i);
    }

    private void SpawnGrid() => gridSpawner.SpawnGridByDuplicatingFirstTile(firstGridTile, gridTileDistanceOffset);

    /// <summary>Begins a new game of the same kind on the existing board: another try of today's daily game after one.</summary>
    public void RestartGame() => RestartGame(model.daily != null ? dailyGame.today() : null);

    /// <summary>Begins a new game on the existing board: that day's daily game, or an ordinary one.</summary>
    public void RestartGame(DateOnly? daily)
    {
        sounds.PlayAudioSource(sounds.gamestart);
        Camera.main!.transform.position = cameraManager.originalPosition;
        // A board still settling from the last drop is abandoned with it.
        compound.CancelDrop();
        gridSpawner.ClearGrid();
        // An all-time game's dice are the online board's to choose, when there is one and it dealt them.
        model.NewGame(daily, PlatformServices.games.GameStarting(allTime: daily == null));
        scoreHandler.reset();
        gameInProgress.NewGameStarted();
        if (presetBoard != null) BoardPreset.Lay(model, gridRowsContainer, presetBoard);
        if (daily is DateOnly day) dailyGame.Started(day);
        recorder?.Begin(daily);
        if (!model.Begin())
        {
            // A board laid full ends the game at once: it is kept and recorded as any end is.
            gameInProgress.Changed();
            gameInProgress.Save();
            recorder?.Ended();
        }
        compound.RespawnDiceCompound();
    }

    /// <summary>A game started from the main menu's play button (or its DAILY button: that day's game).</summary>
    public void StartGame(DateOnly? daily = null)
    {
        adNetworks.ShowBanner();
        RestartGame(daily);
        screens.mainMenuGUI.Deactivate();
        var tutorial = screens.tutorialGUI;
        if (!tutorial.tutorialShown()) tutorial.Activate();
    }

    /// <summary>
    /// The saved game, continued from the main menu's play button: the banner and the board come back
    /// as for a game started there, but nothing of a new game happens (no restart, no tutorial).
    /// </summary>
    public void ContinueGame()
    {
        adNetworks.ShowBanner();
        sounds.PlayAudioSource(sounds.gamestart);
        Camera.main!.transform.position = cameraManager.originalPosition;
        if (!gameInProgress.isOnBoard) compound.CancelDrop();
        gameInProgress.Continue();
        if (model.phase is GamePhase.Menu or GamePhase.Over) model.Play();
        screens.mainMenuGUI.Deactivate();
    }

    /// <summary>The end of a game, run as a sequence by the spawner when no tile is left.</summary>
    public IEnumerator<Wait> GameOver()
    {
        sounds.PlayAudioSource(sounds.gameover);
        // The rules counted the game, its coins and its statistics at the drop that ended it, and the
        // kept game holds them since; the record says what it came to.
        statistics.KeepTime();
        // The board may have filled while the pause screen opened (the back key during the last
        // drop): the game is over either way, so the pause ends here, before the picture is taken.
        screens.pauseGUI.Deactivate();
        adNetworks.HideBanner();
        adNetworks.ShowInterstitial();
        int score = model.score;
        leaderboard.reportScore(score, recorder?.finishedText);
        // The board and the display are still on screen: the picture shows the final board.
        yield return Wait.For(StartSequence(screenshotHandler.grabScreenshot()));

        screens.inGameGUI.Deactivate();
        screens.ShowGameOverGUI();
    }
}
