namespace PipTumble.Platform;

/// <summary>Where the game keeps its files: the persistent data folder and a temporary folder.</summary>
public sealed class AppFolders
{
    public string persistent { get; }
    public string temporary { get; }

    public AppFolders(string persistent, string temporary)
    {
        this.persistent = persistent;
        this.temporary = temporary;
    }

    /// <summary>
    /// The user's data folder: $XDG_DATA_HOME (or ~/.local/share) on Linux, the application-data
    /// folder on Windows and macOS; <paramref name="overrideDir"/> (from --data-dir) wins.
    /// </summary>
    public static AppFolders ForUser(string appName, string? overrideDir)
    {
        string data;
        if (!string.IsNullOrEmpty(overrideDir)) data = Path.GetFullPath(overrideDir);
        else if (OperatingSystem.IsLinux())
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            data = Path.Combine(baseDir, appName);
        }
        else data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), appName);
        string temp = Path.Combine(Path.GetTempPath(), appName + "-" + Environment.UserName);
        return new AppFolders(data, temp);
    }
}
