using System.Globalization;
using PipTumble.Game;
using PipTumble.Platform;
using PipTumble.Rules;
using PipTumble.Score;
using PipTumble.Services;

namespace PipTumble.UI;

/// <summary>
/// The replay viewer's screen over the board: which game it is, the move it stands at and the score,
/// and PAUSE / STEP / speed / LEAVE. The back key leaves; the second action key (R, Space, the pad's X)
/// pauses and plays on.
/// </summary>
public sealed class ReplayGUI : Behaviour
{
    public SoundsManager sounds;
    public ReplayViewer replayViewer;
    public ScoreHandler scoreHandler;
    public GameModel model;

    public UiText titleText, moveText, scoreText, pauseLabel, speedLabel;
    private (int played, int of, bool ended, bool paused, int speed) _shown = (-1, -1, false, false, 0);

    protected override void OnEnable() => _shown = (-1, -1, false, false, 0);

    protected override void Update()
    {
        var viewer = replayViewer;
        if (!viewer.watching) return;
        if (Input.GetBackKeyDown())
        {
            OnLeaveButtonClick();
            return;
        }
        if ((Input.keysDown & InputKeys.Alternate) != 0) viewer.TogglePause();
        scoreText.SetNumber(scoreHandler.score);
        var now = (viewer.played, viewer.record!.actions.Count, viewer.ended, viewer.paused, viewer.speed);
        if (now == _shown) return;
        _shown = now;
        titleText.text = viewer.record.daily is DateOnly day ? "REPLAY  ·  " + DailyGame.Caption(day) : "REPLAY";
        // A record cut short ends where it stops; a finished one with the full board.
        moveText.text = now.ended ? (model.phase == GamePhase.Ending ? "GAME OVER" : "END OF THE RECORD") : string.Create(CultureInfo.InvariantCulture, $"MOVE {now.played} OF {now.Item2}{(now.paused ? "  ·  PAUSED" : "")}");
        pauseLabel.text = now.ended ? "AGAIN" : now.paused ? "PLAY" : "PAUSE";
        speedLabel.text = string.Create(CultureInfo.InvariantCulture, $"{now.speed}x");
    }

    private void Click() => sounds.PlayAudioSource(sounds.button);

    public void OnPauseButtonClick()
    {
        Click();
        replayViewer.TogglePause();
    }

    public void OnStepButtonClick()
    {
        Click();
        replayViewer.Step();
    }

    public void OnSpeedButtonClick()
    {
        Click();
        replayViewer.NextSpeed();
    }

    public void OnLeaveButtonClick()
    {
        Click();
        replayViewer.Leave();
    }
}
