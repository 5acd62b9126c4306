using PipTumble.Platform;

namespace PipTumble.Game;

/// <summary>The centre of the game flow: shared configuration, the pause flag, start-up and restart.</summary>
public sealed class GameManager : Behaviour
{
    public static GameManager instance => SceneLookup.Of<GameManager>();

    /// <summary>Spacing between neighbouring tiles, across and down; the scene sets it from the board's shape.</summary>
    public float gridTileDistanceOffset = BoardShape.Standard.spacing;
    public GridSpawner gridSpawner;
    public GridRowsContainer gridRowsContainer;
    public GridTile firstGridTile;
    /// <summary>Die colours by value − 1; entry 7 is the bomb's.</summary>
    public IReadOnlyList<Color4> diceColorList => Palette.Dice;
    public Material particleMaterial;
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
    /// <summary>Analytics dependency status; 7 means unavailable for another reason.</summary>
    public int dependencyStatus = 7;
    public bool firebaseInitialized;

    protected override void Start()
    {
        SceneLookup.Register(this);
        Application.targetFrameRate = 60;
        SpawnGrid();
        // A piece waits under the board behind the menu, drawn as a game's first piece is.
        model.Begin();
        DiceCompoundSpawner.instance.SpawnDices();
        GUIManager.instance.ShowMainMenuGUI();
        ActivateAdditionalDisplays();
        if (startDaily) MainMenuGUI.instance.StartDaily();
        else if (playRecord != null)
        {
            var record = ReplayViewer.Load(playRecord, out var problem);
            if (record == null) Log.Warning($"The record {playRecord} cannot be played back ({problem}).");
            else
            {
                MainMenuGUI.instance.Deactivate();
                ReplayViewer.instance.Watch(record, static () => GUIManager.instance.ShowMainMenuGUI());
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
    public void RestartGame() => RestartGame(model.daily != null ? DailyGame.instance.today() : null);

    /// <summary>Begins a new game on the existing board: that day's daily game, or an ordinary one.</summary>
    public void RestartGame(DateOnly? daily)
    {
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.gamestart);
        Camera.main!.transform.position = CameraManager.instance.originalPosition;
        // A board still settling from the last drop is abandoned with it.
        DiceCompound.instance.CancelDrop();
        GridSpawner.instance.ClearGrid();
        // An all-time game's dice are the online board's to choose, when there is one and it dealt them.
        model.NewGame(daily, PlatformServices.games.GameStarting(allTime: daily == null));
        ScoreHandler.instance.reset();
        GameInProgress.instance.NewGameStarted();
        if (presetBoard != null) BoardPreset.Lay(presetBoard);
        if (daily is DateOnly day) DailyGame.instance.Started(day);
        GameRecorder.instance?.Begin(daily);
        if (!model.Begin())
        {
            // A board laid full ends the game at once: it is kept and recorded as any end is.
            GameInProgress.instance.Changed();
            GameInProgress.instance.Save();
            GameRecorder.instance?.Ended();
        }
        DiceCompound.instance.RespawnDiceCompound();
    }

    /// <summary>A game started from the main menu's play button (or its DAILY button: that day's game).</summary>
    public void StartGame(DateOnly? daily = null)
    {
        adNetworks.ShowBanner();
        RestartGame(daily);
        MainMenuGUI.instance.Deactivate();
        var tutorial = GUIManager.instance.tutorialGUI;
        if (!tutorial.tutorialShown()) tutorial.Activate();
        PlatformServices.analytics.CheckAndFixDependencies(OnDependenciesChecked);
    }

    /// <summary>
    /// The saved game, continued from the main menu's play button: the banner and the board come back
    /// as for a game started there, but nothing of a new game happens (no restart, no tutorial, and no
    /// analytics, which count the games started).
    /// </summary>
    public void ContinueGame()
    {
        adNetworks.ShowBanner();
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.gamestart);
        Camera.main!.transform.position = CameraManager.instance.originalPosition;
        if (!GameInProgress.instance.isOnBoard) DiceCompound.instance.CancelDrop();
        GameInProgress.instance.Continue();
        if (model.phase is GamePhase.Menu or GamePhase.Over) model.Play();
        MainMenuGUI.instance.Deactivate();
    }

    private void OnDependenciesChecked(DependencyStatus status)
    {
        dependencyStatus = (int)status;
        if (dependencyStatus == 0) InitializeFirebase();
        else Log.Error("Could not resolve all Firebase dependencies: " + status);
    }

    private void InitializeFirebase()
    {
        var analytics = PlatformServices.analytics;
        DebugLog("Enabling data collection.");
        analytics.SetAnalyticsCollectionEnabled(true);
        DebugLog("Set user properties.");
        analytics.SetUserProperty(AnalyticsNames.UserPropertySignUpMethod, "Google");
        analytics.SetUserId("user_1");
        firebaseInitialized = true;
    }

    private void DebugLog(string v) => Log.Info(v);

    public void ClearGrid() => GridSpawner.instance.ClearGrid();

    /// <summary>The end of a game, run as a sequence by the spawner when no tile is left.</summary>
    public IEnumerator<Wait> GameOver()
    {
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.gameover);
        // The rules counted the game, its coins and its statistics at the drop that ended it, and the
        // kept game holds them since; the record says what it came to.
        var recorder = GameRecorder.instance;
        GameStatistics.instance.KeepTime();
        // The board may have filled while the pause screen opened (the back key during the last
        // drop): the game is over either way, so the pause ends here, before the picture is taken.
        GUIManager.instance.pauseGUI.Deactivate();
        adNetworks.HideBanner();
        adNetworks.ShowInterstitial();
        int score = model.score;
        Leaderboard.instance.reportScore(score, recorder?.finishedText);
        // The board and the display are still on screen: the picture shows the final board.
        yield return Wait.For(StartSequence(ScreenshotHandler.instance.grabScreenshot()));

        InGameGUI.instance.Deactivate();
        GUIManager.instance.ShowGameOverGUI();
    }
}
