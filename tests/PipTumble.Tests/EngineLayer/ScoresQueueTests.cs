/*
 * Exercises the leaderboard's files on a real temporary folder, made anew for each test and
 * deleted afterwards. ScoresIdentity makes the player once and reads it back later, while
 * ScoresQueue keeps one file per game until it is sent or refused. In both, a damaged file is
 * moved aside rather than deleted.
 */
namespace PipTumble.Tests.EngineLayer;

/// <summary>The online leaderboard's files in the data folder: the player's id and secret, and the games waiting to be sent.</summary>
public class ScoresQueueTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pt-scores-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ThePlayerIsMadeOnceKeptForThePlayerAloneAndMadeAnewFromADamagedFile()
    {
        string path = Path.Combine(_dir, "scores-player.json");
        var first = ScoresIdentity.LoadOrMake(path);
        Assert.Equal(43, first.secret.Length);
        Assert.Equal(first, ScoresIdentity.LoadOrMake(path));
        // GetUnixFileMode is not supported on Windows; elsewhere the owner alone may read or write
        // the file.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        File.WriteAllText(path, "{\"id\": \"not a guid\"");
        var made = ScoresIdentity.LoadOrMake(path);
        Assert.NotEqual(first.id, made.id);
        Assert.Single(Directory.GetFiles(_dir, "scores-player.json.corrupt-*"));
        Assert.Equal(made, ScoresIdentity.LoadOrMake(path));
    }

    [Fact]
    public void GamesWaitInTheOrderTheyCameAndADamagedOneIsSetAside()
    {
        var queue = new ScoresQueue(Path.Combine(_dir, "scores-queue"));
        for (int i = 0; i < 3; i++)
        {
            Assert.True(queue.Add(null, i, $"record {i}\n\"quoted\"", out var error), error);
            Thread.Sleep(2);
        }
        File.WriteAllText(Path.Combine(queue.folder, "00000000-damaged.json"), "{\"score\": ");
        var waiting = queue.Waiting();
        Assert.Equal(new long[] { 0, 1, 2 }, waiting.Select(w => w.score));
        Assert.Equal("record 1\n\"quoted\"", waiting[1].proof);
        // Waiting itself moved the unreadable file to the refused folder while it listed the three
        // good ones.
        Assert.Single(Directory.GetFiles(queue.refusedFolder));
        queue.Sent(waiting[0]);
        queue.Refuse(waiting[1].path);
        // Three games less one sent and one refused leaves one; the refused folder now holds the
        // damaged file and the refused game.
        Assert.Equal(1, queue.count);
        Assert.Equal(2, Directory.GetFiles(queue.refusedFolder).Length);
    }
}
