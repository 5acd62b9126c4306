using System.Text;
using PipTumble.Tests.Screens;
using PipTumble.UI;
using static PipTumble.Tests.Comfort.ComfortFixtures;

namespace PipTumble.Tests.Recorded;

/// <summary>
/// Every screen in each look, launched in that look, drawn frame for frame as recorded in
/// Fixtures/Recorded: the menu, the settings, the statistics, the tutorial, a game with the points
/// of a chain rising, the pause and the game over.
/// </summary>
public class RecordedLookTests
{
    [Theory]
    [InlineData(Theme.Kind.Dark)]
    [InlineData(Theme.Kind.Light)]
    [InlineData(Theme.Kind.HighContrast)]
    public void EveryScreenDrawsAsRecordedInEachLook(Theme.Kind kind)
    {
        var text = new StringBuilder();
        using var host = new GameHost(play: false);
        void Stop(string name) => text.Append($"{name} {PlayRecording.HashOf(host.engine.lastDrawList):x16}\n");
        host.store.SetInt("THEME", (int)kind);
        host.Restart();
        host.Step(20);
        Stop("menu");
        host.OpenSettings();
        Stop("settings");
        host.Click("CloseButton", "SettingsGUI");
        host.Click("StatisticsButton", "MainMenuGUI");
        host.Step(20);
        Stop("statistics");
        host.Click("CloseButton", "StatisticsGUI");
        host.Click("PlayButton");
        host.Step(20);
        Stop("tutorial");
        host.Click(host.Button("CloseButton", "TutorialGUI"));
        host.Step(20);
        Stop("game");
        host.SetBoard(Keys.Board("00000/00033/02200/00000/00000"));
        host.OfferSingle(2);
        host.DropPieceAt(TileCentre(2, 3));
        for (int i = 1; i <= 8; i++)
        {
            host.Step(12);
            Stop("chain, frame " + i * 12);
        }
        host.Settle();
        host.Click("PauseButton", "InGameGUI");
        host.Step(20);
        Stop("pause");
        host.Click("CloseButton", "PauseGUI");
        host.EndGame(120);
        host.CloseAdIfShown();
        host.Step(30);
        Stop("game over");
        Recordings.Check($"looks-{kind}.txt", text.ToString());
    }
}
