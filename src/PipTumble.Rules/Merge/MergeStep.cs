namespace PipTumble.Rules;

/// <summary>
/// One look at a die of the queue while a drop settles: either it had no group to merge with and left
/// the queue, or its group merged into it (and, for sevens, made a bomb). The board shows the steps
/// one after another; the rules have worked them all out by the frame of the drop.
/// </summary>
public struct MergeStep
{
    /// <summary>The cell looked at: the one its group merges into.</summary>
    public int cell;
    public bool merged;
    /// <summary>The group in <see cref="MergeOutcome.stepCells"/> from here (the cell first, then as the search reached them).</summary>
    public int groupStart, groupSize;
    /// <summary>The value the group's dice had.</summary>
    public int value;
    /// <summary>What the cell holds after the merge (<see cref="DieValues.Bomb"/> for a bomb), and the raise before the bounds.</summary>
    public int raisedTo, raised;
    public int points;
    /// <summary>Merges made so far in the drop, this one included.</summary>
    public int chain;
    public bool bomb;
    /// <summary>The cells the bomb clears in <see cref="MergeOutcome.blastCells"/>: its own first, then the dice around it.</summary>
    public int blastStart, blastCount;
    /// <summary>The merge sound's pitch, drawn by the game for this merge.</summary>
    public float pitch;
}
