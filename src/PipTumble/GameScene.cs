using System.Numerics;
using PipTumble.Platform;

namespace PipTumble;

/// <summary>
/// The game scene, as data: every object, its place, its colours and the references between them.
/// The one place where the game is wired together.
/// </summary>
public static class GameScene
{
    public const int Index = 1;

    /// <summary>The camera's home: the board in view.</summary>
    public static readonly Vector3 CameraHome = new(0f, 0f, -10f);
    /// <summary>Half the view height in world units (the view is 11 units tall).</summary>
    public const float ViewHalfHeight = 5.5f;
    /// <summary>Where the template tile stands: the top-left tile of the board.</summary>
    public static readonly Vector3 FirstTilePosition = new(-1.8f, 2.4f, 0f);
    public static Vector3 BoardCentre => FirstTilePosition + new Vector3(1.8f, -1.8f, 0f);

    public static void Register(Engine engine) => engine.scenes.Register(Index, Build);

    public static void Build(Engine engine)
    {
        var art = GameArt.Shared;

        // Camera and the camera manager share one object, so its place at creation is the camera's home.
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.transform.position = CameraHome;
        var camera = cameraObject.AddBehaviour<Camera>();
        camera.orthographicSize = ViewHalfHeight;
        camera.backgroundColor = Palette.BackgroundBottom;
        cameraObject.AddBehaviour<CameraManager>();

        var background = new SceneObject("Background");
        background.transform.position = new Vector3(0f, 0f, 50f);
        background.transform.localScale = new Vector3(40f, 1.05f, 1f);
        background.AddBehaviour<SpriteRenderer>().sprite = art.background;

        var plate = new SceneObject("BoardPlate");
        plate.transform.position = BoardCentre + new Vector3(0f, 0f, 1f);
        plate.AddBehaviour<SpriteRenderer>().sprite = art.boardPlate;

        var rowsObject = new SceneObject("GridRows");
        var rows = rowsObject.AddBehaviour<GridRowsContainer>();

        var boardObject = new SceneObject("Board");
        boardObject.AddBehaviour<GridMap>();
        var spawner = boardObject.AddBehaviour<GridSpawner>();

        var templateTile = new SceneObject("Tile");
        templateTile.transform.position = FirstTilePosition;
        var tileRenderer = templateTile.AddBehaviour<SpriteRenderer>();
        tileRenderer.sprite = art.tile;
        var firstTile = templateTile.AddBehaviour<GridTile>();

        var managerObject = new SceneObject("GameManager");
        var gm = managerObject.AddBehaviour<GameManager>();
        gm.gridSpawner = spawner;
        gm.gridRowsContainer = rows;
        gm.firstGridTile = firstTile;
        gm.particleMaterial = new Material("MergedParticle");
    }
}
