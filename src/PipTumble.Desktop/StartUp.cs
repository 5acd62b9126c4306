using PipTumble.Game;
using PipTumble.Platform;
using PipTumble.UI;

namespace PipTumble.Desktop;

/// <summary>
/// The data folder (locked for this game), the logs and the window's icon. Whether the game may start
/// at all is decided at once, before SDL says anything; the logs, the splash's art and the icon are then
/// made on a thread of their own while SDL and the window come up on the main thread, which is most of
/// the wait before the first picture.
/// </summary>
internal sealed class StartUp : IDisposable
{
    public AppFolders folders { get; }
    private readonly DataFolderLock? _dataLock;
    // Said once the logs are there.
    private readonly string? _warning;
    private readonly ManualResetEventSlim _logsMade = new();
    private readonly TaskCompletionSource<Image> _icon = new();
    private TextLog? _stderrLog, _fileLog;

    private StartUp(AppFolders folders, DataFolderLock? dataLock, string? warning)
    {
        this.folders = folders;
        _dataLock = dataLock;
        _warning = warning;
        // A thread of its own starts at once, where the thread pool would first have to be made (on
        // this thread, a few milliseconds).
        new Thread(MakeLogsAndArt) { Name = "Start-up", IsBackground = true }.Start();
    }

    private void MakeLogsAndArt()
    {
        // Beside the logs: the splash's art is shown first. The game's art waits for the display's
        // size (known once SDL is up), to be drawn fine enough for it.
        SplashArt.Prepare();
        try
        {
            _stderrLog = new TextLog(Console.Error);
            Log.AddSink(_stderrLog);
            if (_warning != null) Log.Warning(_warning);
            _fileLog = folders.saves ? TextLog.OpenFile(Path.Combine(folders.persistent, "pip-tumble.log")) : null;
            if (_fileLog != null) Log.AddSink(_fileLog);
        }
        finally { _logsMade.Set(); }
        try { _icon.SetResult(AppIcon.Draw(128)); }
        catch (Exception ex) { _icon.SetException(ex); }
    }

    /// <summary>The window's icon, drawn beside the window coming up.</summary>
    public Image icon => _icon.Task.Result;

    /// <summary>Takes the data folder, or gives the one line that stops the game and its exit code.</summary>
    public static StartUp? Begin(DesktopOptions options, out string? error, out int exitCode)
    {
        (error, exitCode) = (null, 0);
        var choice = AppFolders.Resolve("PipTumble", options.dataDir);
        if (choice.error != null)
        {
            (error, exitCode) = (choice.error, 2);
            return null;
        }
        var folders = choice.folders!;
        // One game at a time on a data folder: a second one would write over the first one's progress.
        // A folder that cannot be locked could have another game on it, so the game does not start there either.
        DataFolderLock? dataLock = null;
        if (folders.saves && (dataLock = DataFolderLock.TryTake(folders.persistent, out bool held, out var lockError)) == null)
        {
            (error, exitCode) = (held
                ? $"Pip Tumble is already running with the saved data in {folders.persistent}. Close that game first, or start this one with --data-dir and another folder."
                : $"Pip Tumble cannot lock the saved data in {folders.persistent} ({lockError?.TrimEnd('.')}) and does not start on it: another game could be running with it. Close that game first, or start this one with --data-dir and another folder.", 4);
            folders.Dispose();
            return null;
        }
        // The lock says no other game is writing here: whatever a write cut short left behind can go, however new.
        if (dataLock != null) Files.RemoveEveryTemporaryIn(folders.persistent);
        return new StartUp(folders, dataLock, choice.warning);
    }

    /// <summary>Waits for the logs: nothing is said before they are there.</summary>
    public void WaitForLogs() => _logsMade.Wait();

    /// <summary>Closes the log file, frees the data folder, then the rest, after the game has gone.</summary>
    public void Dispose()
    {
        WaitForLogs();
        if (_fileLog != null) Log.RemoveSink(_fileLog);
        if (_stderrLog != null) Log.RemoveSink(_stderrLog);
        _fileLog?.Dispose();
        _dataLock?.Dispose();
        _stderrLog?.Dispose();
        folders.Dispose();
        _logsMade.Dispose();
    }
}
