namespace PipTumble.Rules;

/// <summary>
/// The bounds new dice are drawn in: from <see cref="lowest"/> to <see cref="top"/>, which starts at 2
/// in a new game and widens by one whenever a merge makes a value above it. <see cref="lastDrawn"/> is
/// the die drawn last, so the next one differs (0 after a restart).
/// </summary>
public sealed class DiceBounds
{
    public const int StartTop = 2;

    public int lowest = DieValues.Lowest;
    public int top = StartTop;
    public int lastDrawn;

    /// <summary>The developers' dice: sixes, and sevens too once the top has widened.</summary>
    public static DiceBounds Debug() => new() { lowest = 6, top = DieValues.Highest };

    public void Reset()
    {
        lastDrawn = 0;
        top = StartTop;
    }

    public void CopyFrom(DiceBounds other)
    {
        lowest = other.lowest;
        top = other.top;
        lastDrawn = other.lastDrawn;
    }
}
