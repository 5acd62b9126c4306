/*
 * Plays pointer gestures into a headless game and checks where the offered piece ends up. A test
 * starts a host, may set the board, offers a known piece, then replays a press, a drag and a
 * release. Settle lets the drop run out before tiles, sounds and the piece are read. PointerAt and
 * input.Enqueue queue one pointer state per frame, and Step plays them, so step counts must match
 * what was queued. Sound counts tell a landing (drop) from a refusal (wrongDrop) and from a
 * gesture that was no drop at all.
 */
using PipTumble.Board;
using PipTumble.Game;
using PipTumble.Pieces;

using static PipTumble.Tests.Play;

namespace PipTumble.Tests.Pieces;

public class DragDropTests
{
    /// <summary>
    /// Runs 30 frames before handing the host over, so a test begins with the game already going.
    /// The seed has a fixed default, which keeps runs repeatable.
    /// </summary>
    private static GameHost Start(ulong seed = 1)
    {
        var host = new GameHost(seed);
        host.Step(30);
        return host;
    }

    [Fact]
    public void APieceDraggedOverAnEmptyTileLandsThereAndTheNextOneIsOffered()
    {
        using var host = Start();
        var die = host.OfferSingle(2);

        host.DropPieceAt(TileCentre(2, 3));
        host.Settle();

        // Rows and columns count from 0. The die object itself moves to the tile: it loses its
        // parent, and the piece no longer lists it.
        var tile = Tile(2, 3);
        Assert.Equal(2, tile.tileValue);
        Assert.Same(die, tile.placedDice);
        Assert.Null(die.transform.parent);
        Assert.Equal(-0.01f, die.transform.position.Z);
        Assert.Equal(1, host.Played("drop"));
        Assert.Equal(0, host.Played("wrongDrop"));
        Assert.DoesNotContain(die, SceneLookup.Get<DiceCompound>().dices);
        // By now the next piece has been offered, at the same home point the last one left.
        Assert.NotEmpty(SceneLookup.Get<DiceCompound>().dices);
        Assert.True(MathUtil.Approximately(Home, SceneLookup.Get<DiceCompound>().transform.position));
    }

    /// <summary>
    /// The offsets bracket the limit of 0.35 from both sides and leave out 0.35 itself, where float
    /// rounding in the world position could decide the result.
    /// </summary>
    [Theory]
    [InlineData(0.30f, true)]
    [InlineData(0.349f, true)]
    [InlineData(0.36f, false)]
    public void ASingleDieLandsOnlyWithinThreeAndAHalfTenthsOfTheTileCentre(float offset, bool lands)
    {
        using var host = Start();
        host.OfferSingle(1);

        host.DropPieceAt(TileCentre(1, 1) + new Vector3(offset, 0, 0));
        host.Settle();

        Assert.Equal(lands ? 1 : 0, Tile(1, 1).tileValue);
        Assert.Equal(lands ? 0 : 1, host.Played("wrongDrop"));
        Assert.Equal(lands ? 1 : 0, host.Played("drop"));
    }

    [Fact]
    public void ADieOverAnOccupiedTileFailsEvenWithAnEmptyTileCloseByAndGoesHome()
    {
        using var host = Start();
        host.SetBoard(new int[5, 5] { { 0, 0, 0, 0, 0 }, { 0, 3, 0, 0, 0 }, { 0, 0, 0, 0, 0 }, { 0, 0, 0, 0, 0 }, { 0, 0, 0, 0, 0 } });
        var die = host.OfferSingle(1);

        // Tiles are 0.9 apart, so 0.3 to the right leaves the die 0.3 from the taken tile and 0.6
        // from the free (1,2). The nearest tile decides, and the drop does not slide over to the
        // free neighbour.
        host.DropPieceAt(TileCentre(1, 1) + new Vector3(0.3f, 0, 0));
        host.Settle();

        Assert.Equal(3, Tile(1, 1).tileValue);
        Assert.Equal(0, Tile(1, 2).tileValue);
        Assert.Equal(1, host.Played("wrongDrop"));
        Assert.Same(die, Assert.Single(SceneLookup.Get<DiceCompound>().dices));
        Assert.True(MathUtil.Approximately(Home, die.transform.position));
    }

    [Fact]
    public void ATappedSingleDieAtHomeFailsSilently()
    {
        using var host = Start();
        host.OfferSingle(2);
        // A press and release in place. A single die has nothing to turn, and a tap is not a
        // failed drop, so neither sound may play.
        host.Tap();
        host.Settle();
        Assert.Equal(0, host.Played("wrongDrop"));
        Assert.Equal(0, host.Played("drop"));
        Assert.Single(SceneLookup.Get<DiceCompound>().dices);
    }

    [Fact]
    public void APressFartherThanOneUnitFromHomeIsIgnoredEvenWhenItMovesOntoThePiece()
    {
        using var host = Start();
        host.OfferSingle(2);
        // The press starts 1.2 units from home, past the limit of 1, and then moves on to the
        // board. Where the press went down decides whether the piece may be dragged, not where the
        // pointer goes later.
        host.Gesture(Home + new Vector3(1.2f, 0, 0), TileCentre(2, 2), moveFrames: 10);
        host.Settle();
        Assert.True(Tile(2, 2).isEmpty());
        Assert.False(SceneLookup.Get<DiceCompound>().pointer.canDrag);
        // Counts cannot be negative, so a sum of 0 means that neither sound was played.
        Assert.Equal(0, host.Played("wrongDrop") + host.Played("drop"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFingerLiftsThePieceOneTenthOfTheScreenAboveItAMouseKeepsItWhereItWasGrabbed(bool touch)
    {
        using var host = new GameHost(width: 1080, height: 1920);
        host.Step(30);
        host.OfferSingle(2);
        var c = SceneLookup.Get<DiceCompound>();
        // A tenth of the 1920 pixel screen height.
        Assert.Equal(192f, c.pointer.dragUpperOffset, 3);

        // Grabbed a little right of and below its centre.
        var home = host.ScreenOf(Home);
        // Screen y grows upwards, so -20 is below the centre. The piece's centre therefore lies 30
        // pixels left of the pointer and 20 above it, the figures used in the checks below.
        var grab = home + new Vector2(30, -20);
        var target = grab + new Vector2(0, 500);
        // One press, ten moves and ten frames held still make the 21 frames stepped below. The
        // still frames let the piece come to rest under the pointer before it is measured.
        host.input.Enqueue(true, grab, touch: touch);
        for (int i = 1; i <= 10; i++) host.input.Enqueue(true, Vector2.Lerp(grab, target, i / 10f), touch: touch);
        for (int i = 0; i < 10; i++) host.input.Enqueue(true, target, touch: touch);
        host.Step(21);

        var onScreen = host.ScreenOf(c.transform.position);
        Assert.True(c.lifted);
        if (touch)
        {
            // The centre ends a tenth of the screen above the finger, wherever the finger took hold.
            Assert.Equal(target.Y + 192f, onScreen.Y, 1);
            Assert.Equal(target.X - 30, onScreen.X, 1);
        }
        else
        {
            // No jump at any point of the way: the grab's offset holds to the end.
            Assert.Equal(0f, c.pointer.dragOffset);
            Assert.Equal(target.Y + 20, onScreen.Y, 1);
            Assert.Equal(target.X - 30, onScreen.X, 1);
        }

        // The release must clear the finger's offset and the lifted state, or the next grab would
        // start with them.
        host.PointerAt(target, false);
        host.Step();
        Assert.Equal(0f, c.pointer.dragOffset);
        Assert.False(c.lifted);
    }

    [Fact]
    public void AShortMouseDragToTheBottomRowLandsThere()
    {
        // The bottom row is the one nearest the piece: a mouse drags it there without overshooting below the board.
        using var host = Start();
        host.OfferSingle(3);
        host.Gesture(Home, TileCentre(4, 2), moveFrames: 6);
        host.Settle();
        Assert.Equal(3, Tile(4, 2).tileValue);
        Assert.Equal(1, host.Played("drop"));
    }

    [Fact]
    public void TapsTurnADoublePieceWithEasingAndKeepTheFacesUpright()
    {
        using var host = Start();
        var (left, right) = host.OfferDouble(1, 2);
        var c = SceneLookup.Get<DiceCompound>();

        // The tap sets the target to 90 at once, while the shown angle follows over the next
        // frames; that is why target and angle are checked apart.
        host.Tap();
        Assert.Equal(1, host.Played("diceSwap"));
        Assert.Equal(90f, c.turn.targetRotation.Z);
        // The turn eases out over about 0.35 s: each step closes a growing share of what is left.
        var angles = new List<float>();
        for (int i = 0; i < 25; i++)
        {
            host.Step();
            angles.Add(c.turn.rotationVector.Z);
        }
        // Samples three moments to show that the angle keeps growing instead of jumping to the
        // target.
        Assert.True(angles[0] < angles[3] && angles[3] < angles[10]);
        Assert.Equal(90f, angles[^1], 3);
        Assert.Equal(-90f, c.turn.rotationVectorGraphic.Z, 3);
        Assert.Equal(90f, c.transform.eulerAngles.Z, 2);
        // The picture is turned back against the piece: it stays upright in the world.
        Assert.True(MathF.Abs(left.currentGraphic!.transform.eulerAngles.Z % 360f) < 0.01f || MathF.Abs(left.currentGraphic.transform.eulerAngles.Z - 360f) < 0.01f);
        // A positive turn about Z runs anticlockwise, which takes the left die from the left side
        // to the bottom.
        Assert.True(left.transform.position.Y < right.transform.position.Y, "after a quarter turn the left die is below");

        // 30 frames after each tap let one turn end before the next begins.
        for (int i = 0; i < 3; i++)
        {
            host.Tap();
            host.Step(30);
        }
        // The target adds up to 360 and does not wrap to 0, so the fourth turn goes on in the same
        // direction instead of running back from 270.
        Assert.Equal(360f, c.turn.targetRotation.Z);
        Assert.Equal(4, host.Played("diceSwap"));
        Assert.True(left.transform.position.X < right.transform.position.X, "four turns bring back the first look");
    }

    [Fact]
    public void ADoublePieceDraggedLessThanTheLiftDistanceCountsAsATap()
    {
        using var host = Start();
        host.OfferDouble(1, 2);
        // The pointer moves about 0.58 units (0.5 across, 0.3 up), which is short of lifting the
        // piece, so the release turns it and leaves it at home.
        host.Gesture(Home, Home + new Vector3(0.5f, 0.3f, 0), moveFrames: 6);
        Assert.Equal(90f, SceneLookup.Get<DiceCompound>().turn.targetRotation.Z);
        Assert.True(MathUtil.Approximately(Home, SceneLookup.Get<DiceCompound>().transform.position));
    }

    /// <summary>
    /// The drop point is the middle of the piece, so DoubleDieOffset is added to bring the left die
    /// over (2,2). The remaining 0.3 is within the 0.35 limit for the first die.
    /// </summary>
    [Fact]
    public void ADoublePieceLandsWhenItsFirstDieIsCloseAndTheSecondTileIsEmptyHoweverFar()
    {
        using var host = Start();
        host.OfferDouble(1, 2);
        // The first die 0.3 from the centre of (2,2); the second, 0.9 to its right, is 0.3 past (2,3)'s centre too.
        host.DropPieceAt(TileCentre(2, 2) + new Vector3(GameScene.DoubleDieOffset + 0.3f, 0, 0));
        host.Settle();
        Assert.Equal((1, 2), (Tile(2, 2).tileValue, Tile(2, 3).tileValue));
    }

    [Theory]
    [InlineData("second tile occupied")]
    [InlineData("both dice over the same tile")]
    [InlineData("too far from the board")]
    public void ADoublePieceDoesNotLand(string why)
    {
        using var host = Start();
        var board = new int[5, 5];
        // The other two cases keep an empty board, so a taken tile cannot be what refuses them.
        if (why == "second tile occupied") board[2, 3] = 5;
        host.SetBoard(board);
        host.OfferDouble(1, 2);
        // Each point leaves one ground for refusal. Beside the taken tile both dice are exactly on
        // tile centres. Over the right edge the left die is 0.3 from column 4, close enough by
        // itself, and the right die is 1.2 past it. Above the board the left die is 0.9 from its
        // tile, beyond 0.35.
        var centre = why switch
        {
            "second tile occupied" => TileCentre(2, 2) + new Vector3(GameScene.DoubleDieOffset, 0, 0),
            // Over the right edge only the left die is within the board: both are nearest to column 4.
            "both dice over the same tile" => TileCentre(2, 4) + new Vector3(0.45f + 0.3f, 0, 0),
            // A tile's height above the top row: the nearest tiles, (0,2) and (0,3), are free and apart, but far.
            _ => TileCentre(0, 2) + new Vector3(GameScene.DoubleDieOffset, 0.9f, 0),
        };
        host.DropPieceAt(centre);
        host.Settle();

        Assert.Equal(1, host.Played("wrongDrop"));
        Assert.Equal(2, SceneLookup.Get<DiceCompound>().dices.Count);
        // The one filled tile in the first case is the 5 set beforehand; no die of the piece was
        // added.
        Assert.Equal(why == "second tile occupied" ? 1 : 0, SceneLookup.Get<GridMap>().tiles.Count(t => !t.isEmpty()));
        // A lifted double piece that failed stays unturned and its hint stays hidden.
        Assert.False(SceneLookup.Get<DiceCompoundSpawner>().rotatingSwitch.enabled);
    }

    [Fact]
    public void TheDiceOfADoubleDropAreHandedOnLeftFirst()
    {
        using var host = Start();
        var (left, right) = host.OfferDouble(3, 4);
        host.DropPieceAt(TileCentre(4, 0) + new Vector3(GameScene.DoubleDieOffset, 0, 0));
        host.Settle();
        // Compares the objects as well as the values, so swapped dice would be caught even if the
        // numbers were set correctly.
        Assert.Same(left, Tile(4, 0).placedDice);
        Assert.Same(right, Tile(4, 1).placedDice);
        Assert.Equal((3, 4), (Tile(4, 0).tileValue, Tile(4, 1).tileValue));
    }

    [Fact]
    public void WhilePausedTouchesDoNothingButATurnAlreadyStartedGoesOn()
    {
        using var host = Start();
        host.OfferDouble(1, 2);
        host.Tap();
        // Set between the tap and the end of the turn: the easing must still reach 90 while new
        // pointer input is ignored.
        SceneLookup.Get<GameManager>().gamePaused = true;
        host.Step(30);
        Assert.Equal(90f, SceneLookup.Get<DiceCompound>().turn.rotationVector.Z, 3);
        host.DropPieceAt(TileCentre(0, 0));
        host.Settle();
        Assert.All(SceneLookup.Get<GridMap>().tiles, t => Assert.True(t.isEmpty()));
    }

    [Fact]
    public void WithTheMenuUpThePieceIgnoresThePointer()
    {
        using var host = Start();
        host.OfferSingle(1);
        var model = SceneLookup.Get<GameManager>().model;
        model.ShowMenu();
        host.DropPieceAt(TileCentre(0, 0));
        // Play resumes before Settle, so a drop that the menu had merely put off would show up in
        // the tiles or the sounds.
        model.Play();
        host.Settle();
        Assert.All(SceneLookup.Get<GridMap>().tiles, t => Assert.True(t.isEmpty()));
        Assert.Equal(0, host.Played("drop") + host.Played("wrongDrop"));
    }

    [Fact]
    public void RespawningADoublePieceDestroysBothDiceAndOffersANewUnturnedPiece()
    {
        using var host = Start();
        var (left, right) = host.OfferDouble(1, 2);
        host.Tap();
        // Five frames leave the turn unfinished, so the respawn has to drop a turn in progress as
        // well as the dice.
        host.Step(5);
        SceneLookup.Get<DiceCompound>().RespawnDiceCompound();
        host.Step(2);
        Assert.True(left.gameObject.isDestroyed && right.gameObject.isDestroyed);
        Assert.Equal(Vector3.Zero, SceneLookup.Get<DiceCompound>().turn.targetRotation);
        Assert.NotEmpty(SceneLookup.Get<DiceCompound>().dices);
    }

    [Fact]
    public void AResizedWindowKeepsTheGrabAndTheDropOnTheRightWorldPoints()
    {
        using var host = Start();
        host.OfferSingle(2);
        host.engine.screen.Resize(810, 1440);
        // A frame passes at the new size before the gesture is worked out, since its screen points
        // depend on the camera and the window.
        host.Step();
        host.DropPieceAt(TileCentre(3, 1));
        host.Settle();
        Assert.Equal(2, Tile(3, 1).tileValue);
        // The finger's lift follows the new height: 1440 / 10 = 144.
        Assert.Equal(144f, SceneLookup.Get<DiceCompound>().pointer.dragUpperOffset, 3);
    }

    /// <summary>
    /// Covers NaN and both infinities, on one axis or on both. The first value names the moment of
    /// the gesture at which the bad point arrives.
    /// </summary>
    public static TheoryData<string, float, float> BadPoints => new()
    {
        { "drag", float.NaN, 300f },
        { "drag", 200f, float.PositiveInfinity },
        { "release", float.NegativeInfinity, 300f },
        { "release", float.NaN, float.NaN },
        { "press", float.NaN, 300f },
    };

    /// <summary>A damaged replay or driver can report a pointer that is not a number: such a pointer is ignored.</summary>
    [Theory]
    [MemberData(nameof(BadPoints))]
    public void APointerAtAPositionThatIsNotANumberIsIgnored(string when, float x, float y)
    {
        using var host = Start();
        host.OfferSingle(2);
        var bad = new Vector2(x, y);
        var path = Gestures.DropPath(host, TileCentre(2, 2)).ToList();
        var piece = SceneLookup.Get<DiceCompound>();
        if (when == "press")
        {
            // A press that went down nowhere: neither the piece nor a button takes it, up to its release.
            host.PointerAt(bad, true);
            // The pointer then moves, still held, to the piece at home. A press that began at a
            // bad point must not turn into a grab there.
            host.PointerAt(bad, true);
            host.PointerAt(host.ScreenOf(Home), true);
            host.PointerAt(host.ScreenOf(Home), false);
            host.Step(4);
            Assert.Equal(0, host.Played("wrongDrop") + host.Played("button"));
        }
        else
        {
            // Plays the path without its last entry, the release, so that the bad point can take
            // its place or come just before it.
            foreach (var (held, at) in path.Take(path.Count - 1)) host.PointerAt(at, held);
            host.PointerAt(bad, when == "drag");
            if (when == "drag") host.PointerAt(path[^1].at, false);
            // The path less its release, plus the bad point, makes path.Count frames; the drag
            // case adds one for its proper release.
            host.Step(path.Count + (when == "drag" ? 1 : 0));
        }
        host.Settle();

        Assert.Equal(0, host.log.Count(LogLevel.Error, ""));
        Assert.True(float.IsFinite(piece.transform.position.X) && float.IsFinite(piece.transform.position.Y));
        // Holds whether or not the die landed, as the piece is back at home after a landing too.
        Assert.True(MathUtil.Approximately(Home, piece.transform.position));
        // A drag or release with a bad point ends where the pointer was last seen: over the middle tile.
        Assert.Equal(when == "press" ? 0 : 2, Tile(2, 2).tileValue);
        // The shared pointer position must not keep the bad value, or later frames would read it.
        Assert.True(float.IsFinite(Input.pointerPosition.X) && float.IsFinite(Input.pointerPosition.Y));
    }

    [Fact]
    public void ADropWithNoTileUnderADieFails()
    {
        using var host = Start();
        var die = host.OfferSingle(2);
        // Nothing a player can do puts a die nowhere; a damaged position must still only fail the drop.
        var path = Gestures.DropPath(host, TileCentre(2, 2)).ToList();
        foreach (var (held, at) in path.Take(path.Count - 1)) host.PointerAt(at, held);
        // The held frames must be played before the position is damaged, because the carried piece
        // is still being moved during them.
        host.Step(path.Count - 1);
        // A distance measured from NaN is NaN, and no less-than test on it is true, so no tile can
        // count as near.
        die.transform.position = new Vector3(float.NaN, 0, 0);
        host.PointerAt(path[^1].at, false);
        host.Step();
        host.Settle();
        Assert.Equal(0, host.log.Count(LogLevel.Error, ""));
        Assert.Equal(1, host.Played("wrongDrop"));
        Assert.All(SceneLookup.Get<GridMap>().tiles, t => Assert.True(t.isEmpty()));
    }

    [Fact]
    public void AWindowResizedOnTheMenuLeavesThePieceOnItsHomeAfterARefusedDrop()
    {
        // The window changes while the menu holds the camera away; play then offers the first piece.
        using var host = new GameHost(play: false);
        host.Step(5);
        host.engine.screen.Resize(576, 1024);
        host.Step();
        host.StartPlaying();
        host.Step(30);
        // ToArray takes the positions now; a lazy query would read them after the drop and compare
        // the dice with themselves.
        var offered = SceneLookup.Get<DiceCompound>().dices.Select(d => d.transform.position).ToArray();

        // Dropped left of the board: refused, and the piece must come back to where it was offered.
        host.DropPieceAt(TileCentre(2, 0) - new Vector3(1.2f, 0, 0));
        // At 1.2 left of column 0 a single die and either die of a double are out of reach, so the
        // refusal does not depend on which piece was offered.
        host.Settle();

        Assert.Equal(1, host.Played("wrongDrop"));
        var back = SceneLookup.Get<DiceCompound>().dices.Select(d => d.transform.position).ToArray();
        // Comes before the loop, which indexes both arrays by the second one's length.
        Assert.Equal(offered.Length, back.Length);
        for (int i = 0; i < back.Length; i++)
            Assert.True(MathUtil.Approximately(offered[i], back[i]), $"die {i} offered at {offered[i]}, back at {back[i]}");
    }
}
