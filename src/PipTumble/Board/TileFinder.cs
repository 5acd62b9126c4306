/*
 * Finds a neighbour by stepping one row or column from the given indices and reading that place
 * through the rows container, so the board must be built first. The column comes first here, while
 * At takes the row first. A step over the border gives null, and the indices passed in must
 * already lie on the board, since only the edge itself is tested.
 */
namespace PipTumble.Board;

/// <summary>The eight neighbours of a tile on the board; none past the border.</summary>
public static class TileFinder
{
    private static GridRowsContainer Board => GridRowsContainer.instance;

    public static GridTile? FindTopLeft(int TileIndex, int RowIndex) => TileIndex == 0 || RowIndex == 0 ? null : Board.At(RowIndex - 1, TileIndex - 1);
    public static GridTile? FindTop(int TileIndex, int RowIndex) => RowIndex == 0 ? null : Board.At(RowIndex - 1, TileIndex);
    /// <summary>
    /// With lastColumn 4, tile 4 gives null in any row, while tile 2 in row 3 gives At(2, 3).
    /// </summary>
    public static GridTile? FindTopRight(int TileIndex, int RowIndex) => TileIndex == Board.shape.lastColumn || RowIndex == 0 ? null : Board.At(RowIndex - 1, TileIndex + 1);
    public static GridTile? FindLeft(int TileIndex, int RowIndex) => TileIndex == 0 ? null : Board.At(RowIndex, TileIndex - 1);
    public static GridTile? FindRight(int TileIndex, int RowIndex) => TileIndex == Board.shape.lastColumn ? null : Board.At(RowIndex, TileIndex + 1);
    public static GridTile? FindBottomLeft(int TileIndex, int RowIndex) => TileIndex == 0 || RowIndex == Board.shape.lastRow ? null : Board.At(RowIndex + 1, TileIndex - 1);
    public static GridTile? FindBottom(int TileIndex, int RowIndex) => RowIndex == Board.shape.lastRow ? null : Board.At(RowIndex + 1, TileIndex);
    public static GridTile? FindBottomRight(int TileIndex, int RowIndex) => TileIndex == Board.shape.lastColumn || RowIndex == Board.shape.lastRow ? null : Board.At(RowIndex + 1, TileIndex + 1);
}
