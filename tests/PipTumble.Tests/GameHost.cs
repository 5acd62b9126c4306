using PipTumble.Services;
using PipTumble.UI;

namespace PipTumble.Tests;

/// <summary>
/// The real game scene, headless: fixed 60 Hz frames, scripted pointer input in world or screen
/// points, a seeded random source and a store in its own data folder, which survives <see cref="Restart"/>.
/// </summary>
internal sealed class GameHost : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public Engine engine { get; private set; } = null!;
    public ScriptedInput input { get; private set; } = null!;
    /// <summary>With <c>eventInput</c>: the device event stream the engine reads instead of <see cref="input"/>.</summary>
    public QueuedInput? events { get; private set; }
    public SilentAudio audio { get; private set; } = null!;
    public FileKeyValueStore store { get; private set; } = null!;
    public RecordingUrlOpener urls { get; private set; } = null!;
    public readonly MemoryLog log = new();
    public readonly string dataDir;
    private readonly ManualClock _clock = new();
    private readonly bool _ownsDir;
    private readonly IDisposable _listening;
    private readonly int _w, _h;

    private readonly bool _backgroundWrites;
    private readonly bool _play, _eventInput, _houseAdCards;
    // Set in the store at the first launch only: a relaunch keeps what the game kept.
    private bool? _quickPlay;
    private readonly GameScene.Options? _options;
    /// <summary>The temporary folder the game is given (shares are written there); inside the data folder unless a test gives another.</summary>
    public readonly string temporaryDir;

    /// <param name="play">Press play on the main menu once the game has started, as most scenarios begin in a game.</param>
    /// <param name="houseAdCards">Draw the house ad cards, as the desktop's developer option does; by default the ads only run.</param>
    /// <param name="quickPlay">
    /// The quick play setting the game starts with: off by default, so a scenario sees each drop
    /// settle before the next piece comes (the calm pacing); null leaves the store as it is (the
    /// game's own default, or what an earlier launch kept).
    /// </param>
    public GameHost(ulong seed = 1, string? dataDir = null, int width = 540, int height = 960, bool backgroundWrites = false,
        bool play = true, GameScene.Options? options = null, bool eventInput = false, string? temporaryDir = null, bool houseAdCards = false,
        Func<string, IGamesService>? games = null, bool? quickPlay = false)
    {
        _quickPlay = quickPlay;
        _houseAdCards = houseAdCards;
        _games = games;
        _eventInput = eventInput;
        _play = play;
        _options = options;
        _backgroundWrites = backgroundWrites;
        _ownsDir = dataDir == null;
        this.dataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "pt-game-" + Guid.NewGuid().ToString("N"));
        this.temporaryDir = temporaryDir ?? Path.Combine(this.dataDir, "tmp");
        _w = width;
        _h = height;
        _listening = Log.Listen(log);
        Boot(seed);
    }

    // The games service made for the data folder (the local leaderboard unless a test gives another).
    private readonly Func<string, IGamesService>? _games;

    private void Boot(ulong seed)
    {
        input = new ScriptedInput();
        events = _eventInput ? new QueuedInput() : null;
        audio = new SilentAudio();
        urls = new RecordingUrlOpener(dataDir, temporaryDir);
        store = new FileKeyValueStore(dataDir, _backgroundWrites);
        if (_quickPlay is bool quick) store.SetInt(ComfortSettings.QuickPlayPrefsName, quick ? 1 : 0);
        _quickPlay = null;
        engine = new Engine(new EngineServices
        {
            input = (IInputBackend?)events ?? input,
            renderer = new HeadlessRenderer(),
            audio = audio,
            store = store,
            backgroundWrites = _backgroundWrites,
            clock = _clock,
            urls = urls,
            folders = new AppFolders(dataDir, temporaryDir),
            // Saved pictures stay in the test's own folder, never in the player's.
            picturesFolder = Path.Combine(dataDir, "Pictures"),
            ads = new HouseAds(HouseAd.Card(), drawCards: _houseAdCards),
            analytics = new LocalAnalytics(dataDir),
            games = _games?.Invoke(dataDir) ?? new LocalGamesService(dataDir, "Player"),
        }, seed);
        engine.screen.Resize(_w, _h);
        GameScene.Register(engine, _options);
        engine.scenes.Load(GameScene.Index);
        if (_play) StartPlaying();
    }

    public HeadlessRenderer renderer => (HeadlessRenderer)engine.services.renderer;
    public HouseAds ads => (HouseAds)engine.ads;
    public LocalAnalytics analytics => (LocalAnalytics)engine.analytics;
    public LocalGamesService games => (LocalGamesService)engine.games;
    public ShareCard shareCard => (ShareCard)engine.shareSheet;
    public DrawnDialogs dialogs => (DrawnDialogs)engine.dialogs;
    public RecordingAndroidBridge android => (RecordingAndroidBridge)engine.android;
    public MemoryClipboard clipboard => (MemoryClipboard)engine.services.clipboard;

    /// <summary>
    /// Lets the game start on its menu, then starts a new game (play, or with a game saved: new game,
    /// confirmed) and closes the tutorial if it opened.
    /// </summary>
    public void StartPlaying()
    {
        Step();
        if (engine.FindObject("NewGameButton") != null)
        {
            Click("NewGameButton");
            Click(dialogs.top!.buttons[1]);
        }
        else Click("PlayButton");
        var close = engine.FindObject("TutorialGUI") != null ? Button("CloseButton", "TutorialGUI") : null;
        if (close != null) Click(close);
    }

    /// <summary>The button of that name that is on screen now (inside the named screen, if one is given).</summary>
    public UiButton Button(string name, string? screen = null)
    {
        var root = screen == null ? null : engine.FindObject(screen) ?? throw new InvalidOperationException($"The screen {screen} is not shown.");
        foreach (var b in engine.FindBehaviours<UiButton>())
            if (b.gameObject.name == name && (root == null || IsInside(b.transform, root.transform))) return b;
        throw new InvalidOperationException($"No button {name} is on screen.");
    }

    private static bool IsInside(Transform t, Transform root)
    {
        for (var cur = t; cur != null; cur = cur.parent)
            if (cur == root) return true;
        return false;
    }

    /// <summary>Presses and releases the pointer over a button, through the real input path (two frames).</summary>
    public void Click(UiButton button)
    {
        if (button.worldRect.width <= 0) Step(); // not laid out yet
        var p = engine.ui.ScreenPointOf(button);
        input.Enqueue(true, p);
        input.Enqueue(false, p);
        Step(2);
    }

    public void Click(string name, string? screen = null) => Click(Button(name, screen));

    /// <summary>Closes the interstitial card if one is on screen, as a player would.</summary>
    public void CloseAdIfShown()
    {
        if (engine.mainThread.pendingCount > 0) Step(); // a card asked for in the last frame appears now
        if (ads.interstitialClose != null) Click(ads.interstitialClose);
    }

    /// <summary>The confirm key (Enter), pressed in the next frame; the pointer stays as it is.</summary>
    public void Enter()
    {
        input.EnqueueKeys(InputKeys.None, confirm: true);
        Step();
    }

    /// <summary>Changes the window's size from the next frame on.</summary>
    public void Resize(int width, int height) => engine.screen.Resize(width, height);

    /// <summary>The device back key, pressed in the next frame.</summary>
    public void Back()
    {
        input.Enqueue(false, Vector2.Zero, back: true);
        Step();
    }

    /// <summary>Quits (the store writes its file) and launches the game again on the same data folder.</summary>
    public void Restart(ulong seed = 1)
    {
        engine.NotifyQuitting();
        store.Flush();
        engine.Shutdown();
        Boot(seed);
    }

    /// <summary>Launches again without the quit-time write, as after a crash or a kill.</summary>
    public void RestartAfterCrash(ulong seed = 1) => Boot(seed);

    /// <summary>Run around every frame (the soak checks its invariants after each; the benchmark times them).</summary>
    public Action? beforeFrame = null, afterFrame = null;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _clock.RealSeconds += FrameTime;
            beforeFrame?.Invoke();
            engine.RunFrame(FrameTime);
            afterFrame?.Invoke();
        }
    }

    /// <summary>
    /// Steps until the condition holds and returns the frames it took; a test never steps without a
    /// bound. Fails after <paramref name="maxFrames"/> frames, naming what it waited for.
    /// </summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string waitingFor = "")
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"Still waiting after {maxFrames} frames for: {waitingFor}");
    }

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Queues the pointer for the next frame (held or not) at a screen point.</summary>
    public void PointerAt(Vector2 screen, bool held) => input.Enqueue(held, screen);

    public void Dispose()
    {
        engine.Shutdown();
        store.Flush();
        _listening.Dispose();
        if (_ownsDir)
            try { Directory.Delete(dataDir, true); } catch { }
    }
}
