/*
 * Checks the captions and icons of the main menu's round buttons by moving the pointer or the key
 * focus and then reading the labels. Each test opens a host that stays on the menu and steps 30
 * frames before it looks at anything. Input takes effect only as frames are stepped, so a step
 * follows every pointer move or key press.
 */
using PipTumble.Platform;

namespace PipTumble.Tests.Screens;

/// <summary>The menu's round buttons say what they are while pointed at or focused, and only then.</summary>
public class MenuCaptionTests
{
    /// <summary>
    /// Each name doubles as a key: adding "Caption" to it gives the name of that button's label.
    /// </summary>
    private static readonly string[] Buttons = { "SettingsButton", "StatisticsButton", "LeaderboardButton", "RateButton", "MoreGamesButton" };

    /// <summary>
    /// A caption counts as shown when its label is enabled; the names come back in the order of
    /// Buttons.
    /// </summary>
    private static string[] Shown(GameHost host) =>
        Buttons.Where(b => host.Label("MainMenuGUI", b + "Caption").enabled).ToArray();

    [Fact]
    public void ACaptionShowsUnderTheButtonThePointerIsOverAndGoesWhenItLeaves()
    {
        using var host = new GameHost(play: false);
        host.Step(30);
        Assert.Empty(Shown(host));
        var rate = host.Button("RateButton", "MainMenuGUI");
        host.PointerAt(host.engine.ui.ScreenPointOf(rate), false);
        host.Step(2);
        Assert.Equal(new[] { "RateButton" }, Shown(host));
        Assert.Equal("RATE US", host.Label("MainMenuGUI", "RateButtonCaption").text);
        host.PointerAt(new System.Numerics.Vector2(5, 5), false);
        host.Step(2);
        Assert.Empty(Shown(host));
    }

    [Fact]
    public void TheKeysFocusShowsTheFocusedButtonsCaption()
    {
        using var host = new GameHost(play: false);
        host.Step(30);
        // Focus may visit other controls first, so the key is pressed until a caption appears, at
        // most twelve times; if none does, Assert.Single fails below.
        for (int i = 0; i < 12 && Shown(host).Length == 0; i++)
        {
            host.input.EnqueueKeys(InputKeys.Next);
            host.Step(2);
        }
        var shown = Assert.Single(Shown(host));
        Assert.Same(host.Button(shown, "MainMenuGUI"), host.engine.ui.focused);
    }

    [Fact]
    public void EachRoundButtonAndTheDailyButtonHasAnIconOfItsOwn()
    {
        using var host = new GameHost(play: false);
        host.Step(30);
        // The first child image that has a sprite is taken as the icon, which skips images without
        // one; a button with no sprite at all makes First throw.
        var icons = Buttons.Append("DailyButton")
            .Select(b => host.engine.FindObject("MainMenuGUI")!.transform.Find(b)!.gameObject.GetBehavioursInChildren<UiImage>().First(i => i.sprite != null).sprite!.name)
            .ToList();
        // Icons are compared by sprite name, so two buttons sharing a name shorten the distinct
        // list.
        Assert.Equal(icons.Count, icons.Distinct().Count());
    }

    /// <summary>In a wide window too, each name stands under its button and inside the layout.</summary>
    [Fact]
    public void InAWideWindowEachCaptionIsUnderItsButtonAndOnScreen()
    {
        using var host = new GameHost(width: 1280, height: 720, play: false);
        host.Step(30);
        foreach (var b in Buttons)
        {
            var pressable = host.Button(b, "MainMenuGUI");
            host.PointerAt(host.engine.ui.ScreenPointOf(pressable), false);
            host.Step(2);
            // Both rectangles have y growing downwards, so a caption below its button has the
            // larger y.
            var button = pressable.worldRect;
            var caption = host.Label("MainMenuGUI", b + "Caption").worldRect;
            // In the layout's own units: the wide layout is 1 080 tall.
            Assert.True(caption.y >= button.y + button.height - 1f, $"{b}: the name is not under the button: {caption} {button}");
            Assert.True(caption.y + caption.height <= UiSystem.LandscapeHeight + 0.5f, $"{b}: the name runs off the layout ({caption.y + caption.height})");
        }
    }
}
