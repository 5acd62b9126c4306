using System.Numerics;
using PipTumble.Board;
using PipTumble.Effects;
using PipTumble.Game;
using PipTumble.Merge;
using PipTumble.Pieces;
using PipTumble.Platform;
using PipTumble.Rules;
using PipTumble.Score;
using PipTumble.Services;
using PipTumble.UI;

namespace PipTumble;

/// <summary>
/// The game scene, as data: every object, its place, its colours and the references between them.
/// The one place where the game is wired together. Objects are created in the order their start
/// steps must run: the piece takes its home while the camera is still at home, before the game manager.
/// </summary>
public static class GameScene
{
    public const int Index = 1;

    /// <summary>The camera's home: the board in view.</summary>
    public static readonly Vector3 CameraHome = new(0f, 0f, -10f);
    /// <summary>Half the view height in world units (the view is 11 units tall).</summary>
    public const float ViewHalfHeight = 5.5f;
    /// <summary>The middle of the board; a board of any shape is centred here.</summary>
    public static readonly Vector3 BoardCentre = new(0f, 0.6f, 0f);
    /// <summary>Where the template tile stands: the top-left tile of the game's board.</summary>
    public static Vector3 FirstTilePosition => FirstTileOf(BoardShape.Standard);

    /// <summary>The top-left tile of a board of that shape.</summary>
    public static Vector3 FirstTileOf(BoardShape shape) => BoardCentre + new Vector3(-shape.width / 2, shape.height / 2, 0f);

    /// <summary>The piece's home under the board, in the board's plane (a drop measures its distance in 3D).</summary>
    public static readonly Vector3 CompoundHome = new(0f, -2.9f, 0f);
    /// <summary>Draw layers: the piece in hand over the board and over the game's own buttons (the Hud canvas lies under it), effects over both.</summary>
    public const int PieceLayer = 1, EffectLayer = 2;
    public const float DoubleDieOffset = 0.45f;

    /// <summary>Developer settings for the next build of the scene (desktop options).</summary>
    public sealed class Options
    {
        /// <summary>Dice to lay on the board at start-up.</summary>
        public int[,]? board;
        /// <summary>New dice drawn from 6 and 7 only (the dice bounds' debug mode).</summary>
        public bool debugDice;
        /// <summary>An interstitial on every X-th game over.</summary>
        public int interstitialEveryXCalls = 3;
        /// <summary>The board's rows, columns and spacing.</summary>
        public BoardShape shape = BoardShape.Standard;
        /// <summary>The day the daily game is of (the desktop's --daily DATE), in place of today's UTC date.</summary>
        public DateOnly? dailyDay;
        /// <summary>Start that day's game at once, from the menu.</summary>
        public bool startDaily;
        /// <summary>A game's record to watch as soon as the menu is up (the desktop's --play-record).</summary>
        public string? playRecord;
        /// <summary>Ask before the back key on the menu quits (the desktop, where Escape is easily pressed by chance).</summary>
        public bool askBeforeQuitting;
        /// <summary>The game's version, shown on the settings card (the desktop's, from its project file); none shows no version.</summary>
        public string? version;
    }

    /// <summary>The board the local games service keeps the best scores under.</summary>
    public const string LeaderboardId = "pip-tumble-best";
    /// <summary>The developer's page of other games.</summary>
    public const string MoreGamesUrl = "https://piptumble.example/games";
    /// <summary>The game's own pages for rating it (no real store is behind them).</summary>
    public const string StoreUrl = "https://piptumble.example/rate";
    public const string OtherStoreUrl = "https://piptumble.example/rate/other";
    /// <summary>Sent with every shared picture.</summary>
    public const string ShareMessage = "My board in Pip Tumble. Can you beat it? https://piptumble.example";
    /// <summary>The share's text once the game has a score: {0} is the score.</summary>
    public const string ScoredShareMessage = "I scored {0} in Pip Tumble. Can you beat it? https://piptumble.example";
    /// <summary>Asked before the game quits, where the host wants that.</summary>
    public static readonly QuitPrompt QuitQuestion = new("Leave Pip Tumble?", "Your best score, level and coins are kept.", "QUIT", "KEEP PLAYING");

    /// <summary>The platform's own cards (share card, dialogs) in the game's colours.</summary>
    public static CardStyle CardColours() => CardColours(Theme.Dark);

    /// <summary>The platform's own cards in the colours of a look.</summary>
    public static CardStyle CardColours(Theme look) => new()
    {
        dim = look.Dim,
        card = look.Card,
        text = look.Text,
        textDim = look.TextDim,
        accent = look.Accent,
        accentText = look.Ink,
        button = look.CardRaised,
        buttonText = look.Text,
        warning = look.Warning,
    };

    public static void Register(Engine engine, Options? options = null) => engine.scenes.Register(Index, e => Build(e, options), ArtReady);

    // Drawn once a process, as the art itself is.
    private static readonly Lazy<Task> s_art = new(static () => Task.Run(static () =>
    {
        _ = GameArt.Shared;
        _ = Icons.Shared;
        _ = MergePreview.Outline;
        _ = LandingMarks.Frame;
        _ = LandingMarks.Cross;
        _ = GameClips.Shared;
    }));

    /// <summary>
    /// Whether the art, icons and sounds the scene is built from are drawn. The first question starts
    /// drawing them on another thread, so a background load waits for them without stopping the frames.
    /// </summary>
    public static bool ArtReady() => s_art.Value.IsCompleted;

    public static void Build(Engine engine) => Build(engine, null);

    public static void Build(Engine engine, Options? options)
    {
        var art = GameArt.Shared;
        var clips = GameClips.Shared;
        var shape = options?.shape ?? BoardShape.Standard;
        engine.cardStyle = CardColours();
        if (options?.askBeforeQuitting == true) engine.quitPrompt = QuitQuestion;

        // Camera and the camera manager share one object, so its place at creation is the camera's home.
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.transform.position = CameraHome;
        cameraObject.AddBehaviour<Camera>(c =>
        {
            c.orthographicSize = ViewHalfHeight;
            c.backgroundColor = Palette.BackgroundBottom;
        });
        cameraObject.AddBehaviour<CameraManager>();

        var backdrop = Sprite(new SceneObject("Background"), art.background, new Vector3(0f, 0f, 50f));
        backdrop.transform.localScale = new Vector3(40f, 1.05f, 1f);
        cameraObject.AddBehaviour<ViewFit>(f =>
        {
            f.camera = cameraObject.GetBehaviour<Camera>()!;
            f.backdrop = backdrop;
        });
        var plate = Sprite(new SceneObject("BoardPlate"), art.boardPlate, BoardCentre + new Vector3(0f, 0f, 1f));
        // The plate is drawn for the game's board; a board of another shape stretches it to fit.
        plate.transform.localScale = new Vector3(GameArt.PlateSide(shape.width) / GameArt.StandardPlateSide,
            GameArt.PlateSide(shape.height) / GameArt.StandardPlateSide, 1f);

        var soundsObject = new SceneObject("Sounds");
        AudioSource Source(AudioClip clip)
        {
            var o = new SceneObject(clip.name);
            o.transform.SetParent(soundsObject.transform);
            return o.AddBehaviour<AudioSource>(s => s.clip = clip);
        }
        var sounds = soundsObject.AddBehaviour<SoundsManager>(m =>
        {
            m.button = Source(clips.button);
            m.diceSwap = Source(clips.diceSwap);
            m.drop = Source(clips.drop);
            m.explosion = Source(clips.explosion);
            m.gameover = Source(clips.gameover);
            m.gamestart = Source(clips.gamestart);
            m.merge = Source(clips.merge);
            m.mSpawn = Source(clips.mSpawn);
            m.wrongDrop = Source(clips.wrongDrop);
        });

        // The game itself: every behaviour that plays or shows it is handed this one model.
        var bounds = new DiceBounds();
        var model = new GameModel(shape, bounds, new Rng(engine.seed));

        // First of all: the kept game and the standing it holds are read before anything shows them.
        var gameInProgress = new SceneObject("GameInProgress").AddBehaviour<GameInProgress>(g => g.model = model);
        // The developers' dice, from the first piece on (the desktop's --debug-dice).
        if (options?.debugDice == true) bounds.CopyFrom(DiceBounds.Debug());
        var rules = new SceneObject("Rules");
        var actions = rules.AddBehaviour<PlayerActions>(a =>
        {
            a.model = model;
            a.sounds = sounds;
            a.gameInProgress = gameInProgress;
        });
        var statistics = rules.AddBehaviour<GameStatistics>(s => s.model = model);
        var particleMaterial = new Material("MergedParticle");
        var merger = rules.AddBehaviour<Merger>(m =>
        {
            m.sounds = sounds;
            m.particleMaterial = particleMaterial;
        });
        var scoreHandler = rules.AddBehaviour<ScoreHandler>(s =>
        {
            s.model = model;
            s.merger = merger;
        });

        var rowsObject = new SceneObject("GridRows");
        var rows = rowsObject.AddBehaviour<GridRowsContainer>(c => c.shape = shape);
        RegisterTemplates(engine.catalogue, art, particleMaterial, model, rows, sounds, merger);
        var boardObject = new SceneObject("Board");
        var gridMap = boardObject.AddBehaviour<GridMap>();
        var gridSpawner = boardObject.AddBehaviour<GridSpawner>(s =>
        {
            s.gridRowsContainer = rows;
            s.gridMap = gridMap;
        });

        var templateTile = new SceneObject("Tile");
        var firstTilePosition = FirstTileOf(shape);
        templateTile.transform.position = firstTilePosition;
        Sprite(templateTile, art.tile, firstTilePosition);
        var firstTile = templateTile.AddBehaviour<GridTile>();

        // The piece, its three spots and the hint that a tap turns a double piece.
        var compoundObject = new SceneObject("DiceCompound") { drawLayer = PieceLayer };
        compoundObject.transform.position = CompoundHome;
        SceneObject Spot(string name, float dx)
        {
            var o = new SceneObject(name);
            o.transform.position = CompoundHome + new Vector3(dx, 0f, 0f);
            return o;
        }
        var left = Spot("LeftDiceSpot", -DoubleDieOffset);
        var right = Spot("RightDiceSpot", DoubleDieOffset);
        var centre = Spot("CenterDiceSpot", 0f);
        var hintObject = new SceneObject("RotatingSwitch");
        var hint = Sprite(hintObject, art.rotateHint, CompoundHome + new Vector3(1.35f, 0f, 0f));
        hintObject.AddBehaviour<SwitchRotationEffect>(e => e.hint = hint);
        var spawner = new SceneObject("DiceSpawner").AddBehaviour<DiceCompoundSpawner>(s =>
        {
            s.leftDiceSpot = left;
            s.rightDiceSpot = right;
            s.centerDiceSpot = centre;
            s.compound = compoundObject;
            s.rotatingSwitch = hint;
            s.model = model;
        });
        var compound = compoundObject.AddBehaviour<DiceCompound>(c =>
        {
            c.model = model;
            c.spawner = spawner;
            c.actions = actions;
            c.merger = merger;
            c.sounds = sounds;
            c.pointer.model = model;
            c.keys.board = rows;
            c.landing.model = model;
            c.landing.board = rows;
            c.landing.gridMap = gridMap;
            c.drop.model = model;
            c.drop.board = rows;
            c.drop.gridMap = gridMap;
            c.drop.actions = actions;
            c.drop.merger = merger;
            c.drop.sounds = sounds;
        });
        spawner.diceCompound = compound;
        gridSpawner.compound = compound;
        actions.compound = compound;
        actions.merger = merger;

        var services = new SceneObject("Services");
        var screenshotHandler = services.AddBehaviour<ScreenshotHandler>();
        var shareManager = services.AddBehaviour<ShareManager>(m =>
        {
            m.shareMessage = ShareMessage;
            m.scoredMessage = ScoredShareMessage;
            m.model = model;
        });
        services.AddBehaviour<TesseraNativeShare>();
        var socialNetworks = services.AddBehaviour<SocialNetworksManager>(m => m.MoreGameURL = MoreGamesUrl);
        var rateManager = services.AddBehaviour<RateManager>(m =>
        {
            m.androidAppStoreUrl = StoreUrl;
            m.iOSAppStoreUrl = OtherStoreUrl;
        });
        var ads = services.AddBehaviour<AdNetworks>(a =>
        {
            a.LoadInterstitialEveryXCalls = options?.interstitialEveryXCalls ?? 3;
            a.bannersPosition = AdNetworks.BannersPosition.Bottom;
            a.Admob_Banner_ID = "house-banner";
            a.Admob_Interstitial_ID = "house-interstitial";
        });
        var leaderboard = new SceneObject("Leaderboard").AddBehaviour<Leaderboard>(l =>
        {
            l.googlePlayLeaderboardID = LeaderboardId;
            l.gameCenterLeaderboardID = LeaderboardId;
        });

        // Where the carried piece would land: over the board and the piece, under the merge preview's marks.
        var landingLayer = UiKit.Canvas("LandingMarks", 0);
        var marks = landingLayer.AddBehaviour<LandingMarks>(m =>
        {
            m.canvas = landingLayer;
            m.board = rows;
        });

        // The merge preview's marks lie over the board and the piece, under every screen.
        var previewLayer = UiKit.Canvas("MergePreview", 0);
        var preview = previewLayer.AddBehaviour<MergePreview>(p =>
        {
            p.canvas = previewLayer;
            p.board = rows;
        });
        compound.landing.marks = marks;
        compound.landing.preview = preview;

        // The feedback's labels and flash lie over the board and under every screen; the words of a
        // refusal lie over the game's own buttons and under the carried piece, which keeps in sight
        // as it crosses them (the trash said no, the player takes the piece back to the board).
        var feedbackLayer = UiKit.Canvas("Feedback", 0);
        var refusalLayer = UiKit.Canvas("Refusals", 1, underSpritesFrom: PieceLayer);
        var feedback = feedbackLayer.AddBehaviour<Feedback>(f =>
        {
            f.canvas = feedbackLayer;
            f.refusalCanvas = refusalLayer;
            f.flash = UiKit.Panel(feedbackLayer, "Flash", new UiRect(0, 0, 0, 0), Color4.Clear, 0f, rounded: false);
            f.flash.raycastTarget = false;
            f.flash.enabled = false;
            f.boardCentre = BoardCentre;
            f.boardSize = new Vector2(shape.width + shape.spacing, shape.height + shape.spacing);
            f.model = model;
        });
        merger.feedback = compound.drop.feedback = actions.feedback = feedback;

        // What the screens' buttons act on, before the screens that hold them.
        var undo = new SceneObject("GameUndo").AddBehaviour<GameUndo>(u =>
        {
            u.model = model;
            u.actions = actions;
            u.gridSpawner = gridSpawner;
            u.board = rows;
            u.compound = compound;
        });
        actions.undo = undo;
        var swap = new SceneObject("PieceSwap").AddBehaviour<PieceSwap>(s => s.actions = actions);
        // The game of the day: its date from the UTC clock, or the one the options fix.
        var dailyGame = new SceneObject("DailyGame").AddBehaviour<DailyGame>(d =>
        {
            d.model = model;
            if (options?.dailyDay is DateOnly day) d.today = () => day;
        });

        var screens = Screens.Build(art, Icons.Shared, MoreGamesUrl, new Screens.Parts
        {
            model = model,
            sounds = sounds,
            undo = undo,
            swap = swap,
            compound = compound,
            feedback = feedback,
            dailyGame = dailyGame,
        });
        // The settings card edits the online name and scores service, kept in the data folder.
        var settingsCard = screens.mainMenuGUI.settingsGUI.GetBehaviour<SettingsGUI>()!;
        settingsCard.online = new OnlineSettingsEditor(engine.services.folders.persistent, engine.games);
        settingsCard.footNote.text = Screens.FootNote(options?.version);
        var cameraManager = cameraObject.GetBehaviour<CameraManager>()!;
        var replayViewer = new SceneObject("ReplayViewer").AddBehaviour<ReplayViewer>(v =>
        {
            v.model = model;
            v.screen = screens.replayGUI.gameObject;
            v.gameInProgress = gameInProgress;
            v.compound = compound;
            v.cameraManager = cameraManager;
            v.gridSpawner = gridSpawner;
            v.board = rows;
            v.actions = actions;
        });
        screens.inGameGUI.admobHandler = ads.handler;
        feedback.coinsText = screens.inGameGUI.coinsText;

        var gameManager = new SceneObject("GameManager").AddBehaviour<GameManager>(gm =>
        {
            gm.adNetworks = ads;
            gm.presetBoard = options?.board;
            gm.startDaily = options?.startDaily ?? false;
            gm.playRecord = options?.playRecord;
            gm.gridSpawner = gridSpawner;
            gm.gridRowsContainer = rows;
            gm.gridTileDistanceOffset = shape.spacing;
            gm.firstGridTile = firstTile;
            gm.model = model;
            gm.spawner = spawner;
            gm.compound = compound;
            gm.screens = screens;
            gm.replayViewer = replayViewer;
            gm.dailyGame = dailyGame;
            gm.sounds = sounds;
            gm.cameraManager = cameraManager;
            gm.scoreHandler = scoreHandler;
            gm.gameInProgress = gameInProgress;
            gm.statistics = statistics;
            gm.leaderboard = leaderboard;
            gm.screenshotHandler = screenshotHandler;
        });
        spawner.gameManager = gameManager;
        // Every game's record, kept in the data folder.
        var recorder = new SceneObject("GameRecorder").AddBehaviour<GameRecorder>(r => r.model = model);
        gameManager.recorder = actions.recorder = gameInProgress.recorder = recorder;
        var levelRewards = new SceneObject("LevelRewards").AddBehaviour<LevelRewards>(l => l.model = model);

        // Last, so the look it paints the scene in finds every screen built.
        var comfort = new SceneObject("ComfortSettings").AddBehaviour<ComfortSettings>();
        compound.drop.comfort = comfort;

        // The kept game writes the time played and the record with each game, and lays it out again on continuing.
        gameInProgress.statistics = statistics;
        gameInProgress.gridSpawner = gridSpawner;
        gameInProgress.board = rows;
        gameInProgress.compound = compound;
        statistics.inGameGUI = screens.inGameGUI;
        compound.pointer.inGameGUI = screens.inGameGUI;
        screens.adNetworks = ads;

        // The screens, handed what they show and act on once all of it stands.
        var menu = screens.mainMenuGUI;
        menu.gameInProgress = gameInProgress;
        menu.scoreHandler = scoreHandler;
        menu.gameManager = gameManager;
        menu.rateManager = rateManager;
        menu.leaderboard = leaderboard;
        var inGame = screens.inGameGUI;
        inGame.gameManager = gameManager;
        inGame.scoreHandler = scoreHandler;
        inGame.actions = inGame.trashSign.actions = actions;
        screens.pauseGUI.gameManager = gameManager;
        screens.pauseGUI.comfort = comfort;
        var gameOver = screens.gameOverGUI;
        gameOver.screenshotHandler = screenshotHandler;
        gameOver.recorder = recorder;
        gameOver.scoreHandler = scoreHandler;
        gameOver.levelRewards = levelRewards;
        gameOver.gameManager = gameManager;
        gameOver.replayViewer = replayViewer;
        gameOver.shareManager = shareManager;
        screens.replayGUI.replayViewer = replayViewer;
        screens.replayGUI.scoreHandler = scoreHandler;
        var statisticsCard = menu.statisticsGUI.GetBehaviour<StatisticsGUI>()!;
        statisticsCard.recorder = recorder;
        statisticsCard.replayViewer = replayViewer;
        statisticsCard.statistics = statistics;
        statisticsCard.scoreHandler = scoreHandler;
        settingsCard.preview = preview;
        settingsCard.comfort = comfort;
        settingsCard.rateManager = rateManager;
        settingsCard.socialNetworks = socialNetworks;

        // The board's art is made into textures with the menu, before the collection that ends the
        // start-up: its pixels then go with the splash's, instead of staying in memory beside the
        // textures once the first game has drawn them (the figures are in bench/README.md). Nor does
        // the first preview, merge or double then make a texture.
        foreach (var sprite in art.all) engine.services.renderer.Prepare(sprite.image);
        engine.services.renderer.Prepare(MergePreview.Outline.image);
        engine.services.renderer.Prepare(LandingMarks.Frame.image);
        engine.services.renderer.Prepare(LandingMarks.Cross.image);
    }

    private static SpriteRenderer Sprite(SceneObject o, Sprite sprite, Vector3 position, Color4? color = null)
    {
        o.transform.position = position;
        return o.AddBehaviour<SpriteRenderer>(r =>
        {
            r.sprite = sprite;
            r.color = color ?? Color4.White;
        });
    }

    /// <summary>Where the pips of each value sit, in world units from the die's centre.</summary>
    internal static readonly Vector2[][] PipLayout = BuildPipLayout();

    private static Vector2[][] BuildPipLayout()
    {
        float s = GameArt.PipSpread;
        var c = new Vector2(0, 0);
        Vector2 tl = new(-s, s), tr = new(s, s), ml = new(-s, 0), mr = new(s, 0), bl = new(-s, -s), br = new(s, -s);
        return new[]
        {
            new[] { c },
            new[] { tl, br },
            new[] { tl, c, br },
            new[] { tl, tr, bl, br },
            new[] { tl, tr, c, bl, br },
            new[] { tl, tr, ml, mr, bl, br },
            new[] { tl, tr, ml, c, mr, bl, br },
        };
    }

    private static void RegisterTemplates(Catalogue catalogue, GameArt art, Material particleMaterial, GameModel model,
        GridRowsContainer board, SoundsManager sounds, Merger merger)
    {
        var die = SceneObject.CreateTemplate("Dice");
        var body = die.AddBehaviour<SpriteRenderer>(r => r.sprite = art.dieBody);
        die.AddBehaviour<Dice>(d =>
        {
            d.sprite = body;
            d.model = model;
            d.sounds = sounds;
            d.merger = merger;
        });
        catalogue.Register(die);

        for (int v = DieValues.Lowest; v <= DieValues.Highest; v++)
        {
            var graphic = SceneObject.CreateTemplate("Dice_" + v);
            foreach (var p in PipLayout[v - 1])
            {
                var pip = SceneObject.CreateTemplate("Pip");
                if (v == DieValues.Highest)
                {
                    // The seven grows its pips in place, so each pip sits at the centre of its own slot.
                    var slot = SceneObject.CreateTemplate("PipSlot");
                    slot.transform.SetParent(graphic.transform);
                    slot.transform.localPosition = new Vector3(p.X, p.Y, 0f);
                    pip.transform.SetParent(slot.transform, keepWorldPosition: false);
                }
                else
                {
                    pip.transform.SetParent(graphic.transform);
                    pip.transform.localPosition = new Vector3(p.X, p.Y, 0f);
                }
                pip.AddBehaviour<SpriteRenderer>(r => r.sprite = art.pip);
            }
            catalogue.Register(graphic);
        }

        var particle = SceneObject.CreateTemplate("MergedParticle");
        particle.drawLayer = EffectLayer;
        var glow = particle.AddBehaviour<SpriteRenderer>(r =>
        {
            r.sprite = art.particle;
            r.sharedMaterial = particleMaterial;
        });
        particle.AddBehaviour<MergedParticle>(m =>
        {
            m.particleEffect = glow;
            m.board = board;
        });
        catalogue.Register(particle);

        var explosion = SceneObject.CreateTemplate("ExplosionEffect");
        explosion.drawLayer = EffectLayer;
        var flash = SceneObject.CreateTemplate("Flash");
        flash.transform.SetParent(explosion.transform);
        flash.AddBehaviour<SpriteRenderer>(r =>
        {
            r.sprite = art.flash;
            r.color = new Color4(1f, 0.9f, 0.7f, 0.95f);
        });
        var wave = SceneObject.CreateTemplate("Wave");
        wave.transform.SetParent(explosion.transform);
        var waveRenderer = wave.AddBehaviour<SpriteRenderer>(r => r.sprite = art.wave);
        explosion.AddBehaviour<ExplosionEffect>(e =>
        {
            e.spriteToDuplicate = waveRenderer;
            e.tileToEnlarge = flash;
            e.WaveColorList = (Color4[])Palette.Waves.Clone();
        });
        catalogue.Register(explosion);
    }
}
