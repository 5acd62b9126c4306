namespace PipTumble.Platform;

/// <summary>A sound that a behaviour can start: clip, volume and pitch factor.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;

    public void Play()
    {
        if (clip == null) return;
        gameObject.engine?.services.audio.Play(clip, volume, pitch);
    }
}

/// <summary>The global listener volume.</summary>
public static class AudioListener
{
    public static float volume
    {
        get => Engine.Current?.services.audio.masterVolume ?? 1f;
        set
        {
            if (Engine.Current != null) Engine.Current.services.audio.masterVolume = MathUtil.Clamp01(value);
        }
    }
}
