using PipTumble.Game;
using PipTumble.Pieces;
using PipTumble.Rules;
using PipTumble.Score;

using static PipTumble.Tests.Play;

namespace PipTumble.Tests.Pieces;

/// <summary>The piece from the keys and from a pad: a ghost on tiles, the mouse's own turn and drop, the same gates.</summary>
public class KeyPlayTests
{
    private static GameHost Ready(string board = "00000/00000/00000/00000/00000")
    {
        var host = new GameHost();
        host.Step(30);
        host.SetBoard(Keys.Board(board));
        return host;
    }

    private static void AssertOnTile(Dice die, int row, int column)
    {
        var at = die.transform.position;
        var tile = TileCentre(row, column);
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(tile.X, tile.Y)) < 1e-4f, $"die at {at}, tile ({row},{column}) at {tile}");
    }

    [Fact]
    public void TheArrowsCarryTheGhostFromTileToTileAndStopAtTheEdge()
    {
        using var host = Ready();
        var (left, right) = host.OfferDouble(2, 3);
        var piece = SceneLookup.Get<DiceCompound>();

        host.Press(InputKeys.Up);
        Assert.True(piece.keys.ghostShown);
        AssertOnTile(left, 4, 2);
        AssertOnTile(right, 4, 3);
        Assert.False(SceneLookup.Get<DiceCompoundSpawner>().rotatingSwitch.enabled);

        foreach (var k in new[] { InputKeys.Right, InputKeys.Right, InputKeys.Right, InputKeys.Up }) host.Press(k);
        // The right die is at the edge: the piece went one column and no further.
        AssertOnTile(left, 3, 3);
        AssertOnTile(right, 3, 4);
        Assert.Equal(0, host.Played("diceSwap") + host.Played("drop") + host.Played("wrongDrop"));
    }

    [Fact]
    public void TheSecondActionTurnsAsAClickDoesAndTheGhostDropsWhereItStands()
    {
        using var host = Ready();
        host.OfferDouble(4, 5);
        var piece = SceneLookup.Get<DiceCompound>();

        // At home R turns the piece exactly as a click on it would: the sound and a quarter turn.
        host.Press(InputKeys.Alternate);
        Assert.Equal(1, host.Played("diceSwap"));
        Assert.Equal(90f, piece.turn.targetRotation.Z);
        // Turned upright, the first die stands below the second; the drop comes before the turn is over.
        host.GhostTo(2, 1);
        host.Press(InputKeys.Alternate);
        host.Press(InputKeys.Alternate);
        host.Press(InputKeys.Alternate);
        host.GhostTo(2, 1);
        host.Enter();
        host.Settle();

        Assert.Equal(1, host.Played("drop"));
        Assert.Equal(4, Tile(2, 1).tileValue);
        Assert.Equal(5, Tile(2, 2).tileValue);
        Assert.False(piece.keys.ghostShown);
        Assert.Equal(Keys.Board("00000/00000/04500/00000/00000"), BoardView.Values());
    }

    [Fact]
    public void AGhostOverAnOccupiedTileIsRefusedWithTheMouseDropsSoundAndStaysToBeMovedOn()
    {
        using var host = Ready("00000/00000/00300/00000/00000");
        host.OfferSingle(1);
        var piece = SceneLookup.Get<DiceCompound>();
        host.GhostTo(2, 2);
        Assert.Null(piece.landing.previewOutcome);
        var over = piece.transform.position;

        host.Enter();
        host.Step(5);

        Assert.Equal(1, host.Played("wrongDrop"));
        Assert.Equal(0, host.Played("drop"));
        Assert.True(piece.keys.ghostShown);
        Assert.Equal(2 * 5 + 2, piece.keys.ghostCell);
        Assert.True(MathUtil.Approximately(over, piece.transform.position));
        Assert.Equal(Keys.Board("00000/00000/00300/00000/00000"), BoardView.Values());

        // One step on from where it was refused, and it lands.
        host.input.EnqueueKeys(InputKeys.Right);
        host.Step();
        host.Enter();
        host.Settle();
        Assert.Equal(Keys.Board("00000/00000/00310/00000/00000"), BoardView.Values());
    }

    [Fact]
    public void KeysMoveNothingWhilePlayIsClosedOrTheMouseHoldsThePiece()
    {
        using var host = Ready();
        host.OfferSingle(2);
        var piece = SceneLookup.Get<DiceCompound>();

        // Paused: the arrows move the focus on the pause card, Enter presses nothing on the board.
        host.Back();
        host.Step(2);
        host.Press(InputKeys.Up);
        host.Press(InputKeys.Alternate);
        Assert.False(piece.keys.ghostShown);
        Assert.NotNull(host.engine.ui.focused);
        host.Click("CloseButton", "PauseGUI");

        // The mouse carries the piece: the keys wait, and its press sent the keys' ghost home first.
        host.GhostTo(0, 0);
        var home = host.ScreenOf(Home);
        host.PointerAt(home, true);
        host.Step();
        Assert.False(piece.keys.ghostShown);
        host.Press(InputKeys.Right);
        host.Enter();
        Assert.True(piece.pointer.canDrag && host.input.pointerHeld, "the mouse holds the piece");
        Assert.False(piece.keys.ghostShown);
        Assert.False(piece.dropInProgress);
        host.PointerAt(home, false);
        host.Step(3);

        // While a drop settles the keys do nothing either.
        host.GhostTo(2, 2);
        host.Enter();
        Assert.True(piece.drop.isDropping);
        host.Press(InputKeys.Left);
        Assert.False(piece.keys.ghostShown);
        host.Settle();
        Assert.Equal(2, Tile(2, 2).tileValue);
    }

    [Fact]
    public void APadMovesTurnsDropsPausesAndMayComeAndGoAtAnyTime()
    {
        using var host = new GameHost(play: false, eventInput: true);
        var pad = new ScriptedPad();
        var reader = new PadReader();
        double t = 0;
        host.beforeFrame = () => reader.Update(pad.Next(), t += GameHost.FrameTime, host.events!);
        host.Step(2);

        // Plugged in with A already held: nothing fires until it is let go and pressed again. Then the
        // first A shows the keys on the menu's play button, the second presses it, and the third closes
        // the first game's tutorial, on which the keys start.
        pad.Hold(PadButtons.A, 3);
        pad.Hold(PadButtons.None, 2);
        host.Step(5);
        Assert.Null(host.engine.ui.focused);
        for (int i = 0; i < 3; i++)
        {
            pad.Hold(PadButtons.A, 1);
            pad.Hold(PadButtons.None, 20);
            host.Step(21);
        }
        Assert.True(PipTumble.Tests.Screens.ScreenFixtures.CameraHome);
        Assert.Null(host.engine.FindObject("TutorialGUI"));
        host.Step(30);
        host.SetBoard(Keys.Board("00000/00000/00000/00000/00000"));
        host.OfferDouble(1, 2);
        var piece = SceneLookup.Get<DiceCompound>();
        Assert.False(piece.keys.ghostShown);

        pad.Hold(PadButtons.DPadUp, 1);
        pad.Hold(PadButtons.None, 1);
        pad.Hold(PadButtons.X, 1);
        pad.Hold(PadButtons.None, 1);
        host.Step(4);
        Assert.True(piece.keys.ghostShown);
        Assert.Equal(1, host.Played("diceSwap"));

        // The stick held left moves one tile at once, then keeps going at the pad's pace.
        pad.Hold(PadButtons.None, (int)(0.5 / GameHost.FrameTime), stickX: -0.9f);
        int before = piece.keys.ghostCell;
        host.Step(pad.queuedFrames);
        Assert.Equal(before - 2, piece.keys.ghostCell);
        pad.Hold(PadButtons.None, 2);
        host.Step(2);

        // Pulled out while the d-pad is held: nothing stays pushed, and nothing fires on its return.
        pad.Hold(PadButtons.DPadRight, 1);
        pad.Enqueue(PadState.Absent);
        pad.Enqueue(PadState.Absent);
        pad.Hold(PadButtons.DPadRight, 40);
        pad.Hold(PadButtons.None, 2);
        host.Step(pad.queuedFrames);
        Assert.Equal(before - 1, piece.keys.ghostCell);
        Assert.Equal(1, host.log.Count(LogLevel.Information, "game pad went away"));

        // A drops through the same drop.
        pad.Hold(PadButtons.A, 1);
        pad.Hold(PadButtons.None, 1);
        host.Step(2);
        Assert.Equal(1, host.Played("drop"));
        host.Settle();

        // Y takes the drop back, as the UNDO button does.
        Staged.SetCoins(Coins.TrashPrice);
        Assert.Contains(SceneLookup.Get<GameManager>().model.board.ToArray(), v => v != 0);
        pad.Hold(PadButtons.Y, 1);
        pad.Hold(PadButtons.None, 2);
        host.Step(3);
        Assert.DoesNotContain(SceneLookup.Get<GameManager>().model.board.ToArray(), v => v != 0);
        Assert.Equal(0, SceneLookup.Get<ScoreHandler>().coins);
        host.Step(30);

        // Start pauses and resumes; B is the back key, which pauses too.
        pad.Hold(PadButtons.Start, 1);
        pad.Hold(PadButtons.None, 2);
        host.Step(3);
        Assert.True(SceneLookup.Get<GameManager>().gamePaused);
        pad.Hold(PadButtons.Start, 1);
        pad.Hold(PadButtons.None, 2);
        host.Step(3);
        Assert.False(SceneLookup.Get<GameManager>().gamePaused);
        pad.Hold(PadButtons.B, 1);
        pad.Hold(PadButtons.None, 2);
        host.Step(3);
        Assert.True(SceneLookup.Get<GameManager>().gamePaused);
    }

    /// <summary>After a drop by the keys, the next piece's ghost starts on the nearest tile where it lands, not on the one just taken.</summary>
    [Fact]
    public void TheNextGhostStartsOnTheNearestTileWhereThePieceLands()
    {
        using var host = Ready();
        host.OfferSingle(1);
        host.Press(InputKeys.Up);
        int first = SceneLookup.Get<DiceCompound>().keys.ghostCell;
        host.Press(InputKeys.None, confirm: true);
        host.Settle();
        Assert.NotEqual(0, SceneLookup.Get<GameManager>().model.board[first]);

        host.OfferSingle(3);
        host.Press(InputKeys.Up);
        var piece = SceneLookup.Get<DiceCompound>();
        int cell = piece.keys.ghostCell;
        Assert.True(piece.keys.ghostShown);
        Assert.NotEqual(first, cell);
        Assert.Equal(0, SceneLookup.Get<GameManager>().model.board[cell]);
        // A neighbour of the tile just taken: one step of the keys away.
        Assert.Equal(1, Math.Abs(cell / 5 - first / 5) + Math.Abs(cell % 5 - first % 5));
    }
}
