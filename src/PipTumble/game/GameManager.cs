using PipTumble.Platform;

namespace PipTumble;

/// <summary>The centre of the game flow: shared configuration, the pause flag, start-up and restart.</summary>
public sealed class GameManager : Behaviour
{
    public static GameManager instance;

    public float gridTileDistanceOffset = 0.9f;
    public int trashPrice = 2;
    public GridSpawner gridSpawner;
    public GridRowsContainer gridRowsContainer;
    public GridTile firstGridTile;
    /// <summary>Die colours by value − 1; entry 7 is the bomb's.</summary>
    public List<Color4> diceColorList = new();
    public Material particleMaterial;
    public bool gamePaused;
    /// <summary>Analytics dependency status; 7 means unavailable for another reason.</summary>
    public int dependencyStatus = 7;
    public bool firebaseInitialized;

    protected override void Start()
    {
        instance = this;
        Application.targetFrameRate = 60;
        SpawnGrid();
        DiceCompoundSpawner.instance.SpawnDices();
        ActivateAdditionalDisplays();
    }

    private static void ActivateAdditionalDisplays()
    {
        var displays = Engine.Current!.displays;
        for (int i = 1; i < displays.count; i++) displays.Activate(i);
    }

    private void SpawnGrid() => gridSpawner.SpawnGridByDuplicatingFirstTile(firstGridTile, gridTileDistanceOffset);

    /// <summary>Begins a new game on the existing board.</summary>
    public void RestartGame()
    {
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.gamestart);
        Camera.main!.transform.position = CameraManager.instance.originalPosition;
        ScoreHandler.instance.reset();
        // A board still settling from the last drop is abandoned with it.
        DiceCompound.instance.CancelDrop();
        GridSpawner.instance.ClearGrid();
        DiceCompound.instance.RespawnDiceCompound();
    }

    public void RespawnDices() => DiceCompound.instance.RespawnDiceCompound();

    public void ClearGrid() => GridSpawner.instance.ClearGrid();

    /// <summary>The end of a game, run as a sequence by the spawner when no tile is left.</summary>
    public IEnumerator<Wait> GameOver()
    {
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.gameover);
        yield break;
    }
}
