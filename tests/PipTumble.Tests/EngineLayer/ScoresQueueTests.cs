/*
 * Checks the files behind the online scores against a real temporary folder: the player's
 * identity, and a queue that keeps one file per waiting game. Games go in through Add and are read
 * back by Waiting, which also moves whatever it cannot accept into the refused folder; Sent and
 * Refuse then take single games out. Several tests plant damaged or hostile entries by hand, since
 * the queue itself would not write them.
 */
namespace PipTumble.Tests.EngineLayer;

/// <summary>The online leaderboard's files in the data folder: the player's id and secret, and the games waiting to be sent.</summary>
public class ScoresQueueTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one has a folder of its own, which
    /// Dispose removes with all that was planted in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pt-scores-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ThePlayerIsMadeOnceKeptForThePlayerAloneAndMadeAnewFromADamagedFile()
    {
        string path = Path.Combine(_dir, "scores-player.json");
        var first = ScoresIdentity.LoadOrMake(path);
        Assert.Equal(43, first.secret.Length);
        Assert.Equal(first, ScoresIdentity.LoadOrMake(path));
        // Unix file modes cannot be read on Windows, so only there is the owner-only access left
        // unchecked.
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
            // The pause sets the adds apart in time, so that their order of arrival is not a
            // matter of one clock tick.
            Thread.Sleep(2);
        }
        File.WriteAllText(Path.Combine(queue.folder, "00000000-damaged.json"), "{\"score\": ");
        var waiting = queue.Waiting();
        Assert.Equal(new long[] { 0, 1, 2 }, waiting.Select(w => w.score));
        // The line break and the quotes must come through the JSON file unchanged, as a proof is a
        // text of many lines.
        Assert.Equal("record 1\n\"quoted\"", waiting[1].proof);
        Assert.Single(Directory.GetFiles(queue.refusedFolder));
        queue.Sent(waiting[0]);
        queue.Refuse(waiting[1].path);
        // Three games less one sent and one refused leave one; the refused folder holds the
        // damaged file and the refused game.
        Assert.Equal(1, queue.count);
        Assert.Equal(2, Directory.GetFiles(queue.refusedFolder).Length);
    }

    /// <summary>What is no game the queue wrote, beside one real game: set aside with one line, never counted, never waited on.</summary>
    [SkippableTheory]
    [InlineData("a pipe")]
    [InlineData("a 1 GiB file")]
    [InlineData("a link to /dev/zero")]
    [InlineData("a link to a game")]
    public void JunkInTheQueueIsSetAsideOnceAndNeverCounted(string junk)
    {
        var queue = new ScoresQueue(Path.Combine(_dir, "scores-queue"));
        Assert.True(queue.Add(null, 7, "record", out var error), error);
        string path = Path.Combine(queue.folder, "00000000-junk.json");
        switch (junk)
        {
            case "a pipe": FileFixtures.Plant("fifo", path, ""); break;
            case "a 1 GiB file":
                // Setting the length gives the file its size without writing a gigabyte of
                // content.
                using (var fs = new FileStream(path, FileMode.CreateNew)) fs.SetLength(1L << 30);
                break;
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // The target is looked up before the link is made, so the only file in the folder is
            // the real game.
            case "a link to a game": File.CreateSymbolicLink(path, Directory.GetFiles(queue.folder)[0]); break;
        }
        var log = new MemoryLog();
        using (Log.Listen(log))
        {
            // Counted before Waiting has moved anything, so count has to pass over the junk by
            // itself.
            Assert.Equal(1, queue.count);
            // Opening a pipe with no writer, or reading /dev/zero to its end, would never return;
            // on a task of its own that fails after five seconds instead of hanging the run.
            var waiting = Task.Run(queue.Waiting);
            Assert.True(waiting.Wait(5000), "the queue waited on what is in it");
            Assert.Equal(new long[] { 7 }, waiting.Result.Select(w => w.score));
            Assert.Single(queue.Waiting());
            Assert.Equal(1, queue.count);
        }
        Assert.Equal(1, log.Count(LogLevel.Warning, path));
        Assert.Equal(1, log.Count(LogLevel.Warning, ""));
        // The kind is unchanged after the move: a link is set aside as the link itself, not as a
        // copy of what it points to.
        Assert.Equal(junk.StartsWith("a link") ? FileKind.Link : junk == "a pipe" ? FileKind.Special : FileKind.Regular,
            Files.KindOf(Path.Combine(queue.refusedFolder, Path.GetFileName(path))));
    }

    [Fact]
    public void AQueueFolderThatIsALinkIsNeitherWrittenThroughNorRead()
    {
        string victim = Path.Combine(_dir, "elsewhere"), folder = Path.Combine(_dir, "scores-queue");
        Directory.CreateDirectory(victim);
        // One real game behind the link makes both faults visible: reading through it would show a
        // waiting game, writing through it would leave a second file.
        new ScoresQueue(victim).Add(null, 5, "record", out _);
        File.CreateSymbolicLink(folder, victim);
        var queue = new ScoresQueue(folder);
        var log = new MemoryLog();
        using (Log.Listen(log))
        {
            Assert.False(queue.Add(null, 7, "record", out var error));
            Assert.Contains("is a link", error);
            Assert.Empty(queue.Waiting());
            Assert.Equal(0, queue.count);
        }
        Assert.Single(Directory.GetFiles(victim));
        Assert.Equal(1, log.Count(LogLevel.Warning, folder));
    }
}
