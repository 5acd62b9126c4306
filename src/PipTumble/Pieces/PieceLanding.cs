using PipTumble.Board;
using PipTumble.Effects;
using PipTumble.Rules;

namespace PipTumble.Pieces;

/// <summary>
/// Where the piece would land, by the rules: the screen says which cells the dice are over (the
/// nearest tiles, or the ghost's) and the rules say whether a drop there lands. The drop asks here for
/// its action; every frame the landing marks show the tiles it lands on, or the tiles it is nearest to
/// where it would be refused, and the merge preview what it would merge. The ghost of the keys over a
/// tile that is taken is drawn whole, not seen through, so it never blends with the die under it into
/// the colour of another value.
/// </summary>
public sealed class PieceLanding
{
    private readonly DiceCompound piece;
    public GameModel model;
    public GridRowsContainer board;
    public GridMap gridMap;
    /// <summary>Where the carried piece would land.</summary>
    public LandingMarks? marks;
    /// <summary>What the carried piece would merge.</summary>
    public MergePreview? preview;

    /// <summary>How far a die may be from its tile's centre and still land there.</summary>
    public const float MinDropDistance = 0.35f;
    /// <summary>How far a die may be from its nearest tile for that tile to be marked: a little more than a tile.</summary>
    private const float MarkReach = 1.0f;

    private readonly int[] _nearCells = new int[2];
    private readonly bool[] _nearBlocked = new bool[2];

    // The landing the preview shows, worked out again only when it changes.
    private MergeOutcome? _outcome;
    private int[] _board = Array.Empty<int>(), _shownBoard = Array.Empty<int>();
    private readonly int[] _landing = new int[2], _landingValues = new int[2];
    private int _shownCount = -1;
    private readonly int[] _shownLanding = new int[2], _shownValues = new int[2];

    public PieceLanding(DiceCompound piece) => this.piece = piece;

    /// <summary>Whether the ghost stands where a drop would be refused.</summary>
    public bool ghostBlocked { get; private set; }

    /// <summary>The outcome the merge preview shows now, or none while it shows nothing.</summary>
    public MergeOutcome? previewOutcome => _shownCount > 0 ? _outcome : null;

    private List<Dice> dices => piece.dices;

    /// <summary>
    /// The drop the released dice ask for: the first die's nearest cell, close enough to its centre,
    /// and for a double the cell the piece's turn puts the second die on (which must be the one the
    /// second die is over). None when the piece is not over the board.
    /// </summary>
    public GameAction? ActionAt(DistancedTile[] tileDrop) =>
        tileDrop.Length == 0 ? null : DropAction(tileDrop[0].tile, tileDrop[0].distance, tileDrop.Length > 1 ? tileDrop[1].tile : null);

    private GameAction? DropAction(GridTile? first, float firstDistance, GridTile? second)
    {
        if (first == null || firstDistance > MinDropDistance) return null;
        int cell = board.CellOf(first);
        if (dices.Count == 1) return GameAction.DropSingle(cell);
        return second == null ? null : GameAction.Drop(cell, board.CellOf(second), model.turns);
    }

    /// <summary>Whether dice over these tiles would land, by the rules: the marks, the preview and the keys' ghost ask here.</summary>
    private bool Lands(GridTile? first, float firstDistance, GridTile? second) =>
        DropAction(first, firstDistance, second) is GameAction a && model.WhyNotPlaced(a) == null;

    /// <summary>After the frame's moves: the marks of where the piece would land now.</summary>
    public void UpdateLandingMarks(bool playOpen)
    {
        int count = 0;
        bool lands = false;
        bool ghostShown = piece.keys.ghostShown;
        if (playOpen && dices.Count is > 0 and <= 2 && (ghostShown || (piece.pointer.canDrag && piece.lifted)))
            count = NearestCells(out lands);
        ghostBlocked = ghostShown && count > 0 && !lands;
        // Under reduced motion a turn fades the piece back in: it owns the piece's opacity meanwhile.
        if (ghostShown && piece.turn.shown) piece.gameObject.drawAlpha = ghostBlocked ? 1f : PieceKeys.GhostAlpha;
        if (marks == null) return;
        if (count == 0) marks.Hide();
        else marks.Show(_nearCells.AsSpan(0, count), !lands, _nearBlocked.AsSpan(0, count));
    }

    /// <summary>
    /// Where a carried die would be dropped if let go now: where it is, or, in a turn begun while
    /// carrying (which a release finishes at once), where the turn leaves it.
    /// </summary>
    private System.Numerics.Vector3 LandingPoint(int die)
    {
        var at = dices[die].transform.position;
        if (!piece.pointer.turnedWhileCarried || !piece.turn.swinging) return at;
        var centre = piece.transform.position;
        float a = piece.turn.angleLeft;
        float dx = at.X - centre.X, dy = at.Y - centre.Y;
        return new System.Numerics.Vector3(centre.X + dx * MathF.Cos(a) - dy * MathF.Sin(a), centre.Y + dx * MathF.Sin(a) + dy * MathF.Cos(a), at.Z);
    }

    /// <summary>
    /// The tiles the dice would be dropped on now and how far the dice are from their centres: the
    /// ghost's cells (its turn finished, at no distance), or the tiles nearest to where the carried dice
    /// stand once a turn under way is done. The drop's readable marks and its preview both ask here.
    /// </summary>
    private (GridTile? first, float distance, GridTile? second, float secondDistance) NearestTiles()
    {
        if (piece.keys.ghostShown)
        {
            int ghostCell = piece.keys.ghostCell;
            var (dr, dc) = piece.turn.SecondDieStep();
            var ghostSecond = dices.Count > 1 ? board.At(ghostCell / board.columns + dr, ghostCell % board.columns + dc) : null;
            return (board.AtCell(ghostCell), 0f, ghostSecond, 0f);
        }
        var first = gridMap.Nearest(LandingPoint(0), out float distance);
        GridTile? second = null;
        float secondDistance = 0f;
        if (dices.Count > 1) second = gridMap.Nearest(LandingPoint(1), out secondDistance);
        return (first, distance, second, secondDistance);
    }

    /// <summary>The cells the dice are nearest to (none when the piece is away from the board), and whether the drop would land there.</summary>
    private int NearestCells(out bool lands)
    {
        lands = false;
        var (first, distance, second, secondDistance) = NearestTiles();
        // Marked once a die is over the board or at its edge; a die hanging off beside it is what makes the refusal.
        if (first == null || (dices.Count > 1 && second == null) || MathF.Min(distance, second != null ? secondDistance : distance) > MarkReach) return 0;
        lands = Lands(first, distance, second);
        // What makes the refusal: a tile the rules' board has taken, one tile for both dice, the first die too far off its tile.
        bool shared = second == first;
        _nearCells[0] = board.CellOf(first);
        _nearBlocked[0] = model.board[_nearCells[0]] != 0 || shared || distance > MinDropDistance;
        if (second == null || shared) return 1;
        _nearCells[1] = board.CellOf(second);
        _nearBlocked[1] = model.board[_nearCells[1]] != 0;
        return 2;
    }

    /// <summary>After the frame's moves: the merge preview of where the piece would land now, if it is over the board.</summary>
    public void UpdatePreview(bool playOpen)
    {
        if (preview == null) return;
        int count = playOpen && preview.wanted ? FindLanding() : 0;
        if (count == 0)
        {
            if (_shownCount != 0) preview.Hide();
            _shownCount = 0;
            return;
        }
        int n = board.shape.tileCount;
        if (_board.Length != n)
        {
            _board = new int[n];
            _shownBoard = new int[n];
            _outcome = new MergeOutcome(board.rows, board.columns);
        }
        model.board.CopyTo(_board);
        if (count == _shownCount && _shownLanding.AsSpan(0, count).SequenceEqual(_landing.AsSpan(0, count))
            && _shownValues.AsSpan(0, count).SequenceEqual(_landingValues.AsSpan(0, count)) && _board.AsSpan().SequenceEqual(_shownBoard))
            return;
        _shownCount = count;
        _landing.AsSpan(0, count).CopyTo(_shownLanding);
        _landingValues.AsSpan(0, count).CopyTo(_shownValues);
        _board.AsSpan().CopyTo(_shownBoard);
        _outcome!.Work(_board, _landing.AsSpan(0, count), _landingValues.AsSpan(0, count), model.bounds.lowest, DieValues.Highest, model.bounds.top);
        preview.Show(_outcome);
    }

    /// <summary>
    /// The cells the dice would land on if dropped now, by the drop's own rule, into the landing
    /// buffers; 0 when the piece is not over the board (at home, or where it would be refused).
    /// </summary>
    public int FindLanding()
    {
        var pointer = piece.pointer;
        bool overBoard = piece.keys.ghostShown || (pointer.canDrag && pointer.Moved && piece.lifted);
        if (!overBoard || dices.Count == 0 || dices.Count > 2) return 0;
        var (first, distance, second, _) = NearestTiles();
        if (!Lands(first, distance, second)) return 0;
        _landing[0] = board.CellOf(first!);
        _landingValues[0] = dices[0].diceValue;
        if (dices.Count == 1) return 1;
        _landing[1] = board.CellOf(second!);
        _landingValues[1] = dices[1].diceValue;
        return 2;
    }
}
