using PipTumble.Platform;

namespace PipTumble.UI;

/// <summary>The display over the board during a game: score, best, coins, and the trash, help and pause buttons.</summary>
public sealed class InGameGUI : Behaviour
{
    public static InGameGUI instance => SceneLookup.Of<InGameGUI>();

    public UiText scoreText;
    public UiText highScoreText;
    public UiText coinsText;
    public UiText coinsNeededToTrashText;
    /// <summary>The caption of the best score: "NEW BEST", in the accent, once this game has beaten the one before.</summary>
    public UiText bestCaption;
    private bool _showsNewBest;
    /// <summary>Out of use while a drop settles: the piece cannot be replaced then.</summary>
    public UiButton trashButton;
    /// <summary>Set in the scene; the display itself does not use it.</summary>
    public AdmobHandler admobHandler;

    protected override void Awake() => SceneLookup.Register(this);

    protected override void Update()
    {
        // The pad's start button pauses as the back key does; on the pause screen the back key resumes,
        // and over the game it closes the help card first.
        bool back = Input.GetBackKeyDown();
        var help = GUIManager.instance.tutorialGUI;
        if (back && PauseGUI.instance.gameObject.activeSelf) PauseGUI.instance.OnCloseButtonClick();
        else if (back && help.gameObject.activeSelf && !GameManager.instance.gamePaused) help.Deactivate();
        else if (back || (Input.GetKeyDown(InputKeys.Menu) && !GameManager.instance.gamePaused))
        {
            GameManager.instance.gamePaused = true;
            GUIManager.instance.ShowPauseGUI();
        }
        var score = ScoreHandler.instance;
        scoreText.SetNumber(score.score);
        highScoreText.SetNumber(score.highScore);
        coinsText.SetNumber(score.specialPoints);
        coinsNeededToTrashText.SetNumber(Coins.TrashPrice);
        if (score.newBest != _showsNewBest) ShowNewBest(score.newBest);
        // Short of coins the button still clicks, but it looks as it will answer: no.
        trashButton.looksUnavailable = score.specialPoints < Coins.TrashPrice;
    }

    /// <summary>The moment the game beats the best score, the caption beside the score says so, quietly.</summary>
    private void ShowNewBest(bool on)
    {
        _showsNewBest = on;
        NewBestMark.Show(bestCaption, on, "NEW BEST", "BEST");
    }

    // After every per-frame step and sequence, so the next frame's presses meet the button as it is.
    protected override void LateUpdate() => trashButton.interactable = !DiceCompound.instance.dropInProgress;

    /// <summary>The TRASH button or its key: the piece is thrown away for coins, or the coins say no.</summary>
    public void OnTrashButtonClick() => PlayerActions.instance.Perform(GameAction.Trash);

    /// <summary>A press on the trash button while it is out of use (the board settling): the coins say no.</summary>
    public void OnTrashButtonRefused() => Feedback.instance.RefusedTrash();

    public void OnHelpButtonClick()
    {
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.button);
        GUIManager.instance.ShowTutorialGUI();
    }

    public void OnPauseButtonClick()
    {
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.button);
        GameManager.instance.gamePaused = true;
        GUIManager.instance.ShowPauseGUI();
    }

    public void Deactivate() => gameObject.SetActive(false);
}
