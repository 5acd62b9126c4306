using PipTumble.Effects;
using PipTumble.Pieces;
using PipTumble.UI;

using static PipTumble.Tests.Play;

namespace PipTumble.Tests.Pieces;

/// <summary>Before the piece is let go: the tiles it would land on, or the refusal, are marked on the board.</summary>
public class LandingMarksTests
{
    private static GameHost Ready(string board)
    {
        var host = new GameHost();
        host.Step(30);
        host.SetBoard(Keys.Board(board));
        return host;
    }

    /// <summary>Carries the piece (by the mouse) until its centre is over that point, still held.</summary>
    private static void CarryTo(GameHost host, Vector3 centre)
    {
        foreach (var (held, at) in Gestures.DropPath(host, centre).SkipLast(1)) host.PointerAt(at, held);
        host.Step(Gestures.DropPathFrames - 1);
    }

    private static UiBatch Batch(GameHost host) =>
        host.engine.FindBehaviours<UiBatch>().Single(b => b.gameObject.name == "Marks");

    public static TheoryData<string, int, int, float, int[], bool> Carried => new()
    {
        // Over a free tile: that tile is framed, nothing says no.
        { "free", 1, 3, 0f, new[] { 1 * 5 + 3 }, false },
        // Over a taken tile: that tile is framed in the warning colour and crossed out.
        { "taken", 2, 2, 0f, new[] { 2 * 5 + 2 }, true },
        // Just below the bottom row (the short drag that fell short): the row it would miss says no.
        { "short of the board", 4, 1, -0.5f, new[] { 4 * 5 + 1 }, true },
    };

    [Theory]
    [MemberData(nameof(Carried))]
    public void ACarriedPieceMarksWhereItWouldLandOrThatItWouldBeRefused(string where, int row, int column, float below, int[] cells, bool refused)
    {
        using var host = Ready("00000/00000/00300/00000/00000");
        var centre = TileCentre(row, column) + new Vector3(0, below, 0);
        host.OfferSingle(1);
        var marks = SceneLookup.Get<LandingMarks>();
        Assert.False(marks.shown);

        CarryTo(host, centre);

        Assert.True(marks.shown, where);
        Assert.Equal(refused, marks.refused);
        Assert.Equal(cells, marks.cells.ToArray());
        // The refusal reads by its shape too: the tile that makes it is crossed out as well as framed.
        var batch = Batch(host);
        Assert.Equal(cells.Length + (refused ? 1 : 0), batch.count);
        Assert.Equal(refused, marks.Crossed(0));
        Assert.Equal(refused ? Theme.current.Warning : Theme.current.Landing, batch[0].color);
        Assert.Equal(refused, Enumerable.Range(0, batch.count).Any(i => batch[i].sprite == LandingMarks.Cross));

        // Let go: the marks go with the piece.
        host.PointerAt(host.ScreenOf(centre), false);
        host.Step(2);
        Assert.False(marks.shown);
    }

    [Fact]
    public void APieceFarFromTheBoardOrAtHomeMarksNothing()
    {
        using var host = Ready("00000/00000/00000/00000/00000");
        host.OfferSingle(1);
        CarryTo(host, TileCentre(2, 0) - new Vector3(2.5f, 0, 0));
        Assert.False(SceneLookup.Get<LandingMarks>().shown);
        host.PointerAt(host.ScreenOf(Home), true);
        host.Step();
        Assert.False(SceneLookup.Get<LandingMarks>().shown);
    }

    [Fact]
    public void ADoubleOverTheEdgeWithBothDiceOnOneTileIsRefusedThere()
    {
        using var host = Ready("00000/03000/00000/00000/00000");
        host.OfferDouble(1, 2);
        CarryTo(host, TileCentre(2, 4) + new Vector3(0.75f, 0, 0));
        Assert.True(SceneLookup.Get<LandingMarks>().refused);
        Assert.Equal(new[] { 2 * 5 + 4 }, SceneLookup.Get<LandingMarks>().cells.ToArray());

        // The first die on the taken tile, the second on a free one: only the taken one is crossed out.
        CarryTo(host, TileCentre(1, 1) + new Vector3(GameScene.DoubleDieOffset, 0, 0));
        Assert.True(SceneLookup.Get<LandingMarks>().refused);
        Assert.Equal(new[] { 1 * 5 + 1, 1 * 5 + 2 }, SceneLookup.Get<LandingMarks>().cells.ToArray());
        Assert.Equal((true, false), (SceneLookup.Get<LandingMarks>().Crossed(0), SceneLookup.Get<LandingMarks>().Crossed(1)));

        CarryTo(host, TileCentre(2, 2) + new Vector3(GameScene.DoubleDieOffset, 0, 0));
        Assert.False(SceneLookup.Get<LandingMarks>().refused);
        Assert.Equal(new[] { 2 * 5 + 2, 2 * 5 + 3 }, SceneLookup.Get<LandingMarks>().cells.ToArray());
    }

    [Fact]
    public void TheGhostOverATakenTileIsDrawnWholeAndCrossedOutNotBlendedWithTheDieBelow()
    {
        using var host = Ready("00000/00000/00300/00000/00000");
        host.OfferSingle(2);
        var piece = SceneLookup.Get<DiceCompound>();

        host.GhostTo(2, 1);
        Assert.False(piece.landing.ghostBlocked);
        Assert.True(piece.gameObject.drawAlpha < 1f, "a ghost on a free tile is seen through");
        Assert.False(SceneLookup.Get<LandingMarks>().refused);

        host.GhostTo(2, 2);
        Assert.True(piece.landing.ghostBlocked);
        Assert.Equal(1f, piece.gameObject.drawAlpha);
        Assert.True(SceneLookup.Get<LandingMarks>().refused);
        Assert.Equal(new[] { 2 * 5 + 2 }, SceneLookup.Get<LandingMarks>().cells.ToArray());

        host.GhostTo(2, 3);
        Assert.False(piece.landing.ghostBlocked);
        Assert.True(piece.gameObject.drawAlpha < 1f);
    }

    [Fact]
    public void TheMarksTakeTheWarningColourOfTheLookOnScreen()
    {
        using var host = Ready("00000/00000/00300/00000/00000");
        host.OfferSingle(1);
        host.GhostTo(2, 2);
        SceneLookup.Get<ComfortSettings>().SetTheme(Theme.HighContrast);
        host.Step();
        Assert.Equal(Theme.HighContrast.Warning, Batch(host)[0].color);
    }
}
