using PipTumble.Platform;

namespace PipTumble.Board;

/// <summary>The flat list of all the board's tiles, for the searches that look at every tile.</summary>
public sealed class GridMap : Behaviour
{
    public static GridMap instance;

    public List<GridTile> tiles = new();

    protected override void Awake() => instance = this;

    public void CreateGridMap() => tiles = Engine.Current!.FindBehaviours<GridTile>();
}
