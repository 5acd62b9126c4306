/*
 * Drives games through a GameHost and compares a text snapshot taken before an action with one
 * taken after its undo. Ready stages the board and coins, Whole writes the model, the display, the
 * prefs and the save file into one string, and Undo presses the button and waits for the piece to
 * come to rest. The snapshot includes the file on disk, so a test that changes the offered piece
 * by hand saves before it takes the snapshot if a game is already kept. SceneLookup takes no host,
 * so tests that use two hosts close the first before they open the second; the data directory
 * carries the game across.
 */
using System.Text.Json.Nodes;
using PipTumble.Board;
using PipTumble.Game;
using PipTumble.Pieces;
using PipTumble.Rules;
using PipTumble.Score;
using static PipTumble.Tests.Play;

namespace PipTumble.Tests.Game;

/// <summary>The undo takes back the last drop or trash whole, for the trash's price, one step at a time, never mid-drop or after the end.</summary>
public sealed class UndoTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// directory and no save or record leaks from one to another.
    /// </summary>
    private readonly string _dataDir = Directory.CreateTempSubdirectory("pt-undo-").FullName;
    private string SavePath => Path.Combine(_dataDir, GameInProgress.FileName);

    public void Dispose()
    {
        // Clearing up is best effort: a directory that can't be deleted must not fail a test that
        // has passed.
        try { Directory.Delete(_dataDir, true); } catch { }
    }

    /// <summary>
    /// Cells that aren't listed stay 0, which is an empty tile. The steps come first so that the
    /// coins and the board are set on a game that is already running.
    /// </summary>
    private GameHost Ready(int coins, params (int r, int c, int v)[] dice)
    {
        var host = new GameHost(dataDir: _dataDir);
        host.Step(30);
        Staged.SetCoins(coins);
        var b = new int[BoardShape.Standard.rows, BoardShape.Standard.columns];
        foreach (var (r, c, v) in dice) b[r, c] = v;
        host.SetBoard(b);
        return host;
    }

    /// <summary>Everything an action can change, as the player and the disk see it (the coins apart, which the undo costs).</summary>
    private string Whole()
    {
        // Looked up afresh on each call, so a snapshot taken after a restart or in a second host
        // reads the components of that game.
        var m = SceneLookup.Get<GameManager>().model;
        var s = SceneLookup.Get<ScoreHandler>();
        var st = SceneLookup.Get<GameStatistics>();
        var c = SceneLookup.Get<DiceCompound>();
        string file = File.Exists(SavePath) ? WithoutUndoStep(File.ReadAllText(SavePath)) : "no game to continue";
        // Most values stand beside their shown or kept twin (model/display, model/score handler,
        // statistics/prefs), so an undo that restores only one side still makes the strings
        // differ.
        return $"board {string.Join("", m.board)} shown {string.Join("", SceneLookup.Get<GridMap>().tiles.Select(t => t.tileValue))}\n" +
            $"piece {string.Join(",", m.piece.ToArray())} shown {string.Join(",", c.dices.Select(d => d.diceValue))} turned {m.turns}/{c.turn.quarterTurns}\n" +
            $"score {m.score}/{s.score} merges {m.merges}/{s.merges} best {s.highScore} lifetime {s.lifetimeScore}\n" +
            $"bounds {m.bounds.top} {m.bounds.lastDrawn} random {m.random.state}\n" +
            $"statistics {st.totalMerges} {st.bombsMade} {st.highestDie} {st.longestChain} {st.gamesPlayed}\n" +
            $"kept {string.Join(",", new[] { "HIGHSCORE", "LIFETIMESCORE", "STATSTOTALMERGES", "STATSBOMBSMADE", "STATSHIGHESTDIE", "STATSLONGESTCHAIN" }.Select(k => Prefs.GetInt(k)))}\n" +
            $"file {file}";
    }

    // After an undo there is nothing more to undo: the kept game is the one from before, without its
    // step; its record goes on (it keeps the undo) and its coins paid for it. A game with no drop kept
    // is kept for its standing alone: there is no game to continue.
    private static string WithoutUndoStep(string json)
    {
        var o = JsonNode.Parse(json)!.AsObject();
        // Gives the same text as a missing file, so the state before the first drop matches the
        // one after undoing it, whether or not a file was left behind.
        if ((int?)o["moves"] == 0) return "no game to continue";
        o.Remove("undo");
        o.Remove("recordActions");
        // Whole leaves the coins out because the undo is paid for; the tests check them
        // separately.
        o["standing"]!.AsObject().Remove("coins");
        return o.ToJsonString();
    }

    private static int Coins => SceneLookup.Get<ScoreHandler>().coins;
    /// <summary>
    /// The count is checked because TrueForAll is true for an empty list, which would pass for
    /// settled while no piece is on offer. The scale check waits until the dice have grown to full
    /// size.
    /// </summary>
    private static bool Settled() => !SceneLookup.Get<DiceCompound>().dropInProgress && SceneLookup.Get<DiceCompound>().dices.Count > 0 &&
        SceneLookup.Get<DiceCompound>().dices.TrueForAll(d => d.diceValue > 0 && d.transform.localScale == Vector3.One);

    private static void Undo(GameHost host)
    {
        host.Click("UndoButton", "InGameGUI");
        host.StepUntil(Settled, 300);
        host.Step(2);
    }

    /// <summary>A game with one drop settled (kept on disk), then the action under test.</summary>
    public static TheoryData<string> Actions => new() { "plain drop", "merge", "chain", "bomb", "trash", "bounds widen", "double turned" };

    /// <summary>
    /// Each case runs in two switches around the snapshot: the first offers the piece the action
    /// needs, the second performs it. A new action needs its name in Actions and an entry in the
    /// second switch, and in the first too unless a single 4 suits it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Actions))]
    public void AnUndoPutsTheWholeGameBackAsItWasBeforeTheAction(string action)
    {
        using var host = Ready(10, (4, 0, 1), (4, 1, 1), (3, 0, 2), (3, 2, 2), (0, 0, 7), (0, 1, 7), (2, 4, 3));
        // One drop first, so the game is kept on disk and the undo's file is a real one.
        host.OfferSingle(1);
        host.DropPieceAt(TileCentre(0, 4));
        host.Settle();
        Assert.True(File.Exists(SavePath));

        switch (action)
        {
            case "merge": host.OfferSingle(1); break;
            case "chain": host.OfferSingle(1); break;
            case "bomb": host.OfferSingle(7); break;
            case "bounds widen": host.OfferSingle(2); break;
            case "double turned": host.OfferDouble(3, 4); host.Tap(); host.Step(30); break;
            default: host.OfferSingle(4); break;
        }
        host.Step(2);
        // The fixture changed the offered piece behind the game's back: kept as if it had been drawn.
        SceneLookup.Get<GameInProgress>().Save();
        var before = Whole();
        // Read after the first drop has settled, so only the action and its undo lie between this
        // number and the final one.
        int coins = Coins;
        var boundsBefore = SceneLookup.Get<GameManager>().model.bounds.top;

        switch (action)
        {
            case "plain drop": host.DropPieceAt(TileCentre(2, 2)); break;
            case "merge": host.DropPieceAt(TileCentre(4, 2)); break;
            case "chain": host.DropPieceAt(TileCentre(3, 1)); break; // three 1s make a 2 beside two 2s: a 3
            // Joins the 7s at (0,0) and (0,1), making three in a row; the bombsMade check below
            // proves that the bomb came about.
            case "bomb": host.DropPieceAt(TileCentre(0, 2)); break;
            // Lands between the 2s at (3,0) and (3,2), and the merge must move bounds.top.
            case "bounds widen": host.DropPieceAt(TileCentre(3, 1)); break;
            case "double turned":
                // The midpoint of two cells in one column, because the tap has turned the double
                // to stand across two rows.
                host.DropPieceAt((TileCentre(1, 2) + TileCentre(2, 2)) / 2);
                break;
            case "trash": host.Click("TrashButton", "InGameGUI"); break;
        }
        host.Settle();
        // Guards the test itself: if the action did nothing, the comparison after the undo would
        // pass without proving anything.
        Assert.NotEqual(before, Whole());
        if (action == "bounds widen") Assert.NotEqual(boundsBefore, SceneLookup.Get<GameManager>().model.bounds.top);
        if (action == "bomb") Assert.Equal(1, SceneLookup.Get<GameStatistics>().bombsMade);

        Undo(host);
        Assert.Equal(before, Whole());
        // One price is the whole difference, so coins that the action itself spent or earned must
        // be put back as well. The full name is needed because the Coins property of this class
        // hides the type.
        Assert.Equal(coins - PipTumble.Rules.Coins.TrashPrice, Coins);
        Assert.Equal(coins - PipTumble.Rules.Coins.TrashPrice, Prefs.GetInt("SPECIALPOINTS"));
        // The record isn't cut back to the earlier state: the undo is added as its last line.
        Assert.EndsWith("undo\n", File.ReadAllText(Path.Combine(_dataDir, GameRecorder.FolderName, SceneLookup.Get<GameRecorder>().fileName!)));
    }

    [Fact]
    public void AContinuedGameKeepsItsUndoStep()
    {
        string before;
        // A block rather than a using declaration, so the first host is closed before the second
        // opens the same directory.
        using (var first = Ready(10, (4, 0, 1), (4, 1, 1)))
        {
            // This drop makes the kept game a real one before the snapshot, so its file part
            // compares full JSON and not the text for no game.
            first.OfferSingle(3);
            first.DropPieceAt(TileCentre(0, 4));
            first.Settle();
            first.OfferSingle(1);
            first.Step(2);
            SceneLookup.Get<GameInProgress>().Save();
            before = Whole();
            first.DropPieceAt(TileCentre(4, 2));
            first.Settle();
            first.engine.NotifyQuitting();
        }
        // Another seed, so the random state in the snapshot can match only if it comes from the
        // save. With play off the host stays at the menu, and the click below continues the kept
        // game.
        using (var host = new GameHost(seed: 99, dataDir: _dataDir, play: false))
        {
            host.Step(2);
            host.Click("PlayButton", "MainMenuGUI");
            host.StepUntil(Settled, 300);
            host.Step(2);
            // The continued game still has the merge in it; only the undo below takes it back.
            Assert.NotEqual(before, Whole());
            int coins = Coins;
            Undo(host);
            Assert.Equal(before, Whole());
            Assert.Equal(coins - PipTumble.Rules.Coins.TrashPrice, Coins);
        }
    }

    [Fact]
    public void UndoingTheFirstDropLeavesNothingToContinueAsBeforeIt()
    {
        using var host = Ready(10);
        host.Step(2);
        var before = Whole();
        host.DropPieceAt(TileCentre(2, 2));
        host.Settle();
        Assert.True(File.Exists(SavePath));
        Undo(host);
        Assert.Equal(before, Whole());
        // Checks through a new start that a game undone to zero moves isn't offered for
        // continuing.
        host.Restart();
        host.Step(2);
        Assert.False(SceneLookup.Get<GameInProgress>().hasSavedGame);
    }

    /// <summary>Refused with the trash's feedback and at no cost: nothing changes.</summary>
    [Theory]
    [InlineData("too few coins")]
    [InlineData("nothing to undo")]
    [InlineData("twice in a row")]
    [InlineData("during a settle")]
    [InlineData("by the keys during a settle")]
    public void ARefusedUndoChangesNothing(string when)
    {
        using var host = Ready(when == "too few coins" ? 1 : 10, (2, 1, 2), (2, 2, 2), (1, 3, 3), (3, 3, 3));
        if (when != "nothing to undo")
        {
            host.OfferSingle(2);
            // Three 2s become a 3 between the 3s at (1,3) and (3,3), which chains on to a 4, so a
            // single step leaves the drop well short of settled.
            host.DropPieceAt(TileCentre(2, 3));
            if (when.EndsWith("during a settle")) host.Step();
            else host.Settle();
        }
        if (when == "twice in a row") Undo(host);
        // WhyNot gives null when an undo is allowed, so this confirms that the case really set up
        // a refusal.
        Assert.True(SceneLookup.Get<GameUndo>().WhyNot() != null);
        var before = Whole();
        int coins = Coins;
        var undo = host.Button("UndoButton", "InGameGUI");
        Assert.True(undo.looksUnavailable || !undo.interactable);
        if (when == "by the keys during a settle")
        {
            host.input.EnqueueKeys(InputKeys.Undo);
            host.Step();
        }
        else host.Click(undo);
        // In the settle cases the snapshot was taken in mid-drop and can't match once the drop
        // ends, so they check the coins and that the undo step is still there.
        if (when.EndsWith("during a settle")) host.Settle();
        else host.Step(20);
        Assert.Equal(coins, Coins);
        if (!when.EndsWith("during a settle")) Assert.Equal(before, Whole());
        else Assert.NotNull(SceneLookup.Get<GameManager>().model.undo); // the drop settled on; it can still be taken back
    }

    [Fact]
    public void TheUndoKeysTakeBackTheDrop()
    {
        using var host = Ready(10);
        host.OfferSingle(2);
        host.Step(2);
        var before = Whole();
        host.DropPieceAt(TileCentre(2, 2));
        host.Settle();
        host.input.EnqueueKeys(InputKeys.Undo);
        host.StepUntil(Settled, 300);
        host.Step(2);
        Assert.Equal(before, Whole());
    }

    [Fact]
    public void GameOverIsFinal()
    {
        // Fills every cell but (4,4), with no two equal neighbours; the 6 dropped there matches
        // nothing, so the board is full and the game ends.
        using var host = Ready(10, (0, 0, 1), (0, 1, 2), (0, 2, 1), (0, 3, 2), (0, 4, 1),
            (1, 0, 2), (1, 1, 1), (1, 2, 2), (1, 3, 1), (1, 4, 2),
            (2, 0, 1), (2, 1, 2), (2, 2, 1), (2, 3, 2), (2, 4, 1),
            (3, 0, 2), (3, 1, 1), (3, 2, 2), (3, 3, 1), (3, 4, 2),
            (4, 0, 4), (4, 1, 5), (4, 2, 4), (4, 3, 5));
        host.OfferSingle(6);
        host.DropPieceAt(TileCentre(4, 4));
        host.StepUntil(() => host.engine.FindObject("GameOverGUI") != null, 900);
        Assert.Null(SceneLookup.Get<GameManager>().model.undo);
        Assert.NotNull(SceneLookup.Get<GameUndo>().WhyNot());
    }

    /// <summary>A kept game whose undo step is damaged goes on without it: the game is whole, only its undo is lost.</summary>
    [Theory]
    [InlineData("kind", "\"jump\"", "neither a drop nor a trash")]
    [InlineData("board", "[9,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0]", "a tile holds 9")]
    [InlineData("random", "[0,0,0,0]", "all zeros")]
    [InlineData("score", "\"lots\"", "\"score\"")]
    public void ADamagedUndoStepIsDroppedAndTheGameGoesOn(string field, string value, string said)
    {
        string board;
        using (var first = Ready(10))
        {
            first.OfferSingle(3);
            first.DropPieceAt(TileCentre(2, 2));
            first.Settle();
            first.OfferSingle(4);
            first.Step(2);
            SceneLookup.Get<GameInProgress>().Save();
            first.DropPieceAt(TileCentre(0, 0));
            first.Settle();
            // Taken after the second drop: the damaged step must neither roll the board back nor
            // spoil it.
            board = string.Join("", SceneLookup.Get<GameManager>().model.board);
            first.engine.NotifyQuitting();
        }
        // The first host is closed by now, so it can't write over the edited file.
        var o = JsonNode.Parse(File.ReadAllText(SavePath))!.AsObject();
        Assert.NotNull(o["undo"]);
        // Replaces one field and leaves the rest of the step intact, so the warning must come from
        // that field alone.
        o["undo"]![field] = JsonNode.Parse(value);
        File.WriteAllText(SavePath, o.ToJsonString());

        using var host = new GameHost(dataDir: _dataDir, play: false);
        host.Step(2);
        // The warning is expected while the host is still at the menu, before the kept game is
        // continued.
        Assert.Equal(1, host.log.Count(LogLevel.Warning, "undo step"));
        Assert.Contains(said, string.Join("\n", host.log.lines));
        host.Click("PlayButton", "MainMenuGUI");
        host.StepUntil(Settled, 300);
        Assert.Equal(board, string.Join("", SceneLookup.Get<GameManager>().model.board));
        Assert.Null(SceneLookup.Get<GameManager>().model.undo);
    }
}
