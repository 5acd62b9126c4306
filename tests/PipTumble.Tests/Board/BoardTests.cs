namespace PipTumble.Tests.Board;

public class BoardTests
{
    private static GridTile Tile(int row, int column) => GameManager.instance.gridRowsContainer.gridRows[row].tiles[column];

    [Fact]
    public void StartUpBuildsFiveNamedRowsOfFiveTilesFromTheTemplate()
    {
        using var host = new GameHost();
        host.Step();

        var gm = GameManager.instance;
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
                Assert.Equal((c, r, 0), (tile.tileIndex, tile.rowIndex, tile.tileValue));
                Assert.Null(tile.placedDice);
            }
        }
        var map = GridMap.instance.tiles;
        Assert.Equal(25, map.Count);
        Assert.Equal(25, map.Distinct().Count());
        Assert.All(map, t => Assert.Same(t, Tile(t.rowIndex, t.tileIndex)));
        Assert.True(gm.firstGridTile.gameObject.isDestroyed);
        Assert.Null(host.engine.FindObject("Tile")); // only the template had that name
    }

    [Fact]
    public void TilesAreSpacedByTheOffsetFromTheTemplatesPlace()
    {
        using var host = new GameHost(play: false);
        // Put the template where the classic layout has it before the start-up step runs.
        host.engine.FindObject("Tile")!.transform.position = new Vector3(-1.8f, 1.8f, 0f);
        host.Step();

        for (int r = 0; r < 5; r++)
            for (int c = 0; c < 5; c++)
            {
                var p = Tile(r, c).transform.position;
                var expected = new Vector3(-1.8f + c * 0.9f, 1.8f - r * 0.9f, 0f);
                Assert.True(Vector3.Distance(expected, p) < 1e-5f, $"row {r} column {c}: {p}");
            }
        var corner = Tile(4, 4).transform.position;
        Assert.Equal(1.8f, corner.X, 5);
        Assert.Equal(-1.8f, corner.Y, 5);
    }

    [Theory]
    [InlineData(GridTile.FindDirection.left, GridTile.FindDirection.right)]
    [InlineData(GridTile.FindDirection.right, GridTile.FindDirection.left)]
    [InlineData(GridTile.FindDirection.top, GridTile.FindDirection.bottom)]
    [InlineData(GridTile.FindDirection.bottom, GridTile.FindDirection.top)]
    [InlineData(GridTile.FindDirection.root, GridTile.FindDirection.root)]
    [InlineData((GridTile.FindDirection)9, GridTile.FindDirection.top)]
    public void SetFindDirectionStoresTheWayBack(GridTile.FindDirection given, GridTile.FindDirection stored)
    {
        using var host = new GameHost();
        host.Step();
        var tile = Tile(2, 2);
        tile.findDirection = GridTile.FindDirection.top;
        tile.SetFindDirection(given);
        Assert.Equal(stored, tile.findDirection);
    }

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
        foreach (var t in GridMap.instance.tiles) t.tileValue = 1 + (t.tileIndex + t.rowIndex) % 7;
        Camera.main!.transform.position = new Vector3(9999, 9999, 9999);

        GameManager.instance.RestartGame();

        Assert.All(GridMap.instance.tiles, t => Assert.True(t.isEmpty()));
        Assert.Equal(CameraManager.instance.originalPosition, Camera.main.transform.position);
        Assert.Equal(GameScene.CameraHome, CameraManager.instance.originalPosition);
    }

    [Theory]
    [InlineData(1, new int[0])]
    [InlineData(3, new[] { 1, 2 })]
    public void StartUpActivatesEveryAdditionalDisplay(int displays, int[] activated)
    {
        using var host = new GameHost(play: false);
        host.engine.displays.count = displays;
        host.Step();
        Assert.Equal(activated, host.engine.displays.activated);
    }
}
