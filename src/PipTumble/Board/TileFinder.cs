/*
 * Tests the borders a step would cross before indexing the rows container, so a step off the board
 * gives null instead of an out-of-range index. Callers pass the column first and the row second,
 * the reverse of the container's At. The starting position itself is not checked and must lie on
 * the board.
 */
namespace PipTumble.Board;

/// <summary>The eight neighbours of a tile on the board; none past the border.</summary>
public static class TileFinder
{
    /// <summary>
    /// Row 0 is the top, so up means a smaller row: column 2, row 3 gives At(2, 1).
    /// </summary>
    public static GridTile? FindTopLeft(this GridRowsContainer Board, int TileIndex, int RowIndex) => TileIndex == 0 || RowIndex == 0 ? null : Board.At(RowIndex - 1, TileIndex - 1);
    public static GridTile? FindTop(this GridRowsContainer Board, int TileIndex, int RowIndex) => RowIndex == 0 ? null : Board.At(RowIndex - 1, TileIndex);
    public static GridTile? FindTopRight(this GridRowsContainer Board, int TileIndex, int RowIndex) => TileIndex == Board.shape.lastColumn || RowIndex == 0 ? null : Board.At(RowIndex - 1, TileIndex + 1);
    public static GridTile? FindLeft(this GridRowsContainer Board, int TileIndex, int RowIndex) => TileIndex == 0 ? null : Board.At(RowIndex, TileIndex - 1);
    public static GridTile? FindRight(this GridRowsContainer Board, int TileIndex, int RowIndex) => TileIndex == Board.shape.lastColumn ? null : Board.At(RowIndex, TileIndex + 1);
    public static GridTile? FindBottomLeft(this GridRowsContainer Board, int TileIndex, int RowIndex) => TileIndex == 0 || RowIndex == Board.shape.lastRow ? null : Board.At(RowIndex + 1, TileIndex - 1);
    public static GridTile? FindBottom(this GridRowsContainer Board, int TileIndex, int RowIndex) => RowIndex == Board.shape.lastRow ? null : Board.At(RowIndex + 1, TileIndex);
    /// <summary>
    /// On a 5 by 5 board, column 3, row 3 gives At(4, 4), while column 4 or row 4 gives null.
    /// </summary>
    public static GridTile? FindBottomRight(this GridRowsContainer Board, int TileIndex, int RowIndex) => TileIndex == Board.shape.lastColumn || RowIndex == Board.shape.lastRow ? null : Board.At(RowIndex + 1, TileIndex + 1);
}
