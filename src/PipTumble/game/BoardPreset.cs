using System.Numerics;
using PipTumble.Platform;

namespace PipTumble;

/// <summary>
/// Lays dice on the board as if they had been dropped earlier: a developer's tool for looking at
/// merges and bombs (the desktop's --board option, laid at every new game) and for tests.
/// </summary>
public static class BoardPreset
{
    /// <summary>Puts a die of each given value on its tile (values 1 to 7; 0 leaves the tile as it is).</summary>
    public static List<Dice> Lay(int[,] values)
    {
        var laid = new List<Dice>();
        var rows = GameManager.instance.gridRowsContainer.gridRows;
        for (int r = 0; r < 5; r++)
            for (int c = 0; c < 5; c++)
            {
                int v = values[r, c];
                if (v < 1 || v > DicePointHandler.instance.MaximumDiceScore) continue;
                var tile = rows[r].tiles[c];
                var p = tile.transform.position;
                var die = SceneObject.Instantiate(Resources.Load("Dice")!, new Vector3(p.X, p.Y, -0.01f), Quaternion.Identity).GetBehaviour<Dice>()!;
                die.presetValue = v;
                tile.tileValue = v;
                tile.placedDice = die;
                laid.Add(die);
            }
        return laid;
    }

    /// <summary>Reads 25 digits (row by row, 0 = empty), ignoring spaces and slashes; none if the text is not that.</summary>
    public static int[,]? Parse(string text)
    {
        var digits = text.Where(ch => ch != ' ' && ch != '/').ToArray();
        if (digits.Length != 25 || digits.Any(ch => ch < '0' || ch > '7')) return null;
        var v = new int[5, 5];
        for (int i = 0; i < 25; i++) v[i / 5, i % 5] = digits[i] - '0';
        return v;
    }
}
