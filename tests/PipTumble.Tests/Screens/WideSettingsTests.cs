namespace PipTumble.Tests.Screens;

/// <summary>
/// In a wide window the settings card has its own arrangement: two columns at the tall card's own size,
/// nothing overlapping, nothing outside the card; the tall card is as it was.
/// </summary>
public class WideSettingsTests
{
    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(1280, 720, true)]
    [InlineData(540, 960, false)]
    public void TheCardsPartsStandApartInsideIt(int w, int h, bool wide)
    {
        using var host = new GameHost(play: false, width: w, height: h);
        host.Step(2);
        host.Click("SettingsButton");
        host.Step(2);
        var card = host.Button("CloseButton", "SettingsGUI").transform.parent!;
        var cardRect = card.gameObject.GetBehaviour<UiElement>()!.worldRect;
        var parts = new List<(string name, UiRect r)>();
        for (int i = 0; i < card.childCount; i++)
            if (card.GetChild(i).gameObject.GetBehaviour<UiElement>() is { } e && e.gameObject.name != "Title")
                parts.Add((e.gameObject.name, e.worldRect));

        foreach (var (name, r) in parts)
            Assert.True(r.x >= cardRect.x && r.y >= cardRect.y && r.x + r.width <= cardRect.x + cardRect.width + 0.5f && r.y + r.height <= cardRect.y + cardRect.height + 0.5f,
                $"{name} at {r} is outside the card at {cardRect}");
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
            {
                var (a, b) = (parts[i].r, parts[j].r);
                bool apart = a.x + a.width <= b.x + 0.5f || b.x + b.width <= a.x + 0.5f || a.y + a.height <= b.y + 0.5f || b.y + b.height <= a.y + 0.5f;
                Assert.True(apart, $"{parts[i].name} and {parts[j].name} overlap");
            }
        // Wide, the card is laid out at full size (nothing shrunk), wider than tall, and it fits the layout.
        var slider = parts.Single(p => p.name == "VolumeSlider").r;
        Assert.Equal(580f, slider.width, 0.5f);
        Assert.Equal(wide, cardRect.width > cardRect.height);
        Assert.InRange(cardRect.height, 0, host.engine.ui.layoutHeight);
        Assert.InRange(cardRect.width, 0, host.engine.ui.layoutWidth);
    }
}
