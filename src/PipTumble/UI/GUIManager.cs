using System.Numerics;
using PipTumble.Platform;
using PipTumble.Rules;
using PipTumble.Services;

namespace PipTumble.UI;

/// <summary>Knows the screens and shows them. The menu and the game-over screen also send the camera away and end play (the game's phase says so).</summary>
public sealed class GUIManager : Behaviour
{
    public GameModel model;
    public AdNetworks adNetworks;

    /// <summary>Far from the board on every axis: out of view, and the piece ignores the pointer.</summary>
    public static readonly Vector3 AwayPosition = new(9999f, 9999f, 9999f);

    public MainMenuGUI mainMenuGUI;
    public InGameGUI inGameGUI;
    public PauseGUI pauseGUI;
    public TutorialGUI tutorialGUI;
    public GameOverGUI gameOverGUI;
    /// <summary>The replay viewer's screen.</summary>
    public ReplayGUI replayGUI;

    protected override void Awake() => SceneLookup.Register(this);

    public void ShowMainMenuGUI()
    {
        Camera.main!.transform.position = AwayPosition;
        model.ShowMenu();
        mainMenuGUI.gameObject.SetActive(true);
    }

    public void ShowInGameGUI() => inGameGUI.gameObject.SetActive(true);

    public void ShowPauseGUI() => pauseGUI.Activate();

    public void ShowGameOverGUI()
    {
        adNetworks.HideBanner();
        Camera.main!.transform.position = AwayPosition;
        model.ShowGameOver();
        gameOverGUI.Activate();
    }

    public void ShowTutorialGUI() => tutorialGUI.Activate();
}
