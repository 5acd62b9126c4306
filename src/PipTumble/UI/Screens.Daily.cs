using PipTumble.Platform;

namespace PipTumble.UI;

internal static partial class Screens
{
    /// <summary>The DAILY button of the menu: beside NEW GAME while a game is saved, alone under PLAY otherwise.</summary>
    private static void BuildDailyButton(SceneObject menu, MainMenuGUI gui, Icons icons)
    {
        gui.dailyButton = PillButton(menu, "DailyButton", new UiRect(DailyAloneX, 1418, 290, 92), icons.daily, "DAILY", Palette.CardRaised, Palette.Text, gui.OnDailyButtonClick);
        gui.dailyButton.landscapeRect = new UiRect(DailyAloneWideX, 785, 290, 92);
    }

    // Where the DAILY button stands alone (centred under PLAY) and beside NEW GAME, in both layouts.
    internal const float DailyAloneX = 395, DailyBesideX = 550, DailyAloneWideX = 1295, DailyBesideWideX = 1450;

    /// <summary>
    /// The day of a daily game: in the top bar between the coins and the buttons; wide, over the score
    /// beside the board; square, under the coins (the score has the top bar's middle).
    /// </summary>
    private static void BuildDailyMark(SceneObject screen, Parts parts)
    {
        var text = SquareRect(WideRect(UiKit.Text(screen, "Daily", new UiRect(330, 85, 480, 60), "", 40f, Palette.Accent, bold: true), 0, 240, 560, 60), 20, 160, 330, 50);
        screen.AddBehaviour<DailyLabel>(d =>
        {
            d.label = text;
            d.model = parts.model;
            d.dailyGame = parts.dailyGame;
        });
    }

    /// <summary>The game-over line of a daily game: its day, the best of the day and the days in a row.</summary>
    private static void BuildDailyOver(SceneObject screen, Parts parts)
    {
        var text = WideRect(UiKit.Text(screen, "Daily", new UiRect(0, 178, W, 40), "", 32f, Palette.Accent, bold: true), 0, 160, LW / 2, 36);
        screen.AddBehaviour<DailyLabel>(d =>
        {
            d.label = text;
            d.model = parts.model;
            d.dailyGame = parts.dailyGame;
            d.withStanding = true;
        });
    }
}
