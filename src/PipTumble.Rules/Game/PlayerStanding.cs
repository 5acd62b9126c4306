namespace PipTumble.Rules;

/// <summary>
/// What the player has across games, as the rules change it: the coins, the best and the lifetime
/// score, the finished games and their last scores, the level paid for, the merge statistics and the
/// best of the day's game. A game's actions change it together with the game, so what is kept of one
/// is always kept of the other (<see cref="changes"/> counts every change, for whoever keeps it).
/// </summary>
public sealed class PlayerStanding
{
    /// <summary>How many of the latest finished games the average is taken over.</summary>
    public const int RecentGames = 20;

    public int coins;
    public int best;
    public int lifetimeScore;
    public int gamesPlayed;
    /// <summary>The highest level whose coins were paid (1: none yet).</summary>
    public int levelPaid = 1;
    public int totalMerges;
    public int bombsMade;
    public int highestDie;
    public int longestChain;
    /// <summary>The last 20 finished games' scores, a ring: the game numbered n (from 1) is in slot (n - 1) mod 20.</summary>
    public readonly int[] recentScores = new int[RecentGames];
    /// <summary>The day (its day number) whose daily game's best is <see cref="dailyBest"/>.</summary>
    public int dailyBestDay;
    public int dailyBest;

    /// <summary>The standing of a player who has never played: nothing but the starter purse.</summary>
    public static PlayerStanding NewPlayer() => new() { coins = Coins.StarterPurse };

    /// <summary>Counts the changes made through the rules: a keeper writes the standing whenever it moves.</summary>
    public int changes { get; private set; }

    internal void Changed() => changes++;

    /// <summary>Takes every count of another standing (one read back from where it was kept).</summary>
    public void CopyFrom(PlayerStanding other)
    {
        (coins, best, lifetimeScore, gamesPlayed, levelPaid) = (other.coins, other.best, other.lifetimeScore, other.gamesPlayed, other.levelPaid);
        (totalMerges, bombsMade, highestDie, longestChain) = (other.totalMerges, other.bombsMade, other.highestDie, other.longestChain);
        (dailyBestDay, dailyBest) = (other.dailyBestDay, other.dailyBest);
        other.recentScores.CopyTo(recentScores, 0);
    }

    /// <summary>A copy of the standing as it is now (what a write keeps while play goes on).</summary>
    public PlayerStanding Copy()
    {
        var c = new PlayerStanding();
        c.CopyFrom(this);
        return c;
    }

    public int level => Levels.Of(lifetimeScore);

    /// <summary>The mean score of the last 20 finished games, rounded to the nearest point; 0 before the first.</summary>
    public int averageRecentScore
    {
        get
        {
            int n = Math.Min(gamesPlayed, RecentGames);
            if (n == 0) return 0;
            long sum = 0;
            for (int i = 0; i < n; i++) sum += recentScores[i];
            return (int)((sum + n / 2) / n);
        }
    }

    /// <summary>The best of that day's game, 0 before a try of it has ended.</summary>
    public int DailyBestOn(DateOnly day) => dailyBestDay == day.DayNumber ? Math.Max(0, dailyBest) : 0;

    /// <summary>Points a drop made: the lifetime score grows, and the best with the game's score.</summary>
    internal void Scored(int points, int gameScore)
    {
        lifetimeScore = Saturating.Add(lifetimeScore, points);
        if (gameScore > best) best = gameScore;
    }

    internal void Merged(MergeOutcome outcome)
    {
        for (int i = 0; i < outcome.stepCount; i++)
        {
            ref var step = ref outcome.steps[i];
            if (!step.merged) continue;
            totalMerges = Saturating.Add(totalMerges, 1);
            if (step.raised > DieValues.Highest) bombsMade = Saturating.Add(bombsMade, 1);
            else if (step.raised > highestDie) highestDie = step.raised;
            if (step.chain > longestChain) longestChain = step.chain;
        }
    }

    /// <summary>A game ended with this score: it counts, it pays, and the levels reached pay once.</summary>
    internal GameEnd Finished(int score, DateOnly? daily)
    {
        int slot = gamesPlayed % RecentGames;
        gamesPlayed = Saturating.Add(gamesPlayed, 1);
        recentScores[slot] = Math.Max(0, score);
        int earned = Coins.EarnedAtEnd(score);
        int reached = level, levelCoins = 0;
        if (reached > levelPaid)
        {
            levelCoins = Levels.CoinsBetween(levelPaid, reached);
            levelPaid = reached;
        }
        coins = Saturating.Add(coins, Saturating.Add(earned, levelCoins));
        if (daily is DateOnly day && (dailyBestDay != day.DayNumber || dailyBest < score))
        {
            dailyBestDay = day.DayNumber;
            dailyBest = Math.Max(0, score);
        }
        return new GameEnd(score, earned, levelCoins > 0 ? reached : 0, levelCoins);
    }

    /// <summary>What a drop can raise, to take it back with an undo.</summary>
    public readonly record struct Before(int best, int lifetimeScore, int totalMerges, int bombsMade, int highestDie, int longestChain);

    public Before Take() => new(best, lifetimeScore, totalMerges, bombsMade, highestDie, longestChain);

    internal void Restore(Before b)
    {
        best = Math.Max(0, b.best);
        lifetimeScore = Math.Max(0, b.lifetimeScore);
        totalMerges = Math.Max(0, b.totalMerges);
        bombsMade = Math.Max(0, b.bombsMade);
        highestDie = Math.Clamp(b.highestDie, 0, DieValues.Highest);
        longestChain = Math.Max(0, b.longestChain);
    }
}

/// <summary>How a game ended: its score, the coins it paid, and the level whose coins it also paid (0 for none).</summary>
public readonly record struct GameEnd(int score, int coinsEarned, int levelPaid, int levelCoins);
