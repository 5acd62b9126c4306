using System.Globalization;
using PipTumble.Rules;

namespace PipTumble.Effects;

/// <summary>
/// What a refused trash, undo or swap says in words, beside the coin counter's shake: why it cannot be
/// done now and, when coins are short, what it costs and where coins come from.
/// </summary>
public static class RefusalWords
{
    /// <summary>The board is still showing a drop (quick play off): nothing can be spent until it has settled.</summary>
    public static readonly (string title, string detail) Settling = ("ONE MOMENT", "The board is still settling");

    /// <summary>The words for <paramref name="kind"/> refused by the rules in <paramref name="model"/> as it stands now.</summary>
    public static (string title, string detail) For(ActionKind kind, GameModel model)
    {
        if (model.phase == GamePhase.Settling) return Settling;
        if (kind == ActionKind.Undo && model.undo == null) return ("NOTHING TO UNDO", "Undo takes back your last move");
        if (kind == ActionKind.Swap && model.pieceSize != 2) return ("NOTHING TO SWAP", "Swap changes the places of a double's dice");
        if (kind == ActionKind.Trash && model.pieceSize == 0) return ("NO PIECE", "There is no piece to throw away");
        int price = Coins.PriceOf(kind);
        string name = kind switch { ActionKind.Undo => "UNDO", ActionKind.Swap => "SWAP", _ => "TRASH" };
        string coins = price == 1 ? "1 COIN" : price.ToString(CultureInfo.InvariantCulture) + " COINS";
        return ($"{name} COSTS {coins}", "Coins come with every game you finish");
    }
}
