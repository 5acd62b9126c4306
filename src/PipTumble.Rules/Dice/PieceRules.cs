
namespace PipTumble.Rules;

/// <summary>What may be offered: room for a piece on the board, and how its dice are drawn.</summary>
public static class PieceRules
{
    /// <summary>
    /// Whether a piece of <paramref name="dice"/> dice fits on the board: one free tile for a single
    /// die, two free tiles side by side for a double.
    /// </summary>
    public static bool HasRoom(ReadOnlySpan<int> board, int columns, int dice)
    {
        int rows = board.Length / columns;
        for (int cell = 0; cell < board.Length; cell++)
        {
            if (board[cell] != 0) continue;
            if (dice < 2) return true;
            int r = cell / columns, c = cell % columns;
            if ((c + 1 < columns && board[cell + 1] == 0) || (r + 1 < rows && board[cell + columns] == 0)) return true;
        }
        return false;
    }

    /// <summary>
    /// A new die within the bounds, different from the last one drawn (unless only one value is
    /// possible); a draw of the highest die is kept only half the time. The bounds remember it.
    /// </summary>
    public static int DrawDie(DiceBounds bounds, Rng random)
    {
        bool canDiffer = bounds.top > bounds.lowest;
        int value;
        do
        {
            value = random.Range(bounds.lowest, bounds.top + 1);
            if (value == DieValues.Highest && random.Range(0, 101) >= 50)
                value = random.Range(bounds.lowest, bounds.top);
        } while (canDiffer && value == bounds.lastDrawn);
        bounds.lastDrawn = value;
        return value;
    }
}
