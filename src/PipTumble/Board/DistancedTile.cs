namespace PipTumble.Board;

/// <summary>A tile and its distance from the point it was searched from.</summary>
public sealed class DistancedTile
{
    public GridTile? tile;
    public float distance;

    public void Create(GridTile t, float d)
    {
        tile = t;
        distance = d;
    }
}
