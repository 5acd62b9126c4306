using PipTumble.Platform;

namespace PipTumble.Board;

/// <summary>The flat list of all the board's tiles, for the searches that look at every tile.</summary>
public sealed class GridMap : Behaviour
{
    public List<GridTile> tiles = new();

    protected override void Awake() => SceneLookup.Register(this);

    public void CreateGridMap() => tiles = Engine.Current!.FindBehaviours<GridTile>();
}
