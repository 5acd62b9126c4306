using PipTumble.Platform;
using PipTumble.Rules;

namespace PipTumble.Game;

/// <summary>
/// The swap on screen: the offered double's two dice change places, for coins, by the rules; refused
/// (as the trash is: the coins say no) for a single die, while a drop settles, without a game in play
/// or with too few coins. The record keeps it, so a replay swaps where the game did.
/// </summary>
public sealed class PieceSwap : Behaviour
{
    /// <summary>What a swap costs.</summary>
    public int price => Coins.SwapPrice;

    public PlayerActions actions;

    protected override void Awake() => SceneLookup.Register(this);

    /// <summary>Why a swap is refused now, or none.</summary>
    public string? WhyNot() => actions.WhyNot(GameAction.Swap);

    /// <summary>The SWAP button or X: swaps the piece's dice, or says no as the trash does.</summary>
    public bool TrySwap() => actions.Perform(GameAction.Swap);
}
