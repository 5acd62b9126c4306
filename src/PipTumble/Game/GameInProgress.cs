using PipTumble.Platform;

namespace PipTumble.Game;

/// <summary>
/// Keeps the game in progress in its own file in the data folder, so a quit or a crash never costs
/// more than the drop being settled: written after every settled drop once the next piece shows, after
/// the trash replaces the piece, and at quit; removed when the game ends, restarts or a new game
/// begins. At launch a saved game is read and checked whole; the menu then offers to continue it.
/// A damaged file is kept aside under a new name and the player starts a new game.
/// </summary>
public sealed class GameInProgress : Behaviour
{
    public static GameInProgress instance => SceneLookup.Of<GameInProgress>();

    public const string FileName = "game-in-progress.json";
    /// <summary>The largest file read: a real one holds one board and a piece, under 1 KiB.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The game to continue: the last one written, or the one read at launch. None when there is nothing to continue.</summary>
    internal SavedGame? saved;
    /// <summary>The saved game is the one on the board now (it was played in this run): continuing only shows it again.</summary>
    private bool onBoard;
    /// <summary>The game that is kept.</summary>
    public GameModel model;
    /// <summary>A game is being played (from its start or its continuing until its end).</summary>
    private bool playing;
    /// <summary>Drops settled in this run's part of the game: a game without one is not worth continuing.</summary>
    private int drops;
    private bool saveDue;
    /// <summary>Why nothing is written this time (a file that could not be read or kept aside is never written over).</summary>
    public string? notSaving { get; private set; }
    // On the desktop the disk work runs beside the frames: a sync after each drop never stalls one.
    internal LatestFileWriter file;

    public bool hasSavedGame => saved != null;
    /// <summary>The day of the saved game when it is a daily game.</summary>
    public DateOnly? savedDaily => saved?.daily;
    /// <summary>Drops settled in this run's part of the game (a continued game counts as one).</summary>
    public int dropsKept => drops;
    /// <summary>The saved game is the one on the board (left for the menu in this run).</summary>
    public bool isOnBoard => saved != null && onBoard;

    private static string path => Path.Combine(Application.persistentDataPath, FileName);

    // Read at creation (the board's shape and the dice bounds are set up by then), so the menu knows
    // from its first frame whether it offers to continue.
    protected override void Awake()
    {
        SceneLookup.Register(this);
        file = new LatestFileWriter(path, "the game in progress", Engine.Current!.services.backgroundWrites);
        Files.RemoveLeftoverTemporaries(path, TimeSpan.FromMinutes(10));
        saved = Load();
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
        drops = 0;
        playing = true;
        onBoard = true;
    }

    /// <summary>The game is over: there is nothing left to continue.</summary>
    public void GameEnded()
    {
        Forget();
        playing = false;
    }

    /// <summary>A drop has settled and the next piece is offered: it is written once the piece shows its dice.</summary>
    public void DropSettled()
    {
        if (!playing) return;
        drops++;
        saveDue = true;
    }

    /// <summary>The trash replaced the piece for coins: the new piece is part of the game (the coins are kept at once in the store).</summary>
    public void SpentCoins(int coins)
    {
        model.Spent(coins);
        if (playing && drops > 0) saveDue = true;
    }

    /// <summary>
    /// An undo put the game back: it is kept as it stands now, once its piece shows; an undo of the
    /// game's first drop leaves nothing worth continuing, as before that drop.
    /// </summary>
    public void Undone(int dropsBefore)
    {
        if (!playing) return;
        drops = dropsBefore;
        if (drops > 0) saveDue = true;
        else Forget();
    }

    // After the frame's steps and sequences: a piece offered this frame draws its dice at the next start.
    protected override void LateUpdate()
    {
        if (saveDue && PieceShown()) Save();
    }

    protected override void OnApplicationQuit()
    {
        // A drop being settled is lost with the quit; the save from before it stands.
        if (playing && drops > 0 && PieceShown()) Save();
        file.Flush();
    }

    /// <summary>The piece under the board has drawn its dice, and no drop is being settled.</summary>
    private static bool PieceShown()
    {
        var c = DiceCompound.instance;
        if (c.dropInProgress || c.dices.Count == 0) return false;
        foreach (var d in c.dices)
            if (d.diceValue < 1 || d.gameObject.isDestroyed) return false;
        return true;
    }

    /// <summary>Writes the game as it stands: the board settled and the next piece offered.</summary>
    public void Save()
    {
        // The board shows a watched game: the one kept stays as it was.
        if (model.watching) return;
        saveDue = false;
        var game = Capture();
        saved = game;
        onBoard = true;
        GameStatistics.instance.KeepTime();
        // A write that fails is said once; the game stays in memory and goes with the next drop.
        // The captured game is the writer's alone from here: it is turned into JSON beside the frames.
        if (notSaving == null) file.Write(game.Serialize);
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
            record = GameRecorder.instance?.fileName,
            undo = GameUndo.instance?.step,
            daily = model.daily,
        };
    }

    /// <summary>
    /// Puts the saved game back in play: board, piece and its turn, score, merges, bounds, the random
    /// source, and the coins its trash took. A game still on the board (left through the menu in this
    /// run) is only shown again.
    /// </summary>
    public void Continue()
    {
        var game = saved ?? throw new InvalidOperationException("There is no saved game to continue.");
        playing = true;
        if (onBoard) return;
        onBoard = true;
        drops = 1;

        var score = ScoreHandler.instance;
        score.score = game.score;
        score.secondaryScore = game.merges;
        // A game kept by an earlier version of the game carries the coins its trash took, which that
        // version wrote to the store only at game over: they are taken off once, here.
        // The file is then written anew at once, so the coins are never taken off twice.
        if (game.coinsSpent > 0) score.removeSpecialPoints(game.coinsSpent);
        if (game.version == SavedGame.CoinsSpentVersion) saveDue = true;

        GridSpawner.instance.ClearGrid();
        var values = new int[game.rows, game.columns];
        for (int r = 0; r < game.rows; r++)
            for (int c = 0; c < game.columns; c++) values[r, c] = game.At(r, c);
        BoardPreset.Lay(values);
        DiceCompound.instance.OfferPiece(game.piece, game.turns);
        GameRecorder.instance?.Continue(game.record);
        model.Continue(game.board, game.piece, game.turns, game.score, game.merges, game.diceScore, game.lastDie,
            new RngState(game.random[0], game.random[1], game.random[2], game.random[3]), game.daily);
        GameUndo.instance?.Continued(game.undo);
    }

    private void Forget()
    {
        saveDue = false;
        saved = null;
        onBoard = false;
        if (notSaving == null) file.Remove();
    }
}
