using PipTumble.Board;
using PipTumble.Effects;
using PipTumble.Tests.Pieces;
using PipTumble.UI;
using static PipTumble.Tests.Comfort.ComfortFixtures;

namespace PipTumble.Tests.Comfort;

/// <summary>The three looks: readable pairs of colours in each, and a switch that shows the new look everywhere at once.</summary>
public class ThemeTests
{
    public static TheoryData<Theme.Kind> Looks => new() { Theme.Kind.Dark, Theme.Kind.Light, Theme.Kind.HighContrast };

    /// <summary>What is drawn on what, and the least contrast it needs (4.5 for text, 3 for large bold text and for shapes).</summary>
    private static IEnumerable<(string what, Color4 fore, Color4 back, float least)> Pairs(Theme t)
    {
        foreach (var (name, back) in new[] { ("the backdrop's top", t.BackgroundTop), ("the backdrop's foot", t.BackgroundBottom), ("a card", t.Card), ("a raised card", t.CardRaised) })
        {
            yield return ($"text on {name}", t.Text, back, 4.5f);
            yield return ($"dim text on {name}", t.TextDim, back, 4.5f);
            yield return ($"the focus ring on {name}", t.Focus, back, 3f);
        }
        yield return ("the best score on the backdrop's top", t.AccentText, t.BackgroundTop, 4.5f);
        yield return ("the best score on the backdrop's foot", t.AccentText, t.BackgroundBottom, 4.5f);
        yield return ("a main button's word", t.Ink, t.Accent, 4.5f);
        yield return ("the points of a merge", t.Text, t.LabelBack, 4.5f);
        yield return ("the chain's word", t.Ink, t.Accent, 4.5f);
        yield return ("the turn hint on the backdrop", t.Hint, t.BackgroundBottom, 3f);
        yield return ("the frame of a landing on a tile", t.Landing, t.Tile, 3f);
        yield return ("a refused landing on a tile", t.Warning, t.Tile, 3f);
        for (int v = 1; v <= 7; v++)
        {
            yield return ($"pips on a {v}", t.Pip, t.Dice[v - 1], 4.5f);
            // The flat dice of the menu and the tutorial carry large bold numerals.
            yield return ($"the numeral on a flat {v}", t.Ink, t.Dice[v - 1], 3f);
        }
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void TextPipsAndFocusStandOutInEveryLook(Theme.Kind kind)
    {
        var t = Theme.Of(kind);
        var weak = Pairs(t).Where(p => ColorMath.ContrastRatio(p.fore, p.back) < p.least)
            .Select(p => $"{p.what}: {ColorMath.ContrastRatio(p.fore, p.back):0.00} (needs {p.least})").ToList();
        Assert.True(weak.Count == 0, $"{t}: " + string.Join("; ", weak));
    }

    [Theory]
    [InlineData(Theme.Kind.Light)]
    [InlineData(Theme.Kind.HighContrast)]
    public void InTheLightAndHighContrastLooksEveryDieStandsOutOnItsTile(Theme.Kind kind)
    {
        // The dark look keeps the game's own board; its raspberry five sits at 2.3 on the tile (its rim and pips carry it).
        var t = Theme.Of(kind);
        for (int v = 1; v <= 7; v++)
            Assert.True(ColorMath.ContrastRatio(t.Dice[v - 1], t.Tile) >= 3f, $"{t}: a {v} on its tile at {ColorMath.ContrastRatio(t.Dice[v - 1], t.Tile):0.00}");
        // And the edge of an empty tile stands out on the plate, so the board's cells show.
        Assert.True(ColorMath.ContrastRatio(t.TileEdge, t.BoardPlate) >= 1.5f || ColorMath.ContrastRatio(t.Tile, t.BoardPlate) >= 1.2f);
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void EveryLookKeepsTheColourVisionSafeDiceAndColoursEveryPart(Theme.Kind kind)
    {
        var t = Theme.Of(kind);
        // The faces are the game's own: every two values stay apart in every common colour vision (tested on the palette).
        Assert.Equal(Palette.Dice, t.Dice);
        for (int v = 1; v <= 8; v++) Assert.Equal(t.Dice[v - 1], t[(Role)((int)Role.Die1 + v - 1)]);
        // A part the look forgot would be painted clear.
        var missing = Enum.GetValues<Role>().Where(r => r != Role.None && t[r] == default).ToList();
        Assert.True(missing.Count == 0, $"{t} has no colour for {string.Join(", ", missing)}");
    }

    private static (float, float, float) Rgb(Color4 c) => (MathF.Round(c.r, 4), MathF.Round(c.g, 4), MathF.Round(c.b, 4));

    /// <summary>Every interface colour in the scene, in creation order, with the element's name.</summary>
    private static List<string> Colours(GameHost host) =>
        host.engine.FindBehaviours<UiElement>(includeInactive: true)
            .Select(e => $"{e.gameObject.name}/{e.GetType().Name}: {e.color}").ToList();

    [Fact]
    public void SwitchingTheLookShowsEverythingAsALaunchInThatLookWould()
    {
        var order = new[] { Theme.Kind.Light, Theme.Kind.HighContrast, Theme.Kind.Dark, Theme.Kind.HighContrast, Theme.Kind.Light };
        var switched = new List<(List<string> colours, Color4 background)>();
        using (var host = OnSettings())
            foreach (var kind in order)
            {
                host.Click(kind + "LookButton", "SettingsGUI");
                host.Step(20);
                Assert.Same(GameArt.Shared.InLook(Theme.Of(kind)).tile, TileArt);
                switched.Add((Colours(host), Camera.main!.backgroundColor));
            }
        for (int i = 0; i < order.Length; i++)
        {
            // A launch straight into the look shows what the switch showed.
            using var launched = new GameHost(play: false);
            launched.store.SetInt("THEME", (int)order[i]);
            launched.Restart();
            launched.Step();
            launched.OpenSettings();
            Assert.Equal(switched[i].colours, Colours(launched));
            Assert.Equal(switched[i].background, Camera.main!.backgroundColor);
            Assert.Equal(Theme.Of(order[i]).Focus, launched.engine.ui.focusColor);
        }
    }

    [Fact]
    public void TheBoardAndThePipsArePaintedInTheLookAndPointsOfAMergeFollowIt()
    {
        using var host = OnSettings();
        host.Click("LightLookButton", "SettingsGUI");
        var art = GameArt.Shared.InLook(Theme.Light);
        Assert.Same(art.tile, TileArt);
        // The art's pixels: the middle of a tile, of a pip and the top of the backdrop.
        static Color4 Middle(Sprite s) => s.image.GetPixel(s.image.width / 2, s.image.height / 2);
        static bool Near(Color4 a, Color4 b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) < 0.03f;
        Assert.True(Near(Theme.Light.Tile, Middle(art.tile)), $"tile {Middle(art.tile)}");
        Assert.True(Near(Theme.Light.Pip, Middle(art.pip)), $"pip {Middle(art.pip)}");
        Assert.True(Near(Theme.Light.BackgroundTop, art.background.image.GetPixel(1, 0)), $"backdrop {art.background.image.GetPixel(1, 0)}");
        int painted = art.tile.image.version;

        // Choosing the look on screen again paints nothing.
        host.Click("LightLookButton", "SettingsGUI");
        Assert.Equal(painted, art.tile.image.version);
        Assert.Same(art, GameArt.Shared.InLook(Theme.Light));

        host.Click("CloseButton", "SettingsGUI");
        host.StartPlaying();
        var b = new int[5, 5];
        b[2, 1] = 2;
        b[2, 2] = 2;
        host.SetBoard(b);
        host.OfferSingle(2);
        host.DropPieceAt(TileCentre(2, 3));
        host.Step(3);
        var label = host.engine.FindBehaviours<RisingLabel>().Single();
        var texts = label.gameObject.GetBehavioursInChildren<UiText>();
        var pill = label.gameObject.GetBehavioursInChildren<UiPanel>().First();
        Assert.Equal(Rgb(Theme.Light.Text), Rgb(texts[0].color));
        Assert.Equal(Rgb(Theme.Light.LabelBack), Rgb(pill.color));
        host.Settle();
    }
}
