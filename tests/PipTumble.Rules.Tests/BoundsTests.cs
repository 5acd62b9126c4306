namespace PipTumble.Rules.Tests;

public sealed class BoundsTests
{
    [Theory]
    [InlineData(1, 2, 2)] // three 1s make a 2: no widening
    [InlineData(2, 2, 3)] // three 2s make a 3: new dice up to 3
    [InlineData(7, 7, 7)] // sevens make the bomb: the range stays at 7
    public void AMergeWidensTheRangeOnlyAboveWhatItMade(int value, int topBefore, int topAfter)
    {
        var model = Games.Empty();
        model.bounds.top = topBefore;
        int middle = 2 * model.shape.columns + 2;
        model.Lay(middle - 1, value);
        model.Lay(middle + 1, value);
        model.SetPiece(new[] { value });
        Assert.True(model.Apply(GameAction.DropSingle(middle)).applied);
        Assert.Equal(value + 1, model.outcome.steps[0].raised);
        Assert.Equal(value == DieValues.Highest ? 0 : value + 1, model.board[middle]);
        Assert.Equal(topAfter, model.bounds.top);
    }
}
