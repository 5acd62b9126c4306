using PipTumble.Rules;

namespace PipTumble.Score;

/// <summary>The player's level from experience (the lifetime score), as the rules count it.</summary>
public static class LevelHandler
{
    public const int levelExpNeed = Levels.PointsPerLevel;

    public static int GetLevelByExp(int exp) => Levels.Of(exp);

    /// <summary>The progress through the current level, from 0 up to but not including 1.</summary>
    public static float fillValueByExp(int exp) => Levels.Progress(exp);
}
