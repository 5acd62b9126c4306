namespace PipTumble.Platform;

/// <summary>Where sounds are played: the sound card, or nowhere.</summary>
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
