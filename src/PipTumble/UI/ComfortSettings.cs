using PipTumble.Platform;

namespace PipTumble.UI;

/// <summary>
/// The player's comfort settings, kept across launches: the speed of the animations, reduced motion,
/// quick play, the look and the sound volume. Each change is applied at once and written to the store. None of
/// them touches a rule of play: animations only take more or less time, and the board, the score and
/// the order of every merge stay as they are.
/// </summary>
public sealed class ComfortSettings : Behaviour
{
    public enum AnimationSpeed { Normal = 0, Slow = 1, Fast = 2 }

    private readonly string animationSpeedPrefsName = "ANIMATIONSPEED";
    private readonly string reducedMotionPrefsName = "REDUCEDMOTION";
    private readonly string themePrefsName = "THEME";
    /// <summary>1 (the default) while the next piece is offered as soon as a drop is made; 0 for the calm pacing.</summary>
    public const string QuickPlayPrefsName = "QUICKPLAY";
    /// <summary>The volume in percent; a store without it plays at full volume.</summary>
    private readonly string soundVolumePrefsName = "SOUNDVOLUME";
    /// <summary>1 while the sound switch silences everything; kept, as the volume is.</summary>
    private readonly string soundMutedPrefsName = "SOUNDMUTED";

    public AnimationSpeed animationSpeed { get; private set; }
    public bool reducedMotion { get; private set; }
    /// <summary>
    /// The next piece is offered the moment a drop is made, and taking it finishes what the board
    /// still shows of the drop; off, the next piece waits until the board has shown every step.
    /// </summary>
    public bool quickPlay { get; private set; } = true;
    public Theme theme { get; private set; } = Theme.Dark;
    /// <summary>The volume the slider shows, 0 to 1. The sound switch may silence it for this run.</summary>
    public float soundVolume { get; private set; } = 1f;
    /// <summary>The sound switch silences everything (the slider keeps the volume that comes back).</summary>
    public bool muted { get; private set; }

    /// <summary>How much faster than designed the animations run.</summary>
    public static float SpeedOf(AnimationSpeed speed) => speed switch
    {
        AnimationSpeed.Slow => 0.6f,
        AnimationSpeed.Fast => 3f,
        _ => 1f,
    };

    // Made last in the scene, so the screens it paints are all there.
    /// <summary>The look the scene is painted in now (the painter moves it from look to look).</summary>
    internal Theme shownLook = Theme.Dark;

    protected override void Awake()
    {
        SceneLookup.Register(this);
        int speed = Prefs.GetInt(animationSpeedPrefsName);
        animationSpeed = Enum.IsDefined(typeof(AnimationSpeed), speed) ? (AnimationSpeed)speed : AnimationSpeed.Normal;
        reducedMotion = Prefs.GetInt(reducedMotionPrefsName) != 0;
        quickPlay = Prefs.GetInt(QuickPlayPrefsName, 1) != 0;
        theme = Theme.Of((Theme.Kind)Prefs.GetInt(themePrefsName));
        soundVolume = Math.Clamp(Prefs.GetInt(soundVolumePrefsName, 100), 0, 100) / 100f;
        muted = Prefs.GetInt(soundMutedPrefsName) != 0;
        ApplyMotion();
        AudioListener.volume = muted ? 0f : soundVolume;
        // A new scene is built in the dark look; the look on screen is taken from there.
        Theme.current = Theme.Dark;
        ThemePainter.Apply(gameObject.ownerEngine!, theme);
    }

    public void SetAnimationSpeed(AnimationSpeed speed)
    {
        animationSpeed = speed;
        ApplyMotion();
        Prefs.SetInt(animationSpeedPrefsName, (int)speed);
    }

    public void SetReducedMotion(bool on)
    {
        reducedMotion = on;
        ApplyMotion();
        Prefs.SetInt(reducedMotionPrefsName, on ? 1 : 0);
    }

    public void SetQuickPlay(bool on)
    {
        quickPlay = on;
        Prefs.SetInt(QuickPlayPrefsName, on ? 1 : 0);
    }

    public void SetTheme(Theme look)
    {
        theme = look;
        ThemePainter.Apply(gameObject.ownerEngine!, look);
        Prefs.SetInt(themePrefsName, (int)look.kind);
    }

    /// <summary>The slider moved: the sound plays at this volume from now on (0 is silence).</summary>
    public void SetSoundVolume(float volume)
    {
        soundVolume = MathUtil.Clamp01(volume);
        AudioListener.volume = soundVolume;
        Prefs.SetInt(soundVolumePrefsName, (int)MathF.Round(soundVolume * 100f));
        // A volume chosen is a volume to hear: the switch is on again.
        if (muted) SetMutedFlag(false);
    }

    /// <summary>The sound switch: everything silent, or back at the slider's volume; kept for the next launches.</summary>
    public void SetMuted(bool on)
    {
        SetMutedFlag(on);
        AudioListener.volume = on ? 0f : VolumeToSwitchOn();
    }

    private void SetMutedFlag(bool on)
    {
        muted = on;
        Prefs.SetInt(soundMutedPrefsName, on ? 1 : 0);
    }

    /// <summary>
    /// The volume the sound switch brings back: the slider's, or full volume when the slider was
    /// down at nothing (the slider then shows it).
    /// </summary>
    public float VolumeToSwitchOn()
    {
        if (soundVolume <= 0f) SetSoundVolume(1f);
        return soundVolume;
    }

    private void ApplyMotion()
    {
        Motion.speed = SpeedOf(animationSpeed);
        Motion.reduced = reducedMotion;
    }
}
