/*
 * Opens message and rate dialogs over the main menu and answers them by button, Enter or the back
 * key, then checks which callbacks ran, which addresses were opened and whether quitting was
 * requested. OnTheMenu builds the host and Do turns a row's action into an input. Dialogs stack in
 * host.dialogs: open holds those showing and top is the one that takes the input. The menu's own
 * buttons and its question before quitting are tested through the same stack.
 */
using PipTumble.Services;
using PipTumble.Tests.Screens;

namespace PipTumble.Tests.Services;

/// <summary>Message and rate dialogs, the question before quitting, and the rate and more-games buttons.</summary>
public class DialogTests
{
    /// <summary>
    /// The frame stepped here brings the menu up, so a test can press its buttons straight away.
    /// The caller owns the host and disposes it.
    /// </summary>
    private static GameHost OnTheMenu(bool askBeforeQuitting = false)
    {
        var host = new GameHost(play: false, options: new GameScene.Options { askBeforeQuitting = askBeforeQuitting });
        host.Step();
        return host;
    }

    /// <summary>
    /// Any action other than "enter" or "back" is read as a zero-based button index on the top
    /// dialog, so "1" presses the second button. A dialog must be open for that.
    /// </summary>
    private static void Do(GameHost host, string action)
    {
        switch (action)
        {
            case "enter": host.Enter(); break;
            case "back": host.Back(); break;
            default: host.Click(host.dialogs.top!.buttons[int.Parse(action)]); break;
        }
    }

    /// <summary>
    /// Enter counts as the first button. The back key dismisses, and of the two dismiss listeners
    /// only the one added last runs.
    /// </summary>
    [Theory]
    [InlineData("0", "one")]
    [InlineData("1", "two")]
    [InlineData("enter", "one")]
    [InlineData("back", "second dismiss")]
    public void AMessageDialogRunsTheCallbackOfWhatClosedItAndOnlyTheLastDismissListener(string action, string ran)
    {
        using var host = OnTheMenu();
        var calls = new List<string>();
        var popup = new TesseraNativePopup("Title", "A message");
        popup.AddAction("One", () => calls.Add("one"));
        popup.AddAction("Two", () => calls.Add("two"));
        popup.AddDismissListener(() => calls.Add("first dismiss"));
        popup.AddDismissListener(() => calls.Add("second dismiss"));
        host.Step();
        Assert.Null(host.dialogs.top); // nothing shows before Show
        popup.Show();
        host.Step();
        Assert.Equal("Title", host.dialogs.top!.title);

        Do(host, action);
        // Comparing the whole list also proves that no second callback ran, such as a dismiss
        // listener after a button.
        Assert.Equal(new[] { ran }, calls);
        Assert.Null(host.dialogs.top);
        Assert.False(host.engine.quitRequested); // the back key went to the dialog, not to the menu
    }

    [Fact]
    public void ADialogIsModalOverTheMenu()
    {
        using var host = OnTheMenu();
        var popup = new TesseraNativePopup("Title", "A message");
        popup.AddAction("OK", () => { });
        popup.Show();
        host.Step();
        // The press is aimed at the play button under the dialog. If it got through, the game
        // screen would replace the menu.
        host.Click(host.Button("PlayButton", "MainMenuGUI"));
        Assert.True(host.Shown("MainMenuGUI"));
        Assert.False(host.Shown("InGameGUI"));
    }

    /// <summary>
    /// Buttons are numbered from 1 in the order of the labels, and -1 stands for closing with the
    /// back key. Only the rate row opens the store page.
    /// </summary>
    [Theory]
    [InlineData(1, "rate", true)]
    [InlineData(2, "decline", false)]
    [InlineData(3, "later", false)]
    [InlineData(-1, "dismiss", false)]
    public void TheRateDialogShowsAtOnceAndEachButtonRunsItsLatestListener(int button, string ran, bool opens)
    {
        using var host = OnTheMenu();
        var calls = new List<string>();
        var popup = new TesseraNativeRatePopup("Enjoying it?", "Rate us", "RATE", "NO", "LATER");
        // The constructor alone puts the dialog up, unlike the message dialog, which waits for
        // Show.
        Assert.Single(host.dialogs.open);
        // Listeners set after the dialog is up still count; a second one replaces the first.
        popup.SetAppleId("ignored");
        popup.SetAndroidAppUrl(GameScene.StoreUrl);
        popup.AddRateUsListener(() => calls.Add("replaced"));
        // The listener notes how many addresses had been opened when it ran, so "rate:1" proves
        // the page was opened before it and "rate:0" would mean the reverse order.
        popup.AddRateUsListener(() => calls.Add("rate:" + host.urls.opened.Count));
        popup.AddDeclineListener(() => calls.Add("decline"));
        popup.AddRemindListener(() => calls.Add("later"));
        popup.AddDismissListener(() => calls.Add("dismiss"));
        host.Step();

        // Do takes indexes from zero, so button 1 becomes "0" and button 3 becomes "2".
        Do(host, button < 0 ? "back" : (button - 1).ToString());
        // The rate button opens the store page first, then runs its listener.
        Assert.Equal(new[] { opens ? "rate:1" : ran }, calls);
        Assert.Equal(opens ? new[] { GameScene.StoreUrl } : Array.Empty<string>(), host.urls.opened);
    }

    [Fact]
    public void ShowPutsTheRateDialogUpASecondTimeAndWithoutAnAddressTheRateButtonOpensNothing()
    {
        using var host = OnTheMenu();
        bool rated = false;
        var popup = new TesseraNativeRatePopup("Enjoying it?", "Rate us", "RATE", "NO", "LATER");
        popup.AddRateUsListener(() => rated = true);
        popup.Show();
        host.Step();
        // One dialog comes from the constructor and one from Show; both belong to the same popup
        // and use its listeners.
        Assert.Equal(2, host.dialogs.open.Count);

        // Enter answers the top dialog and leaves the other open.
        host.Enter();
        Assert.Single(host.dialogs.open);
        Assert.True(rated);
        Assert.Empty(host.urls.opened);
        // With no address set the rate listener still runs, and the attempt to open nothing ends
        // as a logged warning.
        Assert.Equal(1, host.log.Count(LogLevel.Warning, "Refused to open ''"));
    }

    /// <summary>No browser took the address: a card shows it, and its first button copies it.</summary>
    [Theory]
    [InlineData("MoreGamesButton")]
    [InlineData("RateButton")]
    public void AnAddressNoBrowserOpensIsShownOnScreenToCopy(string button)
    {
        using var host = OnTheMenu();
        host.urls.refuses = true;
        host.Click(button, "MainMenuGUI");
        host.Step(2);
        var card = host.dialogs.top;
        Assert.NotNull(card);
        Assert.Equal("No browser opened", card.title);
        // The address is read from the card itself, so the clipboard check compares with what the
        // player sees. Single requires exactly one such line.
        var address = card.root.GetBehavioursInChildren<UiText>().Select(t => t.text).Single(t => t.StartsWith("https://", StringComparison.Ordinal));

        host.Click(card.buttons[0]);
        Assert.Equal(address, host.clipboard.text);
        Assert.Null(host.dialogs.top);
    }

    /// <summary>
    /// Each row gives what lies over the menu, the answer to the question and whether the game
    /// quits. Button 0 and Enter quit; button 1 and the back key keep playing.
    /// </summary>
    [Theory]
    [InlineData("", "enter", true)]
    [InlineData("", "back", false)]
    [InlineData("", "1", false)]
    [InlineData("settings", "0", true)]
    [InlineData("settings", "back", false)]
    public void TheBackKeyOnTheMenuAsksBeforeQuitting(string over, string answer, bool quits)
    {
        using var host = OnTheMenu(askBeforeQuitting: true);
        if (over == "settings")
        {
            // The card on top closes first, without a question.
            host.Click("SettingsButton", "MainMenuGUI");
            host.Back();
            Assert.Null(host.dialogs.top);
            Assert.False(host.Shown("SettingsGUI"));
        }
        // On the bare menu the back key puts up the question and does not quit yet.
        host.Back();
        Assert.False(host.engine.quitRequested);
        Assert.Equal(GameScene.QuitQuestion.title, host.dialogs.top!.title);
        Assert.Single(host.dialogs.open);
        Do(host, answer);
        Assert.Equal(quits, host.engine.quitRequested);
        Assert.Null(host.dialogs.top);
        if (quits) return;
        // Kept playing: the next back key asks again, once.
        host.Back();
        Assert.Single(host.dialogs.open);
        Assert.True(host.Shown("MainMenuGUI"));
    }

    [Theory]
    [InlineData(null, "RateButton", GameScene.StoreUrl)]
    [InlineData(null, "MoreGamesButton", GameScene.MoreGamesUrl)]
    [InlineData("SettingsGUI", "RateButton", GameScene.StoreUrl)]
    [InlineData("SettingsGUI", "MoreGamesButton", GameScene.MoreGamesUrl)]
    public void TheRateAndMoreGamesButtonsOpenTheirAddresses(string? settings, string button, string address)
    {
        using var host = OnTheMenu();
        if (settings != null) host.Click("SettingsButton", "MainMenuGUI");
        // The count is taken after the settings card was opened, so the click that opened it is
        // not counted and one sound is left for the button under test.
        int sounds = host.Played("button");
        host.Click(button, settings ?? "MainMenuGUI");
        Assert.Equal(new[] { address }, host.urls.opened);
        Assert.Equal(sounds + 1, host.Played("button"));
        // The managers' own fields must hold the same address, so the expected constant is checked
        // at its source as well as in the opened list.
        Assert.Equal(address, button == "RateButton" ? SceneLookup.Get<RateManager>().androidAppStoreUrl : SceneLookup.Get<SocialNetworksManager>().MoreGameURL);
    }

    /// <summary>
    /// Two calls must open the page twice, so having rated once does not block the next call.
    /// </summary>
    [Fact]
    public void RateGameOpensTheStorePageWhateverThePlatform()
    {
        using var host = OnTheMenu();
        SceneLookup.Get<RateManager>().rateGame();
        SceneLookup.Get<RateManager>().rateGame();
        Assert.Equal(new[] { GameScene.StoreUrl, GameScene.StoreUrl }, host.urls.opened);
    }
}
