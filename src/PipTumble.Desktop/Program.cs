/*
 * Runs the desktop game from the command line and turns each outcome into a process exit code.
 * Requests that need no window (help, version, checking a record) are answered first, then the
 * output paths, the record to watch and the replay are checked, so a mistake ends with 2 before
 * start-up begins. Only then does StartUp begin and PipTumbleGame get built and run, with its own
 * exit code returned after a normal close.
 */
using PipTumble.Game;
using PipTumble.Platform;
using PipTumble.Rules;

namespace PipTumble.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(DesktopOptions.ErrorText(error!, DesktopOptions.CommandName()));
            return 2;
        }
        if (options.help || options.version)
        {
            string command = DesktopOptions.CommandName();
            Console.Out.WriteLine(options.help ? DesktopOptions.Help(command) : GameVersion.Lines(command));
            return 0;
        }

        // A record is checked by the rules alone: no window, no data folder, nothing written.
        if (options.verify != null)
        {
            var verdict = RecordFile.Verify(options.verify);
            (verdict.exitCode == RecordVerifier.NotARecord ? Console.Error : Console.Out).WriteLine(verdict.line);
            return verdict.exitCode;
        }

        // Mistakes in what the run reads or writes are refused now, before a window opens.
        if (options.CheckOutputs() is string badOutput)
        {
            Console.Error.WriteLine($"error: {badOutput}");
            return 2;
        }
        // A record to watch is checked now too: one that cannot be played back is said in one line.
        if (options.playRecord != null && ReplayViewer.Load(options.playRecord, out var recordProblem) == null)
        {
            Console.Error.WriteLine($"error: --play-record {options.playRecord}: not a record that can be played back: {recordProblem}");
            return 2;
        }
        ReplayInput? replay = null;
        // Stays null when no replay was asked for, and the game then reads its ordinary input.
        if (options.replay != null && (replay = ReplayInput.Load(options.replay, out var replayError)) == null)
        {
            Console.Error.WriteLine($"error: {replayError}");
            return 2;
        }

        // Declared outside the try, so it is still undisposed when the last handler waits for its
        // logs.
        using var starting = StartUp.Begin(options, out var startError, out int startExit);
        if (starting == null)
        {
            Console.Error.WriteLine($"error: {startError}");
            return startExit;
        }
        if (options.offscreen) Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
        try
        {
            ExitWatchdog watchdog;
            int exitCode;
            using (var game = new PipTumbleGame(options, starting, replay))
            {
                // Asked only after construction, because the base constructor brings SDL up;
                // returning here still disposes the game.
                if (!options.offscreen && SdlVideo.IsHeadless(SdlVideo.CurrentDriver()))
                {
                    Console.Error.WriteLine("error: no display found (is DISPLAY or WAYLAND_DISPLAY set?). Use --offscreen to run without one.");
                    return 3;
                }
                game.Run();
                // Both are copied out before the using block disposes the game: the watchdog,
                // armed for five seconds in OnExiting, has to cover that teardown too.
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
            // The base constructor can throw before the game's own constructor has waited for the
            // logs, so the wait is repeated before writing.
            starting.WaitForLogs();
            Log.Error($"Pip Tumble stopped: {ex}");
            return 1;
        }
    }
}
