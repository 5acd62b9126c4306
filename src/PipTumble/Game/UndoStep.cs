namespace PipTumble.Game;

/// <summary>
/// What the player's standing across games was before a drop: the counts a drop can raise, so its undo
/// takes them back (the best score and the lifetime score feed the level; the statistics only grow in play).
/// </summary>
public readonly record struct StandingBefore(int highScore, int lifetimeScore, int totalMerges, int bombsMade, int highestDie, int longestChain);

/// <summary>
/// The one action an undo can take back: the game as it stood before it, whether it was a drop or a
/// trash, the coins a trash took (given back with the undo), the player's standing before it, and the
/// drops the kept game had then (none means there was no game worth keeping on disk yet).
/// </summary>
public sealed class UndoStep
{
    public readonly GameModel.Snapshot state;
    public readonly bool wasDrop;
    public readonly int coinsBack;
    public readonly StandingBefore standing;
    public readonly int dropsBefore;

    public UndoStep(GameModel.Snapshot state, bool wasDrop, int coinsBack, StandingBefore standing, int dropsBefore)
    {
        this.state = state;
        this.wasDrop = wasDrop;
        this.coinsBack = coinsBack;
        this.standing = standing;
        this.dropsBefore = dropsBefore;
    }
}
