namespace PipTumble.Board;

/// <summary>The board's size and the distance between neighbouring tile centres, in world units.</summary>
public readonly record struct BoardShape(int rows, int columns, float spacing)
{
    /// <summary>The game's board. A board of another size is a change of this one line.</summary>
    public static readonly BoardShape Standard = new(5, 5, 0.9f);

    public int tileCount => rows * columns;
    public int lastRow => rows - 1;
    public int lastColumn => columns - 1;
    /// <summary>From the centre of the first column to that of the last.</summary>
    public float width => lastColumn * spacing;
    /// <summary>From the centre of the top row to that of the bottom row.</summary>
    public float height => lastRow * spacing;
}
