using PipTumble.Platform;

namespace PipTumble;

/// <summary>Shown over the main menu: sound, rating and other games.</summary>
public sealed class SettingsGUI : Behaviour
{
    public static SettingsGUI instance;

    public UiImage audioButtonImage;
    public Sprite audioButtonImageEnabled;
    public Sprite audioButtonImageDisabled;

    protected override void Awake() => instance = this;

    // The other screen may have switched the sound: show the switch as it stands.
    protected override void OnEnable() => SoundSwitch.Show(audioButtonImage, audioButtonImageEnabled, audioButtonImageDisabled);

    public void OnCloseButtonClick()
    {
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.button);
        gameObject.SetActive(false);
    }

    public void onSoundButtonClick() => SoundSwitch.Toggle(audioButtonImage, audioButtonImageEnabled, audioButtonImageDisabled);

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
}
