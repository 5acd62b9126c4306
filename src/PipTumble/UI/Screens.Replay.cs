/*
 * Builds the replay viewer, and the button on the game-over screen that plays the finished game
 * back. BuildReplay hangs its texts and four buttons on a hidden screen and hands the ReplayGUI
 * back for Build to store in the manager. BuildWatchOver adds to the screen BuildGameOver made, so
 * it must run after it.
 */
using PipTumble.Platform;

namespace PipTumble.UI;

internal static partial class Screens
{
    /// <summary>
    /// The replay viewer's screen: a title and the move above the board, the controls under the piece
    /// (beside the board when wide; square, two either side of the piece).
    /// </summary>
    private static ReplayGUI BuildReplay(SceneObject canvas)
    {
        var o = HiddenScreen(canvas, "ReplayGUI");
        var gui = o.AddBehaviour<ReplayGUI>();
        const float column = 560f;
        // Square copies the tall width, not the wide column's 560, so x = 0 keeps these texts
        // centred there too.
        gui.titleText = Square(WideRect(UiKit.Text(o, "Title", new UiRect(0, 70, W, 70), "REPLAY", 56f, Palette.Accent, bold: true), 0, 150, column, 70), 0, 12);
        gui.moveText = Square(WideRect(UiKit.Text(o, "Move", new UiRect(0, 145, W, 50), "", 38f, Palette.TextDim, bold: true), 0, 225, column, 50), 0, 78);
        gui.scoreText = Square(WideRect(UiKit.Text(o, "Score", new UiRect(0, 245, W, 130), "0", 120f, Palette.Text, bold: true), 0, 375, column, 130), 0, 128);

        UiText Control(string name, int index, string label, Action onClick)
        {
            // Tall, one row: x is 70, 310, 550, 790. Wide, two by two: index 3 lands at 1630, 720.
            float x = 70 + index * 240, wx = LW - 540 + index % 2 * 250, wy = 560 + index / 2 * 160;
            const float squareScale = 0.8f;
            // Square, indices 0 and 1 stack at the left and 2 and 3 at the right; 112 apart leaves
            // 16 between buttons 96 tall.
            float sx = index < 2 ? SquareSideX : SW - SquareSideX - 220 * squareScale, sy = SquareCardTop + index % 2 * 112;
            var b = Square(Wide(PillButton(o, name, new UiRect(x, 1650, 220, 120), null, label, index == 0 ? Palette.Accent : Palette.CardRaised,
                index == 0 ? Palette.Ink : Palette.Text, onClick), wx, wy), sx, sy, squareScale);
            if (index == 0) b.defaultFocus = true;
            // Relies on PillButton naming its text child "Label"; a rename there makes this fail.
            return b.transform.Find("Label")!.gameObject.GetBehaviour<UiText>()!;
        }
        gui.pauseLabel = Control("PauseButton", 0, "PAUSE", gui.OnPauseButtonClick);
        Control("StepButton", 1, "STEP", gui.OnStepButtonClick);
        gui.speedLabel = Control("SpeedButton", 2, "1x", gui.OnSpeedButtonClick);
        Control("LeaveButton", 3, "LEAVE", gui.OnLeaveButtonClick);
        return gui;
    }

    /// <summary>WATCH on the game-over screen: this game played back.</summary>
    private static void BuildWatchOver(SceneObject gameOver, GameOverGUI gui, Icons icons) =>
        Wide(PillButton(gameOver, "WatchButton", new UiRect(390, 1640, 300, 100), icons.play, "WATCH", Palette.CardRaised, Palette.Text, gui.OnWatchButtonClick), LW / 2 + 330, 900);
}
