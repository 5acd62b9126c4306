using PipTumble.Platform;

namespace PipTumble;

/// <summary>The board's rows from top to bottom: the indexed view of the board.</summary>
public sealed class GridRowsContainer : Behaviour
{
    public List<GridRow> gridRows = new(new GridRow[5]);
}
