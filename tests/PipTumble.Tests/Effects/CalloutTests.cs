/*
 * Measures the labels that Feedback.Merged puts up for chains of different lengths. Callout clears
 * the old labels, asks for one new label and returns its sizes, and the test compares them from
 * link to link.
 */
using PipTumble.Effects;

namespace PipTumble.Tests.Effects;

/// <summary>The callouts of merges grow with the chain they belong to; a single merge keeps its size.</summary>
public class CalloutTests
{
    private static (float pill, float font, float? chainPill) Callout(GameHost host, int chain)
    {
        // ToList takes a copy of the children, as destroying them may change the collection being
        // walked. The step after it lets the removals take effect, so that Single finds just the
        // new label.
        foreach (var t in host.engine.FindObject("Feedback")!.transform.children.ToList())
            if (t.gameObject.GetBehaviour<RisingLabel>() != null) SceneObject.Destroy(t.gameObject);
        host.Step();
        SceneLookup.Get<Feedback>().Merged(BoardView.TileCentre(2, 2), 12, chain);
        var label = host.engine.FindObject("Feedback")!.transform.children.Select(t => t.gameObject).Single(o => !o.isDestroyed && o.GetBehaviour<RisingLabel>() != null);
        float pill = label.transform.Find("Pill")!.gameObject.GetBehaviour<UiPanel>()!.rect.width;
        float font = label.transform.Find("Value")!.gameObject.GetBehaviour<UiText>()!.fontSize;
        // Stays null when the label has no chain pill, as for a single merge.
        float? chainPill = label.transform.Find("ChainPill")?.gameObject.GetBehaviour<UiPanel>()!.rect.width;
        return (pill, font, chainPill);
    }

    [Fact]
    public void EachLinkOfAChainMakesItsCalloutLargerUpToACap()
    {
        using var host = new GameHost();
        host.Step(30);
        var single = Callout(host, 1);
        Assert.Equal(190f, single.pill);
        Assert.Null(single.chainPill);

        var sizes = new[] { 2, 3, 4, 6, 9 }.Select(c => Callout(host, c)).ToList();
        // Compares chains of 3 with 2, 4 with 3 and 6 with 4. The last entry, 9, is left for the
        // cap, which is 323 wide.
        for (int i = 1; i < 4; i++)
        {
            Assert.True(sizes[i].pill > sizes[i - 1].pill, $"link {i} grows the callout");
            Assert.True(sizes[i].font > sizes[i - 1].font);
            Assert.True(sizes[i].chainPill > sizes[i - 1].chainPill);
        }
        Assert.True(sizes[0].pill > single.pill);
        // Past the sixth link it grows no more: a long chain still fits over the board.
        Assert.Equal(sizes[3].pill, sizes[4].pill);
        Assert.True(sizes[4].pill <= 190f * 1.7f);
    }
}
