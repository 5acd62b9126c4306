/*
 * Launches the game several times in turn on one temporary folder, so that the file at SavePath is
 * what carries a game from one launch to the next. The tests let a real game write that file, then
 * kill, quit, damage, restart or continue, and look at the menu's label, the board, the score, the
 * coins and the log of the next launch. SceneLookup is static and finds the scene of the running
 * host, so values are read before a host is disposed, and it is disposed before the next starts.
 * Later launches often get another seed, so that an equal game can come from the save and not from
 * the seed.
 */
using System.Text.Json.Nodes;
using PipTumble.Board;
using PipTumble.Game;
using PipTumble.Pieces;
using PipTumble.Score;
using PipTumble.Tests.Bot;
using PipTumble.Tests.Screens;
using static PipTumble.Tests.Play;

namespace PipTumble.Tests.Game;

/// <summary>A game kept across quits and crashes: continued exactly, never half restored, thrown away only when asked.</summary>
public sealed class ResumeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory case, so no save passes from one
    /// to another.
    /// </summary>
    private readonly string _dataDir = Directory.CreateTempSubdirectory("pt-resume-").FullName;
    private string SavePath => Path.Combine(_dataDir, GameInProgress.FileName);

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind rather than failing a test that has
        // passed.
        try { Directory.Delete(_dataDir, true); } catch { }
    }

    /// <summary>A launch on the test's data folder that waits on the menu.</summary>
    private GameHost Launch(ulong seed = 1)
    {
        var host = new GameHost(seed, dataDir: _dataDir, play: false);
        host.Step(2);
        return host;
    }

    /// <summary>
    /// The count is checked because TrueForAll holds for an empty list: between two pieces there
    /// are no dice, and that must not count as ready. Each die also needs its value and its full
    /// size.
    /// </summary>
    private static bool ReadyForTheBot() =>
        !SceneLookup.Get<DiceCompound>().dropInProgress && SceneLookup.Get<DiceCompound>().dices.Count > 0 &&
        SceneLookup.Get<DiceCompound>().dices.TrueForAll(d => d.diceValue > 0 && d.transform.localScale == Vector3.One);

    /// <summary>All a move is decided from and all it leads to, as the bot is about to play.</summary>
    private static string State() =>
        $"board {string.Join("", SceneLookup.Get<GridMap>().tiles.Select(t => t.tileValue))}, piece {string.Join(",", SceneLookup.Get<DiceCompound>().dices.Select(d => d.diceValue))} " +
        $"turned {SceneLookup.Get<DiceCompound>().turn.quarterTurns}, new dice up to {SceneLookup.Get<GameManager>().model.bounds.top}, last {SceneLookup.Get<GameManager>().model.bounds.lastDrawn}, " +
        $"score {SceneLookup.Get<ScoreHandler>().score}, merges {SceneLookup.Get<ScoreHandler>().merges}, {SceneLookup.Get<GameManager>().model.random.state}";

    /// <summary>
    /// Plays one game straight through and notes the state before each move, then plays it again
    /// with a kill and a new launch after every drop. Both have to agree before every move and at
    /// the end.
    /// </summary>
    [Fact]
    public void AGameContinuedAfterEveryDropInAFreshLaunchEndsAsTheOnePlayedStraightThrough()
    {
        const ulong seed = 7;
        int[,] straightBoard;
        int straightScore, straightMerges, straightMoves;
        var straight = new List<string>();
        // This host is not given the test's folder, so the second game below starts without a
        // save.
        using (var host = new GameHost(seed))
        {
            host.Step(30);
            var bot = new PlayerBot(host, seed);
            for (int i = 0; i < 1000; i++)
            {
                // After the last drop no piece becomes ready, so the wait has to end on the game
                // over as well.
                host.StepUntil(() => ReadyForTheBot() || PlayerBot.GameIsOver(), 2000);
                if (PlayerBot.GameIsOver()) break;
                // Noted before the move: straight[0] is the state before the first move, which is
                // why the second game looks its state up by player.moves.
                straight.Add(State());
                bot.PlayMove();
            }
            // Read while the host still lives, because its scene is gone after the block.
            straightMoves = bot.moves;
            straightBoard = Values();
            (straightScore, straightMerges) = (SceneLookup.Get<ScoreHandler>().score, SceneLookup.Get<ScoreHandler>().merges);
        }

        // Not in a using, because current is replaced at each launch; the finally disposes the one
        // that is running at the end or at a failure.
        var first = new GameHost(seed, dataDir: _dataDir);
        first.Step(30);
        // One bot plays through all the launches and is handed each new host, so its own state
        // runs on as in the straight game.
        var player = new PlayerBot(first, seed);
        var current = first;
        int launches = 1;
        try
        {
            for (int move = 0; ; move++)
            {
                // Stops a game that would otherwise go on for good, at the limit of the straight
                // one.
                Assert.True(move < 1000, "the continued game never ended");
                current.StepUntil(() => ReadyForTheBot() || PlayerBot.GameIsOver(), 2000);
                if (PlayerBot.GameIsOver()) break;
                // Before every move the continued game stands exactly where the straight one stood.
                Assert.Equal(straight[player.moves], State());
                // The save as it stood before the move. The kill below waits until it is another
                // one, or the launch would continue from before this drop.
                var before = SceneLookup.Get<GameInProgress>().saved;
                player.PlayMove();
                current.StepUntil(() => PlayerBot.GameIsOver() || (ReadyForTheBot() && SceneLookup.Get<GameInProgress>().saved != before), 600);
                if (PlayerBot.GameIsOver()) break;
                // Killed after the drop, and launched again with another seed: only the save can make the game go on alike.
                current.Dispose();
                // launches goes up after it is used: the first relaunch gets seed 7 + 1 * 1000 =
                // 1007, the second 2007.
                current = Launch(seed + (ulong)launches++ * 1000);
                Assert.Equal("CONTINUE", current.Label("MainMenuGUI", "PlayButton/Label").text);
                current.Click("PlayButton", "MainMenuGUI");
                player.host = current;
                // A save that was read with a complaint would be noted in the log even if the
                // state looked right.
                Assert.Equal(0, current.log.Count(LogLevel.Warning, "game in progress"));
            }
            Assert.Equal(straightBoard, Values());
            Assert.Equal((straightScore, straightMerges, straightMoves), (SceneLookup.Get<ScoreHandler>().score, SceneLookup.Get<ScoreHandler>().merges, player.moves));
            // A game of a few drops would prove little, so the number of launches is checked too.
            Assert.True(launches > 10, $"a real game: {launches} launches");
            Assert.False(File.Exists(SavePath), "the game is over: nothing is left to continue");
            Assert.Equal(0, player.failedDrops);
        }
        finally { current.Dispose(); }
    }

    /// <summary>The save a real game writes after its first drop, as JSON to take apart.</summary>
    private JsonObject SaveAfterOneDrop()
    {
        // The host is disposed on return, after the file is read, so the caller may overwrite the
        // save and launch again on the same folder.
        using var host = new GameHost(3, dataDir: _dataDir);
        host.Step(30);
        new PlayerBot(host, 3).PlayMove();
        host.StepUntil(() => File.Exists(SavePath), 60);
        return JsonNode.Parse(File.ReadAllText(SavePath))!.AsObject();
    }

    /// <summary>Damage of every kind, and every field just past each of its bounds.</summary>
    public static TheoryData<string> Damage => new()
    {
        "truncated", "garbage", "empty", "null", "an array", "rows 4", "columns 6", "board of 24", "a tile of 8", "a tile of -1",
        "no dice", "a piece of 0", "a piece of 8", "three dice", "turns -1", "turns 4", "dice score 0", "dice score 8",
        "last die -1", "last die 8", "score -5", "score past the largest", "merges -1", "coins -2",
        "random all zeros", "random of 3", "random of -1", "a missing field", "version 3", "a full board", "a double with no room",
    };

    /// <summary>
    /// Turns a good save into the text of one kind of damage. Kinds that are not an object of the
    /// right form return at once; the others change one thing in the copy and are written out at
    /// the end.
    /// </summary>
    private static string Damaged(JsonObject good, string how)
    {
        // Changes go to a clone, so the caller's save stays good.
        JsonObject j = good.DeepClone().AsObject();
        string text = j.ToJsonString();
        switch (how)
        {
            case "truncated": return text[..(text.Length / 2)];
            case "garbage": return "\u0001\u00ffnot a game at all{{";
            case "empty": return "";
            case "null": return "null";
            case "an array": return "[1, 2, 3]";
            // The 25 tiles stay, while four rows of five would hold 20.
            case "rows 4": j["rows"] = 4; break;
            case "columns 6":
                // With the tiles of a 5x6 board, so that only the shape is wrong.
                j["columns"] = 6;
                // 25 tiles and five more are the 30 of five rows by six columns.
                for (int i = 0; i < 5; i++) j["board"]!.AsArray().Add(0);
                break;
            case "board of 24": j["board"]!.AsArray().RemoveAt(0); break;
            case "a tile of 8": j["board"]![3] = 8; break;
            case "a tile of -1": j["board"]![0] = -1; break;
            case "no dice": j["piece"] = new JsonArray(); break;
            // On the board 0 is a free tile, but a die of the piece has to have a value.
            case "a piece of 0": j["piece"]![0] = 0; break;
            case "a piece of 8": j["piece"]![0] = 8; break;
            case "three dice": j["piece"] = new JsonArray(1, 2, 1); break;
            case "turns -1": j["turns"] = -1; break;
            case "turns 4": j["turns"] = 4; break;
            case "dice score 0": j["diceScore"] = 0; break;
            case "dice score 8": j["diceScore"] = 8; break;
            case "last die -1": j["lastDie"] = -1; break;
            case "last die 8": j["lastDie"] = 8; break;
            case "score -5": j["score"] = -5; break;
            // The cast to long comes before the addition: 2147483647 + 1 as int constants would
            // not compile. The result, 2147483648, is one more than an int can hold.
            case "score past the largest": j["score"] = (long)int.MaxValue + 1; break;
            case "merges -1": j["merges"] = -1; break;
            // Coins spent are kept in the first version of the file, so the version is set back
            // along with them.
            case "coins -2": j["version"] = 1; j["coinsSpent"] = -2; break;
            case "random all zeros": j["random"] = new JsonArray(0, 0, 0, 0); break;
            case "random of 3": j["random"] = new JsonArray(1, 2, 3); break;
            case "random of -1": j["random"]![0] = -1; break;
            case "a missing field": j.Remove("lastDie"); break;
            case "version 3": j["version"] = 3; break;
            case "a full board":
                var board = new JsonArray();
                // i / 5 is the row, so each row reads 1 2 3 4 5: tile 7, in row 1 and column 2,
                // gets 1 + (7 + 1) % 6 = 3. No tile is 0, so nothing is free.
                for (int i = 0; i < 25; i++) board.Add(1 + (i + i / 5) % 6);
                j["board"] = board;
                break;
            case "a double with no room":
                // Two free tiles that do not touch: room for one die, not for the two of the piece.
                var apart = new JsonArray();
                // The same filling with two holes: tile 0 is row 0, column 0, and tile 12 is row
                // 2, column 2.
                for (int i = 0; i < 25; i++) apart.Add(i is 0 or 12 ? 0 : 1 + (i + i / 5) % 6);
                j["board"] = apart;
                // The piece of the good save may be a single die, which would fit, so a double is
                // set.
                j["piece"] = new JsonArray(1, 2);
                break;
            // A name added to Damage without a case here fails, instead of testing an undamaged
            // save.
            default: throw new ArgumentException(how);
        }
        return j.ToJsonString();
    }

    /// <summary>
    /// For each kind of damage: the menu offers no game to continue, the file is moved aside with
    /// its text unchanged, one warning is logged, and a new game can be played and kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedSaveIsKeptAsideAndANewGameStarts(string how)
    {
        var good = SaveAfterOneDrop();
        string text = Damaged(good, how);
        File.WriteAllText(SavePath, text);

        using var host = Launch();
        Assert.Equal("PLAY", host.Label("MainMenuGUI", "PlayButton/Label").text);
        Assert.False(host.Shown("NewGameButton"));
        var aside = Directory.GetFiles(_dataDir, GameInProgress.FileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(text, File.ReadAllText(aside[0]));
        // Moved, not copied: the place is free, so the file found there after the next drop is a
        // new save.
        Assert.False(File.Exists(SavePath));
        Assert.Equal(1, host.log.Count(LogLevel.Warning, "is damaged"));

        // Play starts a new game on an empty board, and the next settled drop is kept again.
        host.Click("PlayButton", "MainMenuGUI");
        // A new game may open with the tutorial, which would lie over the board.
        if (host.Shown("TutorialGUI")) host.Click("CloseButton", "TutorialGUI");
        Assert.All(SceneLookup.Get<GridMap>().tiles, t => Assert.True(t.isEmpty()));
        Assert.Equal(0, SceneLookup.Get<ScoreHandler>().score);
        new PlayerBot(host, 5).PlayMove();
        host.StepUntil(() => File.Exists(SavePath), 60);
        Assert.Equal(0, host.log.Count(LogLevel.Error, ""));
    }

    /// <summary>
    /// Puts a third of a save beside the good one, as an interrupted write would, and expects the
    /// good one to be continued without a warning.
    /// </summary>
    [Fact]
    public void AKillDuringAWriteLeavesThePreviousSaveWhichIsContinued()
    {
        var good = SaveAfterOneDrop();
        string before = File.ReadAllText(SavePath);
        // A write cut short leaves only its temporary file beside the save; the save itself is untouched.
        File.WriteAllText(SavePath + ".tmp-0badc0de", before[..(before.Length / 3)]);

        // The save was made with seed 3, so with 99 an equal board has to come from the file.
        using var host = Launch(99);
        host.Click("PlayButton", "MainMenuGUI");
        var board = good["board"]!.AsArray().Select(n => (int)n!).ToArray();
        // The save lists its tiles row by row; the tiles of the scene are sorted into that order
        // before the comparison.
        Assert.Equal(board, SceneLookup.Get<GridMap>().tiles.OrderBy(t => t.rowIndex).ThenBy(t => t.tileIndex).Select(t => t.tileValue).ToArray());
        Assert.Equal((int)good["score"]!, SceneLookup.Get<ScoreHandler>().score);
        Assert.Equal(0, host.log.Count(LogLevel.Warning, ""));
        // Continuing alone must leave the save as it was.
        Assert.Equal(before, File.ReadAllText(SavePath));
    }

    /// <summary>
    /// Turning a piece is no drop, so its turn reaches the save at the quit. The next launch has to
    /// show the same dice, turned and placed alike, with the same bounds for new dice.
    /// </summary>
    [Fact]
    public void AtQuitTheTurnOfTheOfferedPieceIsKeptAndTheBoundsComeBack()
    {
        ulong seed = 11;
        Vector3[] diceAt;
        int turns, diceScore, last;
        int[] piece;
        using (var host = new GameHost(seed, dataDir: _dataDir))
        {
            host.Step(30);
            var b = new int[5, 5];
            // Two 2s side by side, and the third is dropped next to them at column 2, where the 3
            // they make is expected.
            b[4, 0] = 2; b[4, 1] = 2;
            host.SetBoard(b);
            host.OfferSingle(2);
            host.DropPieceAt(TileCentre(4, 2)); // three 2s make a 3: new dice up to 3
            host.Settle();
            host.OfferDouble(1, 3);
            // Three taps make three quarter turns, the largest value kept; a fourth would be a
            // full turn.
            host.Tap();
            host.Tap();
            host.Tap();
            // The turn is animated. Positions read before it reaches its target would be those of
            // a die on its way.
            host.StepUntil(() => SceneLookup.Get<DiceCompound>().turn.rotationVector == SceneLookup.Get<DiceCompound>().turn.targetRotation, 120);
            turns = SceneLookup.Get<DiceCompound>().turn.quarterTurns;
            diceAt = SceneLookup.Get<DiceCompound>().dices.Select(d => d.transform.position).ToArray();
            piece = SceneLookup.Get<DiceCompound>().dices.Select(d => d.diceValue).ToArray();
            (diceScore, last) = (SceneLookup.Get<GameManager>().model.bounds.top, SceneLookup.Get<GameManager>().model.bounds.lastDrawn);
            host.engine.NotifyQuitting(); // the window closes
        }
        using var again = Launch(seed + 2);
        again.Click("PlayButton", "MainMenuGUI");
        // Gives the continued piece time to reach its place and size before positions are
        // compared.
        again.Step(30);
        var c = SceneLookup.Get<DiceCompound>();
        Assert.Equal(3, turns);
        Assert.Equal(3, c.turn.quarterTurns);
        Assert.Equal(piece, c.dices.Select(d => d.diceValue));
        // The positions are worked out anew from the kept turn, so they are compared with a small
        // tolerance instead of exactly.
        for (int i = 0; i < diceAt.Length; i++) Assert.True(Vector3.Distance(diceAt[i], c.dices[i].transform.position) < 1e-3f, $"die {i} at {c.dices[i].transform.position}, was {diceAt[i]}");
        // The merge to a 3 raised the bound, so the comparison below is not one of two untouched
        // starting values.
        Assert.Equal(3, diceScore);
        Assert.Equal((diceScore, last), (SceneLookup.Get<GameManager>().model.bounds.top, SceneLookup.Get<GameManager>().model.bounds.lastDrawn));
        Assert.Equal((3, 1), (Tile(4, 2).tileValue, SceneLookup.Get<ScoreHandler>().merges));
        // The pips stand upright, as after the taps.
        Assert.All(c.dices, d => Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitY, d.currentGraphic!.transform.rotation).Y - 1f) < 1e-3f));
    }

    /// <summary>
    /// With writes in the background, a quit has to wait for those under way and write the latest
    /// state itself before it returns.
    /// </summary>
    [Fact]
    public void AQuitWithWritesStillGoingInTheBackgroundLeavesTheGameAsItStoodOnDiskWhole()
    {
        using var host = new GameHost(5, dataDir: _dataDir, backgroundWrites: true);
        host.Step(30);
        // The settled drop's save goes to the disk beside the frames; the turn of the next piece waits for the quit.
        DropOne(host);
        host.OfferDouble(1, 3);
        host.Tap();
        host.StepUntil(() => SceneLookup.Get<DiceCompound>().turn.rotationVector == SceneLookup.Get<DiceCompound>().turn.targetRotation, 120);

        host.engine.NotifyQuitting(); // the window closes: the process may end as soon as this returns

        // No frame is stepped after the quit, so what is found here was on disk when
        // NotifyQuitting returned.
        Assert.True(File.Exists(SavePath), "nothing of the game in progress was on disk at the quit");
        var kept = SavedGame.Parse(File.ReadAllBytes(SavePath), out var damage);
        Assert.True(kept != null, $"the game in progress on disk is not whole: {damage}");
        // The double offered after the drop, not the piece of the drop's own save, which shows
        // that the quit wrote the later state.
        Assert.Equal(new[] { 1, 3 }, kept.piece);
        Assert.Equal(1, kept.turns);
        Assert.Equal(Values().Cast<int>(), kept.board);
    }

    /// <summary>
    /// Spends coins on the trash, then continues, starts a new game or restarts, and expects the
    /// spent coins to stay gone each time.
    /// </summary>
    [Theory]
    [InlineData("continue")]
    [InlineData("new game")]
    [InlineData("restart")]
    public void CoinsSpentOnTheTrashStaySpentWhateverComesNext(string choice)
    {
        using (var host = new GameHost(dataDir: _dataDir, play: false))
        {
            // Set before the game starts. The trash takes 2 of the 10, which leaves the 8 expected
            // below.
            host.store.SetInt("SPECIALPOINTS", 10);
            host.StartPlaying();
            new PlayerBot(host, 2).PlayMove();
            host.Step(3);
            host.Click("TrashButton", "InGameGUI");
            host.Step(3);
            Assert.Equal(8, SceneLookup.Get<ScoreHandler>().coins);
            // Restarting throws the game away, never what it spent.
            if (choice == "restart") SceneLookup.Get<GameManager>().RestartGame();
        }
        using var again = Launch();
        // Checked on the menu as well, before any game is continued or started, since the count
        // must not depend on that choice.
        Assert.Equal("8", again.Label("MainMenuGUI", "Coins/Value").text);
        if (choice == "continue") again.Click("PlayButton", "MainMenuGUI");
        else again.StartPlaying();
        Assert.Equal(8, SceneLookup.Get<ScoreHandler>().coins);
    }

    /// <summary>A game kept by the first version of the file holds coins its trash took that the coin count did not know yet.</summary>
    [Fact]
    public void AGameKeptByTheFirstVersionTakesItsCoinsSpentOffOnce()
    {
        // Put in place before the launch, so that the game finds it as a save left by an earlier
        // run.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "game-in-progress-v1.json"), SavePath);
        using (var host = new GameHost(dataDir: _dataDir, play: false))
        {
            host.store.SetInt("SPECIALPOINTS", 20);
            host.Step();
            host.Click("PlayButton", "MainMenuGUI");
            // The store holds 20, and continuing takes off the 4 that the kept game had spent.
            Assert.Equal(16, SceneLookup.Get<ScoreHandler>().coins);
            Assert.Equal(4, Tile(0, 0).tileValue);
            host.Step(3);
        }
        // Continued a second time: were the spent coins still in the file, the count would fall
        // from 16 to 12.
        using var again = Launch();
        Assert.Equal("16", again.Label("MainMenuGUI", "Coins/Value").text);
        again.Click("PlayButton", "MainMenuGUI");
        Assert.Equal(16, SceneLookup.Get<ScoreHandler>().coins);
    }

    /// <summary>
    /// Goes through the menu with nothing to continue, then with a game, refusing the new game by
    /// button and by back key before agreeing to it.
    /// </summary>
    [Fact]
    public void TheMenuOffersToContinueAndANewGameIsStartedOnlyWhenThePlayerSaysSo()
    {
        using var host = new GameHost(dataDir: _dataDir);
        Assert.Equal("PLAY", LabelAfterGoingHome(host));
        Assert.False(host.Shown("NewGameButton"), "nothing dropped yet: nothing to continue");
        host.Click("PlayButton", "MainMenuGUI");
        new PlayerBot(host, 4).PlayMove();
        host.Step(3);
        // The board and score to find again after the question is answered with no.
        var board = Values();
        int score = SceneLookup.Get<ScoreHandler>().score;

        Assert.Equal("CONTINUE", LabelAfterGoingHome(host));
        // Asked, and kept: the same game goes on.
        host.Click("NewGameButton", "MainMenuGUI");
        Assert.Equal("New game?", host.dialogs.top!.title);
        // The first button keeps the game, the second, pressed further down, starts a new one.
        host.Click(host.dialogs.top!.buttons[0]);
        Assert.True(File.Exists(SavePath));
        host.Click("PlayButton", "MainMenuGUI");
        Assert.Equal(board, Values());
        Assert.Equal(score, SceneLookup.Get<ScoreHandler>().score);
        Assert.False(host.Shown("TutorialGUI"));

        // Asked again, and this time a new game: the save is gone.
        LabelAfterGoingHome(host);
        host.Click("NewGameButton", "MainMenuGUI");
        host.Back(); // dismissing keeps the game
        Assert.True(File.Exists(SavePath));
        host.Click("NewGameButton", "MainMenuGUI");
        host.Click(host.dialogs.top!.buttons[1]);
        Assert.False(File.Exists(SavePath));
        Assert.True(host.Shown("InGameGUI"));
        Assert.All(SceneLookup.Get<GridMap>().tiles, t => Assert.True(t.isEmpty()));
        Assert.Equal("PLAY", LabelAfterGoingHome(host));
    }

    /// <summary>
    /// Works from the game and from the menu alike, since the way home is taken only when the game
    /// is on screen. Some callers want just the way home and drop the label.
    /// </summary>
    private static string LabelAfterGoingHome(GameHost host)
    {
        if (host.Shown("InGameGUI"))
        {
            host.Click("PauseButton", "InGameGUI");
            host.Click("HomeButton", "PauseGUI");
        }
        // One frame for the menu to bring its label up to date.
        host.Step();
        return host.Label("MainMenuGUI", "PlayButton/Label").text;
    }

    /// <summary>One settled drop in the middle of the board, where the full board of the game-over fixture lays a die anyway.</summary>
    private static void DropOne(GameHost host)
    {
        host.OfferSingle(1);
        host.DropPieceAt(TileCentre(2, 2));
        // Waits until the drop has settled, because that is when it is saved; callers expect the
        // file right afterwards.
        host.Settle();
    }

    /// <summary>
    /// Three ways to end a game, each of which has to remove the save at once and leave nothing to
    /// continue after a restart.
    /// </summary>
    [Theory]
    [InlineData("game over")]
    [InlineData("pause restart")]
    [InlineData("new game")]
    public void GameOverRestartAndANewGameClearTheSave(string how)
    {
        using var host = new GameHost(dataDir: _dataDir);
        DropOne(host);
        // Without a save here, its absence at the end would prove nothing.
        Assert.True(File.Exists(SavePath));
        switch (how)
        {
            case "game over": host.EndGame(12); break;
            case "pause restart":
                host.Click("PauseButton", "InGameGUI");
                host.Click("RefreshButton", "PauseGUI");
                host.Click(host.dialogs.top!.buttons[1]);
                break;
            case "new game":
                LabelAfterGoingHome(host);
                host.StartPlaying();
                break;
        }
        Assert.False(File.Exists(SavePath));
        host.Restart();
        Assert.Equal("PLAY", LabelAfterGoingHome(host));
    }

    /// <summary>
    /// A continued game must not count as a new one: no tutorial, no play event and no game added
    /// to the count, though the banner and the start sound come as usual.
    /// </summary>
    [Fact]
    public void ContinuingIsNotANewGame()
    {
        new GameHost(dataDir: _dataDir).Dispose(); // the first game's tutorial mark
        SaveAfterOneDrop();
        using var host = Launch();
        // With the mark cleared, a new game would show the tutorial, so its absence below comes
        // from continuing and not from an earlier launch.
        host.store.SetInt("TUTORIALSHOWN", 0);
        // Counted before the click, because the file may already hold events of the launches
        // above.
        int playEvents = PlayEvents(host);
        host.Click("PlayButton", "MainMenuGUI");
        host.Step(3);
        Assert.True(host.Shown("InGameGUI"));
        Assert.False(host.Shown("TutorialGUI"), "a continued game is not a player's first game");
        Assert.True(host.ads.banners[0].visible);
        Assert.Equal(1, host.Played("gamestart"));
        // Some frames more, so that an event written late is still counted.
        host.Step(10);
        Assert.Equal(playEvents, PlayEvents(host));
        Assert.Equal(0, host.store.GetInt("NUMBEROFGAMES"));
        Assert.Equal(0, host.log.Count(LogLevel.Error, "Firebase"));
    }

    /// <summary>
    /// The file need not exist before the first event, which counts as 0. Each event is taken as
    /// one line.
    /// </summary>
    private static int PlayEvents(GameHost host) =>
        File.Exists(host.analytics.path) ? File.ReadAllLines(host.analytics.path).Count(l => l.Contains("Play Button Click")) : 0;
}
