using PipTumble.Pieces;

namespace PipTumble.Tests;

/// <summary>Keys a player presses, scripted frame by frame through the real input path.</summary>
internal static class Keys
{
    /// <summary>Presses keys (and the confirm or back key) in the next frame and runs it.</summary>
    public static void Press(this GameHost host, InputKeys keys, bool confirm = false, bool back = false)
    {
        host.input.EnqueueKeys(keys, confirm, back);
        host.Step();
    }

    /// <summary>Brings the ghost over the board (if it is not there) and walks its first die to that tile.</summary>
    public static void GhostTo(this GameHost host, int row, int column)
    {
        var piece = SceneLookup.Get<DiceCompound>();
        if (!piece.keys.ghostShown) host.Press(InputKeys.Up); // the first press only brings the ghost in
        int columns = Shape.columns;
        for (int i = 0; i < 20 && piece.keys.ghostCell != row * columns + column; i++)
        {
            int r = piece.keys.ghostCell / columns, c = piece.keys.ghostCell % columns;
            var key = r > row ? InputKeys.Up : r < row ? InputKeys.Down : c > column ? InputKeys.Left : InputKeys.Right;
            host.Press(key);
        }
        Assert.Equal(row * columns + column, piece.keys.ghostCell);
    }

    /// <summary>Board values from rows of digits, top row first, "/" between rows.</summary>
    public static int[,] Board(string rows)
    {
        var lines = rows.Split('/');
        var b = new int[lines.Length, lines[0].Length];
        for (int r = 0; r < lines.Length; r++)
            for (int c = 0; c < lines[r].Length; c++) b[r, c] = lines[r][c] - '0';
        return b;
    }
}
