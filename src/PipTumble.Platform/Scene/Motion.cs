namespace PipTumble.Platform;

/// <summary>
/// How the animations of one engine run: their speed, and whether movement gives way to fades. The
/// engine's clock, its frame order and its timed waits are untouched; an animation that wants to
/// follow the setting steps by <see cref="Motion.deltaTime"/> and waits <see cref="Motion.Seconds"/>.
/// </summary>
public sealed class MotionSettings
{
    private float _speed = 1f;

    /// <summary>1 plays animations as designed; 2 twice as fast, 0.5 half as fast. Kept between 0.1 and 10.</summary>
    public float speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 10f) : 1f;
    }

    /// <summary>No shaking or growing: things fade in and out where they are.</summary>
    public bool reduced;
}

/// <summary>The running engine's <see cref="MotionSettings"/>, for animations.</summary>
public static class Motion
{
    public static float speed
    {
        get => Engine.Current?.motion.speed ?? 1f;
        set
        {
            if (Engine.Current != null) Engine.Current.motion.speed = value;
        }
    }

    public static bool reduced
    {
        get => Engine.Current?.motion.reduced ?? false;
        set
        {
            if (Engine.Current != null) Engine.Current.motion.reduced = value;
        }
    }

    /// <summary>The frame time as an animation sees it: the engine's frame time times the speed.</summary>
    public static float deltaTime => Running.engine.deltaTime * Running.engine.motion.speed;

    /// <summary>How long an animation that lasts <paramref name="designed"/> seconds at speed 1 lasts now.</summary>
    public static float Seconds(float designed) => designed / speed;
}
