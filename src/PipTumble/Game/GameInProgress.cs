using PipTumble.Board;
using PipTumble.Pieces;
using PipTumble.Platform;
using PipTumble.Rules;
using PipTumble.Score;

namespace PipTumble.Game;

/// <summary>
/// Keeps the game in progress in its own file in the data folder, together with what its actions
/// changed of the player's standing (the coins, the best, the statistics), so a quit or a crash never
/// costs more than the action being made and never gives back coins for an action the game keeps:
/// written after every action the rules apply, and at quit. The store's copy of the standing is set
/// only once the file holding the same standing is on the disk, so the file is never behind the store;
/// at launch a file's standing is the truth. A game that ends is written once more, marked over, then
/// the store is written, then the file goes. At launch a saved game is read and checked whole; the
/// menu then offers to continue it. A damaged file is kept aside under a new name and the player
/// starts a new game.
/// </summary>
public sealed class GameInProgress : Behaviour
{
    public const string FileName = "game-in-progress.json";
    /// <summary>The largest file read: a real one holds one board and a piece, under 1 KiB.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The game to continue: the last one written, or the one read at launch. None when there is nothing to continue.</summary>
    internal SavedGame? saved;
    /// <summary>The saved game is the one on the board now (it was played in this run): continuing only shows it again.</summary>
    private bool onBoard;
    /// <summary>The game that is kept.</summary>
    public GameModel model;
    /// <summary>Writes the time played with each kept game.</summary>
    public GameStatistics statistics;
    /// <summary>The game's record, whose name and length the kept game carries (none where no record is kept).</summary>
    public GameRecorder? recorder;
    public GridSpawner gridSpawner;
    public GridRowsContainer board;
    public DiceCompound compound;
    /// <summary>A game is being played (from its start or its continuing until its end).</summary>
    private bool playing;
    private bool saveDue;
    /// <summary>Why nothing is written this time (a file that could not be read or kept aside is never written over).</summary>
    public string? notSaving { get; private set; }
    // On the desktop the disk work runs beside the frames: a sync after each action never stalls one.
    internal LatestFileWriter file;
    private IKeyValueStore store;
    // The standing the last write holds, for the store once that write is on the disk.
    private PlayerStanding? _pendingStanding;
    private int _pendingWrite;
    // The file holds a game with no drop: it is there for the standing alone.
    private bool _standingOnly;

    public bool hasSavedGame => saved != null;
    /// <summary>The day of the saved game when it is a daily game.</summary>
    public DateOnly? savedDaily => saved?.daily;
    /// <summary>The saved game is the one on the board (left for the menu in this run).</summary>
    public bool isOnBoard => saved != null && onBoard;

    private static string path => Path.Combine(Application.persistentDataPath, FileName);

    protected override void Awake()
    {
        SceneLookup.Register(this);
        store = Engine.Current!.services.store;
        file = new LatestFileWriter(path, "the game in progress", Engine.Current!.services.backgroundWrites);
    }

    // Read before any other behaviour starts (the scene makes this one first), so the menu knows from
    // its first frame whether it offers to continue, and every screen reads the standing as kept.
    protected override void Start()
    {
        Files.RemoveLeftoverTemporaries(path, TimeSpan.FromMinutes(10));
        StandingPrefs.Load(store, model.standing);
        saved = Load();
        if (saved?.standingDamage is string damage)
            Log.Warning($"The standing kept with the game in progress in {path} is damaged ({damage}); the saved values stand.");
        if (saved?.standing is PlayerStanding kept)
        {
            // The file is never behind the store: what the game's last action left is the truth, but
            // for the counts that only grow, which another game on the folder may have raised since.
            StandingPrefs.KeepHigherCounts(model.standing, kept);
            model.standing.CopyFrom(kept);
            StandingPrefs.Save(store, model.standing);
        }
        if (saved != null && (saved.over || saved.moves == 0))
        {
            // An ended game (or one with no drop yet) is kept only until the store holds its standing.
            store.Flush();
            if (notSaving == null) file.Remove();
            saved = null;
        }
    }

    private SavedGame? Load()
    {
        SavedGame? game = null;
        string? damage;
        switch (Files.TryRead(path, MaxFileBytes, out var bytes, out var error))
        {
            case ReadOutcome.Missing:
                return null;
            case ReadOutcome.Failed:
                StopSaving($"The game in progress in {path} cannot be read ({error}); the file is left as it is, a new game starts and no game will be kept this time.");
                return null;
            case ReadOutcome.TooLarge:
                damage = error;
                break;
            default:
                game = SavedGame.Parse(bytes, out damage);
                damage ??= game!.Problem(model.shape, DieValues.Highest);
                break;
        }
        if (damage == null)
        {
            if (game!.DropDamagedUndo(DieValues.Highest) is string undo)
                Log.Warning($"The undo step of the game in progress in {path} is damaged ({undo}); the game goes on without it.");
            return game;
        }
        if (Files.TryMoveAside(path, "corrupt", out var aside, out var moveError))
            Log.Warning($"The game in progress in {path} is damaged ({damage}); it was kept as {aside} and a new game starts.");
        else
            StopSaving($"The game in progress in {path} is damaged ({damage}) and could not be moved aside ({moveError}); it is left as it is and no game will be kept this time.");
        return null;
    }

    private void StopSaving(string why)
    {
        notSaving = why;
        Log.Warning(why);
    }

    /// <summary>A watched game took the board: continuing the saved game lays it out again from its file's state.</summary>
    public void BoardTaken()
    {
        onBoard = false;
        saveDue = false;
    }

    /// <summary>A new game has begun: the one saved before is gone.</summary>
    public void NewGameStarted()
    {
        Forget();
        playing = true;
        onBoard = true;
    }

    /// <summary>The rules applied an action to the game (or the game ended): it is written with the standing it left.</summary>
    public void Changed()
    {
        if (playing) saveDue = true;
    }

    protected override void LateUpdate()
    {
        if (_pendingStanding != null && file.written >= _pendingWrite)
        {
            StandingPrefs.Save(store, _pendingStanding);
            _pendingStanding = null;
        }
        if (saveDue) Save();
    }

    protected override void OnApplicationQuit()
    {
        if (saveDue) Save();
        file.Flush();
        if (_pendingStanding != null && file.written >= _pendingWrite) StandingPrefs.Save(store, _pendingStanding);
        _pendingStanding = null;
        // A file kept for its standing alone (a game with no drop) goes once the store holds that standing.
        if (_standingOnly && notSaving == null)
        {
            store.Flush();
            file.Remove();
            file.Flush();
        }
    }

    /// <summary>Writes the game as it stands with the standing its last action left; a game that ended is seen through to the store.</summary>
    public void Save()
    {
        // The board shows a watched game: the one kept stays as it was.
        if (model.watching) return;
        saveDue = false;
        var game = Capture();
        statistics.KeepTime();
        if (game.over)
        {
            Finish(game);
            return;
        }
        // A game with no drop yet is not worth continuing, but what it spent is kept all the same.
        _standingOnly = game.moves == 0;
        saved = _standingOnly ? null : game;
        onBoard = true;
        if (notSaving != null)
        {
            // No file can hold it: the store is all there is.
            StandingPrefs.Save(store, game.standing!);
            return;
        }
        // A write that fails is said once; the game stays in memory and goes with the next action.
        // The captured game is the writer's alone from here: it is turned into JSON beside the frames.
        _pendingWrite = file.Write(game.Serialize);
        _pendingStanding = game.standing;
    }

    /// <summary>
    /// The game has ended: the file says so with the standing the end left, then the store takes that
    /// standing, then the file goes. A kill at any point leaves the end kept in one place or the other.
    /// </summary>
    private void Finish(SavedGame game)
    {
        _standingOnly = false;
        playing = false;
        saved = null;
        onBoard = false;
        _pendingStanding = null;
        if (notSaving == null)
        {
            file.Write(game.Serialize());
            file.Flush();
        }
        StandingPrefs.Save(store, game.standing!);
        store.Flush();
        if (notSaving == null) file.Remove();
    }

    private SavedGame Capture()
    {
        var random = model.random.state;
        return new SavedGame
        {
            rows = model.shape.rows,
            columns = model.shape.columns,
            board = (int[])model.board.Clone(),
            piece = model.piece.ToArray(),
            turns = model.turns,
            score = model.score,
            merges = model.merges,
            diceScore = model.bounds.top,
            lastDie = model.bounds.lastDrawn,
            random = new[] { random.s0, random.s1, random.s2, random.s3 },
            record = recorder?.fileName,
            recordActions = recorder?.actionCount,
            undo = model.undo,
            daily = model.daily,
            moves = model.moves,
            over = model.end != null,
            standing = model.standing.Copy(),
        };
    }

    /// <summary>
    /// Puts the saved game back in play: board, piece and its turn, score, merges, bounds, the random
    /// source, its undo step and its record. A game still on the board (left through the menu in this
    /// run) is only shown again.
    /// </summary>
    public void Continue()
    {
        var game = saved ?? throw new InvalidOperationException("There is no saved game to continue.");
        playing = true;
        if (onBoard) return;
        onBoard = true;

        // A game kept by an earlier version of the game carries the coins its trash took, which that
        // version wrote to the store only at game over: they are taken off once, here, and the file is
        // written anew at once, so they are never taken off twice.
        if (game.version == SavedGame.CoinsSpentVersion)
        {
            model.standing.coins = Math.Max(0, model.standing.coins - game.coinsSpent);
            saveDue = true;
        }

        gridSpawner.ClearGrid();
        BoardPreset.Show(board, game.board);
        int? recordedMoves = recorder?.Continue(game.record, game.recordActions);
        model.Continue(game.board, game.piece, game.turns, game.score, game.merges, game.diceScore, game.lastDie,
            new RngState(game.random[0], game.random[1], game.random[2], game.random[3]), game.daily,
            moves: game.moves ?? recordedMoves ?? 1, undo: game.undo);
        compound.OfferPiece(game.piece, game.turns);
    }

    private void Forget()
    {
        _standingOnly = false;
        saveDue = false;
        saved = null;
        onBoard = false;
        if (notSaving != null) return;
        // The store holds what the game left before its file goes.
        file.Flush();
        if (_pendingStanding != null) StandingPrefs.Save(store, _pendingStanding);
        _pendingStanding = null;
        store.Flush();
        file.Remove();
    }
}
