using System.Text;
using PipTumble.Game;
using PipTumble.Rules;
using PipTumble.Score;
using PipTumble.Tests.Bot;
using static PipTumble.Tests.Play;

namespace PipTumble.Tests.Recorded;

/// <summary>
/// Seeded games and single drops, played headless and compared with recordings kept in
/// Fixtures/Recorded: the same frames drawn, the same sounds in the same frames, the same scores.
/// A change that means to alter what a player sees or hears records them again with
/// PIPTUMBLE_RECORD=1 (and says so); any other change must leave them as they are.
/// </summary>
public class RecordedPlayTests
{
    private const int GamesPerRow = 10;

    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)]
    [InlineData(5)] [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(9)]
    public void SeededBotGamesPlayAsRecorded(int row)
    {
        var digest = new StringBuilder();
        for (int i = row * GamesPerRow; i < (row + 1) * GamesPerRow; i++) digest.Append(PlayBotGame(i)).Append('\n');
        Recordings.Check($"bot-games-{row}.txt", digest.ToString());
    }

    /// <summary>
    /// The same seeded games with quick play: drawn and heard as recorded for it, and played to the
    /// same moves, scores and merges as at the calm pacing (the rules draw in the same order).
    /// </summary>
    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)]
    [InlineData(5)] [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(9)]
    public void SeededBotGamesPlayAsRecordedWithQuickPlay(int row)
    {
        var digest = new StringBuilder();
        var calm = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Recorded", $"bot-games-{row}.txt"));
        for (int i = row * GamesPerRow; i < (row + 1) * GamesPerRow; i++)
        {
            string line = PlayBotGame(i, quickPlay: true);
            Assert.Equal(Play(calm[i - row * GamesPerRow]), Play(line));
            digest.Append(line).Append('\n');
        }
        Recordings.Check($"bot-games-quick-{row}.txt", digest.ToString());

        // What was played (the moves, the score, the merges), without how long it took or how it looked.
        static string Play(string line) => line[..line.IndexOf(" frames ", StringComparison.Ordinal)];
    }

    /// <summary>Plays the bot's seeded game and gives its digest; <paramref name="eachFrame"/> runs after each of its frames.</summary>
    internal static string PlayBotGame(int game, Action? eachFrame = null, bool quickPlay = false)
    {
        using var host = new GameHost(seed: (ulong)(1000 + game), quickPlay: quickPlay);
        var recording = new PlayRecording(host, eachFrame);
        var bot = new PlayerBot(host, (ulong)game);
        bot.PlayGame();
        host.StepUntil(() => host.engine.FindObject("GameOverGUI") != null, 600);
        host.Step(60);
        recording.Stop();
        var s = SceneLookup.Get<ScoreHandler>();
        // The game's own record replays, with no scene, to the score it was played to.
        var verdict = RecordFile.Verify(Path.Combine(host.dataDir, GameRecorder.FolderName, LatestRecord(host)));
        Assert.True(verdict.exitCode == RecordVerifier.Matches && verdict.result!.score == s.score, $"game {game}: {verdict.line}");
        var events = Path.Combine(host.dataDir, LocalAnalytics.FileName);
        // Each line begins with the wall clock's time, which is not part of what was recorded.
        var lines = File.Exists(events) ? File.ReadAllLines(events).Select(l => l[(l.IndexOf(' ') + 1)..]) : [];
        ulong eventsHash = PlayRecording.HashOf(string.Join('\n', lines));
        return $"game {game}: moves {bot.moves} score {s.score} merges {s.merges} frames {recording.frame} " +
               $"pictures {recording.AllFrames():x16} sounds {PlayRecording.HashOf(recording.sounds.ToString()):x16} events {eventsHash:x16}";
    }

    /// <summary>The newest record in the host's data folder.</summary>
    internal static string LatestRecord(GameHost host) =>
        Path.GetFileName(Directory.GetFiles(Path.Combine(host.dataDir, GameRecorder.FolderName), "*.txt").Max(StringComparer.Ordinal)!);

    /// <summary>A drop on a prepared board, frame by frame from the press until the next piece has grown.</summary>
    [Theory]
    [InlineData("merge", "00000/00000/02200/00000/00000", 2, 2, 3)]
    [InlineData("chain", "00000/00044/02200/00330/00000", 2, 2, 3)]
    [InlineData("bomb", "00000/06600/07700/33000/00000", 7, 2, 3)]
    public void ADropDrawsAndSoundsAsRecorded(string name, string board, int value, int row, int column)
    {
        using var host = new GameHost(seed: 5);
        host.Step(30);
        host.SetBoard(Keys.Board(board));
        host.OfferSingle(value);
        var recording = new PlayRecording(host);
        host.DropPieceAt(TileCentre(row, column));
        host.Settle();
        recording.Stop();

        var text = new StringBuilder();
        var s = SceneLookup.Get<ScoreHandler>();
        text.Append($"score {s.score} merges {s.merges} board {BoardText(Values())}\n");
        text.Append(recording.sounds);
        for (int f = 0; f < recording.frameHashes.Count; f++) text.Append($"frame {f + 1} {recording.frameHashes[f]:x16}\n");
        Recordings.Check($"drop-{name}.txt", text.ToString());
    }

    private static string BoardText(int[,] b)
    {
        var t = new StringBuilder();
        for (int r = 0; r < b.GetLength(0); r++)
        {
            if (r > 0) t.Append('/');
            for (int c = 0; c < b.GetLength(1); c++) t.Append(b[r, c]);
        }
        return t.ToString();
    }
}

/// <summary>The recordings' files: compared with, or written again under PIPTUMBLE_RECORD=1.</summary>
internal static class Recordings
{
    private static string SourceFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "PipTumble.slnx")))
                return Path.Combine(d.FullName, "tests", "PipTumble.Tests", "Fixtures", "Recorded");
        throw new InvalidOperationException("The repository's folder is not above the tests.");
    }

    public static void Check(string name, string actual)
    {
        if (Environment.GetEnvironmentVariable("PIPTUMBLE_RECORD") == "1")
        {
            var folder = SourceFolder();
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, name), actual);
            return;
        }
        var path = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Recorded", name);
        Assert.True(File.Exists(path), $"No recording {name}: record it with PIPTUMBLE_RECORD=1.");
        var expected = File.ReadAllText(path).Split('\n');
        var lines = actual.Split('\n');
        for (int i = 0; i < Math.Max(expected.Length, lines.Length); i++)
        {
            string e = i < expected.Length ? expected[i] : "(nothing)", a = i < lines.Length ? lines[i] : "(nothing)";
            Assert.True(e == a, $"{name}, line {i + 1}:\n  recorded: {e}\n  now:      {a}");
        }
    }
}
