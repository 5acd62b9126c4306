/*
 * Checks how tiles find one another on a running board: the eight neighbour lookups, the search
 * for the tile nearest a point, and the search for a connected group of equal values. A test
 * starts a GameHost and steps it before touching the board, because Tile, Shape and the scene
 * lookups read the game in play. The group search goes through TileChecker, which writes the way
 * back into findDirection on the tiles it finds, and the tests read those marks afterwards.
 */
using PipTumble.Board;

using static PipTumble.Tests.Play;

namespace PipTumble.Tests.Board;

public class NeighbourTests
{
    /// <summary>
    /// Runs parallel to Offsets: entry i here must be the lookup for the step at entry i there, so
    /// a change to one order needs the same change in the other.
    /// </summary>
    private static readonly Func<GridRowsContainer, int, int, GridTile?>[] Lookups =
    {
        TileFinder.FindTopLeft, TileFinder.FindTop, TileFinder.FindTopRight, TileFinder.FindLeft,
        TileFinder.FindRight, TileFinder.FindBottomLeft, TileFinder.FindBottom, TileFinder.FindBottomRight,
    };
    private static readonly (int dr, int dc)[] Offsets = { (-1, -1), (-1, 0), (-1, 1), (0, -1), (0, 1), (1, -1), (1, 0), (1, 1) };

    /// <summary>
    /// Every lookup from every tile of the board being played: the neighbour, or none past the border
    /// (the corners, and each side away from the corners, such as the right column above the bottom row).
    /// </summary>
    internal static void AssertEveryLookupFromEveryTile()
    {
        var shape = Shape;
        for (int row = 0; row < shape.rows; row++)
            for (int column = 0; column < shape.columns; column++)
                for (int i = 0; i < Lookups.Length; i++)
                {
                    // The lookups take the column before the row, while Tile and Offsets put the
                    // row first.
                    var found = Lookups[i](SceneLookup.Get<GridRowsContainer>(), column, row);
                    int r = row + Offsets[i].dr, c = column + Offsets[i].dc;
                    // The expected cell comes from plain index arithmetic. From (0,0), lookup 0
                    // aims at (-1,-1) and must find none, while lookup 4 aims at (0,1) and must
                    // return that very tile.
                    if (r < 0 || r > shape.lastRow || c < 0 || c > shape.lastColumn) Assert.True(found == null, $"lookup {i} from ({row},{column}) found a tile");
                    else Assert.Same(Tile(r, c), found);
                }
    }

    [Fact]
    public void EveryLookupReturnsTheNeighbourOrNoneAtTheBorder()
    {
        using var host = new GameHost();
        host.Step();
        AssertEveryLookupFromEveryTile();
    }

    [Fact]
    public void TheNearestTileIsFoundForPointsOnOffAndBetweenTiles()
    {
        using var host = new GameHost();
        host.Step();
        var exact = SceneLookup.Get<GridMap>().find(TileCentre(3, 2));
        Assert.Same(Tile(3, 2), exact.tile);
        Assert.Equal(0f, exact.distance);

        var far = SceneLookup.Get<GridMap>().find(TileCentre(4, 1) + new Vector3(0, -20, 0));
        Assert.Same(Tile(4, 1), far.tile);
        Assert.True(far.distance > 19f);

        // Exactly halfway: the tile met first in the flat list wins.
        var a = Tile(1, 1);
        var b = Tile(1, 2);
        var half = SceneLookup.Get<GridMap>().find((a.transform.position + b.transform.position) / 2);
        var map = SceneLookup.Get<GridMap>().tiles;
        Assert.Same(map.IndexOf(a) < map.IndexOf(b) ? a : b, half.tile);

        Tile(0, 0).tileValue = 4;
        Assert.Same(Tile(0, 0), SceneLookup.Get<GridMap>().find(TileCentre(0, 0)).tile); // occupied tiles count too
    }

    [Fact]
    public void TheGroupSearchCollectsBreadthFirstAndMarksTheWayBack()
    {
        using var host = new GameHost();
        host.Step();
        Tile(2, 2).tileValue = 3;
        Tile(2, 1).tileValue = 3;
        Tile(1, 1).tileValue = 3;
        Tile(1, 2).tileValue = 5;
        Tile(3, 3).tileValue = 3; // touches only at a corner

        var group = TileChecker.GetMatchingTileList(Tile(2, 2));
        // Tile (1,1) joins through (2,1), which lies below it, hence its mark bottom; (2,1) points
        // right to the start. The 5 at (1,2) blocks the other short way from (2,2) to (1,1).
        Assert.Equal(new[] { Tile(2, 2), Tile(2, 1), Tile(1, 1) }, group);
        Assert.Equal(GridTile.FindDirection.right, Tile(2, 1).findDirection);
        Assert.Equal(GridTile.FindDirection.bottom, Tile(1, 1).findDirection);

        // A line of three from the middle: start, left, right, pointing at the start.
        Tile(4, 0).tileValue = Tile(4, 1).tileValue = Tile(4, 2).tileValue = 6;
        Assert.Equal(new[] { Tile(4, 1), Tile(4, 0), Tile(4, 2) }, TileChecker.GetMatchingTileList(Tile(4, 1)));
        Assert.Equal(GridTile.FindDirection.right, Tile(4, 0).findDirection);
        Assert.Equal(GridTile.FindDirection.left, Tile(4, 2).findDirection);

        // A lone tile is its own group and nothing is marked.
        Tile(1, 2).findDirection = GridTile.FindDirection.top;
        // With a count of one, the marking loop in GetMatchingTileList does not run, so the mark
        // set beforehand survives.
        Assert.Equal(new[] { Tile(1, 2) }, TileChecker.GetMatchingTileList(Tile(1, 2)));
        Assert.Equal(GridTile.FindDirection.top, Tile(1, 2).findDirection);
    }

    [Fact]
    public void FromAnEmptyBoardTheSearchReachesAllTilesStartFirst()
    {
        using var host = new GameHost();
        host.Step();
        foreach (var t in SceneLookup.Get<GridMap>().tiles) t.tileValue = 0;
        var all = TileChecker.GetMatchingTileList(Tile(3, 1));
        // Empty tiles hold 0 and match each other like other values, so a cleared board is one
        // group of tileCount tiles.
        Assert.Equal(Shape.tileCount, all.Count);
        Assert.Same(Tile(3, 1), all[0]);
        // Following the marks from any tile leads to the start.
        Tile(3, 1).findDirection = GridTile.FindDirection.root;
        foreach (var t in all)
        {
            var cur = t;
            // The search leaves the start's own mark alone, which is why the test sets root by
            // hand as the place to stop.
            for (int steps = 0; cur.findDirection != GridTile.FindDirection.root; steps++)
            {
                // A way back without repeats takes at most tileCount - 1 steps, so reaching
                // tileCount means the marks run in a circle.
                Assert.True(steps < Shape.tileCount);
                cur = cur.findDirection switch
                {
                    GridTile.FindDirection.left => SceneLookup.Get<GridRowsContainer>().FindLeft(cur.tileIndex, cur.rowIndex)!,
                    GridTile.FindDirection.right => SceneLookup.Get<GridRowsContainer>().FindRight(cur.tileIndex, cur.rowIndex)!,
                    GridTile.FindDirection.top => SceneLookup.Get<GridRowsContainer>().FindTop(cur.tileIndex, cur.rowIndex)!,
                    _ => SceneLookup.Get<GridRowsContainer>().FindBottom(cur.tileIndex, cur.rowIndex)!,
                };
            }
            Assert.Same(Tile(3, 1), cur);
        }
    }
}
