/*
 * Exercises Files and LatestFileWriter on real files in a temporary folder. The first tests cover
 * single operations: reading up to a limit, replacing a file, writing only to a free name, moving
 * a file aside and clearing old temporaries. Where something odd is planted at a name, a separate
 * victim file shows whether a write went through it. The last tests cover the writer, which takes
 * a stream of requests, on its own thread or on the caller's, and must leave the latest one on
 * disk; Flush has to come before the disk is looked at when it works in the background.
 */
namespace PipTumble.Tests.EngineLayer;

/// <summary>
/// The one file helper: whole-file writes through a temporary file and a rename, and what it does when
/// something other than a regular file sits at a name (a link, a named pipe, a device, a folder).
/// </summary>
public sealed class FilesTests : IDisposable
{
    /// <summary>
    /// xUnit makes an instance for each test case, so each case works in a folder of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pt-files-").FullName;

    public void Dispose()
    {
        // A failed clean-up is ignored, so it cannot turn a passed test into a failed one.
        try { Directory.Delete(_dir, true); } catch { }
    }

    private string At(string name) => Path.Combine(_dir, name);

    [SkippableTheory]
    [InlineData("link", "is a link")]
    [InlineData("fifo", "named pipe")]
    [InlineData("folder", "is a folder")]
    [InlineData("device", "named pipe")]
    public void OnlyRegularFilesAreReadOrWrittenAndNothingWaitsOnAPipe(string kind, string reason)
    {
        string victim = At("victim");
        File.WriteAllText(victim, "keep me");
        // The returned path must be used from here on: for a device it is /dev/full and not the
        // name in the test folder. Plant skips the case where the system has no mkfifo or no such
        // device.
        string path = FileFixtures.Plant(kind, At("target"), victim);

        Assert.Contains(reason, Files.WhyNotWritable(path));
        Assert.False(Files.IsRegularOrNew(path));
        // Opening a named pipe normally blocks until the other end is opened. Run as a task with a
        // limit of five seconds, a call that hangs fails the test instead of stopping the whole
        // run.
        var read = Task.Run(() => Files.TryRead(path, 1024, out _, out _));
        Assert.True(read.Wait(5000), "reading a pipe must not wait for a writer");
        Assert.Equal(ReadOutcome.Failed, read.Result);
        var write = Task.Run(() => Files.TryWrite(path, "new"u8, out _));
        Assert.True(write.Wait(5000), "writing a pipe must not wait for a reader");
        Assert.False(write.Result);
        Assert.Throws<IOException>(() => Files.OpenForAppending(path).Dispose());

        // Matters most for the link, which points at this file: a write that followed it would
        // have changed the text.
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(kind == "device" ? FileKind.Special : kind == "folder" ? FileKind.Folder : kind == "link" ? FileKind.Link : FileKind.Special,
            Files.KindOf(path));
    }

    [SkippableTheory]
    [InlineData(null)]      // a free name: written whole
    [InlineData("regular")] // an earlier picture: kept
    [InlineData("link")]    // a link to somebody's file: neither followed nor replaced
    [InlineData("folder")]
    public void AWriteOfANewFileNeverReplacesWhatIsAtItsName(string? planted)
    {
        string victim = At("victim");
        File.WriteAllText(victim, "keep me");
        string path = At("picture.png");
        if (planted == "regular") File.WriteAllText(path, "earlier");
        else if (planted != null) FileFixtures.Plant(planted, path, victim);

        bool written = Files.TryWriteNew(path, "new"u8, out bool taken, out var error);

        Assert.Equal(planted == null, written);
        // The taken flag tells an occupied name from other failures, so here it is exactly the
        // opposite of written.
        Assert.Equal(planted != null, taken);
        if (planted == null) Assert.Equal("new", File.ReadAllText(path));
        else Assert.NotNull(error);
        if (planted == "regular") Assert.Equal("earlier", File.ReadAllText(path));
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*"));
    }

    [Fact]
    public void RegularAndNewFilesAreFineTargets()
    {
        File.WriteAllText(At("old.png"), "x");
        Assert.Null(Files.WhyNotWritable(At("old.png")));
        Assert.Null(Files.WhyNotWritable(At("new.png")));
        // The folder need not exist yet for a name inside it to count as writable.
        Assert.Null(Files.WhyNotWritable(At("new-folder/new.png")));
        Assert.Equal("is a folder", Files.WhyNotWritable(_dir + "/"));
        Assert.Equal(ReadOutcome.Missing, Files.TryRead(At("new.png"), 1024, out _, out var error));
        // A missing file is an outcome of its own and not a failure, so it brings no error text.
        Assert.Null(error);
    }

    [Fact]
    public void AWriteReplacesTheFileWholeAndLeavesNoTemporaryFile()
    {
        // The folder sub does not exist yet, so the first write also has to create it.
        string path = At("sub/data.bin");
        Assert.True(Files.TryWrite(path, "first"u8, out _));
        Assert.True(Files.TryWrite(path, "second"u8, out _));
        Assert.Equal(ReadOutcome.Read, Files.TryRead(path, 1024, out var data, out _));
        Assert.Equal("second"u8.ToArray(), data);
        Assert.Equal(new[] { "data.bin" }, Directory.GetFiles(At("sub")).Select(Path.GetFileName));
    }

    [Fact]
    public void ALinkPlantedAtATemporaryNameIsNeverWrittenThrough()
    {
        string victim = At("victim");
        File.WriteAllText(victim, "keep me");
        string path = At("prefs.json");
        // A write that used this plain temporary name would go through the link and overwrite the
        // victim.
        File.CreateSymbolicLink(path + ".tmp", victim);

        Assert.True(Files.TryWrite(path, "{}"u8, out _));

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal("{}", File.ReadAllText(path));
        Assert.Equal(FileKind.Regular, Files.KindOf(path));
    }

    [Fact]
    public void ADamagedFileGoesAsideUnderANameNothingHas()
    {
        string path = At("prefs.json");
        File.WriteAllText(path, "one");
        Assert.True(Files.TryMoveAside(path, "corrupt", out var first, out _));
        File.WriteAllText(path, "two");
        // Uses the same tag as the first move, so it has to find another free name; reusing the
        // first would lose the contents "one".
        Assert.True(Files.TryMoveAside(path, "corrupt", out var second, out _));

        Assert.NotEqual(first, second);
        Assert.Equal(("one", "two"), (File.ReadAllText(first), File.ReadAllText(second)));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void LeftoverTemporariesGoOnceOld()
    {
        string path = At("prefs.json");
        File.WriteAllText(path + ".tmp-0000abcd", "cut short");
        // Only this file is made an hour old, past the ten minutes allowed. The other is fresh and
        // could belong to a write still going on, so it must stay.
        File.SetLastWriteTimeUtc(path + ".tmp-0000abcd", DateTime.UtcNow.AddHours(-1));
        File.WriteAllText(path + ".tmp-0000beef", "being written now");
        Files.RemoveLeftoverTemporaries(path, TimeSpan.FromMinutes(10));
        Assert.Equal(new[] { "prefs.json.tmp-0000beef" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(1023, ReadOutcome.Read)]
    [InlineData(1024, ReadOutcome.Read)]
    [InlineData(1025, ReadOutcome.TooLarge)]
    public void AFileUpToItsLimitIsReadWholeAndOnlyALargerOneIsRefused(int length, ReadOutcome outcome)
    {
        string path = At("sized");
        File.WriteAllBytes(path, new byte[length]);
        // The limit is inclusive: 1024 bytes are read whole, and one more gives TooLarge.
        Assert.Equal(outcome, Files.TryRead(path, 1024, out var data, out _));
        if (outcome == ReadOutcome.Read) Assert.Equal(length, data.Length);
    }

    [Fact]
    public void AByteOrderMarkIsDropped()
    {
        // EF BB BF is the UTF-8 byte order mark; the next line shows that bytes without it come
        // through unchanged.
        Assert.Equal("{}"u8.ToArray(), Files.WithoutBom(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}' }).ToArray());
        Assert.Equal("{}"u8.ToArray(), Files.WithoutBom("{}"u8).ToArray());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLatestWriterLeavesTheLastRequestOnDiskAndAWriteNeverUndoesALaterRemoval(bool background)
    {
        string path = At("game.json");
        var writer = new LatestFileWriter(path, "a test", background);
        for (int i = 0; i < 50; i++) writer.Write(System.Text.Encoding.UTF8.GetBytes("game " + i));
        // Waits until the requests are done; without it a background writer might not have reached
        // "game 49" when the file is read.
        writer.Flush();
        Assert.Equal("game 49", File.ReadAllText(path));

        for (int i = 0; i < 50; i++)
        {
            writer.Write(System.Text.Encoding.UTF8.GetBytes("later " + i));
            // Follows each write at once, so in the background a write may still be under way. If
            // it finished after the removal, the file would be back at the end.
            writer.Remove();
        }
        writer.Flush();
        Assert.False(File.Exists(path));
        Assert.Empty(Directory.GetFiles(_dir, "game.json.tmp-*"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ContentsGivenAsAMakerAreMadeBesideTheCallerAndAMakerThatFailsLosesNothingLater(bool background)
    {
        var log = new MemoryLog();
        var listening = Log.Listen(log);
        try
        {
            string path = At("game.json");
            var writer = new LatestFileWriter(path, "a test", background);
            int caller = Environment.CurrentManagedThreadId, madeOn = 0;
            writer.Write(() => { madeOn = Environment.CurrentManagedThreadId; return "made"u8.ToArray(); });
            writer.Flush();
            Assert.Equal("made", File.ReadAllText(path));
            // In the background the maker runs on another thread than the caller; otherwise it
            // runs on the caller's own.
            Assert.Equal(background, madeOn != caller);

            // The exception does not come out of Write or Flush in either mode. It becomes a
            // single warning, and the writer stays usable for the next request.
            writer.Write(() => throw new InvalidOperationException("no board"));
            writer.Flush();
            Assert.Equal("made", File.ReadAllText(path)); // the last good file stands
            Assert.Equal(1, log.Count(LogLevel.Warning, "no board"));

            writer.Write(() => "next"u8.ToArray());
            writer.Flush();
            Assert.Equal("next", File.ReadAllText(path));
            Assert.Equal(1, log.Count(LogLevel.Information, "again"));
        }
        finally
        {
            listening.Dispose();
        }
    }

    [Fact]
    public void AWriterThatCannotWriteSaysSoOnceAndAgainWhenItCan()
    {
        var log = new MemoryLog();
        var listening = Log.Listen(log);
        try
        {
            string folder = At("later");
            // A regular file takes the folder's name, so the folder cannot be created and the
            // writes fail until it is deleted.
            File.WriteAllText(folder, "a file where the folder should be");
            var writer = new LatestFileWriter(Path.Combine(folder, "game.json"), "a test", background: false);
            // Three failures in a row give one warning. The writer works on the caller's thread
            // here, so the log can be read without a Flush.
            for (int i = 0; i < 3; i++) writer.Write(new byte[] { 1 });
            Assert.Equal(1, log.Count(LogLevel.Warning, "Cannot write"));
            File.Delete(folder);
            writer.Write(new byte[] { 2 });
            Assert.Equal(1, log.Count(LogLevel.Information, "again"));
            Assert.Equal(new byte[] { 2 }, File.ReadAllBytes(Path.Combine(folder, "game.json")));
        }
        finally { listening.Dispose(); }
    }
}
