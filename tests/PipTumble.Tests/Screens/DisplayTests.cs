/*
 * Checks what the player reads and switches on the screens: level, best score, coins, trash price,
 * sound icon and tutorial mark. Each test starts its own GameHost, on the menu with play: false or
 * else in a running game, and brings about a state through the store, Staged or button presses. It
 * then steps frames where the game needs them and compares labels, sprites and stored values with
 * the expected ones. Values written to the store must be there before the frames that show them
 * are stepped. Sounds are checked by counting how often a clip was played.
 */
using PipTumble.Game;
using PipTumble.Pieces;
using PipTumble.Rules;
using PipTumble.Score;
using PipTumble.UI;

using static PipTumble.Tests.Play;

namespace PipTumble.Tests.Screens;

/// <summary>The numbers the screens show, the trash button, the sound switch and the tutorial mark.</summary>
public class DisplayTests
{
    /// <summary>
    /// A level spans 1000 points and counting starts at 1: the level is exp / 1000 + 1 in whole
    /// numbers, and the fill is the remainder over 1000. So 2500 gives level 3 and 0.5, 999 is
    /// still level 1, and 1000 starts level 2 with an empty circle. The last row holds the largest
    /// int: 2147483647 gives 2147484 and 0.647, so the sum must not overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0.0f)]
    [InlineData(750, 1, 0.75f)]
    [InlineData(999, 1, 0.999f)]
    [InlineData(1000, 2, 0.0f)]
    [InlineData(2500, 3, 0.5f)]
    [InlineData(int.MaxValue, 2147484, 0.647f)]
    public void TheLevelComesFromTheLifetimeScoreAndTheMenuShowsIt(int exp, int level, float fill)
    {
        Assert.Equal(level, LevelHandler.GetLevelByExp(exp));
        // The 5 is a number of decimal places, as the fill is a float and need not equal the
        // literal exactly.
        Assert.Equal(fill, LevelHandler.fillValueByExp(exp), 5);

        using var host = new GameHost(play: false);
        // The rule was checked on its own above; from here the same score goes through the store,
        // the ScoreHandler and the menu, so a failure below points at the wiring and not at the
        // arithmetic.
        host.store.SetInt("LIFETIMESCORE", exp);
        host.Step(2);
        Assert.Equal(level, LevelHandler.GetLevelByExp(SceneLookup.Get<ScoreHandler>().lifetimeScore));
        Assert.Equal(level.ToString(), host.Label("MainMenuGUI", "LevelCircle/Level").text);
        Assert.Equal(fill, SceneLookup.Get<GUIManager>().mainMenuGUI.levelCircleFilled.fillAmount, 5);
    }

    [Fact]
    public void TheMenuShowsTheHighScoreAndCoinsAndTheDisplayShowsAScoreChangeOnTheNextFrame()
    {
        using var host = new GameHost(play: false);
        host.store.SetInt("HIGHSCORE", 120);
        host.store.SetInt("SPECIALPOINTS", 7);
        host.Step(2);
        Assert.Equal(("120", "7"), (host.Label("MainMenuGUI", "Best/Value").text, host.Label("MainMenuGUI", "Coins/Value").text));

        host.StartPlaying();
        // A score of 15 stays below the best of 120, so the best must not move. One step is enough
        // for the label to follow. The "2" expected last is the price on the trash button.
        Staged.Score(15);
        host.Step();
        Assert.Equal(("15", "120", "7", "2"), (host.Label("InGameGUI", "Score").text, host.Label("InGameGUI", "Best/Value").text,
            host.Label("InGameGUI", "Coins/Value").text, host.Label("InGameGUI", "TrashButton/Price/Value").text));
    }

    [Fact]
    public void WritingAnUnchangedNumberAllocatesNothing()
    {
        using var host = new GameHost();
        var label = host.Label("InGameGUI", "Score");
        // The first write makes the text and so may allocate; it stays outside the measured block,
        // which repeats the number already shown.
        label.SetNumber(1234);
        string shown = label.text;
        Assert.Equal(0, Allocations.LeastOf(() =>
        {
            for (int i = 0; i < 1000; i++) label.SetNumber(1234);
        }));
        // Same compares references: the label must still hold the very string it had, not an equal
        // new one. The write of -5 then shows that skipping unchanged numbers does not block a
        // changed one, and that the sign is kept.
        Assert.Same(shown, label.text);
        label.SetNumber(-5);
        Assert.Equal("-5", label.text);
    }

    /// <summary>
    /// The price is 2, and having exactly that is enough: 2 coins leave 0 and 5 leave 3, while 1
    /// coin buys nothing and stays 1.
    /// </summary>
    [Theory]
    [InlineData(2, true, 0)]
    [InlineData(1, false, 1)]
    [InlineData(5, true, 3)]
    public void TheTrashButtonReplacesThePieceOnlyForItsPrice(int coins, bool replaced, int left)
    {
        using var host = new GameHost();
        host.Step(30);
        Staged.SetCoins(coins);
        // ToList keeps the dice offered now; after a purchase the piece holds other dice, and the
        // old ones could no longer be asked whether they were destroyed.
        var before = SceneLookup.Get<DiceCompound>().dices.ToList();
        host.audio.played.Clear();

        host.Click("TrashButton", "InGameGUI");
        host.Step(30);

        // The click sounds once in all three cases, so a press that is refused for want of coins
        // is still heard.
        Assert.Equal(1, host.Played("button"));
        Assert.Equal(left, SceneLookup.Get<ScoreHandler>().coins);
        Assert.Equal(replaced, before.All(d => d.gameObject.isDestroyed));
        Assert.NotEmpty(SceneLookup.Get<DiceCompound>().dices);
        Assert.Equal(left.ToString(), host.Label("InGameGUI", "Coins/Value").text);
    }

    [Fact]
    public void WhileTheBoardSettlesTheTrashButtonIsOutOfUseAndCostsNothing()
    {
        using var host = new GameHost();
        host.Step(30);
        // Two 2s lie side by side in the middle row. The offered 2 is dropped on a tile next to
        // them, which makes a connected group of three and starts the merge that keeps the board
        // busy.
        host.SetBoard(BoardPreset.Parse("00000/00000/02200/00000/00000")!);
        Staged.SetCoins(5);
        host.OfferSingle(2);
        var trash = host.Button("TrashButton", "InGameGUI");
        Assert.True(trash.interactable);

        // A merge takes about a second to settle; the trash is pressed in the middle of it.
        host.DropPieceAt(TileCentre(2, 3));
        var piece = SceneLookup.Get<DiceCompound>();
        Assert.True(piece.drop.isDropping);
        host.Step();
        // Five coins would pay for the trash, so only the settling board can be what disables the
        // button here. The press that follows must leave the coins at 5.
        Assert.False(trash.interactable, "the button shows it cannot be used");
        host.Click(trash);
        Assert.True(piece.dropInProgress, "the press came while the board settled");
        Assert.Equal(5, SceneLookup.Get<ScoreHandler>().coins);

        host.Settle();
        Assert.True(trash.interactable);
        // By now the next piece is on offer. Its dice are copied before the press, which this time
        // must take the price and destroy them.
        var offered = piece.dices.ToList();
        host.Click(trash);
        host.Step(30);
        Assert.Equal(5 - Coins.TrashPrice, SceneLookup.Get<ScoreHandler>().coins);
        Assert.All(offered, d => Assert.True(d.gameObject.isDestroyed));
    }

    [Theory]
    [InlineData("PauseGUI")]
    [InlineData("SettingsGUI")]
    public void TwoPressesOfASoundButtonSwitchTheSoundOffAndOnAgain(string screen)
    {
        using var host = new GameHost();
        if (screen == "PauseGUI") host.Click("PauseButton", "InGameGUI");
        else
        {
            // The settings are opened from the menu, so a running game has to be paused and left
            // for home first.
            host.Click("PauseButton", "InGameGUI");
            host.Click("HomeButton", "PauseGUI");
            host.Click("SettingsButton", "MainMenuGUI");
        }
        var picture = host.Button("SoundButton", screen).transform.Find("Icon")!.gameObject.GetBehaviour<UiImage>()!;
        var icons = Icons.Shared;
        Assert.Same(icons.soundOn, picture.sprite);
        // The presses that led to this screen have clicked already, so the click below is counted
        // from here and not from zero.
        int clicks = host.Played("button");

        host.Click("SoundButton", screen);
        Assert.Equal(0f, AudioListener.volume);
        Assert.Same(icons.soundOff, picture.sprite);
        // The click of the switch itself was started before the volume went down.
        Assert.Equal(clicks + 1, host.Played("button"));

        host.Click("SoundButton", screen);
        Assert.Equal(1f, AudioListener.volume);
        Assert.Same(icons.soundOn, picture.sprite);
    }

    [Fact]
    public void MutingInTheSettingsSilencesTheWholeGameAndANewLaunchKeepsItSilent()
    {
        using var host = new GameHost(play: false);
        host.Step();
        host.Click("SettingsButton", "MainMenuGUI");
        host.Click("SoundButton", "SettingsGUI");
        // masterVolume is read from the host's audio, so this checks that the mute reaches the
        // output and not just the icon. It is read again after a game has started and been paused,
        // as neither may bring the sound back.
        Assert.Equal(0f, host.audio.masterVolume);
        host.Click("CloseButton", "SettingsGUI");
        host.StartPlaying();
        host.Click("PauseButton", "InGameGUI");
        Assert.Equal(0f, host.audio.masterVolume);
        // The pause screen's switch shows the sound as it stands.
        Assert.Same(Icons.Shared.soundOff, host.Button("SoundButton", "PauseGUI").transform.Find("Icon")!.gameObject.GetBehaviour<UiImage>()!.sprite);

        host.Restart();
        host.Step();
        Assert.Equal(0f, AudioListener.volume);
    }

    [Fact]
    public void TheTutorialOpensOnTheFirstGameOnlyAndAgainWhenItsMarkIsGone()
    {
        using var host = new GameHost(play: false);
        host.Step();
        Assert.False(SceneLookup.Get<GUIManager>().tutorialGUI.tutorialShown());
        host.Click("PlayButton", "MainMenuGUI");
        Assert.True(host.Shown("TutorialGUI"));
        // The mark is written when the overlay shows, not when it closes.
        Assert.Equal(1, host.store.GetInt("TUTORIALSHOWN"));
        host.Click("CloseButton", "TutorialGUI");
        host.Click("PauseButton", "InGameGUI");
        host.Click("HomeButton", "PauseGUI");
        host.Click("PlayButton", "MainMenuGUI");
        Assert.False(host.Shown("TutorialGUI"));

        // Any mark but 0 counts as shown; with the mark removed the next game shows it again.
        host.store.SetInt("TUTORIALSHOWN", 5);
        // No frame is stepped after the store was written, so tutorialShown() must read the mark
        // at the call and not keep an earlier answer.
        Assert.True(SceneLookup.Get<GUIManager>().tutorialGUI.tutorialShown());
        host.store.SetInt("TUTORIALSHOWN", 0);
        host.Click("PauseButton", "InGameGUI");
        host.Click("HomeButton", "PauseGUI");
        host.Click("PlayButton", "MainMenuGUI");
        Assert.True(host.Shown("TutorialGUI"));
    }

    [Fact]
    public void TheHelpButtonMarksTheTutorialAsShownToo()
    {
        using var host = new GameHost();
        // The mark is cleared first, so that the 1 found below can only come from the help press.
        host.store.SetInt("TUTORIALSHOWN", 0);
        host.Click("HelpButton", "InGameGUI");
        Assert.Equal(1, host.store.GetInt("TUTORIALSHOWN"));
    }

    [Fact]
    public void TheMoreGamesButtonOpensTheDevelopersPage()
    {
        using var host = new GameHost(play: false);
        host.Step();
        host.Click("MoreGamesButton", "MainMenuGUI");
        // The opened address may end in a slash that the constant lacks, so it is trimmed before
        // comparing. Comparing with a list of one also fails if the press opened the page twice.
        Assert.Equal(new[] { GameScene.MoreGamesUrl }, host.urls.opened.Select(u => u.TrimEnd('/')));
        Assert.Equal(1, host.Played("button"));
    }
}
