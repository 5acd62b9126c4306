/*
 * Measures the distance from a world position to each tile in GridMap's flat list and keeps the
 * smallest.
 */
namespace PipTumble;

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
            // On a tie the tile listed first stays; with no tiles, the result is null at infinite
            // distance.
            if (d < best)
            {
                best = d;
                nearest = tile;
            }
        }
        return new DistancedTile { tile = nearest, distance = best };
    }
}
