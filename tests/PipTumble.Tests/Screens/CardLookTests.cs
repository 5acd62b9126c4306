/*
 * Opens cards in a running game and checks what is on them: theme colours, opacity and pips are
 * read from the objects under the card, and the focus ring from the list of what was drawn in the
 * last frame.
 */
using PipTumble.UI;

namespace PipTumble.Tests.Screens;

/// <summary>Cards as a player sees them: in the look on screen, opaque, with dice as the game draws them, and a ring that shows.</summary>
public class CardLookTests
{
    public static TheoryData<Theme.Kind> Looks => new() { Theme.Kind.Dark, Theme.Kind.Light, Theme.Kind.HighContrast };

    [Theory]
    [MemberData(nameof(Looks))]
    public void TheQuitQuestionIsDrawnInTheLookOnScreen(Theme.Kind kind)
    {
        // With this option the back key opens a question instead of quitting at once.
        using var host = new GameHost(play: false, options: new GameScene.Options { askBeforeQuitting = true });
        host.Step();
        var look = Theme.Of(kind);
        // Set before the card is opened, so the card has to take its colours from the current
        // look.
        SceneLookup.Get<ComfortSettings>().SetTheme(look);
        host.Back();
        var card = host.dialogs.top!.root.transform.Find("Card")!.gameObject;
        Assert.Equal(look.Card, card.GetBehaviour<UiPanel>()!.color);
        Assert.Equal(look.Text, card.transform.Find("Title")!.gameObject.GetBehaviour<UiText>()!.color);
        Assert.Equal(look.Accent, card.transform.Find("DialogButton0")!.Find("Face")!.gameObject.GetBehaviour<UiPanel>()!.color);
    }

    [Fact]
    public void TheHelpCardIsOpaqueAndItsDiceShowTheirValuesInPips()
    {
        using var host = new GameHost();
        host.Step(30);
        host.Click("HelpButton", "InGameGUI");
        var card = host.engine.FindObject("TutorialGUI")!.transform.Find("Card")!.gameObject;
        Assert.Equal(1f, card.GetBehaviour<UiPanel>()!.color.a);
        var dice = card.transform.Find("Example")!.children.Where(t => t.gameObject.name == "Die").ToList();
        // The example shows three 3s and the 4 they make, so the pip counts are the values of the
        // dice.
        Assert.Equal(new[] { 3, 3, 3, 4 }, dice.Select(d => d.children.Count(p => p.gameObject.name == "Pip")));
        // A text object may be present but must be empty, so that no numeral stands on a die.
        Assert.DoesNotContain(dice.SelectMany(d => d.gameObject.GetBehavioursInChildren<UiText>()), t => t.text.Length > 0);
    }

    [Fact]
    public void TheRingOnTheFadedTrashIsDrawnAtFullStrength()
    {
        using var host = new GameHost();
        host.Step(30);
        // Without coins the trash cannot be paid for and looks faded, yet the keys can still reach
        // it.
        Staged.SetCoins(0);
        host.Step();
        var trash = host.Button("TrashButton", "InGameGUI");
        Assert.True(trash.looksUnavailable);
        // Stops as soon as the trash has the focus; four presses are the limit, and the next
        // assertion fails if they were not enough.
        for (int i = 0; i < 4 && host.engine.ui.focused != trash; i++) host.Press(InputKeys.Next);
        Assert.Same(trash, host.engine.ui.focused);
        // Draws a frame with the focus in place, since the list holds only the last frame.
        host.Step();
        var list = host.engine.lastDrawList.ui;
        var focus = host.engine.ui.focusColor;
        // The colour must match exactly: a ring faded along with its button would not be found.
        Assert.Contains(Enumerable.Range(0, list.count), i => list[i].kind == UiDrawKind.Sliced && list[i].color == focus);
    }
}
