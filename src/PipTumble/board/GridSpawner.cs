/*
 * Copies one template tile into rows held by the game manager's container, then has GridMap
 * collect the tiles into its flat list. Rows come first, because the tile pass takes its positions
 * and parents from them. The template is needed until the last copy is made, and only then is it
 * switched off and destroyed. Clearing walks that flat list, so it relies on the build having run.
 */
using System.Numerics;
using PipTumble.Platform;

namespace PipTumble;

/// <summary>Builds the 5 by 5 board from the one template tile, and empties it for a new game.</summary>
public sealed class GridSpawner : Behaviour
{
    public static GridSpawner instance;

    public readonly int GridRows = 5;
    public readonly int GridCollumns = 5;
    public GridTile firstTile;

    protected override void Awake() => instance = this;

    /// <summary>Builds the board; the spacing is read from the game manager, which passes the same value.</summary>
    public void SpawnGridByDuplicatingFirstTile(GridTile firstTileElement, float distance)
    {
        firstTile = firstTileElement;
        CreateRowsByFirstElement();
        CreateTileElementsFromRows();
        // Switched off before CreateGridMap searches the scene, a search that does not ask for
        // inactive objects.
        firstTile.gameObject.SetActive(false);
        Destroy(firstTile.gameObject);
        GridMap.instance.CreateGridMap();
    }

    private void CreateRowsByFirstElement()
    {
        var gm = GameManager.instance;
        Vector3 p = firstTile.transform.position;
        float y = p.Y;
        for (int i = 0; i < GridRows; i++)
        {
            var rowObject = new SceneObject();
            rowObject.transform.position = new Vector3(p.X, y, p.Z);
            gm.gridRowsContainer.gridRows[i] = rowObject.AddBehaviour<GridRow>();
            rowObject.name = "Row_" + i;
            rowObject.transform.SetParent(gm.gridRowsContainer.transform, true);
            // Row 0 is the top: from Y 2 with an offset of 1, the rows lie at 2, 1, 0, -1 and -2.
            y -= gm.gridTileDistanceOffset;
        }
    }

    private void CreateTileElementsFromRows()
    {
        var gm = GameManager.instance;
        var rows = gm.gridRowsContainer.gridRows;
        for (int r = 0; r < rows.Count; r++)
        {
            GridRow row = rows[r];
            Vector3 q = row.transform.position;
            float x = q.X;
            for (int i = 0; i < GridCollumns; i++)
            {
                var copy = Instantiate(firstTile.gameObject, new Vector3(x, q.Y, q.Z), firstTile.transform.rotation);
                var tile = copy.GetBehaviour<GridTile>()!;
                // The column goes in tileIndex and the row in rowIndex, both from 0, matching the
                // argument order of TileFinder's lookups.
                tile.tileIndex = i;
                tile.rowIndex = r;
                row.tiles[i] = tile;
                copy.name = "Tile_" + i;
                copy.transform.SetParent(row.transform, true);
                x += gm.gridTileDistanceOffset;
            }
        }
    }

    /// <summary>Empties every tile. Dice still listed by the compound are left to its respawn, which destroys them.</summary>
    public void ClearGrid()
    {
        var compoundDice = DiceCompound.instance.dices;
        foreach (var tile in GridMap.instance.tiles)
        {
            if (tile.placedDice != null && compoundDice.Contains(tile.placedDice))
            {
                // Only the tile's own record is wiped here, since the die object still belongs to
                // the compound.
                tile.tileValue = 0;
                tile.placedDice = null;
            }
            else tile.Reset();
        }
        DicePointHandler.instance.ResetDiceScore();
    }
}
