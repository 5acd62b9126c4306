namespace PipTumble.Rules;

/// <summary>The player's level from experience (the lifetime score): every level takes the same 1000 points, and reaching one pays coins once.</summary>
public static class Levels
{
    public const int PointsPerLevel = 1000;
    private const int CoinsPerLevel = 5;

    public static int Of(int lifetimeScore) => Math.Max(0, lifetimeScore) / PointsPerLevel + 1;

    /// <summary>The progress through the current level, from 0 up to but not including 1.</summary>
    public static float Progress(int lifetimeScore)
    {
        int l = Of(lifetimeScore);
        // In 64 bits: near the int limit the level times 1000 would wrap round.
        long gained = (long)Math.Max(0, lifetimeScore) + PointsPerLevel - (long)l * PointsPerLevel;
        return (float)gained / PointsPerLevel;
    }

    /// <summary>The coins reaching <paramref name="level"/> brings: none for the first.</summary>
    public static int CoinsFor(int level) => level < 2 ? 0 : (int)Math.Min(int.MaxValue, (long)CoinsPerLevel * level);

    /// <summary>What reaching every level after <paramref name="paid"/> up to <paramref name="level"/> brings.</summary>
    public static int CoinsBetween(int paid, int level)
    {
        long coins = 0;
        for (int l = Math.Max(1, paid) + 1; l <= level; l++) coins += CoinsFor(l);
        return (int)Math.Min(int.MaxValue, coins);
    }
}
