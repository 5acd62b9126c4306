/*
 * Tests which pieces are drawn and how they look, along with game over and restart. Tests of
 * chance draw many pieces through DrawNextPiece under a fixed seed and check counts or ranges.
 * Others fill the board with NoMergeBoard, drop a piece and compare the scene afterwards, or watch
 * a die's pips and colours as frames go by. Each test builds its own GameHost and steps it before
 * acting, so no state passes between tests.
 */
using PipTumble.Board;
using PipTumble.Game;
using PipTumble.Pieces;
using PipTumble.Rules;
using PipTumble.Score;

using static PipTumble.Tests.Play;

namespace PipTumble.Tests.Pieces;

public class SpawnTests
{
    /// <summary>Values 3 to 7 with no two side neighbours equal, so nothing ever merges.</summary>
    private static int[,] NoMergeBoard(params (int r, int c)[] empty)
    {
        var shape = BoardShape.Standard;
        var b = new int[shape.rows, shape.columns];
        // Going right adds 2 and going down adds 1, modulo 5, so side neighbours differ: row 0
        // reads 3 5 7 4 6 and row 1 reads 4 6 3 5 7. A die of 1 or 2 dropped in matches nothing
        // either.
        for (int r = 0; r < shape.rows; r++)
            for (int c = 0; c < shape.columns; c++) b[r, c] = 3 + (r + 2 * c) % 5;
        foreach (var (r, c) in empty) b[r, c] = 0;
        return b;
    }

    /// <summary>
    /// Draws that many pieces without dropping them, so the board stays as it was; the last one
    /// drawn is still on offer when it returns.
    /// </summary>
    private static int CountDoubles(GameHost host, int respawns)
    {
        int doubles = 0;
        for (int i = 0; i < respawns; i++)
        {
            host.DrawNextPiece();
            host.Step();
            if (SceneLookup.Get<DiceCompound>().dices.Count == 2) doubles++;
        }
        return doubles;
    }

    /// <summary>
    /// A second tile of -1, -1 means there is none. The upright pair counts as room because a
    /// double can be turned, though it is offered lying flat.
    /// </summary>
    [Theory]
    [InlineData("one empty tile", 0, 0, -1, -1, false)]
    [InlineData("two empty tiles touching at a corner", 1, 1, 2, 2, false)]
    [InlineData("two empty tiles one above the other", 1, 3, 2, 3, true)]
    public void DoublePiecesAreOfferedOnlyWhereTwoEmptyTilesTouchSideBySide(string name, int r1, int c1, int r2, int c2, bool doublesPossible)
    {
        _ = name;
        using var host = new GameHost(seed: 5);
        host.Step(30);
        var empty = r2 < 0 ? new[] { (r1, c1) } : new[] { (r1, c1), (r2, c2) };
        host.SetBoard(NoMergeBoard(empty));

        // With even odds, 200 draws give 100 doubles with a standard deviation of about 7, so the
        // range 70 to 130 leaves more than four deviations on each side.
        int doubles = CountDoubles(host, 200);

        if (doublesPossible) Assert.InRange(doubles, 70, 130); // about half
        else Assert.Equal(0, doubles);
    }

    [Fact]
    public void OnAnEmptyBoardAboutHalfThePiecesAreDoublesWithTheLeftDieFirst()
    {
        using var host = new GameHost(seed: 9);
        host.Step(30);
        Assert.InRange(CountDoubles(host, 400), 160, 240);
        // The last piece counted may be a single, so pieces are drawn one at a time until a double
        // is on offer.
        for (int i = 0; i < 100 && SceneLookup.Get<DiceCompound>().dices.Count != 2; i++) CountDoubles(host, 1);
        Assert.True(SceneLookup.Get<DiceCompound>().dices.Count == 2, "no double piece in 100 more offers");
        var dice = SceneLookup.Get<DiceCompound>().dices;
        Assert.True(dice[0].transform.position.X < dice[1].transform.position.X);
        host.Step();
        Assert.True(SceneLookup.Get<DiceCompoundSpawner>().rotatingSwitch.enabled);
    }

    [Fact]
    public void FillingTheLastTileWithoutAMergeEndsTheGame()
    {
        using var host = new GameHost();
        host.Step(30);
        host.SetBoard(NoMergeBoard((0, 0)));
        var last = host.OfferSingle(1);
        // Counted with the last die already offered, so an equal count later means the drop added
        // no new die and left nothing extra behind.
        int objectsBefore = host.engine.sceneObjectCount;

        host.DropPieceAt(TileCentre(0, 0));
        host.Settle();

        Assert.Equal(1, host.log.Count(LogLevel.Information, "GAME OVER"));
        Assert.Equal(1, host.Played("gameover"));
        Assert.False(SceneLookup.Get<DiceCompoundSpawner>().rotatingSwitch.enabled);
        // No new die: the piece still names the last dropped die, which now lies on the board.
        Assert.Same(last, Assert.Single(SceneLookup.Get<DiceCompound>().dices));
        Assert.Same(last, Tile(0, 0).placedDice);
        Assert.Equal(objectsBefore, host.engine.sceneObjectCount);
        host.Step(120);
        Assert.Equal(1, host.log.Count(LogLevel.Information, "GAME OVER"));
    }

    [Fact]
    public void RestartAfterAGameOverDestroysEveryDieOnceAndOffersANewPiece()
    {
        using var host = new GameHost();
        host.Step(30);
        host.SetBoard(NoMergeBoard((0, 0)));
        var last = host.OfferSingle(1);
        host.DropPieceAt(TileCentre(0, 0));
        host.Settle();
        var boardDice = SceneLookup.Get<GridMap>().tiles.Select(t => t.placedDice!).ToList();
        // Moved far away so that the position check below passes only if the restart puts the
        // camera back.
        Camera.main!.transform.position = new Vector3(9999, 9999, 9999);
        int startsBefore = host.Played("gamestart");

        SceneLookup.Get<GameManager>().RestartGame();
        host.Step();

        Assert.All(boardDice, d => Assert.True(d.gameObject.isDestroyed));
        Assert.All(SceneLookup.Get<GridMap>().tiles, t => Assert.True(t.isEmpty()));
        Assert.Equal(SceneLookup.Get<CameraManager>().originalPosition, Camera.main.transform.position);
        Assert.NotEmpty(SceneLookup.Get<DiceCompound>().dices);
        Assert.DoesNotContain(last, SceneLookup.Get<DiceCompound>().dices);
        Assert.Equal(startsBefore + 1, host.Played("gamestart"));
        Assert.Equal((0, 0), (SceneLookup.Get<ScoreHandler>().score, SceneLookup.Get<ScoreHandler>().merges));
        Assert.Equal(0, host.log.Count(LogLevel.Error, ""));
    }

    [Fact]
    public void AFreshGameAlternatesOnesAndTwosAndNoDieRepeatsTheOneBefore()
    {
        using var host = new GameHost(seed: 3);
        host.Step(30);
        var values = new List<int>();
        // Reading before drawing takes in the game's first piece as well. A double adds its two
        // dice in order, so the no-repeat rule is checked inside a piece and from one piece to the
        // next.
        for (int i = 0; i < 60; i++)
        {
            values.AddRange(SceneLookup.Get<DiceCompound>().dices.Select(d => d.diceValue));
            host.DrawNextPiece();
            host.Step();
        }
        Assert.All(values, v => Assert.InRange(v, 1, 2));
        for (int i = 1; i < values.Count; i++) Assert.NotEqual(values[i - 1], values[i]);

        // Raising the top by hand opens the range 1 to 7 without playing up to it. The loop below
        // draws before it reads, which leaves out the piece drawn under the old top of 2.
        SceneLookup.Get<GameManager>().model.bounds.top = 7;
        var wide = new List<int>();
        for (int i = 0; i < 400; i++)
        {
            host.DrawNextPiece();
            host.Step();
            wide.AddRange(SceneLookup.Get<DiceCompound>().dices.Select(d => d.diceValue));
        }
        for (int i = 1; i < wide.Count; i++) Assert.NotEqual(wide[i - 1], wide[i]);
        Assert.Equal(Enumerable.Range(1, 7), wide.Distinct().Order());
        // A drawn seven survives only about half the time, so sevens are rarer than the others.
        Assert.True(wide.Count(v => v == 7) < wide.Count(v => v == 3));
    }

    [Fact]
    public void ARestartForgetsTheLastDieSoTheFirstDieMayRepeatIt()
    {
        using var host = new GameHost();
        host.Step(30);
        SceneLookup.Get<GameManager>().model.bounds.top = 5;
        // A 5 cannot be drawn once the top is back at 2, so a remembered 5 that survived the
        // restart would not equal a die of the new piece.
        SceneLookup.Get<GameManager>().model.bounds.lastDrawn = 5;
        SceneLookup.Get<GameManager>().RestartGame();
        Assert.Equal(2, SceneLookup.Get<GameManager>().model.bounds.top);
        // The new game's first piece was drawn after the memory was cleared: what it remembers is its own last die.
        var piece = SceneLookup.Get<GameManager>().model.piece;
        Assert.Equal(piece[^1], SceneLookup.Get<GameManager>().model.bounds.lastDrawn);
    }

    [Fact]
    public void TheHintTurnsThirtySixDegreesASecond()
    {
        using var host = new GameHost();
        host.Step(1);
        var effect = host.engine.FindObject("RotatingSwitch")!.GetBehaviour<SwitchRotationEffect>()!;
        float before = effect.currentRotation;
        // Sixty frames make one second of game time, so the hint turns 0.6 degrees a frame.
        host.Step(60);
        Assert.Equal(36f, effect.currentRotation - before, 2);
    }
}

public class DieLookTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(7)]
    public void EveryValueShowsThatManyPipsAtDistinctPlacesAlsoAfterARaise(int value)
    {
        using var host = new GameHost();
        host.Step(30);
        var die = SceneObject.Instantiate(Resources.Load("Dice")!, new Vector3(0, 0, -0.01f), Quaternion.Identity).GetBehaviour<Dice>()!;
        host.Step();
        die.SetDiceValue(value);
        // Pip distances scale with the die, so they are measured once it has stopped growing.
        host.StepUntil(() => !die.isEnlarging, 200);

        var places = die.parts.Select(p => p.transform.position).ToList();
        Assert.Equal(value, places.Count);
        Assert.All(die.parts, p => Assert.True(p.enabled));
        for (int i = 0; i < places.Count; i++)
            for (int j = i + 1; j < places.Count; j++)
                Assert.True(Vector3.Distance(places[i], places[j]) > 0.1f, $"pips {i} and {j} of a {value} overlap");
        // Half the die's size is the radius of the circle inside its face, so a pip out in a
        // corner beyond that circle fails too.
        Assert.All(places, p => Assert.True(Vector3.Distance(p, die.transform.position) < GameArt.DieSize / 2));
    }
}

/// <summary>A new piece grows in already showing its values: no frame draws a die of it blank (the template's white face).</summary>
public class NewPieceFirstFrameTests
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void EveryFrameOfANewPieceShowsItsDiceInTheirValuesColours(bool quickPlay, bool reducedMotion)
    {
        using var host = new GameHost(seed: 4, quickPlay: quickPlay);
        host.Step(30);
        SceneLookup.Get<UI.ComfortSettings>().SetReducedMotion(reducedMotion);
        // Mismatches are gathered here and asserted at the end, so a failure lists each bad frame
        // instead of stopping at the first.
        var blank = new List<string>();
        int frame = 0;
        // At the end of each frame, what was drawn in it: a die seen at all is seen in its value's colour.
        host.afterFrame = () =>
        {
            frame++;
            foreach (var die in SceneLookup.Get<DiceCompound>().dices)
            {
                // The offered piece's dice only (a dropped one may be changing colour in a merge).
                if (die.pieceSlot < 0 || die.gameObject.drawAlpha <= 0f || die.transform.localScale.X <= 0f) continue;
                // Zero has to be caught first, since the colour lookup below uses the value minus
                // 1 as its index.
                if (die.diceValue == 0) { blank.Add($"frame {frame}: a die without a value drawn"); continue; }
                Color4 c = die.sprite.color, want = UI.Theme.current.Dice[die.diceValue - 1];
                // The three channel differences are added up and alpha is left out, so a die
                // fading in passes as long as its colour is right.
                if (MathF.Abs(c.r - want.r) + MathF.Abs(c.g - want.g) + MathF.Abs(c.b - want.b) > 0.05f)
                    blank.Add($"frame {frame}: a {die.diceValue} drawn {c}, not {want}");
            }
        };
        for (int drop = 0; drop < 20; drop++)
        {
            var model = SceneLookup.Get<GameManager>().model;
            // Cells run row by row, five to a row. In the search below, i % 5 < 4 keeps a double
            // from wrapping over the edge: cells 4 and 5 are neighbours in the array but lie at
            // (0,4) and (1,0). It also keeps i + 1 inside the array at the last cell.
            var board = model.board.ToArray();
            // The first place with room for the piece, and a double's second die on its right.
            int cell = Enumerable.Range(0, board.Length).FirstOrDefault(i => board[i] == 0
                && (model.pieceSize == 1 || (i % 5 < 4 && board[i + 1] == 0)), -1);
            if (cell < 0) break;
            var at = TileCentre(cell / 5, cell % 5);
            // The drop point is the piece's centre, which for a double lies half a tile to the
            // right of its first die.
            host.DropPieceAt(model.pieceSize == 2 ? at + new System.Numerics.Vector3(GameScene.DoubleDieOffset, 0, 0) : at);
            host.Settle();
        }
        host.afterFrame = null;
        // These two counts keep the empty list from passing merely because too little was watched.
        Assert.True(frame > 100, $"{frame} frames watched");
        Assert.True(SceneLookup.Get<GameManager>().model.moves >= 15, $"{SceneLookup.Get<GameManager>().model.moves} drops");
        Assert.Empty(blank);
    }
}
