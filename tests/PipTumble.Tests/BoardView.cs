using PipTumble.Board;
using PipTumble.Game;
using PipTumble.Rules;

namespace PipTumble.Tests;

/// <summary>The board being played, as the tests, the bot and the benchmark read it (every file sees these names).</summary>
internal static class BoardView
{
    public static GridTile Tile(int row, int column) => SceneLookup.Get<GameManager>().gridRowsContainer.At(row, column);

    public static BoardShape Shape => SceneLookup.Get<GameManager>().gridRowsContainer.shape;

    public static Vector3 TileCentre(int row, int column) => Tile(row, column).transform.position;

    /// <summary>The picture the board's tiles are drawn with now (each look has its own).</summary>
    public static Sprite TileArt => Tile(0, 0).gameObject.GetBehaviour<SpriteRenderer>()!.sprite!;

    /// <summary>The board's values, row by row from the top.</summary>
    public static int[,] Values()
    {
        var shape = Shape;
        var v = new int[shape.rows, shape.columns];
        for (int r = 0; r < shape.rows; r++)
            for (int c = 0; c < shape.columns; c++) v[r, c] = Tile(r, c).tileValue;
        return v;
    }
}
