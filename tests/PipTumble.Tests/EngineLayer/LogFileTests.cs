/*
 * Checks that append-only logs fail quietly. TextLog writes to a device that is always full, then
 * TextLog and LocalAnalytics are pointed at symbolic links that must not be followed, and finally
 * a log is opened twice to show that it grows. The real files live in a temporary folder made for
 * each test and removed afterwards.
 */
namespace PipTumble.Tests.EngineLayer;

/// <summary>The files the game appends to (its log, the analytics log) on a full disk and behind links.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pt-logs-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    [SkippableFact]
    public void ALogOnAFullDiskNeitherThrowsNorStopsTheGameFromClosing()
    {
        // On Linux this device opens normally but fails writes with a disk-full error; systems
        // without it skip the test.
        Skip.IfNot(File.Exists("/dev/full"), "no /dev/full here");
        // AutoFlush sends a line to the device at once, so the error arises inside Write. There
        // are no assertions: the test passes when nothing throws.
        var log = new TextLog(new StreamWriter(new FileStream("/dev/full", FileMode.Open, FileAccess.Write)) { AutoFlush = true }, own: true);
        log.Write(LogLevel.Information, "a line");
        log.Write(LogLevel.Warning, "another");
        log.Dispose();

        // Without AutoFlush the short line stays in the buffer, so the error first arises in
        // Dispose, when the log closes the writer it owns.
        var buffered = new TextLog(new StreamWriter(new FileStream("/dev/full", FileMode.Open, FileAccess.Write)), own: true);
        buffered.Write(LogLevel.Information, "kept in the buffer until the close");
        buffered.Dispose();
    }

    [Fact]
    public void AppendedFilesDoNotFollowALink()
    {
        string victim = Path.Combine(_dir, "victim");
        File.WriteAllText(victim, "keep me");
        string logPath = Path.Combine(_dir, "pip-tumble.log");
        File.CreateSymbolicLink(logPath, victim);
        File.CreateSymbolicLink(Path.Combine(_dir, LocalAnalytics.FileName), victim);

        // A link at the log's path gives null instead of an exception, so a caller has to be ready
        // to go without a log file.
        Assert.Null(TextLog.OpenFile(logPath));
        using var t = new TestEngine();
        var analytics = new LocalAnalytics(_dir);
        analytics.Attach(t.engine);
        analytics.SetAnalyticsCollectionEnabled(true);
        analytics.LogEvent("join_group", "group_id", "Play Button Click");
        // The same event again, so that the count below shows that a second failure adds no second
        // warning.
        analytics.LogEvent("join_group", "group_id", "Play Button Click");

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(1, t.log.Count(LogLevel.Warning, "Cannot write analytics"));
    }

    [Fact]
    public void ALogFileGrowsAtItsEnd()
    {
        // The folder sub does not exist yet, so OpenFile has to create it.
        string path = Path.Combine(_dir, "sub", "pip-tumble.log");
        for (int run = 0; run < 2; run++)
        {
            // Disposed at the end of each pass, so the second pass opens a closed file that
            // already has a line and must add to it, not empty it.
            using var log = TextLog.OpenFile(path)!;
            log.Write(LogLevel.Information, "run " + run);
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("[info] run 0", lines[0]);
        Assert.EndsWith("[info] run 1", lines[1]);
    }
}
