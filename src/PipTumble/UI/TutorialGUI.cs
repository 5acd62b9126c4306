using PipTumble.Platform;
using PipTumble.Services;

namespace PipTumble.UI;

/// <summary>The instructions, over the board; play goes on beneath until it is closed.</summary>
public sealed class TutorialGUI : Behaviour
{
    public SoundsManager sounds;

    private readonly string tutorialShownPrefsString = "TUTORIALSHOWN";

    public bool tutorialShown() => Prefs.GetInt(tutorialShownPrefsString, 0) != 0;

    public void Activate()
    {
        Prefs.SetInt(tutorialShownPrefsString, 1);
        gameObject.SetActive(true);
    }

    /// <summary>Its close button: a player on the keys finds the keys on it.</summary>
    public UiButton closeButton;

    // Play goes on beneath, so the confirm key would reach the piece: the keys start on the card instead.
    protected override void OnEnable()
    {
        if (closeButton != null) Input.FocusIfKeysInUse(closeButton);
    }

    public void Deactivate() => gameObject.SetActive(false);

    public void OnCloseButtonClick()
    {
        sounds.PlayAudioSource(sounds.button);
        Deactivate();
    }
}
