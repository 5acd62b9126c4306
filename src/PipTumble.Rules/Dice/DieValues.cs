namespace PipTumble.Rules;

/// <summary>The values a die can show. The palette, the pips, the preview, the presets and the rules all read them here.</summary>
public static class DieValues
{
    public const int Lowest = 1;
    /// <summary>The highest die; merging dice of this value makes a bomb.</summary>
    public const int Highest = 7;
    /// <summary>What a merge of the highest dice raises to: not a die, but a bomb that clears its surroundings.</summary>
    public const int Bomb = Highest + 1;
}
