namespace PipTumble.Platform;

/// <summary>
/// The backends and platform services the engine talks to, chosen by the host: the desktop fills
/// these with MonoGame and its local services; tests use the headless ones.
/// </summary>
public sealed class EngineServices
{
    public required IInputBackend input { get; init; }
    public required IRenderBackend renderer { get; init; }
    public required IAudioBackend audio { get; init; }
    public required IKeyValueStore store { get; init; }
    public required IClock clock { get; init; }
    public required IUrlOpener urls { get; init; }
    public required AppFolders folders { get; init; }
    public required IAdSdk ads { get; init; }
    public required IAnalyticsSdk analytics { get; init; }
    public required IGamesService games { get; init; }
    public string platformName { get; init; } = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";
}

public interface IClock
{
    /// <summary>Seconds of wall-clock time since some fixed moment.</summary>
    double RealSeconds { get; }
}

public sealed class StopwatchClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _sw = System.Diagnostics.Stopwatch.StartNew();
    public double RealSeconds => _sw.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to, for tests.</summary>
public sealed class ManualClock : IClock
{
    public double RealSeconds { get; set; }
}

public interface IRenderBackend
{
    void Render(DrawList list);
    /// <summary>The pixels of the frame drawn last, or none if the backend cannot read them back.</summary>
    Image? CaptureFrame();
}

/// <summary>Draws nothing; captures come back as the background colour.</summary>
public sealed class HeadlessRenderer : IRenderBackend
{
    private int _w = 1, _h = 1;
    private Color4 _bg;
    public int framesRendered { get; private set; }
    public int lastSpriteCount { get; private set; }
    /// <summary>When set, the texts of each frame's interface are kept (tests read what a capture would show).</summary>
    public bool recordTexts { get; set; }
    public readonly List<string> lastTexts = new();
    public readonly List<string> capturedTexts = new();
    public int capturedSprites { get; private set; }

    public void Render(DrawList list)
    {
        framesRendered++;
        lastSpriteCount = list.count;
        _w = list.screenWidth; _h = list.screenHeight; _bg = list.background;
        if (!recordTexts) return;
        lastTexts.Clear();
        for (int i = 0; i < list.ui.count; i++)
            if (list.ui[i].kind == UiDrawKind.Text) lastTexts.Add(list.ui[i].text!);
    }

    public Image? CaptureFrame()
    {
        capturedTexts.Clear();
        capturedTexts.AddRange(lastTexts);
        capturedSprites = lastSpriteCount;
        var img = new Image(_w, _h);
        for (int y = 0; y < _h; y++)
            for (int x = 0; x < _w; x++) img.SetPixel(x, y, _bg);
        return img;
    }
}
