
namespace PipTumble.Rules;

/// <summary>
/// One game's state and its rules, with nothing of the screen: the board, the offered piece and its
/// turn, the score and merges, the coins it started with and spent, the step an undo takes back, the
/// bounds of new dice, the random source and the phase, and the player's standing it changes. Every
/// change a player makes goes through <see cref="Apply"/>, which applies an action whole or refuses it
/// with the reason: live play, the replay, the record viewer and the scores service all use it. A drop
/// is worked out here in the frame it is made; the board and the score on screen only show its steps
/// afterwards.
/// </summary>
public sealed class GameModel
{
    public readonly BoardShape shape;
    /// <summary>Die values row by row from the top left; 0 is empty.</summary>
    public readonly int[] board;
    private readonly int[] _piece = new int[2];
    public int pieceSize { get; private set; }
    /// <summary>Quarter turns of a double piece (0..3), counter-clockwise: each a turn action.</summary>
    public int turns { get; private set; }
    public int score { get; internal set; }
    public int merges { get; internal set; }
    /// <summary>Coins spent in this game; the coin count itself is the player's (<see cref="PlayerStanding.coins"/>).</summary>
    public int coinsSpent { get; private set; }
    /// <summary>The player's coins when this game began.</summary>
    public int coinsAtStart { get; private set; }
    /// <summary>
    /// Whether spending is held to the coins there are: off only for a record kept before records
    /// carried their coins, whose spends cannot be checked.
    /// </summary>
    public bool coinsKnown = true;
    /// <summary>What the player has across games; a drop, a spend and the game's end change it with the game.</summary>
    public PlayerStanding standing = new();
    /// <summary>Drops played in this game (an undone drop no longer counts).</summary>
    public int moves { get; private set; }
    /// <summary>The action an undo would take back now, or none.</summary>
    public UndoStep? undo { get; private set; }
    /// <summary>How the game ended, once the last drop left no room; none while it goes on.</summary>
    public GameEnd? end { get; private set; }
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
    public void NewGame(DateOnly? daily = null, ulong? seed = null)
    {
        this.daily = daily;
        if (daily is DateOnly day) random.Reseed(DailySeed.Of(day));
        // Another game's dice (the seed the scores service dealt for it): the source starts again from it.
        else if (seed is ulong dealt) random.Reseed(dealt);
        Array.Clear(board);
        score = merges = coinsSpent = moves = 0;
        coinsAtStart = standing.coins;
        undo = null;
        end = null;
        pieceSize = 0;
        turns = 0;
        bounds.Reset();
        phase = GamePhase.Playing;
    }

    /// <summary>A game brought back: everything as it was kept.</summary>
    public void Continue(ReadOnlySpan<int> values, ReadOnlySpan<int> piece, int turns, int score, int merges, int top, int lastDrawn, RngState random,
        DateOnly? daily = null, int moves = 0, UndoStep? undo = null)
    {
        this.moves = moves;
        this.undo = undo;
        end = null;
        coinsAtStart = standing.coins;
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
    private bool SwapPiece()
    {
        if (pieceSize != 2) return false;
        (_piece[0], _piece[1]) = (_piece[1], _piece[0]);
        return true;
    }

    /// <summary>Whether any piece fits: none means the game is over.</summary>
    public bool hasRoom => PieceRules.HasRoom(board, shape.columns, 1);

    /// <summary>A test's fixture: the piece is drawn again as the next piece would be, with no action taken.</summary>
    internal bool RedrawPiece() => DrawPiece();

    /// <summary>
    /// Draws the next piece from the random source: a double half the time where two free tiles touch,
    /// else a single die; false, with no piece, when the board has no free tile (the game is over).
    /// </summary>
    private bool DrawPiece()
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
    private MergeOutcome Drop(ReadOnlySpan<int> cells)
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


    /// <summary>
    /// The board is laid (a preset, or none): the game's first piece is drawn. A board with no room
    /// ends the game at once. False when it did.
    /// </summary>
    public bool Begin()
    {
        if (DrawPiece()) return true;
        end = standing.Finished(score, daily);
        standing.Changed();
        return false;
    }

    /// <summary>The board has shown every step of the drop: play goes on (behind the pause screen, if it is up).</summary>
    public void Settled()
    {
        if (phase == GamePhase.Paused) _beforePause = GamePhase.Playing;
        else if (phase == GamePhase.Settling) phase = GamePhase.Playing;
    }

    /// <summary>
    /// The one door: applies the action whole, or refuses it with the reason and changes nothing. A drop
    /// settles the board at once (its steps in <see cref="outcome"/>), draws the next piece and, when no
    /// piece finds room, ends the game; a trash, an undo and a swap are paid from the player's coins.
    /// </summary>
    public ActionResult Apply(GameAction action)
    {
        if (WhyNot(action) is string why) return ActionResult.Refused(action, why);
        switch (action.kind)
        {
            case ActionKind.Drop:
                return DropPiece(action);
            case ActionKind.Trash:
                undo = new UndoStep(Take(), wasDrop: false, coinsBack: Coins.TrashPrice, standing.Take(), moves);
                Pay(Coins.TrashPrice);
                DrawPiece();
                break;
            case ActionKind.Swap:
                Pay(Coins.SwapPrice);
                SwapPiece();
                break;
            case ActionKind.Undo:
                var step = undo!;
                standing.coins = Saturating.Add(standing.coins, step.coinsBack);
                Restore(step.state);
                standing.Restore(step.standing);
                moves = step.movesBefore;
                undo = null;
                Pay(Coins.UndoPrice);
                standing.Changed();
                return new ActionResult(action, null, undidDrop: step.wasDrop);
            case ActionKind.Turn:
                turns = (turns + 1) & 3;
                return new ActionResult(action, null);
        }
        standing.Changed();
        return new ActionResult(action, null);
    }

    /// <summary>Why the action would be refused now, or none when it can be applied.</summary>
    public string? WhyNot(GameAction action)
    {
        if (phase != GamePhase.Playing) return phase == GamePhase.Settling ? "a drop is settling" : "no game is in play";
        switch (action.kind)
        {
            case ActionKind.Drop:
                return WhyNotPlaced(action);
            case ActionKind.Trash:
                if (pieceSize == 0) return "there is no piece to throw away";
                return Afford(Coins.TrashPrice, 0);
            case ActionKind.Swap:
                if (pieceSize != 2) return "the piece has one die";
                return Afford(Coins.SwapPrice, 0);
            case ActionKind.Undo:
                if (undo == null) return "there is nothing to take back";
                return Afford(Coins.UndoPrice, undo.coinsBack);
            case ActionKind.Turn:
                return pieceSize == 2 ? null : "the piece has one die";
        }
        return "it is not an action of the game";
    }

    private string? Afford(int price, int coinsBack) =>
        !coinsKnown || (long)standing.coins + coinsBack >= price ? null : "there are too few coins";

    private void Pay(int price)
    {
        standing.coins = Math.Max(0, standing.coins - price);
        coinsSpent = Saturating.Add(coinsSpent, price);
    }

    /// <summary>Where the second die of a double lies from its first, by the piece's quarter turns (counter-clockwise).</summary>
    public static (int rows, int columns) SecondDieOffset(int turns) => (turns & 3) switch
    {
        0 => (0, 1),
        1 => (-1, 0),
        2 => (0, -1),
        _ => (1, 0),
    };

    /// <summary>The cell the second die of a double with its first on <paramref name="first"/> lands on, turned so; -1 off the board.</summary>
    public int SecondCell(int first, int turns)
    {
        var (dr, dc) = SecondDieOffset(turns);
        int r = first / shape.columns + dr, c = first % shape.columns + dc;
        return r < 0 || r >= shape.rows || c < 0 || c >= shape.columns ? -1 : r * shape.columns + c;
    }

    /// <summary>Why the offered piece cannot land on the action's cells, or none when it can.</summary>
    public string? WhyNotPlaced(GameAction a)
    {
        if (a.dice != pieceSize) return $"drops {a.dice} dice, but the piece has {pieceSize}";
        if (a.first < 0 || a.first >= board.Length) return $"drops on cell {a.first}, which is not on the board";
        if (board[a.first] != 0) return $"drops on cell {a.first}, which is taken";
        if (a.dice == 1) return null;
        if (SecondCell(a.first, a.turns) != a.second)
            return $"puts the second die on cell {a.second}, where a piece turned {a.turns} times cannot reach";
        if (board[a.second] != 0) return $"drops on cell {a.second}, which is taken";
        return null;
    }

    private ActionResult DropPiece(GameAction a)
    {
        undo = new UndoStep(Take(), wasDrop: true, coinsBack: 0, standing.Take(), moves);
        Span<int> cells = stackalloc int[2];
        cells[0] = a.first;
        cells[1] = a.second;
        turns = a.turns;
        Drop(cells[..a.dice]);
        standing.Scored(outcome.points, score);
        standing.Merged(outcome);
        moves++;
        if (!DrawPiece())
        {
            undo = null;
            end = standing.Finished(score, daily);
        }
        standing.Changed();
        return new ActionResult(a, null, ended: end != null);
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

    /// <summary>A whole game put aside while another is shown on its board (a record watched): everything of it, the player's standing included.</summary>
    public sealed class Aside
    {
        internal Snapshot state;
        internal UndoStep? undo;
        internal GameEnd? end;
        internal int moves, coinsAtStart, lowest;
        internal bool coinsKnown;
        internal PlayerStanding standing;
        internal DateOnly? daily;
        internal GamePhase phase;
    }

    /// <summary>Puts this game aside; <see cref="TakeUp"/> brings it back as it was.</summary>
    public Aside PutAside() => new()
    {
        state = Take(), undo = undo, end = end, moves = moves, coinsAtStart = coinsAtStart, lowest = bounds.lowest,
        coinsKnown = coinsKnown, standing = standing, daily = daily, phase = phase,
    };

    public void TakeUp(Aside a)
    {
        Restore(a.state);
        (undo, end, moves, coinsAtStart, coinsKnown, standing, daily) = (a.undo, a.end, a.moves, a.coinsAtStart, a.coinsKnown, a.standing, a.daily);
        bounds.lowest = a.lowest;
        phase = a.phase;
    }

    /// <summary>A recorded game on this board from its start, for watching: its own standing (its coins), kept nowhere.</summary>
    public void Watch(GameRecord record)
    {
        watching = true;
        standing = new PlayerStanding { coins = record.coins ?? 0 };
        coinsKnown = record.coins != null;
        bounds.lowest = record.lowest;
        Continue(record.board, ReadOnlySpan<int>.Empty, 0, 0, 0, record.top, record.lastDrawn,
            new RngState(record.random[0], record.random[1], record.random[2], record.random[3]), record.daily);
    }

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
