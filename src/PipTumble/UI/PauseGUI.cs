using PipTumble.Platform;

namespace PipTumble.UI;

/// <summary>Shown over the game while it is paused: resume, restart, home, sound.</summary>
public sealed class PauseGUI : Behaviour
{
    public static PauseGUI instance => SceneLookup.Of<PauseGUI>();

    public UiImage audioButtonImage;
    public Sprite audioButtonImageEnabled;
    public Sprite audioButtonImageDisabled;

    protected override void Awake() => SceneLookup.Register(this);

    // The other screen may have switched the sound: show the switch as it stands.
    protected override void OnEnable() => SoundSwitch.Show(audioButtonImage, audioButtonImageEnabled, audioButtonImageDisabled);

    // The pad's start button, which paused the game, resumes it.
    protected override void Update()
    {
        if (Input.GetKeyDown(InputKeys.Menu)) OnCloseButtonClick();
    }

    public void Activate() => gameObject.SetActive(true);

    public void Deactivate()
    {
        GameManager.instance.gamePaused = false;
        gameObject.SetActive(false);
    }

    public void OnCloseButtonClick()
    {
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.button);
        Deactivate();
    }

    /// <summary>A new game in place of this one, only once the player has said so, as the menu's new game asks.</summary>
    public void OnRefreshButtonClick()
    {
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.button);
        var ask = new TesseraNativePopup("Restart?", "The game you are playing will be lost.");
        // The first answer is the one the confirm key gives: the safe one.
        ask.AddAction("KEEP MY GAME", static () => { });
        ask.AddAction("RESTART", () =>
        {
            if (!gameObject.activeInHierarchy) return;
            GameManager.instance.RestartGame();
            Deactivate();
        });
        ask.Show();
    }

    public void OnHomeButtonClick()
    {
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.button);
        GUIManager.instance.ShowMainMenuGUI();
        InGameGUI.instance.Deactivate();
        Deactivate();
    }

    public void onSoundButtonClick() => SoundSwitch.Toggle(audioButtonImage, audioButtonImageEnabled, audioButtonImageDisabled);
}
