using PipTumble.Board;
using PipTumble.Platform;

namespace PipTumble.Pieces;

/// <summary>
/// Where the carried piece would land, read every frame by the drop's own rule and shown by the
/// landing marks: the tiles it lands on, or the tiles it is nearest to where it would be refused. The
/// ghost of the keys over a tile that is taken is drawn whole, not seen through, so it never blends
/// with the die under it into the colour of another value.
/// </summary>
public sealed partial class DiceCompound
{
    /// <summary>How far a die may be from its nearest tile for that tile to be marked: a little more than a tile.</summary>
    private const float MarkReach = 1.0f;

    private readonly int[] _nearCells = new int[2];
    private readonly bool[] _nearBlocked = new bool[2];

    /// <summary>Whether the ghost stands where a drop would be refused.</summary>
    public bool ghostBlocked { get; private set; }

    private void UpdateLandingMarks(bool playOpen)
    {
        int count = 0;
        bool lands = false;
        if (playOpen && dices.Count is > 0 and <= 2 && (ghostShown || (canDrag && lifted)))
            count = NearestCells(out lands);
        ghostBlocked = ghostShown && count > 0 && !lands;
        // Under reduced motion a turn fades the piece back in: it owns the piece's opacity meanwhile.
        if (ghostShown && _turnFade >= 1f) gameObject.drawAlpha = ghostBlocked ? 1f : GhostAlpha;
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
        if (!_turnedWhileCarried || rotationVector == targetRotation) return at;
        var centre = transform.position;
        float a = (targetRotation.Z - rotationVector.Z) * MathF.PI / 180f;
        float dx = at.X - centre.X, dy = at.Y - centre.Y;
        return new System.Numerics.Vector3(centre.X + dx * MathF.Cos(a) - dy * MathF.Sin(a), centre.Y + dx * MathF.Sin(a) + dy * MathF.Cos(a), at.Z);
    }

    /// <summary>
    /// The tiles the dice would be dropped on now and how far the dice are from their centres: the
    /// ghost's cells (its turn finished, at no distance), or the tiles nearest to where the carried dice
    /// stand once a turn under way is done. The drop's readable marks and its preview both ask here.
    /// </summary>
    private (GridTile? first, float distance, GridTile? second, float secondDistance) NearestTiles(GridRowsContainer board)
    {
        if (ghostShown)
        {
            var (dr, dc) = SecondDieStep();
            var ghostSecond = dices.Count > 1 ? board.At(_ghostCell / board.columns + dr, _ghostCell % board.columns + dc) : null;
            return (board.AtCell(_ghostCell), 0f, ghostSecond, 0f);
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
        var (first, distance, second, secondDistance) = NearestTiles(board);
        // Marked once a die is over the board or at its edge; a die hanging off beside it is what makes the refusal.
        if (first == null || (dices.Count > 1 && second == null) || MathF.Min(distance, second != null ? secondDistance : distance) > MarkReach) return 0;
        lands = Lands(first, distance, second);
        // What makes the refusal: a tile the rules' board has taken, one tile for both dice, the first die too far off its tile.
        bool shared = second == first;
        _nearCells[0] = board.CellOf(first);
        _nearBlocked[0] = model.board[_nearCells[0]] != 0 || shared || distance > minDropDistance;
        if (second == null || shared) return 1;
        _nearCells[1] = board.CellOf(second);
        _nearBlocked[1] = model.board[_nearCells[1]] != 0;
        return 2;
    }
}
