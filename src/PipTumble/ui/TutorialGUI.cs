using PipTumble.Platform;

namespace PipTumble;

/// <summary>The instructions, over the board; play goes on beneath until it is closed.</summary>
public sealed class TutorialGUI : Behaviour
{
    private readonly string tutorialShownPrefsString = "TUTORIALSHOWN";

    public bool tutorialShown() => Prefs.GetInt(tutorialShownPrefsString, 0) != 0;

    public void Activate()
    {
        Prefs.SetInt(tutorialShownPrefsString, 1);
        gameObject.SetActive(true);
    }

    public void Deactivate() => gameObject.SetActive(false);

    public void OnCloseButtonClick()
    {
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.button);
        Deactivate();
    }
}
