/*
 * Plays the game's clips as 16-bit mono sound effects and lets the game run on without sound when
 * none can be had. TryCreate comes first and returns null if no sound object can be made. Play
 * converts a clip once and keeps the result in the clip's own handle, while the list here
 * remembers each effect for Dispose. Failures while playing or setting the volume are logged and
 * not thrown.
 */
using Microsoft.Xna.Framework.Audio;
using PipTumble.Platform;

namespace PipTumble.Desktop;

/// <summary>Plays clips through MonoGame's sound effects; each clip becomes one sound effect on first use.</summary>
internal sealed class MonoGameAudio : IAudioBackend, IDisposable
{
    private readonly List<SoundEffect> _effects = new();
    private float _volume = 1f;

    /// <summary>Makes one sound object to see whether the machine can play sound at all.</summary>
    public static MonoGameAudio? TryCreate()
    {
        try
        {
            using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
            SoundEffect.MasterVolume = 1f;
            return new MonoGameAudio();
        }
        catch (Exception ex) when (ex is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException or EntryPointNotFoundException)
        {
            Log.Warning($"No audio device could be opened ({ex.GetType().Name}: {ex.Message}); the game plays silently.");
            return null;
        }
    }

    public float masterVolume
    {
        get => _volume;
        set
        {
            // Stored before the device is asked, so the getter returns the requested value even if
            // setting it fails.
            _volume = value;
            try { SoundEffect.MasterVolume = value; } catch (Exception ex) { Log.Warning($"Setting the volume failed: {ex.Message}"); }
        }
    }

    public void Play(AudioClip clip, float volume, float pitch)
    {
        try
        {
            if (clip.backendHandle is not SoundEffect fx)
            {
                var pcm = new byte[clip.samples.Length * 2];
                for (int i = 0; i < clip.samples.Length; i++)
                {
                    // Clamped first, as a sample beyond 1 would not fit in 16 bits. The low byte
                    // goes first: 0.5 becomes 16383, stored as FF 3F.
                    short s = (short)(Math.Clamp(clip.samples[i], -1f, 1f) * short.MaxValue);
                    pcm[i * 2] = (byte)s;
                    pcm[i * 2 + 1] = (byte)(s >> 8);
                }
                fx = new SoundEffect(pcm, clip.sampleRate, AudioChannels.Mono);
                clip.backendHandle = fx;
                _effects.Add(fx);
            }
            // MonoGame takes pitch in octaves, -1..1.
            float octaves = Math.Clamp(MathF.Log2(Math.Max(pitch, 0.01f)), -1f, 1f);
            fx.Play(Math.Clamp(volume, 0f, 1f), octaves, 0f);
        }
        catch (Exception ex)
        {
            Log.Warning($"Could not play '{clip.name}': {ex.Message}");
        }
    }

    public void Dispose()
    {
        foreach (var fx in _effects) fx.Dispose();
    }
}
