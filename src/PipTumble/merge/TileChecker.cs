/*
 * Walks breadth first from one tile through left, right, top and bottom neighbours of equal value,
 * as TileFinder returns them. The lists live only for the call, but the direction marks stay on
 * the tiles afterwards. The start tile comes first in the result.
 */
namespace PipTumble;

/// <summary>Collects the side-connected group of tiles holding the same value, marking each with the way back.</summary>
public static class TileChecker
{
    public static List<GridTile> GetMatchingTileList(GridTile targetTile)
    {
        var queue = new List<GridTile> { targetTile };
        var result = new List<GridTile> { targetTile };
        while (queue.Count > 0)
        {
            var t = queue[0];
            int v = t.tileValue;
            Collect(TileFinder.FindLeft(t.tileIndex, t.rowIndex), GridTile.FindDirection.left);
            Collect(TileFinder.FindRight(t.tileIndex, t.rowIndex), GridTile.FindDirection.right);
            Collect(TileFinder.FindTop(t.tileIndex, t.rowIndex), GridTile.FindDirection.top);
            Collect(TileFinder.FindBottom(t.tileIndex, t.rowIndex), GridTile.FindDirection.bottom);
            queue.RemoveAt(0);

            void Collect(GridTile? n, GridTile.FindDirection side)
            {
                // The result list doubles as the visited set, so no tile is queued or marked twice
                // and the start tile gets no mark.
                if (n == null || n.tileValue != v || result.Contains(n)) return;
                queue.Add(n);
                result.Add(n);
                n.SetFindDirection(side);
            }
        }
        return result;
    }
}
