/*
 * Starts the game on data folders it must refuse, and checks the exit code, the error text and,
 * for a folder already held, that nothing in it changed. Both tests run without a display, since
 * the refusal comes before any play.
 */
namespace PipTumble.WindowedTests;

/// <summary>The real game's start on a data folder it cannot use or that another game holds.</summary>
public sealed class SavedDataRunTests : IClassFixture<DesktopFixture>, IDisposable
{
    private readonly DesktopFixture _desktop;
    /// <summary>
    /// Created at once, unlike a mere path, because the tests write into it before the game starts.
    /// </summary>
    private readonly string _dataDir = Directory.CreateTempSubdirectory("pt-run-data-").FullName;

    public SavedDataRunTests(DesktopFixture desktop) => _desktop = desktop;

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, true); } catch { }
    }

    [SkippableFact]
    public void ASecondGameOnTheSameDataFolderRefusesToStartAndTouchesNothing()
    {
        DesktopFixture.SkipUnlessPossible();
        File.WriteAllText(Path.Combine(_dataDir, "prefs.json"), "{\n  \"HIGHSCORE\": 500\n}\n");
        // Held by the test's own process until the method ends, so the lock is still taken while
        // the launched game tries for it.
        using var first = DataFolderLock.TryTake(_dataDir, out _, out _); // the game already running
        Assert.NotNull(first);

        var run = _desktop.Run(new[] { "--data-dir", _dataDir, "--offscreen", "--frames", "30" }, useDisplay: false);

        Assert.Equal(4, run.exitCode);
        Assert.Contains("already running", run.stderr);
        Assert.Equal("{\n  \"HIGHSCORE\": 500\n}\n", File.ReadAllText(Path.Combine(_dataDir, "prefs.json")));
        Assert.False(File.Exists(Path.Combine(_dataDir, "pip-tumble.log")));
    }

    [SkippableFact]
    public void ADataDirThatIsAFileIsAOneLineError()
    {
        DesktopFixture.SkipUnlessPossible();
        string file = Path.Combine(_dataDir, "a-file");
        File.WriteAllText(file, "x");

        var run = _desktop.Run(new[] { "--data-dir", file, "--frames", "5" }, useDisplay: false);

        Assert.Equal(2, run.exitCode);
        // Trimmed first, or the newline that ends the message would count as a second line.
        Assert.Single(run.stderr.Trim().Split('\n'));
        Assert.StartsWith("error: --data-dir", run.stderr);
    }
}
