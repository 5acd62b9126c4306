using System.Globalization;
using PipTumble.Platform;
using PipTumble.Rules;

namespace PipTumble.Score;

/// <summary>
/// The player's standing as the store keeps it, one whole number a key (the keys the game has always
/// used). The kept game writes it here once its own file holds the same standing, so the store is
/// never ahead of the kept game.
/// </summary>
public static class StandingPrefs
{
    public const string LevelPaidKey = "LEVELREWARDED";
    private const string Coins = "SPECIALPOINTS", Best = "HIGHSCORE", Lifetime = "LIFETIMESCORE", Games = "STATSGAMESPLAYED",
        Merges = "STATSTOTALMERGES", Bombs = "STATSBOMBSMADE", HighestDie = "STATSHIGHESTDIE",
        LongestChain = "STATSLONGESTCHAIN", DailyBestDay = "DAILYBESTDAY", DailyBest = "DAILYBEST";
    private static readonly string[] Recent = Enumerable.Range(0, PlayerStanding.RecentGames)
        .Select(i => "STATSRECENTSCORE" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// Reads the standing from the store (a negative count, edited or damaged, reads as 0). A store that
    /// has never kept the coins is a new player's: it holds the starter purse.
    /// </summary>
    public static void Load(IKeyValueStore store, PlayerStanding s)
    {
        // These only grow outside an undo: a second window on the same data cannot lower them.
        foreach (var key in new[] { Best, Lifetime, Games, Merges, Bombs, HighestDie, LongestChain })
            store.KeepHighest(key);
        s.coins = store.HasKey(Coins) ? Count(store, Coins) : PlayerStanding.NewPlayer().coins;
        s.best = Count(store, Best);
        s.lifetimeScore = Count(store, Lifetime);
        s.gamesPlayed = Count(store, Games);
        s.levelPaid = Math.Max(1, store.GetInt(LevelPaidKey, 1));
        s.totalMerges = Count(store, Merges);
        s.bombsMade = Count(store, Bombs);
        s.highestDie = Math.Min(Count(store, HighestDie), DieValues.Highest);
        s.longestChain = Count(store, LongestChain);
        for (int i = 0; i < Recent.Length; i++) s.recentScores[i] = Count(store, Recent[i]);
        s.dailyBestDay = store.GetInt(DailyBestDay);
        s.dailyBest = Count(store, DailyBest);
    }

    public static void Save(IKeyValueStore store, PlayerStanding s)
    {
        store.SetInt(Coins, s.coins);
        store.SetInt(Best, s.best);
        store.SetInt(Lifetime, s.lifetimeScore);
        store.SetInt(Games, s.gamesPlayed);
        store.SetInt(LevelPaidKey, s.levelPaid);
        store.SetInt(Merges, s.totalMerges);
        store.SetInt(Bombs, s.bombsMade);
        store.SetInt(HighestDie, s.highestDie);
        store.SetInt(LongestChain, s.longestChain);
        for (int i = 0; i < Recent.Length; i++) store.SetInt(Recent[i], s.recentScores[i]);
        if (s.dailyBestDay != 0) store.SetInt(DailyBestDay, s.dailyBestDay);
        store.SetInt(DailyBest, s.dailyBest);
    }

    /// <summary>Raises the counts of <paramref name="kept"/> that only grow to those of <paramref name="stored"/> where these are higher.</summary>
    public static void KeepHigherCounts(PlayerStanding stored, PlayerStanding kept)
    {
        kept.best = Math.Max(kept.best, stored.best);
        kept.lifetimeScore = Math.Max(kept.lifetimeScore, stored.lifetimeScore);
        kept.gamesPlayed = Math.Max(kept.gamesPlayed, stored.gamesPlayed);
        kept.totalMerges = Math.Max(kept.totalMerges, stored.totalMerges);
        kept.bombsMade = Math.Max(kept.bombsMade, stored.bombsMade);
        kept.highestDie = Math.Max(kept.highestDie, stored.highestDie);
        kept.longestChain = Math.Max(kept.longestChain, stored.longestChain);
    }

    private static int Count(IKeyValueStore store, string key) => Math.Max(0, store.GetInt(key));
}
