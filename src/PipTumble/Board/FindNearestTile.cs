namespace PipTumble.Board;

/// <summary>Finds the board tile nearest to a point, occupied or not.</summary>
public static class FindNearestTile
{
    public static DistancedTile find(this GridMap map, System.Numerics.Vector3 dropPosition)
    {
        var nearest = map.Nearest(dropPosition, out float best);
        return new DistancedTile { tile = nearest, distance = best };
    }

    /// <summary>The same search without a result object, for asking every frame: the first of equally near tiles wins.</summary>
    public static GridTile? Nearest(this GridMap map, System.Numerics.Vector3 point, out float distance)
    {
        float best = float.PositiveInfinity;
        GridTile? nearest = null;
        var tiles = map.tiles;
        for (int i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            float d = System.Numerics.Vector3.Distance(tile.transform.position, point);
            if (d < best)
            {
                best = d;
                nearest = tile;
            }
        }
        distance = best;
        return nearest;
    }
}
