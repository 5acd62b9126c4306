using PipTumble.Effects;
using PipTumble.Pieces;
using PipTumble.Score;

using static PipTumble.Tests.Play;

namespace PipTumble.Tests.Merge;

/// <summary>The merge preview says, before the drop, exactly what the drop then does.</summary>
public class PreviewTests
{
    /// <summary>
    /// A board, then the piece: one value (a single die) or two (a double, left die first), the tile of
    /// its first die and how many quarter turns it is given. The preview shown over that tile must name
    /// the board after the drop, the cells that change, the merges, the points and the bomb.
    /// </summary>
    [Theory]
    [InlineData("00000/00000/00000/00000/00000", "3", 2, 2, 0)]              // nothing to merge
    [InlineData("00000/00000/02200/00000/00000", "2", 2, 3, 0)]              // three in a row
    [InlineData("00000/00030/02200/00030/00000", "2", 2, 3, 0)]              // the worked example: a chain of two
    [InlineData("00000/00000/02222/00000/00000", "2", 1, 2, 0)]              // a group of five, from above
    [InlineData("00000/00000/01000/01000/00000", "11", 1, 1, 0)]             // both dice of a double in one group
    [InlineData("00000/00000/33000/00022/00000", "32", 2, 2, 0)]             // the lower die first, then the other
    [InlineData("00000/00000/02000/02000/00000", "22", 2, 2, 1)]             // equal dice turned upright: the second die first
    [InlineData("12340/56700/07000/00000/00000", "7", 1, 3, 0)]              // three sevens: a bomb, diagonals too
    [InlineData("00000/06700/66700/00000/00000", "6", 1, 0, 0)]              // sixes chain into sevens, which blow up
    [InlineData("00000/00000/00000/44000/40000", "44", 4, 2, 2)]             // a double turned over: both its dice merge
    [InlineData("55000/50000/00000/00000/00000", "5", 1, 1, 0)]              // a die beside the group merges nothing
    public void ThePreviewPredictsTheDrop(string board, string piece, int row, int column, int turns)
    {
        using var host = new GameHost();
        host.Step(30);
        host.SetBoard(Keys.Board(board));
        var values = piece.Select(ch => ch - '0').ToArray();
        if (values.Length == 1) host.OfferSingle(values[0]);
        else host.OfferDouble(values[0], values[1]);
        for (int i = 0; i < turns; i++) host.Press(InputKeys.Alternate);
        host.Step(30);
        host.GhostTo(row, column);
        host.Step();

        var outcome = SceneLookup.Get<DiceCompound>().landing.previewOutcome;
        Assert.NotNull(outcome);
        var predicted = (int[])outcome!.values.Clone();
        var placed = Flat(BoardView.Values());
        var pieceValues = SceneLookup.Get<DiceCompound>().dices.Select(d => d.diceValue).ToArray();
        for (int i = 0; i < outcome.droppedCount; i++) placed[outcome.droppedCells[i]] = pieceValues[i];
        Assert.Equal(row * Shape.columns + column, outcome.droppedCells[0]);
        var score = SceneLookup.Get<ScoreHandler>();
        int scoreBefore = score.score, mergesBefore = score.merges;
        Assert.True(SceneLookup.Get<MergePreview>().shown);

        host.Enter();
        host.Settle();

        var after = Flat(BoardView.Values());
        Assert.Equal(predicted, after);
        Assert.Equal(outcome.mergeCount, score.merges - mergesBefore);
        Assert.Equal(outcome.points, score.score - scoreBefore);
        Assert.Equal(outcome.bomb, host.Played("explosion") > 0);
        // The ringed dice are exactly those the drop merged away, raised or blew up.
        for (int cell = 0; cell < after.Length; cell++)
            Assert.Equal(placed[cell] != after[cell], outcome.merges[cell] || outcome.blasted[cell]);
    }

    [Fact]
    public void TheSamePreviewShowsWhileDraggingAndGoesWhenThePieceIsHomeOrTheSettingIsOff()
    {
        using var host = new GameHost();
        host.Step(30);
        host.SetBoard(Keys.Board("00000/00000/02200/00000/00000"));
        host.OfferSingle(2);
        var preview = SceneLookup.Get<MergePreview>();

        // Carried over the free end of the row: the three twos are ringed and the end die says 3.
        foreach (var (held, at) in Gestures.DropPath(host, TileCentre(2, 3)).SkipLast(1)) host.PointerAt(at, held);
        host.Step(Gestures.DropPathFrames - 1);
        Assert.True(preview.shown);
        foreach (int c in new[] { 1, 2, 3 }) Assert.True(preview.Marks(2 * 5 + c, out _, out _), $"column {c} is ringed");
        Assert.True(preview.Marks(2 * 5 + 3, out _, out int becomes));
        Assert.Equal(3, becomes);
        Assert.False(preview.Marks(2 * 5 + 4, out _, out _));
        // Nothing on the board changed for it.
        Assert.Equal(Keys.Board("00000/00000/02200/00000/00000"), BoardView.Values());

        // Over an occupied tile the drop would be refused: no preview.
        host.PointerAt(host.ScreenOf(TileCentre(2, 2)), true);
        host.Step();
        Assert.False(preview.shown);

        host.PointerAt(host.ScreenOf(Home), false);
        host.Step(2);
        Assert.False(preview.shown);

        // Turned off in the settings, and still off at the next launch.
        preview.SetWanted(false);
        host.Restart();
        host.Step(30);
        host.SetBoard(Keys.Board("00000/00000/02200/00000/00000"));
        host.OfferSingle(2);
        host.GhostTo(2, 3);
        host.Step();
        Assert.False(SceneLookup.Get<MergePreview>().wanted);
        Assert.False(SceneLookup.Get<MergePreview>().shown);
    }

    private static int[] Flat(int[,] v) => v.Cast<int>().ToArray();
}
