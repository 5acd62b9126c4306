namespace PipTumble.Rules;

/// <summary>
/// What the coins buy and where they come from: a new player starts with a purse, a trash, an undo
/// and a swap each cost coins; a game that ends pays a quarter of its score, and each level reached
/// for the first time pays once more.
/// </summary>
public static class Coins
{
    /// <summary>
    /// The coins a new player starts with, before any game has paid: the first game can try the trash,
    /// the undo and the swap (four trashes, or an undo and three swaps...) and learn what coins are for.
    /// </summary>
    public const int StarterPurse = 8;

    public const int TrashPrice = 2;
    /// <summary>An undo costs what a trash does; the undo of a trash also gives back what the trash took.</summary>
    public const int UndoPrice = 2;
    public const int SwapPrice = 1;

    /// <summary>What a game that ended with this score pays.</summary>
    public static int EarnedAtEnd(int score) => Math.Max(0, score) / 4;

    public static int PriceOf(ActionKind kind) => kind switch
    {
        ActionKind.Trash => TrashPrice,
        ActionKind.Undo => UndoPrice,
        ActionKind.Swap => SwapPrice,
        _ => 0,
    };
}
