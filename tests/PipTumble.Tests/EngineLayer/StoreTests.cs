namespace PipTumble.Tests.EngineLayer;

public sealed class StoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pt-store-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();

    public StoreTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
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
        Assert.Equal(2, new FileKeyValueStore(_dir).GetInt("A"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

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
            store.Flush();
            Assert.True(store.hasPendingWrites);
            Assert.Equal(4, store.GetInt("A"));
            Assert.Equal(1, _log.Count(LogLevel.Warning, "Cannot write"));

            File.Delete(_dir);
            store.Flush();
            Assert.False(store.hasPendingWrites);
            Assert.Equal(4, new FileKeyValueStore(_dir).GetInt("A"));
        }
        finally
        {
            if (File.Exists(_dir)) File.Delete(_dir);
        }
    }
}
