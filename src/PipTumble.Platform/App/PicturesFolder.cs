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

    /// <summary>The largest user-dirs.dirs read: a real one is a dozen short lines.</summary>
    public const int MaxUserDirsBytes = 64 << 10;

    /// <summary>
    /// The pictures line of a user-dirs.dirs file when it names a folder inside the home folder, or none
    /// (a missing file is no error; anything else is said in one line). The file is read like a kept
    /// file: a pipe, a device or a link in its place is never waited on or followed.
    /// </summary>
    public static string? FromUserDirs(string file, string home)
    {
        switch (Files.TryRead(file, MaxUserDirsBytes, out var bytes, out var error))
        {
            case ReadOutcome.Missing:
                return null;
            case ReadOutcome.Failed or ReadOutcome.TooLarge:
                Log.Warning($"Cannot read {file} ({error}); pictures are saved in the usual folder.");
                return null;
        }
        foreach (var raw in System.Text.Encoding.UTF8.GetString(Files.WithoutBom(bytes)).Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            var value = line["XDG_PICTURES_DIR=".Length..].Trim();
            // The file's own form is a double-quoted path; nothing in it is run or expanded but $HOME.
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') return null;
            var folder = Checked(value[1..^1], home);
            if (folder == null) return null;
            if ((value[1..^1].Split('/').Any(part => part is "." or "..") ? "it names a folder with \".\" or \"..\"" : WhyNotInside(folder, home)) is string why)
            {
                Log.Warning($"Ignoring the pictures folder {value} in {file}: {why}; pictures are saved in the usual folder.");
                return null;
            }
            return folder;
        }
        return null;
    }

    /// <summary>
    /// None when the folder is below the home folder and no link on the way down from home leads out of
    /// it; otherwise why not.
    /// </summary>
    private static string? WhyNotInside(string folder, string home)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(home));
        if (!folder.StartsWith(root + "/", StringComparison.Ordinal)) return "it is not inside the home folder";
        string realRoot = RealPath(root);
        string at = root;
        foreach (var part in folder[(root.Length + 1)..].Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            at = at + "/" + part;
            var kind = Files.KindOf(at);
            if (kind == FileKind.Missing) break; // made below here when a picture is saved
            if (kind != FileKind.Link) continue;
            string target = RealPath(at);
            if (target != realRoot && !target.StartsWith(realRoot + "/", StringComparison.Ordinal)) return $"{at} is a link out of the home folder";
        }
        return null;
    }

    /// <summary>The path with every link on it resolved, as far as it exists (a loop of links stops the resolving).</summary>
    private static string RealPath(string path, int depth = 0)
    {
        string result = "/";
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(result, part);
            if (depth < 40 && Files.KindOf(next) == FileKind.Link && new FileInfo(next).LinkTarget is string target)
                next = RealPath(Path.GetFullPath(target, result), depth + 1);
            result = next;
        }
        return result;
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
