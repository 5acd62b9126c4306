/*
 * Shows the result of a finished game and handles the buttons that lead on from it. The numbers
 * are reread from ScoreHandler on every Update, while the picture is fetched only when the object
 * is enabled.
 */
using PipTumble.Platform;

namespace PipTumble;

/// <summary>The end of a game: the picture of the final board, score, merges, coins and level; restart, home, share.</summary>
public sealed class GameOverGUI : Behaviour
{
    public UiText coinsText;
    public UiText levelText;
    public UiText mergedText;
    public UiText scoreText;
    public UiImage levelCircleFilled;
    public UiRawImage screenshotImage;

    /// <summary>
    /// The capture has to be finished before Activate, as one taken later is not picked up until
    /// the next enabling.
    /// </summary>
    protected override void OnEnable() => screenshotImage.texture = ScreenshotHandler.instance.screenshot;

    protected override void Update()
    {
        var score = ScoreHandler.instance;
        coinsText.SetNumber(score.specialPoints);
        levelText.SetNumber(LevelHandler.GetLevelByExp(score.lifetimeScore));
        mergedText.SetNumber(score.secondaryScore);
        scoreText.SetNumber(score.score);
        // A lifetime score of 2350 gives level 3 and a fill of (2350 + 1000 - 3000) / 1000 = 0.35.
        levelCircleFilled.fillAmount = LevelHandler.fillValueByExp(score.lifetimeScore);
    }

    public void Activate() => gameObject.SetActive(true);

    public void Deactivate() => gameObject.SetActive(false);

    public void OnRestartButtonClick()
    {
        GameManager.instance.RestartGame();
        Deactivate();
        GUIManager.instance.ShowInGameGUI();
    }

    public void OnHomeButtonClick()
    {
        Deactivate();
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.button);
        GUIManager.instance.ShowMainMenuGUI();
    }

    public void OnShareButtonClick()
    {
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.button);
        ShareManager.instance.share();
    }
}
