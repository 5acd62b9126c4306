namespace PipTumble.Score;

/// <summary>The player's level from experience (the lifetime score): every level takes the same 1000 points.</summary>
public static class LevelHandler
{
    public const int levelExpNeed = 1000;

    /// <summary>The level of the player's lifetime score, kept by the score handler.</summary>
    public static int level => GetLevelByExp(ScoreHandler.instance.lifetimeScore);

    public static int GetLevelByExp(int exp) => exp / levelExpNeed + 1;

    /// <summary>The progress through the current level, from 0 up to but not including 1.</summary>
    public static float fillValueByExp(int exp)
    {
        int l = GetLevelByExp(exp);
        // In 64 bits: near the int limit the level times 1000 would wrap round.
        long gained = (long)exp + levelExpNeed - (long)l * levelExpNeed;
        return (float)gained / (float)levelExpNeed;
    }
}
