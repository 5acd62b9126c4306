/*
 * Pairs a sound's sample array, held by reference, with the rate that turns its length into a
 * duration.
 */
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

    /// <summary>
    /// In seconds; the cast avoids integer division, so 22050 samples at 44100 give 0.5, not 0.
    /// </summary>
    public float length => samples.Length / (float)sampleRate;
}
