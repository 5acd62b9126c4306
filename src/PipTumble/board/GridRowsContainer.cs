using PipTumble.Platform;

namespace PipTumble;

/// <summary>
/// The board's rows from top to bottom: the indexed view of the board, and the owner of its shape.
/// The neighbour lookups and every fixture that walks the board read the shape from here.
/// </summary>
public sealed class GridRowsContainer : Behaviour
{
    public static GridRowsContainer instance;

    /// <summary>Rows and columns to build, set on the scene object; the build records the spacing it used.</summary>
    public BoardShape shape = BoardShape.Standard;
    public List<GridRow> gridRows = new(new GridRow[BoardShape.Standard.rows]);

    protected override void Awake()
    {
        instance = this;
        if (gridRows.Count != shape.rows) gridRows = new List<GridRow>(new GridRow[shape.rows]);
    }

    public int rows => shape.rows;
    public int columns => shape.columns;

    /// <summary>The tile in that row (0 at the top) and column (0 at the left).</summary>
    public GridTile At(int row, int column) => gridRows[row].tiles[column];
}
