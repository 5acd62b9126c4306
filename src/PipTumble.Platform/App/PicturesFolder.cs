namespace PipTumble.Platform;

/// <summary>The player's pictures folder, and saving a picture there under a name of its own.</summary>
public static class PicturesFolder
{
    /// <summary>
    /// Windows: the Pictures known folder. Linux and others: $XDG_PICTURES_DIR, then the
    /// XDG_PICTURES_DIR line of user-dirs.dirs (in $XDG_CONFIG_HOME or ~/.config); ~/Pictures when
    /// neither names a usable folder.
    /// </summary>
    public static string Find() => Find(Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), OperatingSystem.IsWindows());

    public static string Find(Func<string, string?> env, string home, bool windows)
    {
        if (windows)
        {
            var known = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            if (!string.IsNullOrEmpty(known)) return known;
            return Path.Combine(home, "Pictures");
        }
        var fromEnv = Checked(env("XDG_PICTURES_DIR"), home);
        if (fromEnv != null) return fromEnv;
        string? config = env("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
        var fromFile = FromUserDirs(Path.Combine(config, "user-dirs.dirs"), home);
        return fromFile ?? Path.Combine(home, "Pictures");
    }

    /// <summary>The pictures line of a user-dirs.dirs file, or none (a missing or unreadable file is no error).</summary>
    public static string? FromUserDirs(string file, string home)
    {
        string[] lines;
        try
        {
            if (!File.Exists(file)) return null;
            lines = File.ReadAllLines(file);
        }
        catch (Exception ex)
        {
            Log.Warning($"Cannot read {file}: {ex.Message}");
            return null;
        }
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            var value = line["XDG_PICTURES_DIR=".Length..].Trim();
            // The file's own form is a double-quoted path; nothing in it is run or expanded but $HOME.
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') return null;
            return Checked(value[1..^1], home);
        }
        return null;
    }

    /// <summary>
    /// An absolute folder, or one under $HOME written "$HOME/..."; no other variables, no quotes or
    /// control characters. The home folder itself means "no pictures folder" (the XDG convention).
    /// </summary>
    private static string? Checked(string? value, string home)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        if (value == "$HOME" || value == "$HOME/") return null;
        if (value.StartsWith("$HOME/", StringComparison.Ordinal)) value = Path.Combine(home, value["$HOME/".Length..]);
        foreach (char c in value)
            if (c == '$' || c == '"' || c == '`' || char.IsControl(c)) return null;
        if (!Path.IsPathRooted(value)) return null;
        string full;
        try { full = Path.GetFullPath(value); }
        catch { return null; }
        return Path.TrimEndingDirectorySeparator(full) == Path.TrimEndingDirectorySeparator(Path.GetFullPath(home)) ? null : full;
    }

    /// <summary>
    /// Writes the bytes to a new file "<paramref name="baseName"/>.png" in the folder (made if missing),
    /// or "<paramref name="baseName"/> (2).png" and so on: an earlier file is never overwritten.
    /// Returns the path, or none (and logs why) when it could not be written.
    /// </summary>
    public static string? SaveNew(string folder, string baseName, byte[] png)
    {
        try
        {
            Directory.CreateDirectory(folder);
            for (int n = 1; n <= 999; n++)
            {
                string path = Path.Combine(folder, n == 1 ? baseName + ".png" : $"{baseName} ({n}).png");
                if (Files.TryWriteNew(path, png, out bool taken, out var error)) return path;
                if (taken) continue;
                Log.Warning($"Cannot save the picture in {folder}: {error}");
                return null;
            }
            Log.Warning($"Cannot save the picture in {folder}: every name for it is taken.");
        }
        catch (Exception ex)
        {
            Log.Warning($"Cannot save the picture in {folder}: {ex.Message}");
        }
        return null;
    }
}
