/*
 * Turns a tile's column and row into a neighbouring tile by shifting one or both indexes by one
 * and reading the game manager's rows. Each lookup tests the borders it could cross first and
 * returns null there.
 */
namespace PipTumble;

/// <summary>The eight neighbours of a tile on the 5 by 5 board; none past the border.</summary>
public static class TileFinder
{
    /// <summary>
    /// Takes the row first, unlike the lookups, and does no range check of its own.
    /// </summary>
    private static GridTile At(int row, int column) => GameManager.instance.gridRowsContainer.gridRows[row].tiles[column];

    /// <summary>
    /// Column 2, row 1 gives the tile at row 0, column 1.
    /// </summary>
    public static GridTile? FindTopLeft(int TileIndex, int RowIndex) => TileIndex == 0 || RowIndex == 0 ? null : At(RowIndex - 1, TileIndex - 1);
    public static GridTile? FindTop(int TileIndex, int RowIndex) => RowIndex == 0 ? null : At(RowIndex - 1, TileIndex);
    /// <summary>
    /// The 4 is the last index of five, so it must change with the board's size.
    /// </summary>
    public static GridTile? FindTopRight(int TileIndex, int RowIndex) => TileIndex == 4 || RowIndex == 0 ? null : At(RowIndex - 1, TileIndex + 1);
    public static GridTile? FindLeft(int TileIndex, int RowIndex) => TileIndex == 0 ? null : At(RowIndex, TileIndex - 1);
    public static GridTile? FindRight(int TileIndex, int RowIndex) => TileIndex == 4 ? null : At(RowIndex, TileIndex + 1);
    public static GridTile? FindBottomLeft(int TileIndex, int RowIndex) => TileIndex == 0 || RowIndex == 4 ? null : At(RowIndex + 1, TileIndex - 1);
    public static GridTile? FindBottom(int TileIndex, int RowIndex) => RowIndex == 4 ? null : At(RowIndex + 1, TileIndex);
    public static GridTile? FindBottomRight(int TileIndex, int RowIndex) => TileIndex == 4 || RowIndex == 4 ? null : At(RowIndex + 1, TileIndex + 1);
}
