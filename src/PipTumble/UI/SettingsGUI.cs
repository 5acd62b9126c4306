using PipTumble.Effects;
using PipTumble.Platform;
using PipTumble.Services;

namespace PipTumble.UI;

/// <summary>Shown over the main menu: sound, animations, reduced motion, quick play, the look, rating and other games, the online name and scores service.</summary>
public sealed class SettingsGUI : Behaviour
{
    public SoundsManager sounds;
    public MergePreview? preview;
    public ComfortSettings comfort;
    public RateManager rateManager;
    public SocialNetworksManager socialNetworks;

    public UiImage audioButtonImage;
    public Sprite audioButtonImageEnabled;
    public Sprite audioButtonImageDisabled;
    /// <summary>The sound volume; the switch beside it still silences everything for this run.</summary>
    public UiSlider volumeSlider;
    public SettingChoice speedChoice;
    public SettingChoice motionChoice;
    public SettingChoice quickPlayChoice;
    public SettingChoice themeChoice;
    /// <summary>The name on the online boards and the scores service's address, and the lines under them.</summary>
    public UiTextField nameField;
    public UiTextField serverField;
    /// <summary>Each two lines: a reason as long as a refused address's does not fit on one.</summary>
    public UiText[] nameNote;
    public UiText[] serverNote;
    /// <summary>Where the two are read from and saved to; handed in as the scene is built (none: the fields stay empty).</summary>
    public Services.OnlineSettingsEditor online;
    /// <summary>The card's last line: thanks, after the game's version when the host names one.</summary>
    public UiText footNote;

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
        if (online == null) return;
        nameField.SetTextWithoutNotify(online.name);
        serverField.SetTextWithoutNotify(online.serverText);
        ShowOnline();
    }

    /// <summary>A typed name, Enter or leaving the field: saved, or refused with the reason under it.</summary>
    public bool OnNameConfirmed(string typed)
    {
        if (online == null) return false;
        var problem = online.SetName(typed);
        ShowNote(nameNote, problem ?? "", problem != null);
        return problem == null;
    }

    /// <summary>A typed address (empty: the local leaderboard): saved, or refused with the reason under it.</summary>
    public bool OnServerConfirmed(string typed)
    {
        if (online == null) return false;
        var problem = online.SetServer(typed.Trim());
        if (problem == null) ShowNote(serverNote, online.ServerNote(), false);
        else ShowNote(serverNote, problem, true);
        return problem == null;
    }

    /// <summary>The lines under the fields as the kept values stand (also after Escape gave them back).</summary>
    public void ShowOnline()
    {
        if (online == null) return;
        ShowNote(nameNote, "", false);
        ShowNote(serverNote, online.ServerNote(), false);
    }

    /// <summary>Characters on a line under a field, at its letters' size.</summary>
    private const int NoteLineLength = 58;

    // A refusal in the look's warning colour (it is no part of the look's roles), anything else dimmed.
    private static void ShowNote(UiText[] lines, string text, bool refused)
    {
        var wrapped = TextWrap.Lines(text, NoteLineLength, lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            var note = lines[i];
            note.text = i < wrapped.Count ? wrapped[i] : "";
            if (refused)
            {
                note.role = 0;
                note.color = Theme.current.Warning;
            }
            else ThemePainter.SetRole(note, Role.TextDim, Theme.current);
        }
    }

    public void OnPreviewButtonClick()
    {
        sounds.PlayAudioSource(sounds.button);
        preview!.SetWanted(!preview.wanted);
        ShowPreviewSwitch();
    }

    private void ShowPreviewSwitch()
    {
        if (previewLabel != null && preview != null)
            previewLabel.text = preview.wanted ? "MERGE PREVIEW: ON" : "MERGE PREVIEW: OFF";
    }

    public void OnCloseButtonClick()
    {
        sounds.PlayAudioSource(sounds.button);
        gameObject.SetActive(false);
    }

    public void onSoundButtonClick()
    {
        SoundSwitch.Toggle(sounds, comfort, audioButtonImage, audioButtonImageEnabled, audioButtonImageDisabled);
        ShowSettings();
    }

    public void onVolumeSliderChanged(float volume)
    {
        comfort.SetSoundVolume(volume);
        ShowSettings();
    }

    public void OnAnimationSpeedButtonClick(int index)
    {
        sounds.PlayAudioSource(sounds.button);
        comfort.SetAnimationSpeed(Speeds[index]);
        ShowSettings();
    }

    public void OnReducedMotionButtonClick(int index)
    {
        sounds.PlayAudioSource(sounds.button);
        comfort.SetReducedMotion(index == 1);
        ShowSettings();
    }

    public void OnQuickPlayButtonClick(int index)
    {
        sounds.PlayAudioSource(sounds.button);
        comfort.SetQuickPlay(index == 1);
        ShowSettings();
    }

    public void OnLookButtonClick(int index)
    {
        sounds.PlayAudioSource(sounds.button);
        comfort.SetTheme(Theme.All[index]);
        ShowSettings();
        // A refusal shown stays in the new look's warning colour.
        foreach (var lines in new[] { nameNote, serverNote })
            foreach (var note in lines ?? Array.Empty<UiText>())
                if (note.role == 0) note.color = Theme.current.Warning;
    }

    public void onRateButtonClick()
    {
        sounds.PlayAudioSource(sounds.button);
        Application.OpenURL(rateManager.androidAppStoreUrl);
    }

    public void MoreGameButtonClick()
    {
        sounds.PlayAudioSource(sounds.button);
        Application.OpenURL(socialNetworks.MoreGameURL);
    }

    private void ShowSettings()
    {
        SoundSwitch.Show(audioButtonImage, audioButtonImageEnabled, audioButtonImageDisabled);
        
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
