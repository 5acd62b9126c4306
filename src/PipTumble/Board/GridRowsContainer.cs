using PipTumble.Platform;
using PipTumble.Rules;

namespace PipTumble.Board;

/// <summary>
/// The board's rows from top to bottom: the indexed view of the board, and the owner of its shape.
/// The neighbour lookups and every fixture that walks the board read the shape from here.
/// </summary>
public sealed class GridRowsContainer : Behaviour
{
    /// <summary>Rows and columns to build, set on the scene object.</summary>
    public BoardShape shape = BoardShape.Standard;
    public List<GridRow> gridRows = new(new GridRow[BoardShape.Standard.rows]);

    protected override void Awake()
    {
        SceneLookup.Register(this);
        if (gridRows.Count != shape.rows) gridRows = new List<GridRow>(new GridRow[shape.rows]);
    }

    public int rows => shape.rows;
    public int columns => shape.columns;

    /// <summary>The tile in that row (0 at the top) and column (0 at the left).</summary>
    public GridTile At(int row, int column) => gridRows[row].tiles[column];

    /// <summary>The tile of a cell counted row by row from the top left.</summary>
    public GridTile AtCell(int cell) => gridRows[cell / shape.columns].tiles[cell % shape.columns];

    /// <summary>The cell of a tile, counted row by row from the top left.</summary>
    public int CellOf(GridTile tile) => tile.rowIndex * shape.columns + tile.tileIndex;

    /// <summary>Copies every tile's value, row by row from the top left, into <paramref name="into"/>.</summary>
    public void ReadValues(Span<int> into)
    {
        for (int r = 0; r < shape.rows; r++)
        {
            var tiles = gridRows[r].tiles;
            for (int c = 0; c < shape.columns; c++) into[r * shape.columns + c] = tiles[c].tileValue;
        }
    }
}
