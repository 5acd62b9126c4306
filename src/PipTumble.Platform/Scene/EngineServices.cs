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
    /// <summary>The share sheet, the dialogs and the Android bridge: the desktop's own unless the host hands in others.</summary>
    public IShareSheet shareSheet { get; init; } = new ShareCard();
    public INativeDialogs dialogs { get; init; } = new DrawnDialogs();
    public IAndroidBridge android { get; init; } = new RecordingAndroidBridge();
    /// <summary>The desktop's clipboard; one that only remembers unless the host has a real one.</summary>
    public IClipboard clipboard { get; init; } = new MemoryClipboard();
    /// <summary>Where shared pictures are saved; none: the player's own pictures folder, found when saving.</summary>
    public string? picturesFolder { get; init; }
    /// <summary>Files the game keeps beside the store are written on a worker thread (the desktop game); otherwise at once.</summary>
    public bool backgroundWrites { get; init; }
    public string platformName { get; init; } = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";
}
