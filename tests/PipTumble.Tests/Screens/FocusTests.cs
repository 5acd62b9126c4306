using PipTumble.Game;

namespace PipTumble.Tests.Screens;

/// <summary>Every screen from the keys: Tab and the arrows move a ring between the buttons a press could reach, Enter presses.</summary>
public class FocusTests
{
    private static string? Focused(GameHost host) => host.engine.ui.focused?.gameObject.name;

    /// <summary>
    /// From a screen, keys pressed one a frame ("tab", "back-tab", "up", "down", "left", "right",
    /// "enter"), and the button the ring is on after each ("-" for none).
    /// </summary>
    [Theory]
    [InlineData("menu", "enter, enter", "PlayButton, (game)")]
    [InlineData("menu", "down, down, right, right, right, left, up", "PlayButton, DailyButton, RateButton, MoreGamesButton, MoreGamesButton, RateButton, DailyButton")]
    [InlineData("menu", "tab, tab, back-tab, back-tab, back-tab", "PlayButton, DailyButton, PlayButton, MoreGamesButton, RateButton")]
    [InlineData("settings", "tab, tab, tab, tab, tab, tab, tab, tab, tab, tab, tab, tab, tab, tab, tab, tab, tab, tab, tab",
        "CloseButton, SoundButton, Handle, SlowButton, NormalButton, FastButton, MotionOffButton, MotionOnButton, QuickPlayOffButton, QuickPlayOnButton, DarkLookButton, LightLookButton, HighContrastLookButton, PreviewButton, RateButton, MoreGamesButton, NameFieldHandle, ServerFieldHandle, CloseButton")]
    [InlineData("settings", "tab, tab, tab, down, down, down, up, up", "CloseButton, SoundButton, Handle, NormalButton, MotionOnButton, LightLookButton, MotionOnButton, NormalButton")]
    [InlineData("settings", "down, down, down, down, down, down, down, down, down, down", "CloseButton, Handle, NormalButton, MotionOnButton, LightLookButton, PreviewButton, RateButton, NameFieldHandle, ServerFieldHandle, ServerFieldHandle")]
    // Wide, the card has two columns: Tab still goes down the first and on to the second, the arrows cross between them.
    [InlineData("wide settings", "tab, tab, tab, tab, tab, tab, tab, tab, tab, tab, tab, tab, tab, tab, tab, tab, tab, tab, tab",
        "CloseButton, SoundButton, Handle, SlowButton, NormalButton, FastButton, MotionOffButton, MotionOnButton, QuickPlayOffButton, QuickPlayOnButton, DarkLookButton, LightLookButton, HighContrastLookButton, PreviewButton, RateButton, MoreGamesButton, NameFieldHandle, ServerFieldHandle, CloseButton")]
    [InlineData("wide settings", "tab, tab, tab, down, down, right, right, right, up, up, left", "CloseButton, SoundButton, Handle, NormalButton, MotionOnButton, QuickPlayOffButton, QuickPlayOnButton, RateButton, PreviewButton, LightLookButton, DarkLookButton")]
    [InlineData("pause", "up, down, left, right, right, up, tab", "CloseButton, HomeButton, RefreshButton, HomeButton, SoundButton, CloseButton, RefreshButton")]
    [InlineData("game", "tab, tab, tab, tab, left", "HelpButton, PauseButton, TrashButton, UndoButton, -")]
    [InlineData("game over", "enter", "RestartButton")]
    // The first Tab either way goes where Enter would: to AGAIN.
    [InlineData("game over", "tab, tab", "RestartButton, ShareButton")]
    [InlineData("game over", "back-tab", "RestartButton")]
    // The help card keeps the keys on it, though the buttons of the game beside it are uncovered.
    [InlineData("help", "tab, tab, back-tab", "CloseButton, CloseButton, CloseButton")]
    public void TheKeysGoRoundTheButtonsOfTheScreenOnTop(string screen, string keys, string expected)
    {
        bool wide = screen.StartsWith("wide ", StringComparison.Ordinal);
        if (wide) screen = screen["wide ".Length..];
        using var host = wide ? new GameHost(play: false, width: 1920, height: 1080) : new GameHost(play: screen != "menu" && screen != "settings");
        host.Step(2);
        switch (screen)
        {
            case "settings": host.Click("SettingsButton"); host.Step(2); break;
            case "pause": host.Back(); host.Step(2); break;
            case "game over": host.Step(30); FlowTests.Do(host, "full board"); host.CloseAdIfShown(); host.Step(2); break;
            case "game": host.Step(30); break;
            case "help": host.Step(30); host.Click("HelpButton", "InGameGUI"); host.Step(2); break;
        }
        var seen = new List<string>();
        foreach (var key in keys.Split(", "))
        {
            switch (key)
            {
                case "enter": host.Enter(); break;
                case "tab": host.Press(InputKeys.Next); break;
                case "back-tab": host.Press(InputKeys.Previous); break;
                default: host.Press(Enum.Parse<InputKeys>(key, ignoreCase: true)); break;
            }
            host.Step();
            seen.Add(ScreenFixtures.CameraHome && screen == "menu" ? "(game)" : Focused(host) ?? "-");
        }
        Assert.Equal(expected.Split(", "), seen);
    }

    [Fact]
    public void AFocusedButtonIsDrawnWithARingAndEnterPressesIt()
    {
        using var host = new GameHost();
        host.Step(30);
        host.Back();
        host.Step(20); // the pause card has faded in; the ring fades with it
        int plain = host.engine.lastDrawList.ui.count;
        host.Press(InputKeys.Next);
        host.Step();
        Assert.Equal("CloseButton", Focused(host));
        // Two more things drawn: the ring in the focus colour and the dark gap inside it, round the button and larger than it.
        var list = host.engine.lastDrawList.ui;
        Assert.Equal(plain + 2, list.count);
        var ring = Enumerable.Range(0, list.count).Select(i => list[i]).Where(d => d.color == host.engine.ui.focusColor && d.kind == UiDrawKind.Sliced)
            .MaxBy(d => d.width);
        var button = host.engine.ui.focused!.worldRect;
        float scale = host.engine.screen.width / UiSystem.ReferenceWidth;
        Assert.True(ring.width > button.width * scale * 1.04f, "the ring stands out round the button, lifted as under the pointer");

        host.Press(InputKeys.Down);
        host.Press(InputKeys.Left);
        Assert.Equal("RefreshButton", Focused(host));
        int starts = host.Played("gamestart");
        // Enter presses RESTART, which asks first; Enter again gives the safe answer and keeps the game.
        host.Enter();
        host.Step();
        Assert.Equal("Restart?", host.dialogs.top!.title);
        host.Enter();
        host.Step();
        Assert.Null(host.dialogs.top);
        Assert.True(SceneLookup.Get<GameManager>().gamePaused);
        Assert.Equal(starts, host.Played("gamestart"));
        host.Click("RefreshButton", "PauseGUI");
        host.Click(host.dialogs.top!.buttons[1]);
        Assert.False(SceneLookup.Get<GameManager>().gamePaused);
        Assert.Equal(starts + 1, host.Played("gamestart"));
        // The mouse takes over: its press clears the ring.
        host.Press(InputKeys.Next);
        Assert.NotNull(host.engine.ui.focused);
        host.Click("PauseButton", "InGameGUI");
        Assert.Null(host.engine.ui.focused);
    }

    [Fact]
    public void ADialogKeepsTheKeysInsideItUntilItCloses()
    {
        using var host = new GameHost(play: false, options: new GameScene.Options { askBeforeQuitting = true });
        host.Step(2);
        host.Press(InputKeys.Down);
        Assert.Equal("PlayButton", Focused(host));
        host.Back();
        host.Step();
        // The question lies over the menu: the ring under it is gone, and no key reaches the menu now.
        Assert.NotNull(host.dialogs.top);
        host.Step();
        Assert.Null(host.engine.ui.focused);
        var inside = new HashSet<string>();
        foreach (var k in new[] { InputKeys.Next, InputKeys.Next, InputKeys.Next, InputKeys.Down, InputKeys.Up, InputKeys.Left, InputKeys.Previous })
        {
            host.Press(k);
            inside.Add(Focused(host)!);
        }
        Assert.Equal(new HashSet<string> { "DialogButton0", "DialogButton1" }, inside);
        // Enter presses the focused button, not the first: the second one stays in the game.
        while (Focused(host) != "DialogButton1") host.Press(InputKeys.Next);
        host.Enter();
        host.Step();
        Assert.Null(host.dialogs.top);
        Assert.False(host.engine.quitRequested);
        host.Press(InputKeys.Down);
        Assert.Equal("PlayButton", Focused(host));
    }
}
