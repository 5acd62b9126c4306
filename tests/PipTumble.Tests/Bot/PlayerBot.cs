using PipTumble.Board;
using PipTumble.Pieces;
using PipTumble.Rules;

namespace PipTumble.Tests.Bot;

/// <summary>
/// Plays whole games through the real pointer path: reads the board and the offered piece, picks a
/// legal placement (turning a double piece with taps when that helps), drags the piece there and
/// waits for the board to settle. Its choices come from its own seeded source, so a seed replays a game.
/// </summary>
internal sealed class PlayerBot
{
    private GameHost _host;
    private readonly Rng _rng;

    /// <summary>The game it plays; a new host (a relaunch that continues the game) can take over, and the bot's own choices go on.</summary>
    public GameHost host
    {
        get => _host;
        set => _host = value;
    }

    public int moves { get; private set; }
    public int failedDrops { get; private set; }

    public PlayerBot(GameHost host, ulong seed)
    {
        _host = host;
        _rng = new Rng(seed);
    }

    /// <summary>The game is over when the piece has no dice in hand and no tile is free.</summary>
    public static bool GameIsOver()
    {
        var c = SceneLookup.Get<DiceCompound>();
        if (c.dropInProgress) return false;
        foreach (var d in c.dices)
            if (!d.gameObject.isDestroyed && d.transform.parent == c.transform) return false;
        return !SceneLookup.Get<GridMap>().tiles.Exists(t => t.isEmpty());
    }

    internal static bool ReadyForInput()
    {
        var c = SceneLookup.Get<DiceCompound>();
        if (c.dropInProgress || c.dices.Count == 0 || c.turn.rotationVector != c.turn.targetRotation) return false;
        foreach (var d in c.dices)
            if (d.gameObject.isDestroyed || d.transform.parent != c.transform || d.transform.localScale != Vector3.One) return false;
        return true;
    }

    /// <summary>Plays until the game is over; returns the number of moves.</summary>
    public int PlayGame(int maxMoves = 1000)
    {
        for (int i = 0; i < maxMoves; i++)
        {
            _host.StepUntil(() => ReadyForInput() || GameIsOver(), 2000);
            if (GameIsOver()) return moves;
            PlayMove();
        }
        throw new InvalidOperationException($"The game did not end within {maxMoves} moves ({failedDrops} drops failed; board {string.Join(",", SceneLookup.Get<GridMap>().tiles.Select(t => t.tileValue))}; piece {SceneLookup.Get<DiceCompound>().dices.Count} at {SceneLookup.Get<DiceCompound>().transform.position}).");
    }

    private readonly record struct Placement(int r0, int c0, int r1, int c1, int orientation, float value);

    /// <summary>One move: choose, turn if needed, drag, release, let the board settle.</summary>
    public void PlayMove()
    {
        var c = SceneLookup.Get<DiceCompound>();
        // The settled board, as the game holds it: with quick play the tiles may still show the last drop.
        var board = SettledValues();

        var best = Choose(board, c.dices.Select(d => d.diceValue).ToArray(), Orientation(c));
        if (c.dices.Count == 2)
        {
            int taps = ((best.orientation - Orientation(c)) % 4 + 4) % 4;
            for (int i = 0; i < taps; i++) _host.Tap();
            _host.StepUntil(() => c.turn.rotationVector == c.turn.targetRotation, 120);
        }
        var p0 = TileCentre(best.r0, best.c0);
        var centre = c.dices.Count == 1 ? p0 : (p0 + TileCentre(best.r1, best.c1)) / 2;
        int dropsBefore = _host.audio.played.Count(p => p.clip == "drop");
        foreach (var (held, at) in Gestures.DropPath(_host, centre)) _host.PointerAt(at, held);
        _host.Step(Gestures.DropPathFrames);
        if (_host.audio.played.Count(p => p.clip == "drop") == dropsBefore) failedDrops++;
        _host.StepUntil(() => !c.dropInProgress, 3000);
        moves++;
        // The sound log is only needed to tell drops apart; keep it from growing over long runs.
        if (_host.audio.played.Count > 1000) _host.audio.played.Clear();
    }

    private static int[,] SettledValues()
    {
        var shape = Shape;
        var model = SceneLookup.Get<DiceCompound>().model;
        var v = new int[shape.rows, shape.columns];
        for (int r = 0; r < shape.rows; r++)
            for (int col = 0; col < shape.columns; col++) v[r, col] = model.At(r, col);
        return v;
    }

    private static int Orientation(DiceCompound c) => (((int)MathF.Round(c.turn.targetRotation.Z / 90f)) % 4 + 4) % 4;

    private Placement Choose(int[,] board, int[] values, int currentOrientation)
    {
        var options = new List<Placement>();
        Size(board);
        for (int r = 0; r < _rows; r++)
            for (int col = 0; col < _columns; col++)
            {
                if (board[r, col] != 0) continue;
                if (values.Length == 1)
                {
                    options.Add(new Placement(r, col, -1, -1, 0, Value(board, (r, col, values[0]))));
                    continue;
                }
                for (int o = 0; o < 4; o++)
                {
                    // Where the second die lies from the first after o quarter turns (counter-clockwise).
                    var (dr, dc) = o switch { 0 => (0, 1), 1 => (-1, 0), 2 => (0, -1), _ => (1, 0) };
                    int r1 = r + dr, c1 = col + dc;
                    if (!OnBoard(r1, c1) || board[r1, c1] != 0) continue;
                    int turns = ((o - currentOrientation) % 4 + 4) % 4;
                    options.Add(new Placement(r, col, r1, c1, o, Value(board, (r, col, values[0]), (r1, c1, values[1])) - 0.1f * turns));
                }
            }
        float top = options.Max(p => p.value);
        var bests = options.Where(p => p.value >= top - 1e-6f).ToList();
        return bests[_rng.Range(0, bests.Count)];
    }

    // Scratch space for judging placements, kept so that the bot adds little garbage between frames.
    private int _rows, _columns;
    private int[] _b = Array.Empty<int>();
    private bool[] _seen = Array.Empty<bool>();
    private int[] _stack = Array.Empty<int>();

    private void Size(int[,] board)
    {
        _rows = board.GetLength(0);
        _columns = board.GetLength(1);
        if (_b.Length == _rows * _columns) return;
        _b = new int[_rows * _columns];
        _seen = new bool[_b.Length];
        _stack = new int[_b.Length];
    }

    private bool OnBoard(int r, int c) => r >= 0 && r < _rows && c >= 0 && c < _columns;

    /// <summary>How good a placement looks: groups it completes, neighbours it matches, room it keeps.</summary>
    private float Value(int[,] board, params (int r, int c, int v)[] placed)
    {
        for (int r = 0; r < _rows; r++)
            for (int c = 0; c < _columns; c++) _b[r * _columns + c] = board[r, c];
        foreach (var (r, c, v) in placed) _b[r * _columns + c] = v;
        float value = 0;
        int midRow = (_rows - 1) / 2, midColumn = (_columns - 1) / 2, rings = Math.Max(midRow, midColumn);
        foreach (var (r, c, v) in placed)
        {
            int size = GroupSize(r * _columns + c);
            value += size >= 3 ? 100 + 20 * size * v : 3 * (size - 1);
            // Keep the middle of the board open a little longer.
            value -= 0.5f * (rings - Math.Max(Math.Abs(r - midRow), Math.Abs(c - midColumn)));
        }
        return value;
    }

    private int GroupSize(int start)
    {
        int v = _b[start];
        Array.Clear(_seen);
        int top = 0, n = 0;
        _stack[top++] = start;
        _seen[start] = true;
        while (top > 0)
        {
            int i = _stack[--top];
            n++;
            int r = i / _columns, c = i % _columns;
            Visit(r, c + 1);
            Visit(r, c - 1);
            Visit(r + 1, c);
            Visit(r - 1, c);
        }
        return n;

        void Visit(int nr, int nc)
        {
            if (!OnBoard(nr, nc)) return;
            int j = nr * _columns + nc;
            if (_seen[j] || _b[j] != v) return;
            _seen[j] = true;
            _stack[top++] = j;
        }
    }
}
