using PipTumble.Platform;

namespace PipTumble.Desktop;

/// <summary>
/// The game's sound until the sound device is open. The device opens on the main thread once the
/// first picture is on screen, so the window shows something sooner; MonoGame's frame loop touches
/// the audio lists on this thread too, so nothing opens beside it. Until then sounds are skipped (the
/// splash plays none) and the volume is kept for the device.
/// </summary>
internal sealed class DeferredAudio : IAudioBackend, IDisposable
{
    private readonly Func<IAudioBackend?> _open;
    private IAudioBackend? _device;
    private float _volume = 1f;

    /// <param name="open">Opens the device; none when the machine has no sound.</param>
    public DeferredAudio(Func<IAudioBackend?> open) => _open = open;

    public bool opened { get; private set; }

    /// <summary>Opens the device once; without one the game stays silent.</summary>
    public void Open()
    {
        if (opened) return;
        opened = true;
        _device = _open();
        if (_device != null) _device.masterVolume = _volume;
    }

    public float masterVolume
    {
        get => _volume;
        set
        {
            _volume = value;
            if (_device != null) _device.masterVolume = value;
        }
    }

    public void Play(AudioClip clip, float volume, float pitch) => _device?.Play(clip, volume, pitch);

    public void Dispose() => (_device as IDisposable)?.Dispose();
}
