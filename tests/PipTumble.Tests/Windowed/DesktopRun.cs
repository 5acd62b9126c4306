using System.Diagnostics;

namespace PipTumble.Tests.Windowed;

/// <summary>Starts the real desktop game as a separate process, under Xvfb when there is no display.</summary>
internal static class DesktopRun
{
    /// <summary>Set by CI: the windowed tests must run, never skip.</summary>
    public static bool Required => Environment.GetEnvironmentVariable("PIPTUMBLE_REQUIRE_WINDOW") == "1";

    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "PipTumble.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("Cannot find the repository root.");
        }
    }

    /// <summary>The desktop build next to this test build (same configuration).</summary>
    public static string GameDll
    {
        get
        {
            string config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name; // bin/<config>/net10.0
            return Path.Combine(RepoRoot, "src", "PipTumble.Desktop", "bin", config, "net10.0", "PipTumble.Desktop.dll");
        }
    }

    /// <summary>
    /// A published game to run instead of the build beside the tests (a native executable, as the
    /// player's build is): its path in PIPTUMBLE_GAME_EXECUTABLE.
    /// </summary>
    public static string? PublishedGame => Environment.GetEnvironmentVariable("PIPTUMBLE_GAME_EXECUTABLE") is { Length: > 0 } exe ? Path.GetFullPath(exe) : null;

    /// <summary>The program and its first arguments that start the game.</summary>
    public static string[] GameCommand => PublishedGame is { } exe ? new[] { exe } : new[] { "dotnet", GameDll };

    /// <summary>Folder kept after the run (CI keeps it as an artefact).</summary>
    public static string ArtifactDir
    {
        get
        {
            var d = Path.Combine(RepoRoot, "artifacts", "screenshots");
            Directory.CreateDirectory(d);
            return d;
        }
    }

    public static bool HasXvfbRun => File.Exists("/usr/bin/xvfb-run") || FindOnPath("xvfb-run") != null;
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    internal static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(p => Path.Combine(p, name)).FirstOrDefault(File.Exists);

    /// <summary>Why the windowed tests cannot run here, or none when they can.</summary>
    public static string? SkipReason()
    {
        if (PublishedGame is { } exe) { if (!File.Exists(exe)) return $"there is no published game at {exe}"; }
        else if (!File.Exists(GameDll)) return $"the desktop game is not built at {GameDll}";
        if (!OperatingSystem.IsLinux() && !HasDisplay) return "no display";
        if (!HasDisplay && !HasXvfbRun) return "no display and no xvfb-run (install the Debian package xvfb)";
        return null;
    }

    public static void SkipUnlessPossible()
    {
        var reason = SkipReason();
        if (reason == null) return;
        if (Required) Assert.Fail($"The windowed test is required here but cannot run: {reason}.");
        Skip.If(true, $"Windowed test skipped: {reason}.");
    }

    /// <summary>Ends a game a test started on its own screen (if it is still running), then the screen, and removes its data.</summary>
    public static void CleanUp(Process? game, VirtualScreen? screen, string dataDir)
    {
        if (game is { HasExited: false })
        {
            game.Kill();
            game.WaitForExit(5000);
        }
        game?.Dispose();
        screen?.Dispose();
        try { Directory.Delete(dataDir, true); } catch { }
    }

    public sealed record Result(int exitCode, string stdout, string stderr);

    /// <summary>Runs the game with the given arguments; a virtual screen is used when there is no real one.</summary>
    public static Result Run(IEnumerable<string> gameArgs, bool useDisplay = true, int timeoutSeconds = 90, IReadOnlyDictionary<string, string>? environment = null, string screen = "1280x1024")
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        if (environment != null)
            foreach (var (name, value) in environment) psi.Environment[name] = value;
        if (useDisplay && !HasDisplay)
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", $"-screen 0 {screen}x24" }.Concat(GameCommand)) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = GameCommand[0];
            foreach (var a in GameCommand.Skip(1)) psi.ArgumentList.Add(a);
            if (!useDisplay)
            {
                psi.Environment.Remove("DISPLAY");
                psi.Environment.Remove("WAYLAND_DISPLAY");
            }
        }
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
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
}
