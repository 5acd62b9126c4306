/*
 * Two checks of PieceRules.DrawDie: one on bounds that leave a single value, one on a seeded run
 * in which neighbouring draws must differ.
 */
namespace PipTumble.Rules.Tests;

public sealed class DrawTests
{
    [Theory]
    // lowest, top, last drawn: a single possible value is drawn even when it repeats the last one.
    [InlineData(7, 7, 7)]
    [InlineData(1, 1, 1)]
    public void ASinglePossibleValueIsDrawnWithoutHanging(int lowest, int top, int last)
    {
        var bounds = new DiceBounds { lowest = lowest, top = top, lastDrawn = last };
        Assert.Equal(lowest, PieceRules.DrawDie(bounds, new Rng(1)));
    }

    [Fact]
    public void ANewDieDiffersFromTheLastWhileTheBoundsAllowIt()
    {
        var bounds = new DiceBounds();
        var random = new Rng(42);
        // This draw only gives the loop something to compare with; each later die is then compared
        // with the one just before it.
        int last = PieceRules.DrawDie(bounds, random);
        for (int i = 0; i < 200; i++)
        {
            int die = PieceRules.DrawDie(bounds, random);
            Assert.InRange(die, DieValues.Lowest, DiceBounds.StartTop);
            Assert.NotEqual(last, die);
            last = die;
        }
    }
}
