using System.Numerics;
using PipTumble.Platform;
using PipTumble.Rules;

namespace PipTumble.Pieces;

/// <summary>
/// The piece from the keys or a pad: a direction brings it over the board as a ghost standing on
/// tiles, and moves it from tile to tile; the second action turns a double piece as a click does; the
/// confirm key drops it through the same drop as a release of the mouse. The keys wait while the
/// mouse holds the piece, and a press of the mouse sends the ghost home.
/// </summary>
public sealed partial class DiceCompound
{
    /// <summary>The piece stands over the board, carried there by the keys.</summary>
    public bool ghostShown { get; private set; }
    /// <summary>The cell (row by row from the top left) the first die stands on, or would, as a ghost.</summary>
    public int ghostCell => _ghostCell;
    private int _ghostCell = -1;
    private const float GhostAlpha = 0.62f;

    // The landing the preview shows, worked out again only when it changes.
    private MergeOutcome? _outcome;
    private int[] _board = Array.Empty<int>(), _shownBoard = Array.Empty<int>();
    private readonly int[] _landing = new int[2], _landingValues = new int[2];
    private int _shownCount = -1;
    private readonly int[] _shownLanding = new int[2], _shownValues = new int[2];

    /// <summary>The outcome the merge preview shows now, or none while it shows nothing.</summary>
    public MergeOutcome? previewOutcome => _shownCount > 0 ? _outcome : null;

    /// <summary>Keys for this frame, after the gates of play: run before the pointer is looked at. True when they started a drop.</summary>
    private bool HandleKeys()
    {
        // A press of the mouse sends the ghost home; while the mouse holds the piece, the keys wait.
        if (Input.GetPointerDown() && ghostShown) ResetCompoundPosition();
        if (Input.GetPointer() && canDrag) return false;

        var keys = Input.keysDown;
        var direction = keys & InputKeys.Directions;
        if (direction != InputKeys.None && dices.Count > 0)
        {
            if (!ghostShown) ShowGhost(_ghostCell);
            else MoveGhost(direction);
        }
        if ((keys & InputKeys.Alternate) != 0 && dices.Count > 1)
        {
            TriggerRotationEffect();
            if (ghostShown) ShowGhost(_ghostCell);
        }
        if (Input.GetConfirmDown() && dices.Count > 0)
        {
            // The first confirm shows where the piece would go; the next one drops it there.
            if (!ghostShown) ShowGhost(_ghostCell);
            else
            {
                DropGhost();
                return true;
            }
        }
        return false;
    }

    private void DropGhost()
    {
        // The turn in progress ends at once: the dice drop where the ghost shows them.
        FinishTurn();
        // A refused drop says no and leaves the ghost where it stands, to be moved on from there.
        bool lands = FindLanding() > 0;
        _drop = StartSequence(DropCompound());
        if (lands) ResetCompoundPosition();
    }

    private void FinishTurn()
    {
        if (rotationVector == targetRotation && rotationVectorGraphic == targetRotationGraphic) return;
        rotationVector = targetRotation;
        rotationVectorGraphic = targetRotationGraphic;
        transform.eulerAngles = rotationVector;
        foreach (var die in dices)
            if (die.currentGraphic != null) die.currentGraphic.transform.localEulerAngles = rotationVectorGraphic;
    }

    /// <summary>Which way the second die lies from the first, in cells, with the piece at its turn's target.</summary>
    private (int rows, int columns) SecondDieStep()
    {
        int quarter = ((int)MathF.Round(targetRotation.Z / 90f) % 4 + 4) % 4;
        return quarter switch
        {
            0 => (0, 1),
            1 => (-1, 0),
            2 => (0, -1),
            _ => (1, 0),
        };
    }

    private bool Fits(int row, int column)
    {
        var shape = board.shape;
        if (row < 0 || row >= shape.rows || column < 0 || column >= shape.columns) return false;
        if (dices.Count < 2) return true;
        var (dr, dc) = SecondDieStep();
        int r2 = row + dr, c2 = column + dc;
        return r2 >= 0 && r2 < shape.rows && c2 >= 0 && c2 < shape.columns;
    }

    /// <summary>Puts the ghost with its first die on that cell (the bottom middle the first time), moved in as far as the piece needs to fit.</summary>
    private void ShowGhost(int cell)
    {
        var shape = board.shape;
        int row = cell < 0 ? shape.lastRow : cell / shape.columns, column = cell < 0 ? shape.columns / 2 : cell % shape.columns;
        if (!Fits(row, column))
        {
            var (dr, dc) = SecondDieStep();
            row -= dr;
            column -= dc;
        }
        row = Math.Clamp(row, 0, shape.lastRow);
        column = Math.Clamp(column, 0, shape.lastColumn);
        if (!Fits(row, column)) return; // a board of one cell holds no double piece
        PlaceGhost(row, column);
    }

    private void MoveGhost(InputKeys direction)
    {
        var shape = board.shape;
        int row = _ghostCell / shape.columns, column = _ghostCell % shape.columns;
        if ((direction & InputKeys.Up) != 0) row--;
        else if ((direction & InputKeys.Down) != 0) row++;
        else if ((direction & InputKeys.Left) != 0) column--;
        else if ((direction & InputKeys.Right) != 0) column++;
        if (Fits(row, column)) PlaceGhost(row, column);
    }

    private void PlaceGhost(int row, int column)
    {
        _ghostCell = row * board.columns + column;
        ghostShown = true;
        // Seen through: the tiles under it show that it has not landed yet.
        gameObject.drawAlpha = GhostAlpha;
        dragOffset = 0;
        Moved = false;
        // The first die stands on its tile's centre: the piece is offset by where that die sits in it.
        var first = dices[0].transform.localPosition;
        float a = targetRotation.Z * MathF.PI / 180f;
        var turned = new Vector3(first.X * MathF.Cos(a) - first.Y * MathF.Sin(a), first.X * MathF.Sin(a) + first.Y * MathF.Cos(a), 0f);
        var tile = board.At(row, column).transform.position;
        transform.position = new Vector3(tile.X - turned.X, tile.Y - turned.Y, tile.Z);
    }

    /// <summary>After the frame's moves: the merge preview of where the piece would land now, if it is over the board.</summary>
    private void UpdatePreview(bool playOpen)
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
    private int FindLanding()
    {
        bool overBoard = ghostShown || (canDrag && Moved && lifted);
        if (!overBoard || dices.Count == 0 || dices.Count > 2) return 0;
        var (first, distance, second, _) = NearestTiles(board);
        if (!Lands(first, distance, second)) return 0;
        _landing[0] = board.CellOf(first!);
        _landingValues[0] = dices[0].diceValue;
        if (dices.Count == 1) return 1;
        _landing[1] = board.CellOf(second!);
        _landingValues[1] = dices[1].diceValue;
        return 2;
    }
}
