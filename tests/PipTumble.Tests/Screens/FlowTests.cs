/*
 * Drives the game through its screens by presses and checks where each path ends: the screens
 * shown, the camera's place, the pause flag and whether the game asked to quit. Paths are written
 * as short words that Do turns into clicks and keys, so a table row can describe a whole route.
 * Each test starts its own GameHost, on the menu with play: false or else in a running game. Tests
 * that drop a piece step 30 frames after the start or restart, and call Settle before they look at
 * the tiles.
 */
using PipTumble.Board;
using PipTumble.Game;
using PipTumble.Pieces;

using static PipTumble.Tests.Play;

namespace PipTumble.Tests.Screens;

/// <summary>The screens a player moves through: each path of presses ends in one state of the game.</summary>
public class FlowTests
{
    /// <summary>
    /// Carries out one word of a path. The words depend on the screen that is open: "resume", for
    /// one, needs the pause screen. An unknown word throws, so a misspelt path fails and is not
    /// passed over. FocusTests uses this too, to reach the game-over screen.
    /// </summary>
    internal static void Do(GameHost host, string step)
    {
        switch (step)
        {
            case "play": host.Click("PlayButton", "MainMenuGUI"); break;
            case "settings": host.Click("SettingsButton", "MainMenuGUI"); break;
            case "settings close": host.Click("CloseButton", "SettingsGUI"); break;
            case "back": host.Back(); break;
            case "pause": host.Click("PauseButton", "InGameGUI"); break;
            case "help": host.Click("HelpButton", "InGameGUI"); break;
            case "got it": host.Click("CloseButton", "TutorialGUI"); break;
            case "resume": host.Click("CloseButton", "PauseGUI"); break;
            // RefreshButton only opens a question. The dialog's second button, index 1, confirms
            // the restart, while Enter in the next case takes the answer that keeps the game.
            case "refresh": host.Click("RefreshButton", "PauseGUI"); host.Click(host.dialogs.top!.buttons[1]); break;
            case "refresh kept": host.Click("RefreshButton", "PauseGUI"); host.Enter(); break;
            case "pause home": host.Click("HomeButton", "PauseGUI"); break;
            // An interstitial may lie over the game-over screen once the game ends; it is closed
            // here so that the next word reaches the buttons below it.
            case "full board": host.EndGame(); host.CloseAdIfShown(); break;
            case "again": host.Click("RestartButton", "GameOverGUI"); break;
            case "over home": host.Click("HomeButton", "GameOverGUI"); break;
            default: throw new ArgumentException(step);
        }
    }

    /// <summary>
    /// The words of a path are separated by a comma and a space and must be ones that Do knows. The
    /// screens are separated by single spaces and may stand in any order, but must be complete: one
    /// screen too many on show fails the row as well.
    /// </summary>
    public static TheoryData<string, string, string, bool> Paths => new()
    {
        // path of presses, screens shown afterwards, where the camera is, paused
        { "", "MainMenuGUI", "away", false },
        { "settings", "MainMenuGUI SettingsGUI", "away", false },
        { "settings, settings close", "MainMenuGUI", "away", false },
        { "play", "InGameGUI TutorialGUI", "home", false },
        { "play, got it", "InGameGUI", "home", false },
        { "play, got it, help", "InGameGUI TutorialGUI", "home", false },
        { "play, got it, pause", "InGameGUI PauseGUI", "home", true },
        { "play, got it, back", "InGameGUI PauseGUI", "home", true },
        // On the pause screen the back key resumes, and the next one pauses again.
        { "play, got it, back, back", "InGameGUI", "home", false },
        { "play, got it, back, back, back", "InGameGUI PauseGUI", "home", true },
        { "play, got it, pause, resume", "InGameGUI", "home", false },
        { "play, got it, pause, refresh", "InGameGUI", "home", false },
        // Asked whether to restart, Enter keeps the game, still paused.
        { "play, got it, pause, refresh kept", "InGameGUI PauseGUI", "home", true },
        { "play, got it, pause, pause home", "MainMenuGUI", "away", false },
        { "play, got it, full board", "GameOverGUI", "away", false },
        { "play, got it, full board, again", "InGameGUI", "home", false },
        { "play, got it, full board, over home", "MainMenuGUI", "away", false },
        // The back key on the other screens: over the game it closes the help card first; on the game-over screen it does nothing.
        { "play, back", "InGameGUI", "home", false },
        { "play, back, back", "InGameGUI PauseGUI", "home", true },
        { "settings, back", "MainMenuGUI", "away", false },
        { "play, got it, full board, back", "GameOverGUI", "away", false },
        // An open tutorial stays open when the game is left; the menu is drawn over it.
        { "play, pause, pause home", "MainMenuGUI TutorialGUI", "away", false },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void EachPathOfPressesEndsInItsState(string path, string screens, string camera, bool paused)
    {
        using var host = new GameHost(play: false);
        host.Step();
        // The empty path stands for the menu as it starts. Removing empty entries makes it no
        // steps at all; otherwise Do would be given an empty word and throw.
        foreach (var step in path.Split(", ", StringSplitOptions.RemoveEmptyEntries)) Do(host, step);

        Assert.Equal(screens.Split(' ').OrderBy(s => s), host.ShownScreens().OrderBy(s => s));
        // Away and home are asked separately because a camera between the two places could be
        // neither. A row with "home" needs CameraHome true and CameraAway false.
        Assert.Equal(camera == "away", ScreenFixtures.CameraAway);
        Assert.Equal(camera == "home", ScreenFixtures.CameraHome);
        Assert.Equal(paused, SceneLookup.Get<GameManager>().gamePaused);
        Assert.False(host.engine.quitRequested);
        Assert.Equal(0, host.log.Count(LogLevel.Error, ""));
    }

    /// <summary>
    /// With the empty path a single back key quits. With "settings" the first one closes the card
    /// and must not ask to quit; only the second does.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("settings")]
    public void TheBackKeyClosesTheSettingsFirstAndOnlyTheBareMenuQuits(string path)
    {
        using var host = new GameHost(play: false);
        host.Step();
        if (path.Length > 0)
        {
            Do(host, path);
            host.Back();
            Assert.False(host.engine.quitRequested);
            Assert.False(host.Shown("SettingsGUI"));
        }
        host.Back();
        Assert.True(host.engine.quitRequested);
    }

    [Fact]
    public void TheBackKeyClosesTheLeaderboardAndTheInterstitialAndGoesNoFurther()
    {
        // With interstitialEveryXCalls at 1 the first game over already brings an interstitial, so
        // the test need not play several games to see one.
        using var host = new GameHost(play: false, options: new GameScene.Options { interstitialEveryXCalls = 1 }, houseAdCards: true);
        host.Step();
        host.Click("LeaderboardButton", "MainMenuGUI");
        Assert.NotNull(host.games.openScreen);
        host.Back();
        Assert.Null(host.games.openScreen);
        Assert.False(host.engine.quitRequested);

        host.StartPlaying();
        host.EndGame();
        host.Step();
        Assert.NotNull(host.ads.openInterstitial);
        // This key press may close only the interstitial: the game-over screen below must still be
        // there afterwards.
        host.Back();
        Assert.Null(host.ads.openInterstitial);
        Assert.True(host.Shown("GameOverGUI"));
        // With nothing over the menu the key quits again.
        host.Click("HomeButton", "GameOverGUI");
        host.Back();
        Assert.True(host.engine.quitRequested);
    }

    [Fact]
    public void OnTheMenuThePieceCannotBeTouchedUntilPlayIsPressed()
    {
        using var host = new GameHost(play: false);
        host.Step(5);
        var piece = SceneLookup.Get<DiceCompound>();
        var before = piece.dices.ToList();
        // The piece sits at home under the far camera: a drag from where it would be does nothing.
        host.Gesture(Home, TileCentre(2, 2));
        Assert.All(SceneLookup.Get<GridMap>().tiles, t => Assert.True(t.isEmpty()));
        // Neither sound may play: "drop" would mean the piece was placed, and "wrongDrop" that it
        // was picked up and let go where it cannot lie. The empty tiles alone would not show the
        // second.
        Assert.Equal(0, host.Played("drop") + host.Played("wrongDrop"));

        Do(host, "play");
        Do(host, "got it");
        // Play replaced the piece offered at start-up.
        Assert.All(before, d => Assert.True(d.gameObject.isDestroyed));
        host.Step(30);
        // The test does not choose the piece, which may have one die or two. A single die is
        // dropped on the tile's centre; a pair is aimed 0.45 further along x, so that its dice and
        // not its middle meet the tiles.
        host.DropPieceAt(TileCentre(2, 2) + (piece.dices.Count == 2 ? new Vector3(0.45f, 0, 0) : Vector3.Zero));
        host.Settle();
        Assert.Contains(SceneLookup.Get<GridMap>().tiles, t => !t.isEmpty());
    }

    [Fact]
    public void PlayHidesTheMenuShowsTheBannerStartsWithItsSoundAndLogsTheEvent()
    {
        using var host = new GameHost(play: false);
        host.Step();
        Do(host, "play");
        // Play has its own start sound in place of the usual click, hence one "gamestart" and no
        // "button".
        Assert.Equal(1, host.Played("gamestart"));
        Assert.Equal(0, host.Played("button"));
        // Single also fails if starting the game made a second banner.
        Assert.True(host.ads.banners.Single().visible);
        Assert.Equal(AdPosition.Bottom, host.ads.banners[0].position);
        Assert.Contains("event join_group group_id=Play Button Click", host.analytics.events);
    }

    [Fact]
    public void RestartingFromGameOverLeavesTheBannerHiddenAndOffersNoTutorialAndNoEvent()
    {
        using var host = new GameHost();
        host.Step();
        Assert.True(host.ads.banners.Single().visible);
        Do(host, "full board");
        Assert.False(host.ads.banners[0].visible);
        int events = host.analytics.events.Count;
        // With the mark at 0 a start from the menu would open the tutorial. That it stays closed
        // after "again" shows that a restart from game over does not ask for it.
        host.store.SetInt("TUTORIALSHOWN", 0);

        Do(host, "again");

        Assert.False(host.ads.banners[0].visible);
        Assert.False(host.Shown("TutorialGUI"));
        Assert.Equal(events, host.analytics.events.Count);
        // Back on the menu, play shows the banner again.
        Do(host, "pause");
        Do(host, "pause home");
        Do(host, "play");
        Assert.True(host.ads.banners.Single().visible);
    }

    [Fact]
    public void ThePauseScreenStopsThePieceAndItsButtonsLeaveThePauseFlagClear()
    {
        using var host = new GameHost();
        host.Step(30);
        Do(host, "pause");
        // The same drag from the piece's home to a tile would place a piece in a running game;
        // paused, it must leave the board empty.
        host.Gesture(Home, TileCentre(2, 2));
        Assert.All(SceneLookup.Get<GridMap>().tiles, t => Assert.True(t.isEmpty()));

        // The pause press has already clicked and the game has already started once, so both
        // sounds are compared with their counts before the restart.
        int clicks = host.Played("button"), starts = host.Played("gamestart");
        Do(host, "refresh");
        Assert.False(SceneLookup.Get<GameManager>().gamePaused);
        // The refresh button clicks as it asks; the restart then plays the start sound.
        Assert.Equal((clicks + 1, starts + 1), (host.Played("button"), host.Played("gamestart")));
        host.Step(30);
        var piece = SceneLookup.Get<DiceCompound>();
        host.DropPieceAt(TileCentre(2, 2) + (piece.dices.Count == 2 ? new Vector3(0.45f, 0, 0) : Vector3.Zero));
        host.Settle();
        Assert.Contains(SceneLookup.Get<GridMap>().tiles, t => !t.isEmpty());
    }

    [Fact]
    public void TheHelpButtonShowsTheTutorialAndPlayGoesOnUnderIt()
    {
        using var host = new GameHost();
        host.Step(30);
        Do(host, "help");
        Assert.True(host.Shown("TutorialGUI"));
        Assert.False(SceneLookup.Get<GameManager>().gamePaused);
        var piece = SceneLookup.Get<DiceCompound>();
        // The tutorial is left open on purpose: unlike the pause screen, it sets no pause flag,
        // and the piece can still be dragged and dropped.
        host.DropPieceAt(TileCentre(2, 2) + (piece.dices.Count == 2 ? new Vector3(0.45f, 0, 0) : Vector3.Zero));
        host.Settle();
        Assert.Contains(SceneLookup.Get<GridMap>().tiles, t => !t.isEmpty());
    }
}
