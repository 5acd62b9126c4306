namespace PipTumble.Rules;

/// <summary>
/// The one action an undo can take back: the game as it stood before it, whether it was a drop or a
/// trash, the coins a trash took (given back with the undo), what the player's standing was before it
/// (a drop raises the best, the lifetime score and the statistics), and the drops the game had then.
/// </summary>
public sealed class UndoStep
{
    public readonly GameModel.Snapshot state;
    public readonly bool wasDrop;
    public readonly int coinsBack;
    public readonly PlayerStanding.Before standing;
    public readonly int movesBefore;

    public UndoStep(GameModel.Snapshot state, bool wasDrop, int coinsBack, PlayerStanding.Before standing, int movesBefore)
    {
        this.state = state;
        this.wasDrop = wasDrop;
        this.coinsBack = coinsBack;
        this.standing = standing;
        this.movesBefore = movesBefore;
    }
}
