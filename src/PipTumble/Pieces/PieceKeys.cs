using System.Numerics;
using PipTumble.Board;
using PipTumble.Platform;
using PipTumble.Rules;

namespace PipTumble.Pieces;

/// <summary>
/// The piece from the keys or a pad: a direction brings it over the board as a ghost standing on
/// tiles, and moves it from tile to tile; the second action turns a double piece as a click does; the
/// confirm key drops it through the same drop as a release of the mouse. The keys wait while the
/// mouse holds the piece, and a press of the mouse sends the ghost home.
/// </summary>
public sealed class PieceKeys
{
    private readonly DiceCompound piece;
    public GridRowsContainer board;

    /// <summary>The piece stands over the board, carried there by the keys.</summary>
    public bool ghostShown { get; private set; }
    /// <summary>The cell (row by row from the top left) the first die stands on, or would, as a ghost.</summary>
    public int ghostCell => _ghostCell;
    private int _ghostCell = -1;
    /// <summary>How much of the ghost shows: the tiles under it show through, so it has not landed yet.</summary>
    public const float GhostAlpha = 0.62f;

    public PieceKeys(DiceCompound piece) => this.piece = piece;

    private List<Dice> dices => piece.dices;

    /// <summary>The ghost goes home with the piece (it keeps the cell, where the keys bring it back).</summary>
    public void SendHome() => ghostShown = false;

    /// <summary>Keys for this frame, after the gates of play: run before the pointer is looked at. True when they started a drop.</summary>
    public bool Handle()
    {
        // A press of the mouse sends the ghost home; while the mouse holds the piece, the keys wait.
        if (Input.GetPointerDown() && ghostShown) piece.ResetCompoundPosition();
        if (Input.GetPointer() && piece.pointer.canDrag) return false;

        var keys = Input.keysDown;
        var direction = keys & InputKeys.Directions;
        if (direction != InputKeys.None && dices.Count > 0)
        {
            if (!ghostShown) ShowGhost(_ghostCell, seekLanding: true);
            else MoveGhost(direction);
        }
        if ((keys & InputKeys.Alternate) != 0 && dices.Count > 1)
        {
            piece.Turn();
            if (ghostShown) ShowGhost(_ghostCell);
        }
        if (Input.GetConfirmDown() && dices.Count > 0)
        {
            // The first confirm shows where the piece would go; the next one drops it there.
            if (!ghostShown) ShowGhost(_ghostCell, seekLanding: true);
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
        piece.turn.Finish();
        // A refused drop says no and leaves the ghost where it stands, to be moved on from there.
        bool lands = piece.landing.FindLanding() > 0;
        piece.drop.Begin();
        if (lands) piece.ResetCompoundPosition();
    }

    private bool Fits(int row, int column)
    {
        var shape = board.shape;
        if (row < 0 || row >= shape.rows || column < 0 || column >= shape.columns) return false;
        if (dices.Count < 2) return true;
        var (dr, dc) = piece.turn.SecondDieStep();
        int r2 = row + dr, c2 = column + dc;
        return r2 >= 0 && r2 < shape.rows && c2 >= 0 && c2 < shape.columns;
    }

    /// <summary>
    /// Puts the ghost with its first die on that cell (the bottom middle the first time), moved in as
    /// far as the piece needs to fit. Shown afresh (<paramref name="seekLanding"/>), it starts on the
    /// nearest cell where the piece would land: the cell kept is where the last piece landed, taken now.
    /// </summary>
    private void ShowGhost(int cell, bool seekLanding = false)
    {
        var shape = board.shape;
        int row = cell < 0 ? shape.lastRow : cell / shape.columns, column = cell < 0 ? shape.columns / 2 : cell % shape.columns;
        if (!Fits(row, column))
        {
            var (dr, dc) = piece.turn.SecondDieStep();
            row -= dr;
            column -= dc;
        }
        row = Math.Clamp(row, 0, shape.lastRow);
        column = Math.Clamp(column, 0, shape.lastColumn);
        if (!Fits(row, column)) return; // a board of one cell holds no double piece
        if (seekLanding && !LandsAt(row, column)) (row, column) = NearestLanding(row, column);
        PlaceGhost(row, column);
    }

    /// <summary>Whether the piece, its first die on that cell, would land there by the rules.</summary>
    private bool LandsAt(int row, int column)
    {
        if (!Fits(row, column)) return false;
        int cell = row * board.columns + column;
        if (dices.Count < 2) return piece.model.WhyNotPlaced(GameAction.DropSingle(cell)) == null;
        var (dr, dc) = piece.turn.SecondDieStep();
        return piece.model.WhyNotPlaced(GameAction.Drop(cell, (row + dr) * board.columns + column + dc, piece.model.turns)) == null;
    }

    // The landing cell fewest steps of the keys away (the first in reading order of those), or the cell itself when none is.
    private (int row, int column) NearestLanding(int row, int column)
    {
        var shape = board.shape;
        (int row, int column) best = (row, column);
        int bestSteps = int.MaxValue;
        for (int r = 0; r < shape.rows; r++)
            for (int c = 0; c < shape.columns; c++)
            {
                int steps = Math.Abs(r - row) + Math.Abs(c - column);
                if (steps < bestSteps && LandsAt(r, c)) (best, bestSteps) = ((r, c), steps);
            }
        return best;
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
        piece.gameObject.drawAlpha = GhostAlpha;
        piece.pointer.StopDragging();
        // The first die stands on its tile's centre: the piece is offset by where that die sits in it.
        var first = dices[0].transform.localPosition;
        float a = piece.turn.targetAngle;
        var turned = new Vector3(first.X * MathF.Cos(a) - first.Y * MathF.Sin(a), first.X * MathF.Sin(a) + first.Y * MathF.Cos(a), 0f);
        var tile = board.At(row, column).transform.position;
        piece.transform.position = new Vector3(tile.X - turned.X, tile.Y - turned.Y, tile.Z);
    }
}
