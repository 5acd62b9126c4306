using PipTumble.Platform;

namespace PipTumble;

/// <summary>One row of the board: its five tiles from left to right.</summary>
public sealed class GridRow : Behaviour
{
    public List<GridTile> tiles = new(new GridTile[5]);
}

/// <summary>The board's rows from top to bottom: the indexed view of the board.</summary>
public sealed class GridRowsContainer : Behaviour
{
    public List<GridRow> gridRows = new(new GridRow[5]);
}

/// <summary>The flat list of all 25 tiles, for the searches that look at every tile.</summary>
public sealed class GridMap : Behaviour
{
    public static GridMap instance;

    public List<GridTile> tiles = new();

    protected override void Awake() => instance = this;

    public void CreateGridMap() => tiles = Engine.Current!.FindBehaviours<GridTile>();
}
