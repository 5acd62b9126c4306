using System.Diagnostics;
using System.Globalization;

namespace PipTumble.WindowedTests;

/// <summary>What a windowed test needs on this machine besides a screen for the game's window.</summary>
[Flags]
public enum Needs
{
    Window = 0,
    /// <summary>Pointer and key presses sent through the X server (xdotool).</summary>
    Input = 1,
    /// <summary>A window manager, which carries out a window's full-screen request as a desktop does.</summary>
    WindowManager = 2,
}

/// <summary>
/// The windowed set-up a test class shares: the built game, the virtual screens it runs on (an Xvfb
/// server for each size the class asks for, started at first use and ended with the class), and the
/// folder for pictures. Every class has screens of its own, so the classes run side by side. Where no
/// window can be shown a test is skipped with the reason, or fails when PIPTUMBLE_REQUIRE_WINDOW=1.
/// </summary>
public sealed class DesktopFixture : IDisposable
{
    /// <summary>Frames of the splash before the menu stands (its stand, the switch, the menu's fade-in), with room to spare.</summary>
    public const int SplashFrames = 75;

    private readonly object _lock = new();
    private readonly Dictionary<(int width, int height), VirtualScreen> _screens = new();

    /// <summary>Set by CI: the windowed tests must run, never skip.</summary>
    public static bool Required => Environment.GetEnvironmentVariable("PIPTUMBLE_REQUIRE_WINDOW") == "1";
    /// <summary>Whether the pictures of every look at every window size are taken (many short games in windows; CI asks).</summary>
    public static bool AllLooks => Environment.GetEnvironmentVariable("PIPTUMBLE_ALL_LOOKS") == "1";

    /// <summary>The desktop build next to this test build (same configuration).</summary>
    public static string GameDll
    {
        get
        {
            string config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name; // bin/<config>/net10.0
            return Path.Combine(Artifacts.RepoRoot, "src", "PipTumble.Desktop", "bin", config, "net10.0", "PipTumble.Desktop.dll");
        }
    }

    /// <summary>
    /// A published game to run instead of the build beside the tests (a native executable, as the
    /// player's build is): its path in PIPTUMBLE_GAME_EXECUTABLE.
    /// </summary>
    public static string? PublishedGame => Environment.GetEnvironmentVariable("PIPTUMBLE_GAME_EXECUTABLE") is { Length: > 0 } exe ? Path.GetFullPath(exe) : null;

    /// <summary>The program and its first arguments that start the game.</summary>
    public static string[] GameCommand => PublishedGame is { } exe ? new[] { exe } : new[] { "dotnet", GameDll };

    /// <summary>A process that starts the game with these arguments after its own.</summary>
    public static ProcessStartInfo GameProcess(IEnumerable<string> gameArgs)
    {
        var command = GameCommand;
        var psi = new ProcessStartInfo(command[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command.Skip(1).Concat(gameArgs)) psi.ArgumentList.Add(a);
        return psi;
    }

    public static string ArtifactDir => Artifacts.Screenshots;

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    public static bool HasXvfb => OperatingSystem.IsLinux() && FindOnPath("Xvfb") != null;
    public static bool HasXdotool => FindOnPath("xdotool") != null;

    /// <summary>The window manager found on this machine (a small one), or none.</summary>
    public static string? WindowManager => new[] { "openbox", "matchbox-window-manager" }.FirstOrDefault(n => FindOnPath(n) != null);

    internal static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(p => Path.Combine(p, name)).FirstOrDefault(File.Exists);

    /// <summary>Why a test with these needs cannot run here, or none when it can.</summary>
    public static string? SkipReason(Needs needs = Needs.Window)
    {
        if (PublishedGame is { } exe) { if (!File.Exists(exe)) return $"there is no published game at {exe}"; }
        else if (!File.Exists(GameDll)) return $"the desktop game is not built at {GameDll}";
        if (needs == Needs.Window)
            return HasXvfb || HasDisplay ? null : OperatingSystem.IsLinux() ? "no display and no Xvfb (install the Debian package xvfb)" : "no display";
        // Input and window managers are driven on a screen of the test's own.
        if (!OperatingSystem.IsLinux()) return "it needs a Linux X server";
        if (!HasXvfb) return "it needs Xvfb (Debian package xvfb)";
        if (!HasXdotool) return "it needs xdotool (Debian package xdotool)";
        if (needs.HasFlag(Needs.WindowManager) && WindowManager == null) return "it needs a window manager (Debian package openbox)";
        return null;
    }

    public static void SkipUnlessPossible(Needs needs = Needs.Window)
    {
        var reason = SkipReason(needs);
        if (reason == null) return;
        if (Required) Assert.Fail($"The windowed test is required here but cannot run: {reason}.");
        Skip.If(true, $"Windowed test skipped: {reason}.");
    }

    /// <summary>This class's virtual screen of that size, started the first time it is asked for.</summary>
    public VirtualScreen Screen(int width = VirtualScreen.Width, int height = VirtualScreen.Height)
    {
        lock (_lock)
        {
            if (!_screens.TryGetValue((width, height), out var screen)) _screens[(width, height)] = screen = new VirtualScreen(width, height);
            return screen;
        }
    }

    /// <summary>Ends a game a test started on one of the class's screens (if it is still running) and removes its data.</summary>
    public static void CleanUp(Process? game, string dataDir)
    {
        if (game is { HasExited: false })
        {
            game.Kill();
            game.WaitForExit(5000);
        }
        game?.Dispose();
        try { Directory.Delete(dataDir, true); } catch { }
    }

    public sealed record Result(int exitCode, string stdout, string stderr);

    /// <summary>
    /// Runs the game with the given arguments to its end: on this class's virtual screen of the size
    /// <paramref name="screen"/> (WxH) where Xvfb is there, else on the display; with no display at all
    /// when <paramref name="useDisplay"/> is false.
    /// </summary>
    public Result Run(IEnumerable<string> gameArgs, bool useDisplay = true, int timeoutSeconds = 90, IReadOnlyDictionary<string, string>? environment = null, string screen = "1280x1024")
    {
        var psi = GameProcess(gameArgs);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        if (environment != null)
            foreach (var (name, value) in environment) psi.Environment[name] = value;
        if (!useDisplay || HasXvfb)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        if (useDisplay && HasXvfb)
        {
            var size = screen.Split('x').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            psi.Environment["DISPLAY"] = Screen(size[0], size[1]).display;
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"The game did not finish within {timeoutSeconds} s. stderr: {stderr.Result}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public void Dispose()
    {
        lock (_lock)
        {
            foreach (var screen in _screens.Values) screen.Dispose();
            _screens.Clear();
        }
    }
}
