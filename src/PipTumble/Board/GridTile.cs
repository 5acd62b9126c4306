using PipTumble.Pieces;
using PipTumble.Platform;

namespace PipTumble.Board;

/// <summary>One cell of the board: where it sits, what lies on it, and the mark left by the matching search.</summary>
public sealed class GridTile : Behaviour
{
    public enum FindDirection { left = 0, right = 1, top = 2, bottom = 3, root = 4 }

    public int tileIndex;
    public int rowIndex;
    /// <summary>What the tile shows: 0 empty, a die's value, the bomb only between a merge of sevens and the explosion. The game's model holds the settled board.</summary>
    public int tileValue;
    public Dice? placedDice;
    public FindDirection findDirection;

    public void SetIndexes(int t, int r)
    {
        tileIndex = t;
        rowIndex = r;
    }

    /// <summary>Stores the opposite of <paramref name="direction"/>: the way back to the tile that reached this one.</summary>
    public void SetFindDirection(FindDirection direction)
    {
        switch (direction)
        {
            case FindDirection.left: findDirection = FindDirection.right; break;
            case FindDirection.right: findDirection = FindDirection.left; break;
            case FindDirection.top: findDirection = FindDirection.bottom; break;
            case FindDirection.bottom: findDirection = FindDirection.top; break;
            case FindDirection.root: findDirection = FindDirection.root; break;
        }
    }

    public bool isEmpty() => tileValue == 0;

    /// <summary>Empties the tile and destroys its die; a missing or already destroyed die is no error (destruction asks nothing twice).</summary>
    public void Reset()
    {
        if (placedDice != null) Destroy(placedDice.gameObject);
        tileValue = 0;
        placedDice = null;
    }
}
