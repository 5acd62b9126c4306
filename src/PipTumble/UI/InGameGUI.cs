using PipTumble.Effects;
using PipTumble.Game;
using PipTumble.Pieces;
using PipTumble.Platform;
using PipTumble.Rules;
using PipTumble.Score;
using PipTumble.Services;

namespace PipTumble.UI;

/// <summary>The display over the board during a game: score, best, coins, and the trash, help and pause buttons.</summary>
public sealed class InGameGUI : Behaviour
{
    public SoundsManager sounds;
    public GUIManager screens;
    public GameManager gameManager;
    public ScoreHandler scoreHandler;
    public DiceCompound compound;
    public PlayerActions actions;
    public Feedback feedback;

    public UiText scoreText;
    public UiText highScoreText;
    public UiText coinsText;
    public UiText coinsNeededToTrashText;
    /// <summary>The caption of the best score: "NEW BEST", in the accent, once this game has beaten the one before.</summary>
    public UiText bestCaption;
    private bool _showsNewBest;
    /// <summary>Out of use while a drop settles: the piece cannot be replaced then.</summary>
    public UiButton trashButton;
    /// <summary>What the trash says to a piece carried over it.</summary>
    public TrashSign trashSign;
    /// <summary>Set in the scene; the display itself does not use it.</summary>
    public AdmobHandler admobHandler;

    protected override void Awake() => SceneLookup.Register(this);

    protected override void Update()
    {
        // The pad's start button pauses as the back key does; on the pause screen the back key resumes,
        // and over the game it closes the help card first.
        bool back = Input.GetBackKeyDown();
        var help = screens.tutorialGUI;
        if (back && screens.pauseGUI.gameObject.activeSelf) screens.pauseGUI.OnCloseButtonClick();
        else if (back && help.gameObject.activeSelf && !gameManager.gamePaused) help.Deactivate();
        else if (back || (Input.GetKeyDown(InputKeys.Menu) && !gameManager.gamePaused))
        {
            gameManager.gamePaused = true;
            screens.ShowPauseGUI();
        }
        var score = scoreHandler;
        scoreText.SetNumber(score.score);
        highScoreText.SetNumber(score.highScore);
        coinsText.SetNumber(score.coins);
        coinsNeededToTrashText.SetNumber(Coins.TrashPrice);
        if (score.newBest != _showsNewBest) ShowNewBest(score.newBest);
        // Short of coins the button still clicks, but it looks as it will answer: no.
        trashButton.looksUnavailable = score.coins < Coins.TrashPrice;
    }

    /// <summary>The moment the game beats the best score, the caption beside the score says so, quietly.</summary>
    private void ShowNewBest(bool on)
    {
        _showsNewBest = on;
        NewBestMark.Show(bestCaption, on, "NEW BEST", "BEST");
    }

    // After every per-frame step and sequence, so the next frame's presses meet the button as it is.
    protected override void LateUpdate() => trashButton.interactable = !compound.dropInProgress;

    /// <summary>The TRASH button or its key: the piece is thrown away for coins, or the coins say no.</summary>
    public void OnTrashButtonClick() => actions.Perform(GameAction.Trash);

    /// <summary>A press on the trash button while it is out of use (the board settling): the coins say no.</summary>
    public void OnTrashButtonRefused() => feedback.Refused(RefusalWords.Settling);

    public void OnHelpButtonClick()
    {
        sounds.PlayAudioSource(sounds.button);
        screens.ShowTutorialGUI();
    }

    public void OnPauseButtonClick()
    {
        sounds.PlayAudioSource(sounds.button);
        gameManager.gamePaused = true;
        screens.ShowPauseGUI();
    }

    public void Deactivate() => gameObject.SetActive(false);
}
