/*
 * Gathers the texts a player can read and checks their wording. One test switches on all the
 * screens together, adds the house ad's texts and searches the lot for touch-screen words; the
 * other opens the settings card and reads its version line.
 */
using System.Text.RegularExpressions;
using PipTumble.Services;
using PipTumble.UI;

namespace PipTumble.Tests.Screens;

public class WordingTests
{
    [Fact]
    public void EveryTextAPlayerReadsSpeaksOfClicksAndDragsNeverOfTaps()
    {
        using var host = new GameHost(play: false);
        host.Step();
        // Every screen at once, so that every label is there to read.
        var screens = SceneLookup.Get<GUIManager>().mainMenuGUI.gameObject.transform.parent!;
        foreach (var child in screens.children) child.gameObject.SetActive(true);
        host.Step();
        var card = HouseAd.Card();
        var texts = host.engine.FindBehaviours<UiText>().Select(t => t.text)
            .Concat(new[] { card.title, card.bannerLine }).Concat(card.linesAbove).Concat(card.linesBelow).ToList();

        // These two finds prove that the labels were really collected; an empty list would pass
        // the search for forbidden words.
        Assert.Contains(texts, t => t.Contains("Drag", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.Contains("Click", StringComparison.Ordinal));
        // The word boundaries let a word such as "tape" pass while "Tap" is caught in any case.
        // "Touch" counts only when "the" follows it.
        var phoneWords = new Regex(@"\b(tap|taps|tapping|swipe|touch the)\b", RegexOptions.IgnoreCase);
        Assert.DoesNotContain(texts, t => phoneWords.IsMatch(t));
    }

    /// <summary>The settings card's last line names the version the host hands in, and says only thanks without one.</summary>
    [Theory]
    [InlineData("1.4.2", "Version 1.4.2 · Thanks for playing!")]
    [InlineData(null, "Thanks for playing!")]
    public void TheSettingsCardShowsTheVersionItIsGiven(string? version, string line)
    {
        using var host = new GameHost(play: false, options: new GameScene.Options { version = version });
        host.Step(2);
        host.Click("SettingsButton");
        var card = host.engine.FindObject("SettingsGUI")!;
        // Single also requires exactly one label named Note under the card.
        Assert.Equal(line, card.GetBehavioursInChildren<UiText>().Single(t => t.gameObject.name == "Note").text);
    }
}
