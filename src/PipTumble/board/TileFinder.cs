namespace PipTumble;

/// <summary>The eight neighbours of a tile on the 5 by 5 board; none past the border.</summary>
public static class TileFinder
{
    private static GridTile At(int row, int column) => GameManager.instance.gridRowsContainer.gridRows[row].tiles[column];

    public static GridTile? FindTopLeft(int TileIndex, int RowIndex) => TileIndex == 0 || RowIndex == 0 ? null : At(RowIndex - 1, TileIndex - 1);
    public static GridTile? FindTop(int TileIndex, int RowIndex) => RowIndex == 0 ? null : At(RowIndex - 1, TileIndex);
    public static GridTile? FindTopRight(int TileIndex, int RowIndex) => TileIndex == 4 || RowIndex == 0 ? null : At(RowIndex - 1, TileIndex + 1);
    public static GridTile? FindLeft(int TileIndex, int RowIndex) => TileIndex == 0 ? null : At(RowIndex, TileIndex - 1);
    public static GridTile? FindRight(int TileIndex, int RowIndex) => TileIndex == 4 ? null : At(RowIndex, TileIndex + 1);
    public static GridTile? FindBottomLeft(int TileIndex, int RowIndex) => TileIndex == 0 || RowIndex == 4 ? null : At(RowIndex + 1, TileIndex - 1);
    public static GridTile? FindBottom(int TileIndex, int RowIndex) => RowIndex == 4 ? null : At(RowIndex + 1, TileIndex);
    public static GridTile? FindBottomRight(int TileIndex, int RowIndex) => TileIndex == 4 || RowIndex == 4 ? null : At(RowIndex + 1, TileIndex + 1);
}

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

/// <summary>Finds the board tile nearest to a point, occupied or not.</summary>
public static class FindNearestTile
{
    public static DistancedTile find(System.Numerics.Vector3 dropPosition)
    {
        float best = float.PositiveInfinity;
        GridTile? nearest = null;
        foreach (var tile in GridMap.instance.tiles)
        {
            float d = System.Numerics.Vector3.Distance(tile.transform.position, dropPosition);
            if (d < best)
            {
                best = d;
                nearest = tile;
            }
        }
        return new DistancedTile { tile = nearest, distance = best };
    }
}
