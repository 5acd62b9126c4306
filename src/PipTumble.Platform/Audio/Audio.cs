namespace PipTumble.Platform;

/// <summary>Mono PCM samples in -1..1.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public float[] samples { get; }
    public int sampleRate { get; }
    public object? backendHandle { get; set; }

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        this.name = name;
        this.samples = samples;
        this.sampleRate = sampleRate;
    }

    public float length => samples.Length / (float)sampleRate;
}

public interface IAudioBackend
{
    /// <summary>Starts one playback; pitch is a factor (1 = as recorded).</summary>
    void Play(AudioClip clip, float volume, float pitch);
    /// <summary>The global listener volume, 0..1, applied to every sound.</summary>
    float masterVolume { get; set; }
}

/// <summary>Plays nothing and remembers what was asked, for tests and for machines without sound.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public readonly List<(string clip, float volume, float pitch)> played = new();
    public float masterVolume { get; set; } = 1f;
    public bool record { get; init; } = true;

    public void Play(AudioClip clip, float volume, float pitch)
    {
        if (record) played.Add((clip.name, volume, pitch));
    }
}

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
