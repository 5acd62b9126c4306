namespace PipTumble.Rules;

/// <summary>The side on which a die of a merging group lies, as seen from the die through which the group search reached it; the die the group merges into is the root.</summary>
public enum MergeSide : byte { Left = 0, Right = 1, Top = 2, Bottom = 3, Root = 4 }
