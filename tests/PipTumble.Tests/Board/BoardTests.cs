/*
 * Runs the real scene in a GameHost and checks the board it builds: the tiles' names, places and
 * lookups, their direction marks, and how they empty. Each test makes its own host and steps it,
 * since the board is built by the start-up step; tests that change the template or the displays
 * pass play: false and make their change before that step. Tiles are then reached by row and
 * column through the Play helpers, or through SceneLookup, and compared with what the layout or
 * the rules give.
 */
using PipTumble.Board;
using PipTumble.Game;
using PipTumble.Pieces;
using PipTumble.Rules;
using PipTumble.Score;

using static PipTumble.Tests.Play;

namespace PipTumble.Tests.Board;

public class BoardTests
{
    [Fact]
    public void StartUpBuildsFiveNamedRowsOfFiveTilesFromTheTemplate()
    {
        using var host = new GameHost();
        host.Step();

        // The lookup comes after the step, when start-up has filled the rows container.
        var gm = SceneLookup.Get<GameManager>();
        Assert.Equal(60, Application.targetFrameRate);
        var holder = gm.gridRowsContainer.transform;
        Assert.Equal(5, holder.childCount);
        for (int r = 0; r < 5; r++)
        {
            var row = holder.GetChild(r);
            Assert.Equal("Row_" + r, row.gameObject.name);
            Assert.Same(gm.gridRowsContainer.gridRows[r], row.gameObject.GetBehaviour<GridRow>());
            Assert.Equal(5, row.childCount);
            for (int c = 0; c < 5; c++)
            {
                var tile = Tile(r, c);
                Assert.Equal("Tile_" + c, tile.gameObject.name);
                Assert.Same(row, tile.transform.parent);
                // The tuple runs column, row, value: tileIndex is the place within the row, the
                // reverse of the argument order of Tile(r, c).
                Assert.Equal((c, r, 0), (tile.tileIndex, tile.rowIndex, tile.tileValue));
                Assert.Null(tile.placedDice);
            }
        }
        var map = SceneLookup.Get<GridMap>().tiles;
        Assert.Equal(25, map.Count);
        // With 25 entries, all distinct and each found again at its own row and column, the map
        // covers the five by five board without gaps or doubles.
        Assert.Equal(25, map.Distinct().Count());
        Assert.All(map, t => Assert.Same(t, Tile(t.rowIndex, t.tileIndex)));
        Assert.True(gm.firstGridTile.gameObject.isDestroyed);
        Assert.Null(host.engine.FindObject("Tile")); // only the template had that name
    }

    [Fact]
    public void TilesAreSpacedByTheOffsetFromTheTemplatesPlace()
    {
        // With play: false the template can still be moved before the tiles are laid out from its
        // position.
        using var host = new GameHost(play: false);
        // Put the template where the classic layout has it before the start-up step runs.
        host.engine.FindObject("Tile")!.transform.position = new Vector3(-1.8f, 1.8f, 0f);
        host.Step();

        for (int r = 0; r < 5; r++)
            for (int c = 0; c < 5; c++)
            {
                var p = Tile(r, c).transform.position;
                // Columns step right and rows step down by 0.9, so row 4, column 4 lies at x =
                // -1.8 + 3.6 = 1.8 and y = 1.8 - 3.6 = -1.8.
                var expected = new Vector3(-1.8f + c * 0.9f, 1.8f - r * 0.9f, 0f);
                Assert.True(Vector3.Distance(expected, p) < 1e-5f, $"row {r} column {c}: {p}");
            }
        var corner = Tile(4, 4).transform.position;
        Assert.Equal(1.8f, corner.X, 5);
        Assert.Equal(-1.8f, corner.Y, 5);
    }

    /// <summary>
    /// The mark stored is the opposite of the side passed in: going left from column 2 reaches
    /// column 1, whose mark must then be right. The middle tile is used because it has a neighbour
    /// on all four sides.
    /// </summary>
    [Fact]
    public void AMarkNamesTheWayBackToTheTileThatReachedIt()
    {
        using var host = new GameHost();
        host.Step();
        var from = Tile(2, 2);
        var sides = new (GridTile.FindDirection side, Func<GridRowsContainer, int, int, GridTile?> look)[]
        {
            (GridTile.FindDirection.left, TileFinder.FindLeft), (GridTile.FindDirection.right, TileFinder.FindRight),
            (GridTile.FindDirection.top, TileFinder.FindTop), (GridTile.FindDirection.bottom, TileFinder.FindBottom),
        };
        foreach (var (side, look) in sides)
        {
            // Reached by going that way, the neighbour's mark must lead back to where the step began.
            var board = SceneLookup.Get<GridRowsContainer>();
            // The finders take column before row.
            var reached = look(board, from.tileIndex, from.rowIndex)!;
            reached.SetFindDirection(side);
            // Looks up the finder that belongs to the stored mark, so the check follows the mark
            // itself instead of naming the expected opposite.
            var back = sides.Single(s => s.side == reached.findDirection).look;
            Assert.Same(from, back(board, reached.tileIndex, reached.rowIndex));
        }
        from.SetFindDirection(GridTile.FindDirection.root);
        Assert.Equal(GridTile.FindDirection.root, from.findDirection);
        from.SetFindDirection((GridTile.FindDirection)9); // not a direction: the mark stays
        Assert.Equal(GridTile.FindDirection.root, from.findDirection);
    }

    [Fact]
    public void ASixBySixBoardIsBuiltAndPlaysAMergeInItsExtraRowAndColumn()
    {
        var shape = new BoardShape(6, 6);
        using var host = new GameHost(options: new GameScene.Options { shape = shape });
        host.Step(30);

        Assert.Equal(6, SceneLookup.Get<GameManager>().gridRowsContainer.transform.childCount);
        Assert.Equal(36, SceneLookup.Get<GridMap>().tiles.Count);
        Assert.All(SceneLookup.Get<GridMap>().tiles, t => Assert.Same(t, Tile(t.rowIndex, t.tileIndex)));
        // Width and height are measured between the centres of the outermost tiles, not their
        // edges; row 0 is the highest, hence the top row minus the bottom one.
        Assert.Equal(shape.width, TileCentre(5, 5).X - TileCentre(0, 0).X, 4);
        Assert.Equal(shape.height, TileCentre(0, 5).Y - TileCentre(5, 5).Y, 4);
        NeighbourTests.AssertEveryLookupFromEveryTile();

        // Two 2s in the sixth row and column; a third dropped beside them merges into a 3 there.
        var board = new int[6, 6];
        // Indexed row first. The die dropped at row 5, column 4 touches only the 2 at (5, 5), and
        // reaches the one at (4, 5) through it, so the group is a chain of three.
        board[5, 5] = board[4, 5] = 2;
        host.SetBoard(board);
        host.OfferSingle(2);
        host.DropPieceAt(TileCentre(5, 4));
        host.Settle();
        Assert.Equal(3, Tile(5, 4).tileValue);
        Assert.True(Tile(5, 5).isEmpty() && Tile(4, 5).isEmpty());
        // Three dice of value 2 score 3 * 2 = 6 in one merge.
        Assert.Equal((6, 1), (SceneLookup.Get<ScoreHandler>().score, SceneLookup.Get<ScoreHandler>().merges));
    }

    /// <summary>
    /// Emptiness is read from tileValue alone: a tile holding a die but still at value 0 counts as
    /// empty. Code that places a die must therefore set both.
    /// </summary>
    [Fact]
    public void EmptinessFollowsTheValueAndResetEmptiesAndDestroysTheDie()
    {
        using var host = new GameHost();
        host.Step();
        var tile = Tile(0, 0);
        var die = SceneObject.Instantiate(Resources.Load("Dice")!, Vector3.Zero, Quaternion.Identity).GetBehaviour<Dice>()!;

        tile.placedDice = die;
        Assert.True(tile.isEmpty());
        tile.tileValue = 3;
        Assert.False(tile.isEmpty());

        tile.Reset();
        Assert.Equal((0, null), (tile.tileValue, tile.placedDice));
        // The die's destruction is looked at only after another step has run.
        host.Step();
        Assert.True(die.gameObject.isDestroyed);

        tile.Reset(); // nothing on it: still fine
        Assert.True(tile.isEmpty());
    }

    [Fact]
    public void RestartEmptiesTheBoardAndBringsTheCameraHome()
    {
        using var host = new GameHost();
        host.Step();
        // Fills the whole board with values from 1 to 7, for instance 1 + 8 % 7 = 2 in the last
        // corner, so no tile is empty before the restart.
        foreach (var t in SceneLookup.Get<GridMap>().tiles) t.tileValue = 1 + (t.tileIndex + t.rowIndex) % 7;
        // Moved far off, so that the camera can only be home again if the restart put it there.
        Camera.main!.transform.position = new Vector3(9999, 9999, 9999);

        SceneLookup.Get<GameManager>().RestartGame();

        Assert.All(SceneLookup.Get<GridMap>().tiles, t => Assert.True(t.isEmpty()));
        Assert.Equal(SceneLookup.Get<CameraManager>().originalPosition, Camera.main.transform.position);
        // Ties the remembered position to the scene's constant; without this, a wrong position
        // remembered at start-up would still pass the line before.
        Assert.Equal(GameScene.CameraHome, SceneLookup.Get<CameraManager>().originalPosition);
    }

    /// <summary>
    /// Display 0 is not in the list of those activated, so one display gives an empty list and
    /// three give 1 and 2, in that order.
    /// </summary>
    [Theory]
    [InlineData(1, new int[0])]
    [InlineData(3, new[] { 1, 2 })]
    public void StartUpActivatesEveryAdditionalDisplay(int displays, int[] activated)
    {
        using var host = new GameHost(play: false);
        // The count has to be set before the first step, which is when the displays are activated.
        host.engine.displays.count = displays;
        host.Step();
        Assert.Equal(activated, host.engine.displays.activated);
    }
}
