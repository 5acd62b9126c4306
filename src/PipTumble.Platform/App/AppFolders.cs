using System.Globalization;

namespace PipTumble.Platform;

/// <summary>Where the game keeps its files: the persistent data folder and a temporary folder.</summary>
public sealed class AppFolders : IDisposable
{
    public string persistent { get; }
    /// <summary>
    /// A folder for files handed to other programs (a shared picture), private to the player: the one
    /// given, or else made at first use under $XDG_RUNTIME_DIR (the user's own runtime folder), or,
    /// without one, a new folder in the system's temporary folder whose name no one can guess.
    /// </summary>
    public string temporary => _temporary.Value;
    private readonly Lazy<string> _temporary;
    // Made by this run in the system's temporary folder: it goes when the run ends.
    private bool _temporaryIsOurs;
    /// <summary>
    /// False when no folder for saved data could be found or written: <see cref="persistent"/> is then a
    /// fresh temporary folder and nothing the player earns outlives the run.
    /// </summary>
    public bool saves { get; }

    /// <param name="temporary">The temporary folder to use as it is (tests); none for a private one made when first needed.</param>
    /// <param name="environment">Reads an environment variable (tests pass their own).</param>
    public AppFolders(string persistent, string? temporary, bool saves = true, string appName = "PipTumble", Func<string, string?>? environment = null)
    {
        this.persistent = persistent;
        this.saves = saves;
        _temporary = temporary != null
            ? new Lazy<string>(temporary)
            : new Lazy<string>(() => MakePrivateTemporary(appName, environment ?? Environment.GetEnvironmentVariable));
    }

    /// <summary>At the end of a run, a temporary folder it made goes, and so does the private data folder of a run that saved nothing.</summary>
    public void Dispose()
    {
        if (_temporaryIsOurs) Remove(_temporary.Value);
        if (!saves) Remove(persistent);
    }

    private static void Remove(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* the system's temporary folder is cleared anyway */ }
    }

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private string MakePrivateTemporary(string appName, Func<string, string?> environment)
    {
        string? runtime = environment("XDG_RUNTIME_DIR");
        if (!OperatingSystem.IsWindows() && !string.IsNullOrEmpty(runtime) && Path.IsPathRooted(runtime))
        {
            string folder = Path.Combine(Path.GetFullPath(runtime), appName);
            string? why;
            try
            {
                if (Files.KindOf(folder) == FileKind.Missing) Directory.CreateDirectory(folder, OwnerOnly);
                why = Files.WhyNotPrivateFolder(folder);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { why = "cannot be made: " + Files.Reason(ex); }
            if (why == null) return folder;
            Log.Warning($"The temporary folder {folder} {why}; the game uses a new private one instead.");
        }
        // A name made at random and a folder only the player may enter, made new (never one found there).
        var made = Directory.CreateTempSubdirectory(appName + "-").FullName;
        _temporaryIsOurs = true;
        return made;
    }

    /// <summary>The folders to use, or a one-line error that stops the game, and a warning to say once.</summary>
    public readonly record struct Choice(AppFolders? folders, string? error, string? warning);

    /// <summary>
    /// The user's data folder, always an absolute path: <paramref name="overrideDir"/> (from --data-dir)
    /// wins; then $XDG_DATA_HOME (or ~/.local/share) on Linux, the application-data folder on Windows and
    /// macOS. A folder the player named (--data-dir, XDG_DATA_HOME) that cannot be used is an error; when
    /// the usual folder cannot be found or written the game runs without saving and says so.
    /// </summary>
    /// <param name="environment">Reads an environment variable (tests pass their own).</param>
    /// <param name="accountHome">The home folder of the user account, used when HOME is unset or empty.</param>
    public static Choice Resolve(string appName, string? overrideDir, Func<string, string?>? environment = null, Func<string?>? accountHome = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        accountHome ??= static () => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            string full;
            try { full = Path.GetFullPath(overrideDir); }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
            {
                return new Choice(null, $"--data-dir {overrideDir} cannot be used: {ex.Message}", null);
            }
            return WhyNotUsable(full) is string why
                ? new Choice(null, $"--data-dir {full} cannot be used: {why}; give a folder you can write.", null)
                : new Choice(new AppFolders(full, null, appName: appName, environment: environment), null, null);
        }

        string? baseDir, missing = null;
        if (OperatingSystem.IsLinux())
        {
            string? xdg = environment("XDG_DATA_HOME");
            // A relative XDG_DATA_HOME is to be ignored, as the XDG rules say.
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            {
                string data = Path.Combine(Path.GetFullPath(xdg), appName);
                return (WhyNotUsable(Path.GetFullPath(xdg)) ?? WhyNotUsable(data)) is string why
                    ? new Choice(null, $"XDG_DATA_HOME={xdg} cannot be used: {why}; set it to a folder you can write, or start with --data-dir FOLDER.", null)
                    : new Choice(new AppFolders(data, null, appName: appName, environment: environment), null, null);
            }
            baseDir = HomeFolder(environment, accountHome, out missing) is string home ? Path.Combine(home, ".local", "share") : null;
        }
        else
        {
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            if (string.IsNullOrEmpty(baseDir) || !Path.IsPathRooted(baseDir))
            {
                baseDir = null;
                missing = "the system names no application-data folder";
            }
        }

        string? folder = baseDir == null ? null : Path.Combine(baseDir, appName);
        string? problem = folder == null ? missing : WhyNotUsable(folder) is string w ? $"{folder}: {w}" : null;
        if (problem == null) return new Choice(new AppFolders(folder!, null, appName: appName, environment: environment), null, null);

        // Nowhere to keep anything: a private folder for this run only, and one clear line about it.
        string session = Path.Combine(Path.GetTempPath(), appName + "-unsaved-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try { session = Directory.CreateTempSubdirectory(appName + "-unsaved-").FullName; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return new Choice(new AppFolders(session, null, saves: false, appName: appName, environment: environment), null,
            $"No folder for saved data can be written ({problem}); nothing will be saved this time. Start the game with --data-dir FOLDER to keep your progress.");
    }

    /// <summary>HOME when it names a folder; the account's home when HOME is unset or empty; none (with why) otherwise.</summary>
    private static string? HomeFolder(Func<string, string?> environment, Func<string?> accountHome, out string? missing)
    {
        missing = null;
        string? home = environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = accountHome();
            if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home) || !Directory.Exists(home))
            {
                missing = "HOME is not set and the account has no home folder";
                return null;
            }
            return Path.GetFullPath(home);
        }
        if (!Path.IsPathRooted(home) || !Directory.Exists(home))
        {
            missing = $"HOME={home} is not a folder";
            return null;
        }
        return Path.GetFullPath(home);
    }

    /// <summary>None when the folder exists or can be made and a file can be written in it; otherwise why not.</summary>
    public static string? WhyNotUsable(string folder)
    {
        try
        {
            if (File.Exists(folder) || (Files.KindOf(folder) is FileKind.Special)) return "it is not a folder";
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, ".write-test-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Random.Shared.Next().ToString("x8", CultureInfo.InvariantCulture));
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ex.Message.TrimEnd('.');
        }
    }
}
