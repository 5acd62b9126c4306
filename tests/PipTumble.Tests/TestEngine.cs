namespace PipTumble.Tests;

/// <summary>A bare headless engine with scripted input, silent audio, an in-memory store and a folder of its own for files.</summary>
internal sealed class TestEngine : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public readonly Engine engine;
    public readonly ScriptedInput input = new();
    public readonly SilentAudio audio = new();
    public readonly MemoryLog log = new();
    public readonly HeadlessRenderer renderer = new();
    /// <summary>Where the engine's services keep files (the usage log, the leaderboards): removed with the engine.</summary>
    public readonly string dataDir = Directory.CreateTempSubdirectory("pt-engine-").FullName;

    /// <summary>An ad card with nothing of any game on it: the engine layer shows whatever it is given.</summary>
    public static readonly HouseAdCard Card = new() { title = "House ad", bannerLine = "A line of the banner" };

    public TestEngine(ulong seed = 1, IKeyValueStore? store = null)
    {
        _listening = Log.Listen(log);
        engine = new Engine(new EngineServices
        {
            input = input,
            renderer = renderer,
            audio = audio,
            store = store ?? new MemoryKeyValueStore(),
            clock = new ManualClock(),
            urls = new RecordingUrlOpener(),
            folders = new AppFolders(dataDir, dataDir),
            ads = new HouseAds(Card),
            analytics = new LocalAnalytics(dataDir),
            games = new LocalGamesService(dataDir, "Player"),
        }, seed);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) engine.RunFrame(FrameTime);
    }

    private readonly IDisposable _listening;

    public void Dispose()
    {
        _listening.Dispose();
        try { Directory.Delete(dataDir, true); } catch { }
    }
}
