namespace PipTumble.Platform;

/// <summary>The shapes of the pointer a game asks for; a host without a pointer to shape ignores them.</summary>
public enum CursorKind : byte
{
    Arrow,
    /// <summary>Something under the pointer reacts to a press: a button, a piece to pick up.</summary>
    Hand,
}
