using System.Numerics;

namespace PipTumble.Platform;

/// <summary>Uniform random numbers from the engine's one seeded source.</summary>
public static class GameRandom
{
    /// <summary>An integer in min..maxExclusive-1.</summary>
    public static int Range(int min, int maxExclusive) => Running.engine.random.Range(min, maxExclusive);
    /// <summary>A float in min..max, both included.</summary>
    public static float Range(float min, float max) => Running.engine.random.Range(min, max);
}
