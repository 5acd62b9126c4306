
namespace PipTumble.Rules;

/// <summary>
/// One game's state and its rules, with nothing of the screen: the board, the offered piece and its
/// turn, the score and merges, the coins this game spent, the bounds of new dice, the random source and
/// the phase. A drop is worked out and applied here in the frame it is made; the board and the score on
/// screen only show its steps afterwards. The saved game, the statistics and the preview read it here.
/// </summary>
public sealed class GameModel
{
    public readonly BoardShape shape;
    /// <summary>Die values row by row from the top left; 0 is empty.</summary>
    public readonly int[] board;
    private readonly int[] _piece = new int[2];
    public int pieceSize { get; private set; }
    /// <summary>Quarter turns of a double piece (0..3).</summary>
    public int turns;
    public int score { get; internal set; }
    public int merges { get; internal set; }
    /// <summary>Coins spent in this game (the coin count itself is the player's, across games).</summary>
    public int coinsSpent { get; private set; }
    public readonly DiceBounds bounds;
    public readonly Rng random;
    public GamePhase phase { get; private set; } = GamePhase.Menu;
    /// <summary>A recorded game is being watched on the board: nothing of it is kept, counted or recorded.</summary>
    public bool watching;
    /// <summary>The day whose daily game this is, or none for an ordinary game.</summary>
    public DateOnly? daily { get; private set; }
    private GamePhase _beforePause;
    /// <summary>The last drop's outcome, step by step (reused from drop to drop).</summary>
    public readonly MergeOutcome outcome;

    public GameModel(BoardShape shape, DiceBounds bounds, Rng random)
    {
        this.shape = shape;
        this.bounds = bounds;
        this.random = random;
        board = new int[shape.tileCount];
        outcome = new MergeOutcome(shape.rows, shape.columns);
    }

    public ReadOnlySpan<int> piece => _piece.AsSpan(0, pieceSize);

    public int At(int row, int column) => board[row * shape.columns + column];

    /// <summary>The board is on screen and belongs to a game (playing, settling, paused or ending).</summary>
    public bool boardInView => phase is GamePhase.Playing or GamePhase.Settling or GamePhase.Paused or GamePhase.Ending;

    /// <summary>A new game: an empty board, no score, new dice from the start of their bounds (the day's own dice for a daily game).</summary>
    public void NewGame(DateOnly? daily = null)
    {
        this.daily = daily;
        if (daily is DateOnly day) random.Reseed(DailySeed.Of(day));
        Array.Clear(board);
        score = merges = coinsSpent = 0;
        pieceSize = 0;
        turns = 0;
        bounds.Reset();
        phase = GamePhase.Playing;
    }

    /// <summary>A game brought back: everything as it was kept.</summary>
    public void Continue(ReadOnlySpan<int> values, ReadOnlySpan<int> piece, int turns, int score, int merges, int top, int lastDrawn, RngState random, DateOnly? daily = null)
    {
        this.daily = daily;
        values.CopyTo(board);
        SetPiece(piece);
        this.turns = turns;
        this.score = score;
        this.merges = merges;
        bounds.top = top;
        bounds.lastDrawn = lastDrawn;
        this.random.state = random;
        coinsSpent = 0;
        phase = GamePhase.Playing;
    }

    /// <summary>The game is of that day's daily game, or of none (a watched game left, its board given back).</summary>
    public void KeepDaily(DateOnly? day) => daily = day;

    /// <summary>A die laid on the board without a drop (a preset board, a test's fixture).</summary>
    public void Lay(int cell, int value) => board[cell] = value;

    /// <summary>A piece of these dice, as they are shown (a continued game's, or one a test gives).</summary>
    public void SetPiece(ReadOnlySpan<int> dice)
    {
        pieceSize = Math.Min(dice.Length, _piece.Length);
        dice[..pieceSize].CopyTo(_piece);
        turns = 0;
    }

    /// <summary>A die of the offered piece shows another value (a developer's or a test's change).</summary>
    public void SetPieceDie(int index, int value)
    {
        if (index >= 0 && index < pieceSize) _piece[index] = value;
    }

    /// <summary>A double piece's two dice change places (its turn stays); false for a single die or no piece.</summary>
    public bool SwapPiece()
    {
        if (pieceSize != 2) return false;
        (_piece[0], _piece[1]) = (_piece[1], _piece[0]);
        return true;
    }

    /// <summary>Whether any piece fits: none means the game is over.</summary>
    public bool hasRoom => PieceRules.HasRoom(board, shape.columns, 1);

    /// <summary>
    /// Draws the next piece from the random source: a double half the time where two free tiles touch,
    /// else a single die; false, with no piece, when the board has no free tile (the game is over).
    /// </summary>
    public bool DrawPiece()
    {
        turns = 0;
        pieceSize = 0;
        if (!hasRoom) return false;
        bool isDouble = random.Range(0, 2) == 1 && PieceRules.HasRoom(board, shape.columns, 2);
        pieceSize = isDouble ? 2 : 1;
        for (int i = 0; i < pieceSize; i++) _piece[i] = PieceRules.DrawDie(bounds, random);
        return true;
    }

    /// <summary>
    /// Drops the offered piece on these cells (in the piece's die order, each empty) and settles the
    /// board at once: merges, chains, bombs, points and the bounds are in the model when this returns,
    /// with every step in <see cref="outcome"/>. The piece is used up.
    /// </summary>
    public MergeOutcome Drop(ReadOnlySpan<int> cells)
    {
        outcome.Work(board, cells, piece, bounds.lowest, DieValues.Highest, bounds.top);
        outcome.values.CopyTo(board);
        score = Saturating.Add(score, outcome.points);
        merges = Saturating.Add(merges, outcome.mergeCount);
        bounds.top = outcome.topAfter;
        // Each merge sounds at a pitch of its own, drawn in the order the merges come.
        for (int i = 0; i < outcome.stepCount; i++)
        {
            ref var step = ref outcome.steps[i];
            if (step.merged) step.pitch = random.Range(0.8f, 1.1f);
        }
        pieceSize = 0;
        turns = 0;
        phase = GamePhase.Settling;
        return outcome;
    }

    /// <summary>The coins of the trash were spent in this game.</summary>
    public void Spent(int coins) => coinsSpent = Saturating.Add(coinsSpent, coins);

    /// <summary>The board has shown every step of the drop: play goes on (behind the pause screen, if it is up).</summary>
    public void Settled()
    {
        if (phase == GamePhase.Paused) _beforePause = GamePhase.Playing;
        else if (phase == GamePhase.Settling) phase = GamePhase.Playing;
    }

    public bool paused
    {
        get => phase == GamePhase.Paused;
        set
        {
            if (value && phase is GamePhase.Playing or GamePhase.Settling)
            {
                _beforePause = phase;
                phase = GamePhase.Paused;
            }
            else if (!value && phase == GamePhase.Paused) phase = _beforePause;
        }
    }

    /// <summary>The menu is up, or the game is ending, or its game-over screen is up.</summary>
    public void ShowMenu() => phase = GamePhase.Menu;
    public void Ending()
    {
        paused = false;
        phase = GamePhase.Ending;
    }
    public void ShowGameOver() => phase = GamePhase.Over;
    /// <summary>A game on screen again (a new one, or one continued).</summary>
    public void Play() => phase = GamePhase.Playing;

    /// <summary>Everything a move changes, to take the move back whole (the undo).</summary>
    public sealed class Snapshot
    {
        internal readonly int[] board;
        internal readonly int[] piece;
        internal readonly int turns, score, merges, coinsSpent, top, lastDrawn;
        internal readonly RngState random;

        /// <summary>A state as it was kept (a saved game's undo step).</summary>
        internal Snapshot(int[] board, int[] piece, int turns, int score, int merges, int coinsSpent, int top, int lastDrawn, RngState random)
        {
            this.board = board;
            this.piece = piece;
            this.turns = turns;
            this.score = score;
            this.merges = merges;
            this.coinsSpent = coinsSpent;
            this.top = top;
            this.lastDrawn = lastDrawn;
            this.random = random;
        }

        internal Snapshot(GameModel m)
        {
            board = (int[])m.board.Clone();
            piece = m.piece.ToArray();
            turns = m.turns;
            score = m.score;
            merges = m.merges;
            coinsSpent = m.coinsSpent;
            top = m.bounds.top;
            lastDrawn = m.bounds.lastDrawn;
            random = m.random.state;
        }
    }

    public Snapshot Take() => new(this);

    /// <summary>Puts the game back as it stood when the snapshot was taken (its phase stays).</summary>
    public void Restore(Snapshot s)
    {
        s.board.CopyTo(board, 0);
        SetPiece(s.piece);
        turns = s.turns;
        score = s.score;
        merges = s.merges;
        coinsSpent = s.coinsSpent;
        bounds.top = s.top;
        bounds.lastDrawn = s.lastDrawn;
        random.state = s.random;
    }
}
