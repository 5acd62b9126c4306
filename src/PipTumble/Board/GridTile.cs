using PipTumble.Platform;

namespace PipTumble.Board;

/// <summary>One cell of the board: where it sits, what lies on it, and the mark left by the matching search.</summary>
public sealed class GridTile : Behaviour
{
    public enum FindDirection { left = 0, right = 1, top = 2, bottom = 3, root = 4 }

    public int tileIndex;
    public int rowIndex;
    /// <summary>0 empty, 1..7 the die's value, 8 only between a merge of sevens and the explosion.</summary>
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

    /// <summary>Raises the value by one within the die bounds (the bomb value included); returns the raise before bounding.</summary>
    public int IncreaseTileValue()
    {
        var bounds = DicePointHandler.instance;
        tileValue = MergeRules.Raise(tileValue, bounds.minumDiceScore, bounds.MaximumDiceScore, out int v);
        bounds.CheckIfScoreCanBeIncreased(tileValue);
        return v;
    }

    /// <summary>Empties the tile and destroys its die; a missing or already destroyed die is no error (destruction asks nothing twice).</summary>
    public void Reset()
    {
        if (placedDice != null) Destroy(placedDice.gameObject);
        tileValue = 0;
        placedDice = null;
    }
}
