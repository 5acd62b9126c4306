/*
 * Runs FileKeyValueStore against real files in a temporary folder. SetInt changes the values in
 * memory, Tick writes them when enough time has passed since the last write, and Flush writes what
 * is still pending, after any background write. Most tests then open a second store on the same
 * folder, since that shows what truly reached the disk. The failure tests also count log messages,
 * because a lasting problem should be reported once and not at each retry.
 */
namespace PipTumble.Tests.EngineLayer;

/// <summary>The saved values: batching, damaged and unreadable files, failed writes, a second writer on the same folder.</summary>

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// The folder is named but not created: some tests need it missing, and one puts a plain file
    /// in its place. The Guid keeps tests from meeting in the same folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pt-store-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();

    private readonly IDisposable _listening;

    /// <summary>
    /// Listening starts before a test can make a store, since a store may already warn while it
    /// loads its file.
    /// </summary>
    public StoreTests() => _listening = Log.Listen(_log);

    public void Dispose()
    {
        _listening.Dispose();
        // The folder may not exist if a test stopped early, and an exception thrown here would
        // fail the test in place of its real cause.
        try { Directory.Delete(_dir, true); } catch { }
    }

    private string FilePath => Path.Combine(_dir, FileKeyValueStore.FileName);

    [Fact]
    public void MissingKeysReadAsZeroAndValuesSurviveARestart()
    {
        var store = new FileKeyValueStore(_dir);
        Assert.Equal(0, store.GetInt("HIGHSCORE"));
        Assert.Equal(5, store.GetInt("HIGHSCORE", 5));
        store.SetInt("HIGHSCORE", 120);
        store.SetInt("SPECIALPOINTS", -3);
        store.Flush();

        var reopened = new FileKeyValueStore(_dir);
        Assert.Equal(120, reopened.GetInt("HIGHSCORE"));
        Assert.Equal(-3, reopened.GetInt("SPECIALPOINTS"));
        Assert.Equal(0, reopened.GetInt("LIFETIMESCORE"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void WritesAreBatchedToAboutOnceASecond()
    {
        var store = new FileKeyValueStore(_dir);
        store.SetInt("A", 1);
        // The first tick writes at once. At 10.5 just half a second has passed, so a fresh store
        // still reads 1; at 11.0 a full second is up and the 2 is written.
        store.Tick(10.0);
        Assert.True(File.Exists(FilePath));
        store.SetInt("A", 2);
        store.Tick(10.5);
        Assert.Equal(1, new FileKeyValueStore(_dir).GetInt("A"));
        store.Tick(11.0);
        Assert.Equal(2, new FileKeyValueStore(_dir).GetInt("A"));
        Assert.False(store.hasPendingWrites);
    }

    [Fact]
    public void BackgroundWritesReachTheFileAndTheQuitFlushWaitsForThem()
    {
        var store = new FileKeyValueStore(_dir, backgroundWrites: true);
        store.SetInt("A", 1);
        store.Tick(5.0);
        store.SetInt("A", 2); // changed while the first write may still be running
        store.Flush();
        Assert.False(store.hasPendingWrites);
        // Reading 1 here would mean that Flush took the write already under way for the latest
        // values.
        Assert.Equal(2, new FileKeyValueStore(_dir).GetInt("A"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>
    /// The cases are a cut-off object, text that is no JSON, a fraction, a number beyond the int
    /// range (the largest is 2147483647) and a list in place of an object.
    /// </summary>
    [Theory]
    [InlineData("{ \"HIGHSCORE\": 12, ")]
    [InlineData("not json at all")]
    [InlineData("{ \"HIGHSCORE\": 12.5 }")]
    [InlineData("{ \"HIGHSCORE\": 99999999999 }")]
    [InlineData("[1, 2, 3]")]
    public void ADamagedFileIsKeptAsideWithAWarningAndTheGameStartsEmpty(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);

        var store = new FileKeyValueStore(_dir);

        Assert.Equal(0, store.GetInt("HIGHSCORE"));
        Assert.NotNull(store.quarantinedFile);
        Assert.Equal(content, File.ReadAllText(store.quarantinedFile!));
        // The damaged file was moved, not copied, which leaves its name free for the new values
        // saved below.
        Assert.False(File.Exists(FilePath));
        Assert.Equal(1, _log.Count(LogLevel.Warning, "damaged"));

        store.SetInt("HIGHSCORE", 3);
        store.Flush();
        Assert.Equal(3, new FileKeyValueStore(_dir).GetInt("HIGHSCORE"));
    }

    [Fact]
    public void AFailedWriteKeepsTheValuesAndRetriesLater()
    {
        // A file where the folder should be makes every write fail.
        File.WriteAllText(_dir, "in the way");
        try
        {
            var store = new FileKeyValueStore(_dir);
            store.SetInt("A", 4);
            store.Flush();
            // The second failure in a row must not add a second warning, as the count below
            // checks.
            store.Flush();
            Assert.True(store.hasPendingWrites);
            Assert.Equal(4, store.GetInt("A"));
            Assert.Equal(1, _log.Count(LogLevel.Warning, "Cannot write"));

            // With the obstacle gone, the next Flush has to create the folder itself and write the
            // value it kept in memory.
            File.Delete(_dir);
            store.Flush();
            Assert.False(store.hasPendingWrites);
            Assert.Equal(4, new FileKeyValueStore(_dir).GetInt("A"));
        }
        finally
        {
            // Directory.Delete in Dispose does not remove a plain file, so a test that fails
            // halfway clears it here.
            if (File.Exists(_dir)) File.Delete(_dir);
        }
    }

    [Fact]
    public void AFileWrittenBeforeTodayLoadsAndIsWrittenBackTheSameWay()
    {
        Directory.CreateDirectory(_dir);
        File.Copy(FileFixtures.Fixture("prefs.json"), FilePath);
        var store = new FileKeyValueStore(_dir);
        Assert.Equal((412, 12873, 37, 0, 1),
            (store.GetInt("HIGHSCORE"), store.GetInt("LIFETIMESCORE"), store.GetInt("SPECIALPOINTS"), store.GetInt("NUMBEROFGAMES"), store.GetInt("TUTORIALSHOWN")));

        store.SetInt("HIGHSCORE", 0);
        store.SetInt("HIGHSCORE", 412); // a change and back: the same values, written again
        store.Flush();
        // The whole text is compared, so the order of the keys and the layout must match the
        // fixture, not just the values.
        Assert.Equal(File.ReadAllText(FileFixtures.Fixture("prefs.json")), File.ReadAllText(FilePath));
    }

    [Fact]
    public void AFileWithAByteOrderMarkIsNotDamaged()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. "{ \"HIGHSCORE\": 12 }"u8.ToArray()]);
        var store = new FileKeyValueStore(_dir);
        Assert.Equal(12, store.GetInt("HIGHSCORE"));
        Assert.Null(store.quarantinedFile);
        Assert.Equal(0, _log.Count(LogLevel.Warning, ""));
    }

    /// <summary>Writes and quits as the game does after playing a while.</summary>
    private static void PlayAndQuit(FileKeyValueStore store)
    {
        store.SetInt("HIGHSCORE", 1);
        // The ticks are two seconds apart (100, 102, up to 108), so batching holds none of them
        // back: the store gets five chances to write before the final Flush.
        for (int i = 0; i < 5; i++) store.Tick(100.0 + 2 * i);
        store.Flush();
    }

    // A file the player may not read is in the kept files' table, run there as a user that permissions stop.
    [SkippableTheory]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("link")]
    public void AFileThatCannotBeReadIsNeverWrittenOver(string kind)
    {
        Directory.CreateDirectory(_dir);
        string victim = Path.Combine(_dir, "elsewhere.json");
        File.WriteAllText(victim, "{ \"HIGHSCORE\": 900 }");
        FileFixtures.Plant(kind, FilePath, victim);
        // Kept to show later that the entry was not swapped for an ordinary file, as moving a
        // finished temporary file over a link would do.
        var kindBefore = Files.KindOf(FilePath);

        var store = new FileKeyValueStore(_dir);
        PlayAndQuit(store);

        Assert.Equal(1, store.GetInt("HIGHSCORE")); // the game's own value stays in memory
        Assert.NotNull(store.notSaving);
        Assert.Equal(kindBefore, Files.KindOf(FilePath));
        // The link alone is read back: a folder cannot be read as text, and reading a fifo would
        // block without a writer.
        if (kind == "link") Assert.Contains("900", File.ReadAllText(FilePath));
        Assert.Equal("{ \"HIGHSCORE\": 900 }", File.ReadAllText(victim));
        Assert.Equal(1, _log.Count(LogLevel.Warning, "nothing will be saved"));
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.tmp*"));
    }

    [Fact]
    public void ADamagedFileGoesAsideEvenWhenTheUsualAsideNameIsTaken()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "{ damaged");
        // What an earlier damaged file left at the names this second and the next would take.
        var now = DateTime.UtcNow;
        var taken = new[] { now, now.AddSeconds(1) }.Select(t => FilePath + ".corrupt-" + t.ToString("yyyyMMdd-HHmmss")).ToArray();
        foreach (var t in taken) File.WriteAllText(t, "an older damaged file");

        var store = new FileKeyValueStore(_dir);
        PlayAndQuit(store);

        Assert.NotNull(store.quarantinedFile);
        Assert.Equal("{ damaged", File.ReadAllText(store.quarantinedFile!));
        // Finding a free name must not cost an older damaged file its content.
        foreach (var t in taken) Assert.Equal("an older damaged file", File.ReadAllText(t));
        Assert.Equal(1, new FileKeyValueStore(_dir).GetInt("HIGHSCORE"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WritesThatFailOnAFullDiskAreRetriedAndSaidOnce(bool background)
    {
        var disk = new FileFixtures.FullDisk(3);
        var store = new FileKeyValueStore(_dir, background) { writer = disk.Write };
        store.SetInt("HIGHSCORE", 77);
        // Ticks come 1.5 s apart, beyond the one-second batching, and stop once the disk has no
        // failures left. The limit of 12, with the last tick at 26.5, makes a store that gives up
        // fail the assertion below instead of looping for ever.
        for (int i = 0; i < 12 && disk.left > 0; i++)
        {
            store.Tick(10.0 + 1.5 * i);
            // Without this wait the next tick could come while the last attempt is still running,
            // and the number of attempts would depend on thread timing.
            if (background) WaitIdle(store);
        }
        Assert.Equal(0, disk.left);
        store.Flush();
        Assert.False(store.hasPendingWrites);
        Assert.Equal(77, new FileKeyValueStore(_dir).GetInt("HIGHSCORE"));
        // However many attempts failed, the log holds one warning, and one message once a write
        // succeeds.
        Assert.Equal(1, _log.Count(LogLevel.Warning, "No space left"));
        Assert.Equal(1, _log.Count(LogLevel.Information, "written to"));
    }

    /// <summary>
    /// Waits until the background write is over. The limit of 5 s turns a stuck writer into a
    /// failed test rather than a hung run.
    /// </summary>
    private static void WaitIdle(FileKeyValueStore store)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (store.isWriting && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds < 5) Thread.Sleep(1);
        Assert.False(store.isWriting, "the background write did not finish in 5 s");
    }

    [Fact]
    public void ASecondWriterOnTheSameFolderNeverLowersABestScore()
    {
        var first = new FileKeyValueStore(_dir);
        var second = new FileKeyValueStore(_dir); // both loaded an empty folder
        foreach (var s in new[] { first, second })
        {
            // For the marked keys a write keeps the larger of the file's value and its own. The
            // second store loaded before the first one saved, so without this its 40 would replace
            // the 500.
            s.KeepHighest("HIGHSCORE");
            s.KeepHighest("LIFETIMESCORE");
        }
        first.SetInt("HIGHSCORE", 500);
        first.SetInt("LIFETIMESCORE", 9000);
        first.Flush();

        second.SetInt("HIGHSCORE", 40);
        second.SetInt("SPECIALPOINTS", 3);
        second.Flush();

        var after = new FileKeyValueStore(_dir);
        // 500 beats the second store's 40, 9000 stays although that store never set the key, and
        // the unmarked SPECIALPOINTS is saved as given.
        Assert.Equal((500, 9000, 3), (after.GetInt("HIGHSCORE"), after.GetInt("LIFETIMESCORE"), after.GetInt("SPECIALPOINTS")));

        // A higher value from the second writer still wins.
        second.SetInt("HIGHSCORE", 800);
        second.Flush();
        Assert.Equal(800, new FileKeyValueStore(_dir).GetInt("HIGHSCORE"));
    }

    [Fact]
    public void TheFrameThatStartsABackgroundWriteAllocatesNothing()
    {
        var store = new FileKeyValueStore(_dir, backgroundWrites: true);
        double t = 0;
        void Round(int value)
        {
            store.SetInt("HIGHSCORE", value);
            store.SetInt("LIFETIMESCORE", value * 3);
            // Moving the clock on by 1.5 s gets past the batching, so each round starts a write of
            // its own.
            store.Tick(t += 1.5);
            WaitIdle(store);
        }
        for (int i = 0; i < 3; i++) Round(i); // the writer thread, the snapshot and its buffers come to be
        int next = 10;
        Assert.Equal(0, Allocations.LeastOf(() =>
        {
            // Each round needs a new value to have something to save; next starts at 10, clear of
            // the 0 to 2 used in the warm-up.
            for (int i = 0; i < 5; i++) Round(next++);
        }));
        // The last value given was next - 1; finding it in the file shows that the measured rounds
        // really wrote.
        Assert.Equal(next - 1, new FileKeyValueStore(_dir).GetInt("HIGHSCORE"));
    }
}
