using PipTumble.Platform;

namespace PipTumble.UI;

/// <summary>Shown over the main menu: sound, animations, reduced motion, quick play, the look, rating and other games.</summary>
public sealed class SettingsGUI : Behaviour
{
    public static SettingsGUI instance => SceneLookup.Of<SettingsGUI>();

    public UiImage audioButtonImage;
    public Sprite audioButtonImageEnabled;
    public Sprite audioButtonImageDisabled;
    /// <summary>The sound volume; the switch beside it still silences everything for this run.</summary>
    public UiSlider volumeSlider;
    public SettingChoice speedChoice;
    public SettingChoice motionChoice;
    public SettingChoice quickPlayChoice;
    public SettingChoice themeChoice;

    private static readonly ComfortSettings.AnimationSpeed[] Speeds =
        { ComfortSettings.AnimationSpeed.Slow, ComfortSettings.AnimationSpeed.Normal, ComfortSettings.AnimationSpeed.Fast };

    protected override void Awake() => SceneLookup.Register(this);

    /// <summary>The merge preview switch's words.</summary>
    public UiText previewLabel;

    // The other screen may have switched the sound: show everything as it stands.
    protected override void OnEnable()
    {
        ShowSettings();
        ShowPreviewSwitch();
    }

    public void OnPreviewButtonClick()
    {
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.button);
        MergePreview.instance.SetWanted(!MergePreview.instance.wanted);
        ShowPreviewSwitch();
    }

    private void ShowPreviewSwitch()
    {
        if (previewLabel != null && MergePreview.instance != null)
            previewLabel.text = MergePreview.instance.wanted ? "MERGE PREVIEW: ON" : "MERGE PREVIEW: OFF";
    }

    public void OnCloseButtonClick()
    {
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.button);
        gameObject.SetActive(false);
    }

    public void onSoundButtonClick()
    {
        SoundSwitch.Toggle(audioButtonImage, audioButtonImageEnabled, audioButtonImageDisabled);
        ShowSettings();
    }

    public void onVolumeSliderChanged(float volume)
    {
        ComfortSettings.instance.SetSoundVolume(volume);
        ShowSettings();
    }

    public void OnAnimationSpeedButtonClick(int index)
    {
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.button);
        ComfortSettings.instance.SetAnimationSpeed(Speeds[index]);
        ShowSettings();
    }

    public void OnReducedMotionButtonClick(int index)
    {
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.button);
        ComfortSettings.instance.SetReducedMotion(index == 1);
        ShowSettings();
    }

    public void OnQuickPlayButtonClick(int index)
    {
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.button);
        ComfortSettings.instance.SetQuickPlay(index == 1);
        ShowSettings();
    }

    public void OnLookButtonClick(int index)
    {
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.button);
        ComfortSettings.instance.SetTheme(Theme.All[index]);
        ShowSettings();
    }

    public void onRateButtonClick()
    {
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.button);
        Application.OpenURL(RateManager.instance.androidAppStoreUrl);
    }

    public void MoreGameButtonClick()
    {
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.button);
        Application.OpenURL(SocialNetworksManager.instance.MoreGameURL);
    }

    private void ShowSettings()
    {
        SoundSwitch.Show(audioButtonImage, audioButtonImageEnabled, audioButtonImageDisabled);
        var comfort = ComfortSettings.instance;
        if (comfort == null) return;
        volumeSlider.SetValueWithoutNotify(comfort.soundVolume);
        // Silenced by the switch: the slider keeps the volume that comes back, faded.
        volumeSlider.looksUnavailable = AudioListener.volume == 0f && comfort.soundVolume > 0f;
        speedChoice.Show(Array.IndexOf(Speeds, comfort.animationSpeed));
        motionChoice.Show(comfort.reducedMotion ? 1 : 0);
        quickPlayChoice.Show(comfort.quickPlay ? 1 : 0);
        themeChoice.Show(Array.IndexOf(Theme.All, comfort.theme));
    }
}
