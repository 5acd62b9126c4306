using PipTumble.Platform;

namespace PipTumble.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null)
        {
            bool help = error == DesktopOptions.Usage;
            (help ? Console.Out : Console.Error).WriteLine(help ? error : $"error: {error}\n{DesktopOptions.Usage}");
            return help ? 0 : 2;
        }

        // Mistakes in what the run reads or writes are refused now, before a window opens.
        if (options.CheckOutputs() is string badOutput)
        {
            Console.Error.WriteLine($"error: {badOutput}");
            return 2;
        }
        ReplayInput? replay = null;
        if (options.replay != null && (replay = ReplayInput.Load(options.replay, out var replayError)) == null)
        {
            Console.Error.WriteLine($"error: {replayError}");
            return 2;
        }

        // Drawn while the window and the graphics device come up: the splash's first, it is shown first.
        // The game's art waits for the display's size (known once SDL is up), to be drawn fine enough for it.
        SplashArt.Prepare();
        var choice = AppFolders.Resolve("PipTumble", options.dataDir);
        if (choice.error != null)
        {
            Console.Error.WriteLine($"error: {choice.error}");
            return 2;
        }
        using var folders = choice.folders!;
        using var stderrLog = new TextLog(Console.Error);
        Log.AddSink(stderrLog);
        // One game at a time on a data folder: a second one would write over the first one's progress.
        bool held = false;
        string? lockError = null;
        using var dataLock = folders.saves ? DataFolderLock.TryTake(folders.persistent, out held, out lockError) : null;
        if (held)
        {
            Console.Error.WriteLine($"error: Pip Tumble is already running with the saved data in {folders.persistent}. Close that game first, or start this one with --data-dir and another folder.");
            return 4;
        }
        if (folders.saves && dataLock == null) Log.Warning($"Cannot lock the data folder ({lockError}); do not start a second game on it.");
        if (choice.warning != null) Log.Warning(choice.warning);
        using var fileLog = folders.saves ? TextLog.OpenFile(Path.Combine(folders.persistent, "pip-tumble.log")) : null;
        if (fileLog != null) Log.AddSink(fileLog);

        if (options.offscreen) Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
        try
        {
            ExitWatchdog watchdog;
            int exitCode;
            using (var game = new PipTumbleGame(options, folders, replay))
            {
                if (!options.offscreen && SdlVideo.IsHeadless(SdlVideo.CurrentDriver()))
                {
                    Console.Error.WriteLine("error: no display found (is DISPLAY or WAYLAND_DISPLAY set?). Use --offscreen to run without one.");
                    return 3;
                }
                game.Run();
                exitCode = game.exitCode;
                watchdog = game.exitWatchdog;
            }
            // The window and the devices are gone: the close finished in time.
            watchdog.Disarm();
            return exitCode;
        }
        catch (Exception ex) when (ex.GetType().Name is "NoSuitableGraphicsDeviceException" || ex.Message.Contains("SDL", StringComparison.Ordinal))
        {
            Console.Error.WriteLine($"error: the game window could not be opened: {ex.Message}");
            return 3;
        }
        catch (Exception ex)
        {
            Log.Error($"Pip Tumble stopped: {ex}");
            return 1;
        }
    }
}
