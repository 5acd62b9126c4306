namespace PipTumble.Platform;

/// <summary>Whole-file reads and writes; writes replace the file atomically.</summary>
public static class Files
{
    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    /// <summary>Writes through a temporary file and a rename; returns false (and logs why) on failure.</summary>
    public static bool WriteAllBytes(string path, byte[] data)
    {
        string tmp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning($"Cannot write {path}: {ex.Message}");
            try { File.Delete(tmp); } catch { }
            return false;
        }
    }
}
