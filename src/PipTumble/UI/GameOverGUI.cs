using PipTumble.Effects;
using PipTumble.Game;
using PipTumble.Platform;
using PipTumble.Rules;
using PipTumble.Score;
using PipTumble.Services;

namespace PipTumble.UI;

/// <summary>The end of a game: the picture of the final board, score, merges, coins and level; restart, home, share.</summary>
public sealed class GameOverGUI : Behaviour
{
    public SoundsManager sounds;
    public ScreenshotHandler screenshotHandler;
    public GameRecorder? recorder;
    public ScoreHandler scoreHandler;
    public LevelRewards levelRewards;
    public GameManager gameManager;
    public GUIManager screens;
    public Feedback feedback;
    public ReplayViewer replayViewer;
    public ShareManager shareManager;

    public UiText coinsText;
    public UiText levelText;
    public UiText mergedText;
    public UiText scoreText;
    /// <summary>The caption over the score: "NEW BEST SCORE", in the accent, when the game beat the best before it.</summary>
    public UiText scoreCaption;
    public UiImage levelCircleFilled;
    /// <summary>What this game's level brought, or what the next level brings.</summary>
    public UiText levelRewardText;
    private int _rewardShownFor = -1;
    public UiRawImage screenshotImage;
    /// <summary>The frame round the picture, and the boxes (tall and wide layouts) the framed picture is fitted into.</summary>
    public UiPanel pictureFrame;
    public UiRect pictureBox, widePictureBox;
    private const float FrameBorder = 16f;
    private bool _showsNewBest;
    /// <summary>The address of this game's page on the online board, once the board has accepted the game, and the button that copies it.</summary>
    public UiText linkText;
    public UiButton copyLinkButton;
    private string? _link;
    private int _acceptedSeen = -1;

    protected override void OnEnable()
    {
        screenshotImage.texture = screenshotHandler.screenshot;
        FitPicture();
        _acceptedSeen = -1;
        ShowLink(null);
    }

    /// <summary>The games service is asked for this game's page only when it has accepted another game.</summary>
    private void FollowLink()
    {
        var games = PlatformServices.games;
        int accepted = games.acceptedGames;
        if (accepted == _acceptedSeen) return;
        _acceptedSeen = accepted;
        var proof = recorder?.finishedText;
        ShowLink(proof == null ? null : games.GameLink(proof));
        // A game whose dice the online board did not deal stays on the local board, and the screen says so.
        if (_link == null && proof != null && games.LocalOnly(proof) is string why) linkText.text = why;
    }

    private void ShowLink(string? link)
    {
        if (link == _link && link != null) return;
        _link = link;
        linkText.text = link ?? "";
        copyLinkButton.gameObject.SetActive(link != null);
    }

    public void OnCopyLinkButtonClick()
    {
        sounds.PlayAudioSource(sounds.button);
        if (_link == null) return;
        bool copied = gameObject.ownerEngine!.services.clipboard.SetText(_link);
        linkText.text = copied ? "Copied: " + _link : "The clipboard could not be reached.";
    }

    /// <summary>
    /// The picture has the window's shape at the end of the game: the frame takes that shape, as large as
    /// its box allows, centred in it, for both layouts.
    /// </summary>
    private void FitPicture()
    {
        var img = screenshotImage.texture;
        float aspect = img == null || img.height == 0 ? 9f / 16f : img.width / (float)img.height;
        pictureFrame.rect = Fitted(pictureBox, aspect);
        pictureFrame.landscapeRect = Fitted(widePictureBox, aspect);
        var inner = pictureFrame.rect;
        screenshotImage.rect = new UiRect(FrameBorder, FrameBorder, inner.width - 2 * FrameBorder, inner.height - 2 * FrameBorder);
        var wide = pictureFrame.landscapeRect!.Value;
        screenshotImage.landscapeRect = new UiRect(FrameBorder, FrameBorder, wide.width - 2 * FrameBorder, wide.height - 2 * FrameBorder);
    }

    private static UiRect Fitted(UiRect box, float aspect)
    {
        float w = box.width - 2 * FrameBorder, h = box.height - 2 * FrameBorder;
        if (w / h > aspect) w = h * aspect;
        else h = w / aspect;
        w += 2 * FrameBorder;
        h += 2 * FrameBorder;
        return new UiRect(box.x + (box.width - w) / 2, box.y + (box.height - h) / 2, w, h);
    }

    protected override void Update()
    {
        var score = scoreHandler;
        coinsText.SetNumber(score.coins);
        levelText.SetNumber(LevelHandler.GetLevelByExp(score.lifetimeScore));
        mergedText.SetNumber(score.merges);
        scoreText.SetNumber(score.score);
        if (score.newBest != _showsNewBest)
        {
            _showsNewBest = score.newBest;
            NewBestMark.Show(scoreCaption, _showsNewBest, "NEW BEST SCORE", "SCORE");
        }
        levelCircleFilled.fillAmount = LevelHandler.fillValueByExp(score.lifetimeScore);
        FollowLink();
        ShowLevelReward(LevelHandler.GetLevelByExp(score.lifetimeScore));
    }

    private void ShowLevelReward(int level)
    {
        var rewards = levelRewards;
        // A level reached in this game is said in the accent, with what it paid; else what comes next.
        int shownFor = rewards.paidCoins > 0 ? -1000 - rewards.paidLevel : level;
        if (shownFor == _rewardShownFor) return;
        _rewardShownFor = shownFor;
        bool paid = rewards.paidCoins > 0;
        levelRewardText.text = paid ? LevelRewards.PaidText(rewards.paidLevel, rewards.paidCoins) : LevelRewards.NextText(level);
        ThemePainter.SetRole(levelRewardText, paid ? Role.AccentText : Role.TextDim, Theme.current);
    }

    public void Activate() => gameObject.SetActive(true);

    public void Deactivate() => gameObject.SetActive(false);

    public void OnRestartButtonClick()
    {
        gameManager.RestartGame();
        Deactivate();
        screens.ShowInGameGUI();
    }

    public void OnHomeButtonClick()
    {
        Deactivate();
        sounds.PlayAudioSource(sounds.button);
        screens.ShowMainMenuGUI();
    }

    /// <summary>This game, played back in the replay viewer; back here on leaving.</summary>
    public void OnWatchButtonClick()
    {
        sounds.PlayAudioSource(sounds.button);
        if (recorder?.lastEnded is not GameRecord record)
        {
            feedback.RefusedTrash();
            return;
        }
        Deactivate();
        replayViewer.Watch(record, screens.ShowGameOverGUI);
    }

    public void OnShareButtonClick()
    {
        sounds.PlayAudioSource(sounds.button);
        shareManager.share(_link);
    }
}
