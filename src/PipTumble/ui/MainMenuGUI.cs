/*
 * Shows the player's standing on the main menu and passes each button on to the manager that does
 * the work. Update rereads ScoreHandler and LevelHandler every time, so the figures follow changes
 * without being told. Play hides the menu before the in-game screen is shown and logs its event
 * last.
 */
using PipTumble.Platform;

namespace PipTumble;

/// <summary>The screen the game opens on: the player's standing and the way into a game.</summary>
public sealed class MainMenuGUI : Behaviour
{
    public static MainMenuGUI instance;

    public SceneObject settingsGUI;
    public UiText scoreText;
    public UiText coinText;
    public UiText levelText;
    public UiImage levelCircleFilled;
    /// <summary>The developer's page of other games in the store.</summary>
    public string moreGamesUrl = "";

    protected override void Awake() => instance = this;

    protected override void Update()
    {
        if (Input.GetBackKeyDown()) Application.Quit();
        var score = ScoreHandler.instance;
        coinText.SetNumber(score.specialPoints);
        // The stored best, not the score of the running game that GameOverGUI shows.
        scoreText.SetNumber(score.highScore);
        // This call also stores the level in LevelHandler.level. At 999 points it gives level 1
        // with the circle at 0.999; at 1000, level 2 with the circle at 0.
        levelText.SetNumber(LevelHandler.GetLevelByExp(score.lifetimeScore));
        levelCircleFilled.fillAmount = LevelHandler.fillValueByExp(score.lifetimeScore);
    }

    public void OnPlayButtonClick()
    {
        instance.Deactivate();
        GUIManager.instance.ShowInGameGUI();
        GameManager.instance.StartGame();
        PlatformServices.analytics.LogEvent(AnalyticsNames.EventJoinGroup, AnalyticsNames.ParameterGroupId, "Play Button Click");
    }

    public void OnSettingsButtonClick()
    {
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.button);
        // The menu stays active beneath, so closing the settings needs no call back to it.
        settingsGUI.SetActive(true);
    }

    public void onRateButtonClick()
    {
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.button);
        RateManager.instance.rateGame();
    }

    public void onLeaderboardButtonClick()
    {
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.button);
        Leaderboard.instance.showLeaderboard();
    }

    public void MoreGameButtonClick()
    {
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.button);
        // Opens this object's own address; the button of the same name in SettingsGUI takes its
        // address from SocialNetworksManager, so the two are changed separately.
        Application.OpenURL(moreGamesUrl);
    }

    public void Activate() => gameObject.SetActive(true);

    public void Deactivate() => gameObject.SetActive(false);
}
