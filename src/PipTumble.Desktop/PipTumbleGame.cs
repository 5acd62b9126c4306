using Microsoft.Xna.Framework;
using PipTumble.Board;
using PipTumble.Platform;
using PipTumble.Rules;
using PipTumble.Services;

namespace PipTumble.Desktop;

/// <summary>The MonoGame window that hosts the engine: one engine frame per fixed 60 Hz step.</summary>
internal sealed class PipTumbleGame : Microsoft.Xna.Framework.Game
{
    private const float FrameTime = 1f / 60f;

    private readonly GraphicsDeviceManager _graphics;
    private readonly DesktopOptions _options;
    private readonly AppFolders _folders;
    private readonly WindowSettings _window;
    private readonly FrameStats? _stats;
    private MonoGameRenderer? _renderer;
    private readonly DesktopInput _input = new();
    // Only when SDL's events cannot be watched.
    private PolledInput? _polled;
    private readonly DesktopPad _pad = new();
    private readonly System.Diagnostics.Stopwatch _padClock = System.Diagnostics.Stopwatch.StartNew();
    private IInputBackend? _inputBackend;
    private readonly ReplayInput? _replay;
    // The sound device opens once the first picture is shown.
    private readonly DeferredAudio _audio = new(MonoGameAudio.TryCreate);
    private readonly StartUp _startUp;
    private IKeyValueStore? _store;
    private Engine? _engine;
    private long _frames;
    private bool _frameRan;
    private CursorKind _cursorShown = CursorKind.Arrow;
    private int _unchangedFrames;
    private bool _presentPending, _presentedOnce;
    private readonly FramePacer _pacer = new(60);
    private Point _windowedSize;
    private string? _fitWarning;
    // The window is looked at for a few seconds after it opens, until its frame is known and it fits.
    private int _placementChecks;
    private bool _placed;

    public int exitCode { get; private set; }
    /// <summary>Armed once everything is saved at quit, so a stalled teardown cannot hang the closed game.</summary>
    public readonly ExitWatchdog exitWatchdog = new();

    /// <param name="replay">Pointer events read from a file (checked before the window opens), played instead of the mouse.</param>
    /// <param name="starting">The data folder, and the logs made while SDL comes up.</param>
    public PipTumbleGame(DesktopOptions options, StartUp starting, ReplayInput? replay = null)
    {
        _startUp = starting;
        starting.WaitForLogs();
        _replay = replay;
        _options = options;
        _folders = starting.folders;
        _window = WindowSettings.Load(_folders.persistent);
        if (options.width is int w && options.height is int h) { _window.width = w; _window.height = h; _window.fullscreen = false; }
        // A window larger than the display or the graphics card can hold crashes the driver: keep it within both.
        // Without a display the offscreen driver's screen is only nominal, so the card's limit alone holds.
        var mode = Microsoft.Xna.Framework.Graphics.GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        var (fitW, fitH) = WindowSettings.Clamp(_window.width, _window.height, options.offscreen ? 0 : mode.Width, options.offscreen ? 0 : mode.Height);
        if ((fitW, fitH) != (_window.width, _window.height))
        {
            // Said once the game runs: without a display the run ends first, with that one line.
            _fitWarning = $"A {_window.width}x{_window.height} window does not fit here; it opens at {fitW}x{fitH}.";
            (_window.width, _window.height) = (fitW, fitH);
        }
        _windowedSize = new Point(_window.width, _window.height);
        // The board's art is drawn for the largest window this display holds, its full screen, so it is
        // never shown magnified; on a full-HD display or smaller that is the ordinary resolution.
        GameArt.FitDisplay(Math.Max(_window.width, options.offscreen ? 0 : mode.Width), Math.Max(_window.height, options.offscreen ? 0 : mode.Height));
        GameArt.Prepare();
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _window.width,
            PreferredBackBufferHeight = _window.height,
            SynchronizeWithVerticalRetrace = true,
            // Everything is drawn in order in 2D: the window needs no depth or stencil buffer (with
            // software GL one the window's size, 2 MiB at 540 x 960, is kept in memory for nothing).
            PreferredDepthStencilFormat = Microsoft.Xna.Framework.Graphics.DepthFormat.None,
            GraphicsProfile = Microsoft.Xna.Framework.Graphics.GraphicsProfile.HiDef,
        };
        Window.Title = "Pip Tumble";
        Window.AllowUserResizing = true;
        // Typed characters as the keyboard's layout makes them, for the interface's text fields.
        Window.TextInput += (_, e) => _input.OnText(e.Character);
        IsMouseVisible = true;
        // MonoGame's own fixed step spins while it waits; FramePacer sleeps instead.
        IsFixedTimeStep = false;
        // In the background the game stands still; checking a few times a second is enough.
        InactiveSleepTime = TimeSpan.FromMilliseconds(50);
        // SDL is up once the base constructor has run: from here on no press, release or motion is missed.
        if (!SdlEvents.Watch(_input, out var notWatched))
        {
            Log.Warning($"The window's input events cannot be watched ({notWatched}): the mouse and keys are read once a frame instead.");
            _polled = new PolledInput();
        }
        if (options.statsFile != null) _stats = new FrameStats(options.frames > 0 ? (int)Math.Min(options.frames, 1_000_000) : 216_000);
    }

    protected override void LoadContent()
    {
        if (_fitWarning != null) Log.Warning(_fitWarning);
        WindowIcon.Set(Window.Handle, _startUp.icon);
        WindowIcon.SetMinimumSize(Window.Handle, WindowSettings.MinWidth, WindowSettings.MinHeight);
        _renderer = new MonoGameRenderer(GraphicsDevice);
        _inputBackend = _input;
        if (_replay != null) _inputBackend = _replay;
        // Without a folder for saved data the values live for this run only (the player was told at start).
        _store = _folders.saves ? new FileKeyValueStore(_folders.persistent, backgroundWrites: true) : new MemoryKeyValueStore();
        var services = new EngineServices
        {
            input = _inputBackend!,
            renderer = _renderer,
            audio = _audio,
            store = _store,
            backgroundWrites = true,
            clock = new StopwatchClock(),
            // The temporary folder is made when a shared picture first needs it, not at every start.
            urls = SystemUrlOpener.For(_folders),
            folders = _folders,
            // The desktop's platform services: ads that run without being drawn (the game's own cards
            // only for a developer's check), and analytics and the leaderboard kept in the data folder.
            ads = new HouseAds(HouseAd.Card(), drawCards: _options.houseAds),
            analytics = new LocalAnalytics(_folders.persistent),
            games = GamesService(),
            clipboard = (IClipboard?)SdlClipboard.TryCreate() ?? new MemoryClipboard(),
        };
        ulong seed = _options.seed ?? (ulong)DateTime.UtcNow.Ticks;
        _engine = new Engine(services, seed);
        UpdateView();
        // The window opens on the splash, which loads the game scene behind it.
        SplashScene.Register(_engine);
        GameScene.Register(_engine, new GameScene.Options
        {
            board = _options.board,
            debugDice = _options.debugDice,
            askBeforeQuitting = true,
            dailyDay = _options.daily,
            startDaily = _options.daily != null,
            playRecord = _options.playRecord,
            version = GameVersion.Text,
        });
        _engine.scenes.Load(SplashScene.Index);
        if (_window.fullscreen) ToggleFullscreen();
    }

    /// <summary>The online games service when a scores service is given (--scores-server or the online settings), otherwise the local leaderboard.</summary>
    private IGamesService GamesService()
    {
        var online = OnlineSettings.Load(_folders.persistent);
        var server = _options.scoresServer ?? online.server;
        if (server == null || !_folders.saves) return new LocalGamesService(_folders.persistent, online.name);
        Log.Info($"Scores go to the scores service at {server}.");
        return new OnlineGamesService(server, _folders.persistent, ScoreBoards.AllTime, online.name);
    }

    private void UpdateView()
    {
        var pp = GraphicsDevice.PresentationParameters;
        var box = Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
        _renderer!.view = box;
        _input.view = box;
        if (_inputBackend is ReplayInput replay) replay.viewHeight = box.height;
        _engine!.screen.Resize(box.width, box.height);
    }

    /// <summary>
    /// Once the window manager has framed the window: the window, frame included, shrunk and moved to
    /// fit the display's usable area (a window as large as the screen would have its bottom off it).
    /// Some window managers place the frame, not the window, where it is asked to go: where the window
    /// then stands off its place, it is asked once more, by that much less.
    /// </summary>
    private void KeepWindowOnScreen()
    {
        if (_placed || _options.offscreen || _graphics.IsFullScreen) return;
        if (++_placementChecks > 300) { _placed = true; return; }
        if (_placementChecks % 10 != 0) return;
        if (_placementTarget is (int tx, int ty))
        {
            _placed = true;
            if (WindowPlacement.TryPosition(Window.Handle, out int px, out int py) && (px, py) != (tx, ty))
                WindowPlacement.Move(Window.Handle, tx - (px - tx), ty - (py - ty));
            return;
        }
        if (!WindowPlacement.TryRead(Window.Handle, out var usable, out var frame)) return;
        // Until it is framed the frame reads as none; without a window manager it stays so.
        if (frame.top == 0 && _placementChecks < 120) return;
        var client = Window.ClientBounds;
        if (!WindowPlacement.TryPosition(Window.Handle, out int x, out int y)) { _placed = true; return; }
        var (w, h, nx, ny) = WindowPlacement.Fit(usable, frame, client.Width, client.Height, x, y, WindowSettings.MinWidth, WindowSettings.MinHeight);
        bool resized = w != client.Width || h != client.Height;
        if (resized)
        {
            Log.Info($"A {client.Width}x{client.Height} window with its frame does not fit the screen; it is made {w}x{h}.");
            _graphics.PreferredBackBufferWidth = w;
            _graphics.PreferredBackBufferHeight = h;
            // MonoGame keeps a resized window's centre where it was: its place is set again below.
            _graphics.ApplyChanges();
        }
        if (!resized && nx == x && ny == y)
        {
            _placed = true;
            return;
        }
        WindowPlacement.Move(Window.Handle, nx, ny);
        _placementTarget = (nx, ny);
    }

    private (int x, int y)? _placementTarget;

    private void ToggleFullscreen()
    {
        if (!_graphics.IsFullScreen)
        {
            _windowedSize = new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
            var mode = Microsoft.Xna.Framework.Graphics.GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.HardwareModeSwitch = false; // borderless: quick to switch, keeps the desktop's mode
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.IsFullScreen = true;
        }
        else
        {
            _graphics.IsFullScreen = false;
            _graphics.PreferredBackBufferWidth = Math.Max(100, _windowedSize.X);
            _graphics.PreferredBackBufferHeight = Math.Max(100, _windowedSize.Y);
        }
        _graphics.ApplyChanges();
    }

    protected override void Update(GameTime gameTime)
    {
        _polled?.Feed(_input, IsActive);
        while (_input.TakeFullscreenPress()) ToggleFullscreen();
        if (_presentedOnce) KeepWindowOnScreen();

        // Like a phone app in the background: while the window is not in front, time stands still.
        bool suspended = !IsActive && !_options.offscreen && _options.frames < 0;
        _frameRan = false;
        if (suspended)
        {
            _pacer.Reset(); // no rush of catch-up frames on return
            SuppressDraw();
            return;
        }
        var engine = _engine!;
        // Until the first picture is on screen, one frame at a time: the slow start-up frames are
        // not followed by a rush of catch-up frames before anything is shown.
        if (!_presentedOnce) _pacer.Reset();
        else _audio.Open();
        int due = _pacer.WaitForFrames();
        _stats?.BeginFrame();
        UpdateView();
        if (_inputBackend == _input) _input.OnPad(_pad.Read(), _padClock.Elapsed.TotalSeconds);
        // Each step is one fixed 1/60 s frame; after a stall up to a few are run back to back.
        for (int i = 0; i < due && !engine.quitRequested; i++)
        {
            engine.RunFrame(FrameTime);
            _frames++;
            if (engine.scenes.activeIndex == GameScene.Index && ++_gameSceneFrames == StartUpOverFrames) ReturnStartUpGarbage();
            foreach (var (frame, file) in _options.shots)
                if (frame == _frames) SaveScreenshot(file);
            if (_options.frames > 0 && _frames >= _options.frames) break;
        }
        _frameRan = true;
        ShowWantedCursor(engine.wantedCursor);
        if (engine.targetFrameRate > 0) _pacer.framesPerSecond = engine.targetFrameRate;
        // A still picture is not presented again, but refreshed twice a second in case the window lost it.
        if (!_renderer!.lastFrameUnchanged) _presentPending = true;
        if (!_presentPending && ++_unchangedFrames < 30)
        {
            SuppressDraw();
            _stats?.EndFrame(_frames);
        }
        else
        {
            if (!_presentPending) _renderer.RedrawShown();
            _unchangedFrames = 0;
        }

        if (_options.frames > 0 && _frames >= _options.frames)
        {
            if (_options.screenshot != null) SaveScreenshot(_options.screenshot);
            Exit();
        }
        else if (engine.quitRequested) Exit();
    }

    // Ten frames into the menu the start-up is over: the splash is gone, the art is in textures.
    private const int StartUpOverFrames = 10;
    private int _gameSceneFrames;

    /// <summary>
    /// One full, compacting collection when the start-up is over. The game allocates so little in
    /// play that no collection would come for a long time, and the start-up's garbage (the pixels of
    /// art that is now a texture, the fonts' and sounds' making, the splash) would stay in memory for
    /// the whole run. It pauses one menu frame for a few milliseconds (measured in bench/README.md).
    /// </summary>
    private static void ReturnStartUpGarbage() => Garbage.ReturnAll();

    // A hand over what a click would act on; changed only when the wish changes.
    private void ShowWantedCursor(CursorKind wanted)
    {
        if (wanted == _cursorShown) return;
        _cursorShown = wanted;
        try { Microsoft.Xna.Framework.Input.Mouse.SetCursor(wanted == CursorKind.Hand ? Microsoft.Xna.Framework.Input.MouseCursor.Hand : Microsoft.Xna.Framework.Input.MouseCursor.Arrow); }
        catch (Exception ex) { Log.Warning($"The pointer's shape could not be changed: {ex.Message}"); }
    }

    protected override void Draw(GameTime gameTime)
    {
        // The engine drew its frame during Update; it goes to the window when presented (EndDraw).
        base.Draw(gameTime);
        _presentPending = false;
        _presentedOnce = true;
        if (_frameRan)
        {
            _stats?.EndFrame(_frames);
            _stats?.MarkFirstFrame();
            if (_engine!.scenes.activeIndex == GameScene.Index) _stats?.MarkGameSceneShown();
        }
    }

    protected override void EndDraw()
    {
        // The copy into the window waits for the frame's drawing to finish, as presenting does.
        _renderer!.Show();
        base.EndDraw();
    }

    private void SaveScreenshot(string path)
    {
        var img = _renderer!.CaptureFrame();
        if (img == null)
        {
            Log.Error("The screenshot could not be taken: the window has no visible area.");
            exitCode = 5;
            return;
        }
        if (Files.WriteAllBytes(path, Png.Encode(img))) Log.Info($"Screenshot saved to {path}");
        else exitCode = 5;
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // The game writes what it keeps only in memory (the game in progress, the time played) first.
        _engine?.NotifyQuitting();
        _store?.Flush();
        _engine?.Shutdown();
        if (!_graphics.IsFullScreen)
        {
            _window.width = Window.ClientBounds.Width;
            _window.height = Window.ClientBounds.Height;
        }
        else
        {
            _window.width = _windowedSize.X;
            _window.height = _windowedSize.Y;
        }
        _window.fullscreen = _graphics.IsFullScreen;
        if (_options.width == null && _folders.saves && _window.width >= 100 && _window.height >= 100) _window.Save(_folders.persistent);
        // Like a screenshot, figures that could not be written make the run fail.
        if (_stats != null && _options.statsFile != null &&
            !Files.WriteAllBytes(_options.statsFile, System.Text.Encoding.UTF8.GetBytes(_stats.ToJson(_frames)))) exitCode = 5;
        exitWatchdog.Arm(TimeSpan.FromSeconds(5), () => exitCode);
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            SdlEvents.Stop();
            _renderer?.Dispose();
            _audio.Dispose();
        }
        base.Dispose(disposing);
    }
}
