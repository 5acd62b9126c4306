using PipTumble.Board;
using PipTumble.Effects;
using PipTumble.Pieces;
using PipTumble.Rules;
using PipTumble.Score;

using static PipTumble.Tests.Play;

namespace PipTumble.Tests.Pieces;

/// <summary>What a mouse does with the piece besides carrying it: turning it while it is carried, the turn arrow, the trash.</summary>
public class MouseHandlingTests
{
    private static GameHost Ready()
    {
        var host = new GameHost();
        host.Step(30);
        return host;
    }

    /// <summary>Presses at home and carries the piece (held) until its centre is over that point.</summary>
    private static void CarryTo(GameHost host, Vector3 centre)
    {
        foreach (var (held, at) in Gestures.DropPath(host, centre).SkipLast(1)) host.PointerAt(at, held);
        host.Step(Gestures.DropPathFrames - 1);
    }

    public static TheoryData<string> TurnsWhileCarried => new() { "second button or wheel", "turn key" };

    [Theory]
    [MemberData(nameof(TurnsWhileCarried))]
    public void ACarriedDoubleTurnsAboutItsCentreAndDropsAsTurned(string how)
    {
        using var host = Ready();
        host.OfferDouble(1, 2);
        var piece = SceneLookup.Get<DiceCompound>();
        // Once turned a quarter, the first die sits half a tile below the centre: on (2,2).
        var over = TileCentre(2, 2) + new Vector3(0, GameScene.DoubleDieOffset, 0);
        CarryTo(host, over);
        var centreBefore = piece.transform.position;

        if (how == "turn key") host.input.EnqueueKeys(InputKeys.Alternate);
        else host.input.EnqueueTurn();
        host.Step();
        Assert.Equal(1, host.Played("diceSwap"));
        Assert.Equal(90f, piece.turn.targetRotation.Z);
        // Still carried, turning where it is: its centre does not move.
        Assert.True(piece.lifted);
        Assert.True(MathUtil.Approximately(centreBefore, piece.transform.position));
        // From the first frame of the turn the marks show where the turned piece lands, not where it passes.
        Assert.Equal(new[] { 2 * 5 + 2, 1 * 5 + 2 }, SceneLookup.Get<LandingMarks>().cells.ToArray());
        Assert.False(SceneLookup.Get<LandingMarks>().refused);

        // Let go mid-turn: the dice land as the turn ends, the first die below the second.
        host.Step(3);
        host.PointerAt(host.ScreenOf(over), false);
        host.Step();
        host.Settle();
        Assert.Equal(1, host.Played("drop"));
        Assert.Equal(0, host.Played("wrongDrop"));
        Assert.Equal((1, 2), (Tile(2, 2).tileValue, Tile(1, 2).tileValue));
    }

    [Fact]
    public void TheSecondButtonOverThePieceAtHomeTurnsItAndElsewhereDoesNothing()
    {
        using var host = Ready();
        host.OfferDouble(1, 2);
        var piece = SceneLookup.Get<DiceCompound>();
        host.PointerAt(host.ScreenOf(TileCentre(0, 0)), false);
        host.input.EnqueueTurn();
        host.Step(2);
        Assert.Equal(0f, piece.turn.targetRotation.Z);
        host.PointerAt(host.ScreenOf(Home), false);
        host.input.EnqueueTurn();
        host.Step(2);
        Assert.Equal(90f, piece.turn.targetRotation.Z);
    }

    [Fact]
    public void AClickOnTheTurnArrowTurnsTheDoublePiece()
    {
        using var host = Ready();
        host.OfferDouble(1, 2);
        var arrow = SceneLookup.Get<DiceCompoundSpawner>().rotatingSwitch;
        Assert.True(arrow.enabled);
        var at = host.ScreenOf(arrow.transform.position);
        host.PointerAt(at, true);
        host.PointerAt(at, false);
        host.Step(2);
        Assert.Equal(1, host.Played("diceSwap"));
        Assert.Equal(90f, SceneLookup.Get<DiceCompound>().turn.targetRotation.Z);
        Assert.True(MathUtil.Approximately(Home, SceneLookup.Get<DiceCompound>().transform.position), "the piece was not picked up");

        // A press on the arrow that slides off it does nothing, as on a button.
        host.PointerAt(at, true);
        host.PointerAt(host.ScreenOf(TileCentre(0, 4)), true);
        host.PointerAt(host.ScreenOf(TileCentre(0, 4)), false);
        host.Step(3);
        Assert.Equal(90f, SceneLookup.Get<DiceCompound>().turn.targetRotation.Z);
    }

    [Theory]
    [InlineData(2, true, 0)]
    [InlineData(1, false, 1)]
    public void APieceLetGoOverTheTrashIsTradedInForItsPriceOrRefused(int coins, bool traded, int left)
    {
        using var host = Ready();
        var die = host.OfferSingle(4);
        Staged.SetCoins(coins);
        var trash = host.Button("TrashButton", "InGameGUI");
        var over = host.engine.ui.ScreenPointOf(trash);
        var home = host.ScreenOf(Home);
        host.PointerAt(home, true);
        for (int i = 1; i <= 12; i++) host.PointerAt(Vector2.Lerp(home, over, i / 12f), true);
        host.PointerAt(over, false);
        host.Step(14);
        host.Step(30);

        Assert.Equal(left, SceneLookup.Get<ScoreHandler>().coins);
        Assert.Equal(traded, die.gameObject.isDestroyed);
        Assert.All(SceneLookup.Get<GridMap>().tiles, t => Assert.True(t.isEmpty()));
        Assert.Equal(0, host.Played("wrongDrop"));
        Assert.NotEmpty(SceneLookup.Get<DiceCompound>().dices);
        Assert.True(MathUtil.Approximately(Home, SceneLookup.Get<DiceCompound>().transform.position));
    }

    /// <summary>A finger lifts the piece above itself: the trash takes the piece that is over it, not the one whose finger is.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithATouchTheTrashJudgesWhereThePieceIs(bool pieceOverTrash)
    {
        using var host = Ready();
        var die = host.OfferSingle(4);
        Staged.SetCoins(10);
        var trash = host.Button("TrashButton", "InGameGUI");
        var rect = trash.worldRect;
        var over = host.engine.ui.ScreenPointOf(trash);
        var home = host.ScreenOf(Home);
        var piece = SceneLookup.Get<DiceCompound>();
        bool PieceOverTrash()
        {
            var at = Screen.LayoutPointOf(Camera.main!, piece.transform.position);
            return rect.Contains(at.X, at.Y);
        }
        host.input.Enqueue(true, home, touch: true);
        host.Step();
        for (int i = 1; i <= 12; i++)
        {
            host.input.Enqueue(true, Vector2.Lerp(home, over, i / 12f), touch: true);
            host.Step();
        }
        host.Step(20);
        // The finger on the trash holds the piece above it; a finger lower down holds the piece on it.
        var finger = over;
        var down = new Vector2(0f, host.ScreenOf(TileCentre(0, 0)).Y > home.Y ? -2f : 2f);
        for (int i = 0; pieceOverTrash && !PieceOverTrash() && i < 200; i++)
        {
            finger += down;
            host.input.Enqueue(true, finger, touch: true);
            host.Step();
        }
        Assert.Equal(pieceOverTrash, PieceOverTrash());
        host.input.Enqueue(false, finger, touch: true);
        host.Step(45);

        Assert.Equal(pieceOverTrash, die.gameObject.isDestroyed);
        Assert.Equal(pieceOverTrash ? 10 - Coins.TrashPrice : 10, SceneLookup.Get<ScoreHandler>().coins);
    }
}
