using System.Numerics;
using PipTumble.Pieces;
using PipTumble.Platform;

namespace PipTumble.Board;

/// <summary>Builds the board from the one template tile into the rows container, and empties it for a new game.</summary>
public sealed class GridSpawner : Behaviour
{
    /// <summary>The rows container the board is built into; its shape says how many rows and columns.</summary>
    public GridRowsContainer gridRowsContainer;
    public GridTile firstTile;
    /// <summary>The flat list of the tiles, made once the board is built.</summary>
    public GridMap gridMap;
    /// <summary>The piece, whose dice a cleared board leaves to its respawn.</summary>
    public DiceCompound compound;
    private float spacing;

    public int GridRows => gridRowsContainer.rows;
    public int GridCollumns => gridRowsContainer.columns;

    protected override void Awake() => SceneLookup.Register(this);

    /// <summary>Builds the board with <paramref name="distance"/> between neighbouring tiles, across and down.</summary>
    public void SpawnGridByDuplicatingFirstTile(GridTile firstTileElement, float distance)
    {
        firstTile = firstTileElement;
        spacing = distance;
        CreateRowsByFirstElement();
        CreateTileElementsFromRows();
        firstTile.gameObject.SetActive(false);
        Destroy(firstTile.gameObject);
        gridMap.CreateGridMap();
    }

    private void CreateRowsByFirstElement()
    {
        Vector3 p = firstTile.transform.position;
        float y = p.Y;
        for (int i = 0; i < GridRows; i++)
        {
            var rowObject = new SceneObject();
            rowObject.transform.position = new Vector3(p.X, y, p.Z);
            gridRowsContainer.gridRows[i] = rowObject.AddBehaviour<GridRow>(r => r.tiles = new List<GridTile>(new GridTile[GridCollumns]));
            rowObject.name = "Row_" + i;
            rowObject.transform.SetParent(gridRowsContainer.transform, true);
            y -= spacing;
        }
    }

    private void CreateTileElementsFromRows()
    {
        var rows = gridRowsContainer.gridRows;
        for (int r = 0; r < rows.Count; r++)
        {
            GridRow row = rows[r];
            Vector3 q = row.transform.position;
            float x = q.X;
            for (int i = 0; i < GridCollumns; i++)
            {
                var copy = Instantiate(firstTile.gameObject, new Vector3(x, q.Y, q.Z), firstTile.transform.rotation);
                var tile = copy.GetBehaviour<GridTile>()!;
                tile.tileIndex = i;
                tile.rowIndex = r;
                row.tiles[i] = tile;
                copy.name = "Tile_" + i;
                copy.transform.SetParent(row.transform, true);
                x += spacing;
            }
        }
    }

    /// <summary>Empties every tile. Dice still listed by the compound are left to its respawn, which destroys them.</summary>
    public void ClearGrid()
    {
        var compoundDice = compound.dices;
        foreach (var tile in gridMap.tiles)
        {
            if (tile.placedDice != null && compoundDice.Contains(tile.placedDice))
            {
                tile.tileValue = 0;
                tile.placedDice = null;
            }
            else tile.Reset();
        }
    }
}
