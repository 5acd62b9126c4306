/*
 * Checks that a game's text record is enough to play it again: a bot plays through the real
 * screens, the recorder writes the file, and RecordVerifier replays it to compare score, merges
 * and moves. Other tests cut, edit or hand-write records to pin what is accepted and how a refusal
 * reads. The verdicts used are Matches, Differs for a sound record with a false claim, and
 * NotARecord for what cannot be read or played.
 */
using System.Text;
using PipTumble.Game;
using PipTumble.Pieces;
using PipTumble.Rules;
using PipTumble.Tests.Bot;
using PipTumble.Tests.Recorded;
using PipTumble.UI;
using Speed = PipTumble.UI.ComfortSettings.AnimationSpeed;

namespace PipTumble.Tests.Game;

/// <summary>Every game leaves a record; a record replays, with no scene, to the game that was played.</summary>
public class RecordTests
{
    /// <summary>
    /// Plays a seeded bot game to its end, trashing the piece, swapping a double's dice (the X key) and
    /// taking back a drop every few moves, and gives its record's text.
    /// </summary>
    private static (string text, int score, int merges, int moves) PlayWithTrashes(int seed, Action<GameHost>? setUp = null, bool quickPlay = false)
    {
        using var host = new GameHost(seed: (ulong)seed, play: false, quickPlay: quickPlay);
        host.store.SetInt("SPECIALPOINTS", 10_000);
        host.Step(2);
        // Runs once the scene's objects can be looked up but before play starts, so a changed
        // setting holds from the first move.
        setUp?.Invoke(host);
        host.StartPlaying();
        var bot = new PlayerBot(host, (ulong)seed);
        int undone = 0;
        // The limit ends the loop even if the game never does; the wait for GameOverGUI below then
        // fails the test.
        for (int move = 0; move < 1000 && !PlayerBot.GameIsOver(); move++)
        {
            host.StepUntil(() => PlayerBot.ReadyForInput() || PlayerBot.GameIsOver(), 2000);
            if (PlayerBot.GameIsOver()) break;
            // Rounds 4, 9, 14 and so on trash the piece and do nothing else: round 34 would also
            // be due an undo, but the continue skips it.
            if (move % 5 == 4) { host.Click("TrashButton", "InGameGUI"); host.Step(40); continue; }
            // Only a piece of two dice can be swapped; a swap of a single die is refused when a
            // record is read.
            if (move % 3 == 1 && SceneLookup.Get<DiceCompound>().dices.Count == 2)
            {
                host.input.EnqueueKeys(InputKeys.Swap);
                host.Step(2);
            }
            bot.PlayMove();
            // Every seventh move is taken back once it has settled (the U key), and the bot plays on.
            if (move % 7 == 6)
            {
                host.StepUntil(() => PlayerBot.ReadyForInput() || PlayerBot.GameIsOver(), 2000);
                // A drop that ended the game is not taken back, so it must not be counted as
                // undone.
                if (PlayerBot.GameIsOver()) break;
                host.input.EnqueueKeys(InputKeys.Undo);
                host.Step(40);
                undone++;
            }
        }
        host.StepUntil(() => host.engine.FindObject("GameOverGUI") != null, 600);
        var path = Path.Combine(host.dataDir, GameRecorder.FolderName, RecordedPlayTests.LatestRecord(host));
        var model = SceneLookup.Get<GameManager>().model;
        // The bot counts each drop it made, while a replay's count leaves out those taken back, so
        // the undone ones are subtracted.
        return (File.ReadAllText(path), model.score, model.merges, bot.moves - undone);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(13, true)]
    public void AGameWithTrashesReplaysToItsScore(int seed, bool quickPlay = false)
    {
        var (text, score, merges, moves) = PlayWithTrashes(seed, quickPlay: quickPlay);
        // These three make sure the game really held each kind of line; without them a match could
        // prove less than it seems to.
        Assert.Contains("\ntrash\n", text);
        Assert.Contains("\nundo\n", text);
        Assert.Contains("\nswap\n", text);
        var verdict = RecordVerifier.Verify(Encoding.UTF8.GetBytes(text), "the record");
        Assert.Equal(RecordVerifier.Matches, verdict.exitCode);
        Assert.Equal((score, merges, moves), (verdict.result!.score, verdict.result.merges, verdict.result.moves));
    }

    /// <summary>The developers' sixes make games that count nowhere, but their records read back as any other.</summary>
    [Fact]
    public void AGameWithTheDevelopersDiceReplaysToItsScore()
    {
        using var host = new GameHost(seed: 14, options: new GameScene.Options { debugDice = true });
        var bot = new PlayerBot(host, 14);
        // The game need not be over after 40 moves: a record with no end line is checked as far as
        // it goes.
        for (int move = 0; move < 40 && !PlayerBot.GameIsOver(); move++) bot.PlayMove();
        host.StepUntil(() => PlayerBot.ReadyForInput() || PlayerBot.GameIsOver(), 2000);
        // Without a merge the score compared below could be nothing on both sides.
        Assert.True(SceneLookup.Get<GameManager>().model.merges > 0);
        var verdict = RecordFile.Verify(Path.Combine(host.dataDir, GameRecorder.FolderName, RecordedPlayTests.LatestRecord(host)));
        Assert.True(verdict.exitCode == RecordVerifier.Matches, verdict.line);
        Assert.Equal(SceneLookup.Get<GameManager>().model.score, verdict.result!.score);
    }

    /// <summary>How fast and how calmly the game moves never reaches its rules: the same seed, the same record.</summary>
    [Fact]
    public void TheSameGameIsRecordedTheSameAtEverySpeedAndWithReducedMotion()
    {
        // Whole texts are compared, so a single extra random draw or a move in another order would
        // show, even with an equal score.
        var normal = PlayWithTrashes(21).text;
        Assert.Equal(normal, PlayWithTrashes(21, _ => SceneLookup.Get<ComfortSettings>().SetAnimationSpeed(Speed.Fast)).text);
        Assert.Equal(normal, PlayWithTrashes(21, _ => SceneLookup.Get<ComfortSettings>().SetAnimationSpeed(Speed.Slow)).text);
        Assert.Equal(normal, PlayWithTrashes(21, _ => SceneLookup.Get<ComfortSettings>().SetReducedMotion(true)).text);
    }

    [Fact]
    public void ARecordCutAtAnyLineReplaysUpToWhereItStops()
    {
        var (text, _, _, _) = PlayWithTrashes(31);
        var full = GameRecord.Parse(Encoding.UTF8.GetBytes(text), out _)!;
        var after = new List<(int score, int merges)>();
        // Notes the totals after each replayed line, so that after[0] belongs to the first line
        // past the header.
        GameReplay.Run(full, (m, _) => after.Add((m.score, m.merges)));

        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Counts the lines before the first move. A swap is not looked for, which holds here
        // because the bot's round 0 neither swaps nor trashes: the first move line is a drop.
        int header = lines.TakeWhile(l => !l.StartsWith("drop") && l != "trash" && l != "undo").Count();
        // Runs from the bare header to all but the last line, so the closing end line is never
        // among those kept.
        for (int n = header; n < lines.Length; n++)
        {
            var cut = string.Join('\n', lines.Take(n)) + "\n";
            var verdict = RecordVerifier.Verify(Encoding.UTF8.GetBytes(cut), "cut");
            Assert.True(verdict.exitCode == RecordVerifier.Matches, $"cut after {n} lines: {verdict.line}");
            // A cut after n lines holds n - header moves, the last of them at index n - header -
            // 1. With a header of 5 lines, a cut after 7 keeps two moves and expects after[1]; a
            // bare header expects nothing scored.
            var expected = n == header ? (0, 0) : after[n - header - 1];
            Assert.Equal(expected, (verdict.result!.score, verdict.result.merges));
        }
    }

    [Fact]
    public void AContinuedGameGoesOnInItsRecord()
    {
        using var host = new GameHost(seed: 51, play: false);
        host.Step(2);
        host.StartPlaying();
        var bot = new PlayerBot(host, 51);
        for (int i = 0; i < 6; i++) bot.PlayMove();
        host.Step(3);
        string name = RecordedPlayTests.LatestRecord(host);
        // The new launch gets another seed on purpose: the continued game has to go on from its
        // own random state, or the replay from the record's start would part from what was played.
        host.Restart(seed: 99);
        host.Step(2);
        host.Click("PlayButton", "MainMenuGUI");
        // The same bot plays on, so its move count covers both launches, as the one record does.
        bot.host = host;
        bot.PlayGame();
        host.StepUntil(() => host.engine.FindObject("GameOverGUI") != null, 600);

        // The same file name shows that the game was added to its record and did not begin a
        // second one.
        Assert.Equal(name, RecordedPlayTests.LatestRecord(host));
        var verdict = RecordFile.Verify(Path.Combine(host.dataDir, GameRecorder.FolderName, name));
        Assert.Equal(RecordVerifier.Matches, verdict.exitCode);
        Assert.Equal((SceneLookup.Get<GameManager>().model.score, bot.moves), (verdict.result!.score, verdict.result.moves));
    }

    private const string Header = "pip-tumble-record 1\ngame 1\nboard 5 5 0000000000000000000000000\nbounds 1 2 0\nrandom 1 2 3 4\n";

    /// <summary>A record reads the same however a text editor saved it.</summary>
    [Theory]
    [InlineData("as the game writes it", "")]
    [InlineData("with a byte-order mark", "\uFEFF")]
    [InlineData("with a byte-order mark and Windows line ends", "\uFEFF", "\r\n")]
    public void ARecordReadsHoweverAnEditorSavedIt(string what, string start, string lineEnd = "\n")
    {
        // The line ends are replaced after the move is added, so every line gets them. GetBytes
        // adds no byte-order mark of its own; the one in start is encoded like any other
        // character.
        var text = start + (Header + "trash\n").Replace("\n", lineEnd);
        var verdict = RecordVerifier.Verify(Encoding.UTF8.GetBytes(text), what);
        Assert.True(verdict.exitCode == RecordVerifier.Matches, verdict.line);
    }

    /// <summary>Files that are no record, each said in one line, and a record whose claim is forged.</summary>
    [Theory]
    [InlineData("cut in the header", "pip-tumble-record 1\ngame 1\nboard 5 5 0000000000000000000000000\n", 2, "ends before")]
    [InlineData("cut inside a line", "pip-tumble-record 1\ngame 1\nboard 5 5 00000", 2, "the board has 5 tiles")]
    [InlineData("a future version", "pip-tumble-record 3\ngame 1\n", 2, "format version 3")]
    [InlineData("other rules", "pip-tumble-record 1\ngame 9\n", 2, "version 9")]
    [InlineData("a tile out of range", "pip-tumble-record 1\ngame 1\nboard 5 5 0000000000009000000000000\nbounds 1 2 0\nrandom 1 2 3 4\n", 2, "a tile holds")]
    [InlineData("a cell past the board", Header + "drop 25 0\n", 2, "a cell")]
    [InlineData("turns out of range", Header + "drop 3 4\n", 2, "the turns")]
    [InlineData("an unknown line", Header + "jump 3\n", 2, "is not a line")]
    [InlineData("the wrong number of dice", Header + "drop 3 4 0\ndrop 5 6 0\ndrop 7 8 0\n", 2, "dice, but the piece has")]
    [InlineData("an undo with nothing to undo", Header + "undo\n", 2, "nothing to take back")]
    [InlineData("two undos in a row", Header + "trash\nundo\nundo\n", 2, "nothing to take back")]
    [InlineData("a swap of a single die", "pip-tumble-record 1\ngame 1\nboard 5 5 1212121212121212121212120\nbounds 1 2 0\nrandom 1 2 3 4\nswap\n", 2, "swap) the piece has one die")]
    [InlineData("a swap with words after it", Header + "swap 1\n", 2, "is not a line")]
    [InlineData("all-zero random", "pip-tumble-record 1\ngame 1\nboard 5 5 0000000000000000000000000\nbounds 1 2 0\nrandom 0 0 0 0\n", 2, "all zeros")]
    [InlineData("a forged score", Header + "end 999 3 0\n", 1, "not over")]
    [InlineData("lines after the end", Header + "end 0 0 0\ntrash\n", 2, "follows the record's end")]
    [InlineData("a NUL after a number", Header + "end 0 0 0\0\n", 2, "line 6 holds a control character")]
    [InlineData("a tab between words", Header + "drop 3\t0\n", 2, "line 6 holds a control character")]
    public void WhatIsNotARecordOrNotTheGameIsSaidInOneLine(string what, string text, int exitCode, string said)
    {
        // Exit code 2 is for text that breaks the format or the rules, 1 for a record that plays
        // but claims a false result. The ranges sit just past their edges: cells run from 0 to 24,
        // so 25 is refused, and turns from 0 to 3, so 4 is. The swap case leaves one tile empty,
        // where only a single die fits, and the double undo shows that only one step can be taken
        // back.
        var verdict = RecordVerifier.Verify(Encoding.UTF8.GetBytes(text), what);
        Assert.Equal(exitCode, verdict.exitCode);
        Assert.Contains(said, verdict.line);
        Assert.DoesNotContain('\n', verdict.line);
    }

    [Fact]
    public void AForgedClaimOfARealGameIsRefusedAndTooLargeOrNonTextFilesAreNoRecords()
    {
        var (text, score, _, _) = PlayWithTrashes(41);
        // Only the claimed score is changed and the moves stay true, so the replay runs to its end
        // and the verdict is Differs, not NotARecord. Had the end line not been found, the text
        // would be unchanged and would still match.
        var forged = text.Replace($"\nend {score} ", $"\nend {score + 6} ");
        Assert.Equal(RecordVerifier.Differs, RecordVerifier.Verify(Encoding.UTF8.GetBytes(forged), "forged").exitCode);

        // One byte over the limit is enough to be refused for size, whatever the bytes are.
        var huge = new byte[GameRecord.MaxBytes + 1];
        Assert.Contains("more than", RecordVerifier.Verify(huge, "huge").line);
        // The first byte is a plain letter; 0xFF can occur nowhere in UTF-8, so decoding has to
        // fail there.
        Assert.Contains("not text", RecordVerifier.Verify(new byte[] { 0x70, 0xFF, 0xFE }, "binary").line);
    }
}
