namespace PipTumble.Rules;

/// <summary>The board's rows and columns; cells are numbered row by row from the top left.</summary>
public readonly record struct BoardShape(int rows, int columns)
{
    /// <summary>The game's board. A board of another size is a change of this one line.</summary>
    public static readonly BoardShape Standard = new(5, 5);

    public int tileCount => rows * columns;
    public int lastRow => rows - 1;
    public int lastColumn => columns - 1;
}
