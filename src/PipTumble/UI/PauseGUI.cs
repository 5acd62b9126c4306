using PipTumble.Game;
using PipTumble.Platform;
using PipTumble.Services;

namespace PipTumble.UI;

/// <summary>Shown over the game while it is paused: resume, restart, home, sound.</summary>
public sealed class PauseGUI : Behaviour
{
    public SoundsManager sounds;
    public ComfortSettings comfort;
    public GUIManager screens;
    public GameManager gameManager;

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
        gameManager.gamePaused = false;
        gameObject.SetActive(false);
    }

    public void OnCloseButtonClick()
    {
        sounds.PlayAudioSource(sounds.button);
        Deactivate();
    }

    /// <summary>A new game in place of this one, only once the player has said so, as the menu's new game asks.</summary>
    public void OnRefreshButtonClick()
    {
        sounds.PlayAudioSource(sounds.button);
        var ask = new TesseraNativePopup("Restart?", "The game you are playing will be lost.");
        // The first answer is the one the confirm key gives: the safe one.
        ask.AddAction("KEEP MY GAME", static () => { });
        ask.AddAction("RESTART", () =>
        {
            if (!gameObject.activeInHierarchy) return;
            gameManager.RestartGame();
            Deactivate();
        });
        ask.Show();
    }

    public void OnHomeButtonClick()
    {
        sounds.PlayAudioSource(sounds.button);
        screens.ShowMainMenuGUI();
        screens.inGameGUI.Deactivate();
        Deactivate();
    }

    public void onSoundButtonClick() => SoundSwitch.Toggle(sounds, comfort, audioButtonImage, audioButtonImageEnabled, audioButtonImageDisabled);
}
