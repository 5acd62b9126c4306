using PipTumble.Platform;
using PipTumble.Services;

namespace PipTumble.UI;

/// <summary>The sound button shared by the pause and settings screens: all sound off, or back on at the slider's volume.</summary>
internal static class SoundSwitch
{
    public static void Show(UiImage picture, Sprite enabled, Sprite disabled) =>
        picture.sprite = AudioListener.volume != 0f ? enabled : disabled;

    public static void Toggle(SoundsManager sounds, ComfortSettings? comfort, UiImage picture, Sprite enabled, Sprite disabled)
    {
        sounds.PlayAudioSource(sounds.button);
        bool off = AudioListener.volume != 0f;
        picture.sprite = off ? disabled : enabled;
        // The choice is kept by the comfort settings, with the volume.
        if (comfort != null) comfort.SetMuted(off);
        else AudioListener.volume = off ? 0f : 1f;
    }
}
