using System.Numerics;

namespace PipTumble.Platform;

/// <summary>Frame time and the target frame rate.</summary>
public static class Time
{
    public static float deltaTime => Running.engine.deltaTime;
    public static float time => (float)Running.engine.time;
    public static long frameCount => Running.engine.frameCount;
}
