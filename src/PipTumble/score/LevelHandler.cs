namespace PipTumble;

/// <summary>The player's level from experience (the lifetime score): every level takes the same 1000 points.</summary>
public static class LevelHandler
{
    public static int levelExpNeed = 1000;
    public static int level = 1;

    public static int GetLevelByExp(int exp)
    {
        int q = exp / levelExpNeed;
        level = (int)MathF.Round((float)q) + 1;
        return level;
    }

    /// <summary>The progress through the current level, from 0 up to but not including 1.</summary>
    public static float fillValueByExp(int exp)
    {
        int l = GetLevelByExp(exp);
        // In 64 bits: near the int limit the level times 1000 would wrap round.
        long gained = (long)exp + levelExpNeed - (long)l * levelExpNeed;
        return (float)gained / (float)levelExpNeed;
    }
}
