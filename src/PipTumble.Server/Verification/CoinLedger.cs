namespace PipTumble.Server.Verification;

/// <summary>
/// The rule of a player's coin ledger: no game on a board spends more coins than the player is known to
/// have had. The service sees only some of a player's coins: those of the games it verified. It does
/// not see the coins a new level pays (they depend on the player's whole history), nor those of games
/// kept off the online board, nor those earned before the player first went online. So the ledger is
/// what the service can vouch for, and it bounds what a game may spend, not what it may start with:
/// a start above the ledger is coins the service could not see, harmless while they are not spent.
/// </summary>
public static class CoinLedger
{
    /// <summary>
    /// Whether a game that started with <paramref name="coinsAtStart"/>, spent <paramref name="spent"/>
    /// and earned <paramref name="earned"/> may count, against the ledger <paramref name="ledger"/> (none:
    /// the player's first verified game, which opens it with the coins it started with, up to
    /// <paramref name="opening"/>): none when it may, with the ledger after it; else the reason, with
    /// what it had to spend.
    /// </summary>
    public static (string? refusal, long ledgerAfter) Admit(long? ledger, int coinsAtStart, int spent, int earned, int opening)
    {
        long had = ledger ?? Math.Min(coinsAtStart, opening);
        if (spent > had)
            return (ledger == null
                ? $"the game spends {spent} coins, more than the {had} a player's first game on this service may spend"
                : $"the game spends {spent} coins, more than the {had} this player is known to have", had);
        return (null, had - spent + earned);
    }
}
