/*
 * Builds each sound effect in memory as float samples, with no audio file read. Every public
 * method follows the same path: it allocates a silent buffer, adds one or more tones and noise
 * bursts into it, then has the result scaled and wrapped as a clip. The layers are summed, so
 * their order does not affect the mix, but scaling must come last because it needs the finished
 * peak. No state is shared between calls.
 */
using PipTumble.Platform;
using PipTumble.Rules;

namespace PipTumble.Effects;

/// <summary>
/// The game's sounds, synthesised at start-up: short tones and noise shaped by envelopes,
/// each normalised to a peak of 0.7 so that none clips, even when a few play at once.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 22050;
    private const float Peak = 0.7f;

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>A tone whose frequency glides from f0 to f1, with a quick attack and an exponential decay.</summary>
    private static void Tone(float[] b, float start, float length, float f0, float f1, float amp, float decay, float harmonics = 0f)
    {
        // Cuts the tone off at the end of the buffer; a start beyond the end makes n negative, so
        // the loop writes nothing.
        int s0 = (int)(start * Rate), n = Math.Min((int)(length * Rate), b.Length - s0);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = f0 + (f1 - f0) * (i / (float)n);
            // Phase is accumulated sample by sample so the wave stays continuous while the
            // frequency glides.
            phase += 2 * Math.PI * f / Rate;
            // Multiplies a 4 ms rise, the decay and a 4 ms fall over the last 88 or so samples;
            // without the ramps, the abrupt edges would click.
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t * decay) * MathF.Min(1f, (n - i) / (0.004f * Rate));
            float v = (float)Math.Sin(phase) + harmonics * (float)Math.Sin(2 * phase) * 0.5f + harmonics * (float)Math.Sin(3 * phase) * 0.25f;
            b[s0 + i] += amp * env * v;
        }
    }

    /// <summary>Noise through a one-pole low-pass, with an exponential decay.</summary>
    private static void Noise(float[] b, float start, float length, float amp, float decay, float smoothing, int seed)
    {
        var rng = new Rng((ulong)seed);
        int s0 = (int)(start * Rate), n = Math.Min((int)(length * Rate), b.Length - s0);
        float y = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Moves y only part of the way to each new random value: a smaller smoothing gives a
            // duller, quieter noise, and 1 would leave it unfiltered.
            y += (rng.Range(-1f, 1f) - y) * smoothing;
            float env = MathF.Min(1f, t / 0.003f) * MathF.Exp(-t * decay) * MathF.Min(1f, (n - i) / (0.004f * Rate));
            b[s0 + i] += amp * env * y;
        }
    }

    private static AudioClip Finish(string name, float[] b)
    {
        float max = 0;
        foreach (var v in b) max = MathF.Max(max, MathF.Abs(v));
        // An all-silent buffer is left alone, since dividing by its zero peak would fill it with
        // NaN. A peak of 1.4 halves every sample, so amplitudes set only the balance between
        // layers, not the final loudness.
        if (max > 0)
            for (int i = 0; i < b.Length; i++) b[i] *= Peak / max;
        return new AudioClip(name, b, Rate);
    }

    public static AudioClip Button()
    {
        var b = Buffer(0.06f);
        Tone(b, 0, 0.06f, 1400, 1100, 1f, 70f);
        return Finish("button", b);
    }

    public static AudioClip DiceSwap()
    {
        var b = Buffer(0.14f);
        Tone(b, 0, 0.14f, 420, 880, 0.8f, 18f, 0.3f);
        Noise(b, 0, 0.12f, 0.25f, 30f, 0.25f, 3);
        return Finish("diceSwap", b);
    }

    public static AudioClip Drop()
    {
        var b = Buffer(0.16f);
        Tone(b, 0, 0.16f, 210, 120, 1f, 28f);
        Noise(b, 0, 0.05f, 0.5f, 80f, 0.15f, 5);
        return Finish("drop", b);
    }

    public static AudioClip Explosion()
    {
        var b = Buffer(0.9f);
        Noise(b, 0, 0.9f, 1f, 4.5f, 0.08f, 11);
        Tone(b, 0, 0.6f, 90, 40, 0.9f, 5f);
        return Finish("explosion", b);
    }

    public static AudioClip GameOver()
    {
        var b = Buffer(1.0f);
        Tone(b, 0.00f, 0.35f, 392.0f, 392.0f, 0.8f, 6f, 0.4f);
        Tone(b, 0.22f, 0.35f, 329.6f, 329.6f, 0.8f, 6f, 0.4f);
        Tone(b, 0.44f, 0.55f, 261.6f, 261.6f, 0.9f, 4f, 0.4f);
        return Finish("gameover", b);
    }

    public static AudioClip GameStart()
    {
        var b = Buffer(0.5f);
        Tone(b, 0.00f, 0.2f, 523.3f, 523.3f, 0.8f, 12f, 0.3f);
        Tone(b, 0.09f, 0.2f, 659.3f, 659.3f, 0.8f, 12f, 0.3f);
        Tone(b, 0.18f, 0.3f, 784.0f, 784.0f, 0.9f, 8f, 0.3f);
        return Finish("gamestart", b);
    }

    public static AudioClip Merge()
    {
        var b = Buffer(0.32f);
        Tone(b, 0, 0.32f, 880, 880, 0.8f, 11f);
        Tone(b, 0, 0.32f, 1318.5f, 1318.5f, 0.45f, 14f);
        return Finish("merge", b);
    }

    public static AudioClip MaxSpawn()
    {
        var b = Buffer(0.6f);
        float[] notes = { 1046.5f, 1318.5f, 1568f, 2093f };
        // Notes start 70 ms apart and overlap; the last runs from 0.21 to 0.56 s, inside the 0.6 s
        // buffer.
        for (int i = 0; i < notes.Length; i++) Tone(b, i * 0.07f, 0.35f, notes[i], notes[i], 0.6f, 9f);
        return Finish("mSpawn", b);
    }

    public static AudioClip WrongDrop()
    {
        var b = Buffer(0.26f);
        Tone(b, 0.00f, 0.1f, 170, 160, 0.9f, 10f, 0.8f);
        Tone(b, 0.12f, 0.13f, 140, 130, 0.9f, 10f, 0.8f);
        return Finish("wrongDrop", b);
    }
}
