using Microsoft.Xna.Framework;
using PipTumble.Desktop;

namespace PipTumble.Tests.Host;

/// <summary>
/// What the renderer redraws when the next frame's draws come: the pixels of the draws that came,
/// went or changed, and nothing of the draws that only moved along the list.
/// </summary>
public class ShownDrawsTests
{
    // A draw is a letter at a place of its own, 20 pixels apart from the next, so no two touch.
    private readonly record struct Draw(char id, int at);

    private readonly struct Kind : IDrawKind<Draw>
    {
        public bool Same(in Draw a, in Draw b) => a == b;
        public Rectangle Bounds(in Draw d) => new(d.at * 20, 0, 10, 10);
    }

    private static Draw[] Parse(string s) => s.Select(c => new Draw(c, c - 'A')).ToArray();

    private static (HashSet<char> redrawn, ShownDraws<Draw> shown) Step(string before, string after)
    {
        var shown = new ShownDraws<Draw>(4);
        var dirty = new DirtyRegion();
        foreach (var (draws, i) in new[] { (Parse(before), 0), (Parse(after), 1) })
        {
            dirty.Clear();
            var next = shown.Next(draws.Length);
            draws.CopyTo(next, 0);
            shown.Take(draws.Length, whole: i == 0, new Kind(), dirty);
        }
        var redrawn = new HashSet<char>();
        for (int k = 0; k < dirty.count; k++)
            for (char c = 'A'; c <= 'Z'; c++)
                if (dirty[k].Intersects(new Kind().Bounds(new Draw(c, c - 'A')))) redrawn.Add(c);
        return (redrawn, shown);
    }

    public static TheoryData<string, string, string> Changes => new()
    {
        // before, after, the draws whose pixels are redrawn
        { "ABCDE", "ABCDE", "" },
        { "CDE", "ABCDE", "AB" },          // two come in front: only theirs
        { "ABCDE", "ABDE", "C" },          // one goes from the middle
        { "ABCDE", "ABXDE", "CX" },        // one changes in place: where it was and where it is
        { "ABC", "", "ABC" },
        { "", "ABC", "ABC" },
        { "ABCD", "ABDC", "C" },           // two swap: the one that moved over the other
        { "ABCDE", "XABYCDEZ", "XYZ" },    // several come, here and there
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void OnlyWhatCameWentOrChangedIsRedrawn(string before, string after, string redrawn)
    {
        var (seen, shown) = Step(before, after);
        Assert.Equal(redrawn.OrderBy(c => c), seen.OrderBy(c => c));
        // And the draws shown are the new ones, each with its own bounds.
        Assert.Equal(after, new string(shown.items.Take(shown.count).Select(d => d.id).ToArray()));
        for (int i = 0; i < shown.count; i++) Assert.Equal(new Kind().Bounds(shown.items[i]), shown.bounds[i]);
    }

    [Fact]
    public void MoreThanTheLookAheadComingIsStillRedrawnWhereverItChanged()
    {
        // Forty new draws before the old five: beyond the look-ahead the rest counts as changed, which
        // redraws more than needed but never leaves a stale pixel.
        string fresh = new(Enumerable.Range(0, 40).Select(i => (char)('a' + i % 26)).ToArray());
        var shown = new ShownDraws<Draw>(4);
        var dirty = new DirtyRegion();
        var first = Parse("ABCDE");
        first.CopyTo(shown.Next(5), 0);
        shown.Take(5, whole: true, new Kind(), dirty);
        dirty.Clear();
        var after = fresh.Select((c, i) => new Draw(c, 100 + i)).Concat(first).ToArray();
        after.CopyTo(shown.Next(after.Length), 0);
        shown.Take(after.Length, whole: false, new Kind(), dirty);
        for (int i = 0; i < 40; i++)
            Assert.True(Enumerable.Range(0, dirty.count).Any(k => dirty[k].Intersects(new Kind().Bounds(after[i]))), $"new draw {i} is not redrawn");
        Assert.Equal(45, shown.count);
    }
}
