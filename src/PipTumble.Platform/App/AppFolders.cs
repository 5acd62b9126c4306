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
    /// <summary>The temporary folder if something has needed it yet, or none (asking for <see cref="temporary"/> makes it).</summary>
    public string? temporaryIfMade => _temporary.IsValueCreated ? _temporary.Value : null;
    private readonly Lazy<string> _temporary;
    // Made by this run in the system's temporary folder: it goes when the run ends. The lock on a file in
    // it says it is in use, so a later run can tell the folder of a killed one and remove it.
    private bool _temporaryIsOurs;
    private FileStream? _inUse;
    private readonly string _systemTemporary;
    private const string InUseName = ".in-use";
    /// <summary>
    /// False when no folder for saved data could be found or written: <see cref="persistent"/> is then a
    /// fresh temporary folder and nothing the player earns outlives the run.
    /// </summary>
    public bool saves { get; }

    /// <param name="temporary">The temporary folder to use as it is (tests); none for a private one made when first needed.</param>
    /// <param name="environment">Reads an environment variable (tests pass their own).</param>
    /// <param name="systemTemporary">The system's temporary folder (tests pass their own).</param>
    public AppFolders(string persistent, string? temporary, bool saves = true, string appName = "PipTumble", Func<string, string?>? environment = null, string? systemTemporary = null)
    {
        this.persistent = persistent;
        this.saves = saves;
        _systemTemporary = systemTemporary ?? Path.GetTempPath();
        _temporary = temporary != null
            ? new Lazy<string>(temporary)
            : new Lazy<string>(() => MakePrivateTemporary(appName, environment ?? Environment.GetEnvironmentVariable));
    }

    /// <summary>At the end of a run, a temporary folder it made goes, and so does the private data folder of a run that saved nothing.</summary>
    public void Dispose()
    {
        _inUse?.Dispose();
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
        RemoveLeftovers(appName);
        var made = MakeNew(appName);
        _temporaryIsOurs = true;
        try { _inUse = new FileStream(Path.Combine(made, InUseName), FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* then it goes only with this run's end */ }
        return made;
    }

    // Names of the folders made in the system's temporary folder: the game's name and 12 hexadecimal digits.
    private static bool IsMadeName(string name, string appName) =>
        name.Length == appName.Length + 13 && name.StartsWith(appName + "-", StringComparison.Ordinal)
        && name.AsSpan(appName.Length + 1).IndexOfAnyExcept("0123456789abcdef") < 0;

    /// <summary>A new folder with a name made at random that only the player may enter (never one found there).</summary>
    private string MakeNew(string appName)
    {
        for (int attempt = 0; ; attempt++)
        {
            string name = appName + "-" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6));
            string folder = Path.Combine(_systemTemporary, name);
            if (Files.KindOf(folder) == FileKind.Missing)
            {
                if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
                else Directory.CreateDirectory(folder, OwnerOnly);
                // Another user's folder made at the same name meanwhile is not used.
                if (Files.WhyNotPrivateFolder(folder) == null && !Directory.EnumerateFileSystemEntries(folder).Any()) return folder;
            }
            if (attempt == 5) throw new IOException($"no new private folder could be made in {_systemTemporary}");
        }
    }

    /// <summary>
    /// Removes the folders that runs killed before their end left in the system's temporary folder: the
    /// player's own, of the name this game gives them, whose file in use no run holds any more (or, made
    /// by a run killed at once, that have none a minute after they were made).
    /// </summary>
    private void RemoveLeftovers(string appName)
    {
        IEnumerable<string> found;
        try { found = Directory.EnumerateDirectories(_systemTemporary, appName + "-*").ToArray(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        foreach (var folder in found)
        {
            if (!IsMadeName(Path.GetFileName(folder), appName) || Files.WhyNotPrivateFolder(folder) != null) continue;
            string inUse = Path.Combine(folder, InUseName);
            try
            {
                if (Files.KindOf(inUse) == FileKind.Missing)
                {
                    if (Directory.GetLastWriteTimeUtc(folder) < DateTime.UtcNow.AddMinutes(-1)) Remove(folder);
                    continue;
                }
                if (Files.KindOf(inUse) != FileKind.Regular) continue;
                // Taken only when no run holds it: its run has ended without removing the folder (and no
                // run opens another's, so it stays free once let go).
                new FileStream(inUse, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose();
                Remove(folder);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* in use, or not ours to remove */ }
        }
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
