using System.Numerics;
using PipTumble.Board;
using PipTumble.Pieces;
using PipTumble.Platform;
using PipTumble.Rules;

namespace PipTumble.Game;

/// <summary>
/// Lays dice on the board as if they had been dropped earlier: a developer's tool for looking at
/// merges and bombs (the desktop's --board option, laid at every new game) and for tests.
/// </summary>
public static class BoardPreset
{
    /// <summary>Lays a die of each given value in the game and on its tile (values 1 to 7; 0 leaves the tile as it is), before the game's first piece.</summary>
    public static List<Dice> Lay(GameModel model, GridRowsContainer board, int[,] values) =>
        Place(board, values, (cell, v) => model.Lay(cell, v));

    /// <summary>Shows the dice of a board the game already holds (row by row from the top left) on their tiles.</summary>
    public static void Show(GridRowsContainer on, ReadOnlySpan<int> board)
    {
        var shape = on.shape;
        var values = new int[shape.rows, shape.columns];
        for (int i = 0; i < board.Length && i < shape.tileCount; i++) values[i / shape.columns, i % shape.columns] = board[i];
        Place(on, values, null);
    }

    private static List<Dice> Place(GridRowsContainer board, int[,] values, Action<int, int>? lay)
    {
        var laid = new List<Dice>();
        int rows = Math.Min(values.GetLength(0), board.rows), columns = Math.Min(values.GetLength(1), board.columns);
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                int v = values[r, c];
                if (v < DieValues.Lowest || v > DieValues.Highest) continue;
                var tile = board.At(r, c);
                lay?.Invoke(board.CellOf(tile), v);
                var p = tile.transform.position;
                var die = SceneObject.Instantiate(Resources.Load("Dice")!, new Vector3(p.X, p.Y, -0.01f), Quaternion.Identity).GetBehaviour<Dice>()!;
                die.presetValue = v;
                tile.tileValue = v;
                tile.placedDice = die;
                laid.Add(die);
            }
        return laid;
    }

    /// <summary>What the desktop's --board option asks for, in the words of its messages.</summary>
    public static string Description(BoardShape shape) => $"{shape.tileCount} digits from 0 to 7, row by row from the top";

    /// <summary>Reads one digit a tile (row by row, 0 = empty), ignoring spaces and slashes; none if the text is not that.</summary>
    public static int[,]? Parse(string text) => Parse(text, BoardShape.Standard);

    public static int[,]? Parse(string text, BoardShape shape)
    {
        var digits = text.Where(ch => ch != ' ' && ch != '/').ToArray();
        if (digits.Length != shape.tileCount || digits.Any(ch => ch < '0' || ch > '7')) return null;
        var v = new int[shape.rows, shape.columns];
        for (int i = 0; i < digits.Length; i++) v[i / shape.columns, i % shape.columns] = digits[i] - '0';
        return v;
    }
}
