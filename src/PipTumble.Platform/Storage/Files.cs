using System.Globalization;

namespace PipTumble.Platform;

/// <summary>What a read found.</summary>
public enum ReadOutcome
{
    /// <summary>The file was read whole.</summary>
    Read,
    /// <summary>Nothing is at the path (a first launch).</summary>
    Missing,
    /// <summary>Something is there but could not be read (permissions, a folder, a pipe, a link): never write over it.</summary>
    Failed,
    /// <summary>A regular file larger than its reader takes: no real file of its kind is, so it counts as damaged. Nothing of it was read.</summary>
    TooLarge,
}

/// <summary>Writes a whole file; false (with the reason) on failure. Stores take one so tests can fail writes on purpose.</summary>
public delegate bool FileWriter(string path, ReadOnlySpan<byte> data, out string? error);

/// <summary>
/// Whole-file reads and writes for every file the game keeps. Only regular files are read or written:
/// a link, a folder, a named pipe or a device at a file's name is refused, so nothing can make the game
/// hang on a pipe or write through a link. A write goes to a new temporary file beside the target
/// (created new, so it cannot follow a link planted at its name), is synced, renamed over the target
/// and then the folder is flushed, so the file on disk always holds either the old or the new contents.
/// </summary>
public static class Files
{
    private static readonly byte[] Utf8Bom = { 0xEF, 0xBB, 0xBF };

    /// <summary>What is at the path itself (a link is reported as a link, not followed).</summary>
    public static FileKind KindOf(string path) => NativeFiles.KindOf(path);

    /// <summary>None when the path is a real folder of this user's that no one else may enter; otherwise why not (words that follow the path).</summary>
    public static string? WhyNotPrivateFolder(string path) => NativeFiles.WhyNotPrivateFolder(path);

    /// <summary>
    /// None when the path names a regular file or nothing yet; otherwise why the game will not write
    /// there, as words that follow the path ("is a folder"). For output files named on the command line.
    /// </summary>
    public static string? WhyNotWritable(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "is not a file name";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return "is not a usable file name"; }
        if (full.EndsWith(Path.DirectorySeparatorChar) || full.EndsWith(Path.AltDirectorySeparatorChar)) return "is a folder";
        return Why(KindOf(full));
    }

    /// <summary>
    /// None when the path names a real folder or nothing yet, where the game may keep files (a folder of
    /// the data folder, such as its records); otherwise why not, as words that follow the path. A link
    /// is refused as it is for a file: nothing is written through it.
    /// </summary>
    public static string? WhyNotAFolderToKeepIn(string path) => KindOf(path) switch
    {
        FileKind.Missing or FileKind.Folder => null,
        FileKind.Link => "is a link; the game keeps its files only in real folders",
        FileKind.Regular => "is a file, not a folder",
        _ => "is a device, a named pipe or a socket, not a folder",
    };

    /// <summary>Whether the path names a regular file or nothing yet (see <see cref="WhyNotWritable"/>).</summary>
    public static bool IsRegularOrNew(string path) => WhyNotWritable(path) == null;

    private static string? Why(FileKind kind, bool reading = false) => kind switch
    {
        FileKind.Missing or FileKind.Regular => null,
        FileKind.Folder => "is a folder",
        FileKind.Link => reading ? "is a link; the game only reads regular files" : "is a link; the game only writes regular files",
        _ => "is a device, a named pipe or a socket, not a file",
    };

    /// <summary>
    /// Reads a whole regular file of at most <paramref name="maxBytes"/> bytes. A missing file is not an
    /// error; anything else that stops the read is. A larger file is not read at all (its reader takes it
    /// as damaged), so no file can make the game run out of memory or wait for ever.
    /// </summary>
    public static ReadOutcome TryRead(string path, int maxBytes, out byte[] data, out string? error)
    {
        data = Array.Empty<byte>();
        error = null;
        var kind = KindOf(path);
        if (kind == FileKind.Missing) return ReadOutcome.Missing;
        if (Why(kind, reading: true) is string why)
        {
            error = $"it {why}";
            return ReadOutcome.Failed;
        }
        try
        {
            using var handle = NativeFiles.OpenRegularForReading(path) ?? File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            long length = RandomAccess.GetLength(handle);
            if (length > maxBytes)
            {
                error = TooLargeText(length, maxBytes);
                return ReadOutcome.TooLarge;
            }
            // Read to the end, whatever the length said: a file that grows meanwhile is still held to the limit.
            var buffer = new byte[(int)length + 1];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (total > maxBytes)
                    {
                        error = TooLargeText(total, maxBytes);
                        return ReadOutcome.TooLarge;
                    }
                    Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 1L));
                }
                int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
                if (n == 0) break;
                total += n;
            }
            Array.Resize(ref buffer, total);
            data = buffer;
            return ReadOutcome.Read;
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return ReadOutcome.Missing;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = Reason(ex);
            return ReadOutcome.Failed;
        }
    }

    /// <summary>Why an operation failed, as words that go inside a sentence (without the exception's full stop).</summary>
    internal static string Reason(Exception ex) => ex.Message.TrimEnd().TrimEnd('.');

    private static string TooLargeText(long length, int maxBytes) =>
        $"it holds {SizeText(length)}, more than the {SizeText(maxBytes)} such a file can be";

    /// <summary>A size for people: bytes, KiB or MiB, whole when it is.</summary>
    public static string SizeText(long bytes) => bytes switch
    {
        < 1024 => $"{bytes} bytes",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0.#", CultureInfo.InvariantCulture) + " KiB",
        _ => (bytes / (1024.0 * 1024.0)).ToString("0.#", CultureInfo.InvariantCulture) + " MiB",
    };

    /// <summary>The contents without a leading UTF-8 byte-order mark, which some editors add to a text file.</summary>
    public static ReadOnlySpan<byte> WithoutBom(ReadOnlySpan<byte> data) => data.StartsWith(Utf8Bom) ? data[Utf8Bom.Length..] : data;

    /// <summary>Writes through a temporary file and a rename; returns false (and logs why) on failure.</summary>
    public static bool WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        if (TryWrite(path, data, out var error)) return true;
        Log.Warning($"Cannot write {path}: {error}");
        return false;
    }

    /// <summary>Writes through a temporary file and a rename; false and the reason on failure, nothing logged.</summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> data, out string? error) => Write(path, data, replace: true, out error);

    /// <summary>
    /// Writes a file that must not exist yet, the same whole-or-nothing way; <paramref name="taken"/>
    /// says the name was already in use (by anything, a link included), and nothing was written over.
    /// </summary>
    public static bool TryWriteNew(string path, ReadOnlySpan<byte> data, out bool taken, out string? error)
    {
        taken = false;
        if (Write(path, data, replace: false, out error)) return true;
        try { taken = KindOf(Path.GetFullPath(path)) != FileKind.Missing; } catch { /* the reason stands */ }
        return false;
    }

    private static bool Write(string path, ReadOnlySpan<byte> data, bool replace, out string? error)
    {
        error = null;
        string? tmp = null;
        try
        {
            string full = Path.GetFullPath(path);
            string folder = Path.GetDirectoryName(full) ?? throw new IOException("it has no folder");
            var kind = KindOf(full);
            if (!replace && kind != FileKind.Missing)
            {
                error = "its name is taken";
                return false;
            }
            if (Why(kind) is string why)
            {
                error = $"it {why}";
                return false;
            }
            Directory.CreateDirectory(folder);
            FileStream fs = CreateTemporary(full, out tmp);
            using (fs)
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            // Without replacing, the rename itself refuses a name that appeared meanwhile.
            File.Move(tmp, full, overwrite: replace);
            tmp = null;
            NativeFiles.FlushFolder(folder);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = Reason(ex);
            return false;
        }
        finally
        {
            if (tmp != null)
                try { File.Delete(tmp); } catch { /* nothing more to do */ }
        }
    }

    // A new name each time: CreateNew refuses any name that exists, a link included, so the write can
    // never go through something planted there; two writers never share a temporary file.
    private static FileStream CreateTemporary(string full, out string tmp)
    {
        for (int attempt = 0; ; attempt++)
        {
            tmp = full + ".tmp-" + Random.Shared.Next().ToString("x8", CultureInfo.InvariantCulture);
            try
            {
                return new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (attempt < 3 && KindOf(tmp) != FileKind.Missing)
            {
                // taken: try another name
            }
        }
    }

    /// <summary>Removes temporary files that a write cut short (a kill, a power cut) left beside the file, once they are old.</summary>
    public static void RemoveLeftoverTemporaries(string path, TimeSpan olderThan)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (folder == null || !Directory.Exists(folder)) return;
            DateTime before = DateTime.UtcNow - olderThan;
            foreach (var tmp in Directory.EnumerateFiles(folder, Path.GetFileName(full) + ".tmp-*"))
                if (KindOf(tmp) == FileKind.Regular && File.GetLastWriteTimeUtc(tmp) < before) File.Delete(tmp);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* they do no harm */ }
    }

    /// <summary>
    /// Removes every temporary file a cut-short write left in the folder, however new: only for a folder
    /// this process holds the lock of, where no other writer can be in the middle of one.
    /// </summary>
    public static void RemoveEveryTemporaryIn(string folder)
    {
        try
        {
            foreach (var tmp in Directory.EnumerateFiles(folder, "*.tmp-*"))
                if (IsTemporaryName(Path.GetFileName(tmp)) && KindOf(tmp) == FileKind.Regular) File.Delete(tmp);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* they do no harm */ }
    }

    /// <summary>A name as <see cref="CreateTemporary"/> makes them: the file's, ".tmp-" and eight hexadecimal digits.</summary>
    private static bool IsTemporaryName(string name)
    {
        int at = name.LastIndexOf(".tmp-", StringComparison.Ordinal);
        if (at <= 0 || name.Length - at - 5 != 8) return false;
        foreach (char c in name.AsSpan(at + 5))
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    /// <summary>A name beside the file that nothing has yet, for keeping a damaged file aside: file.tag-time, then -2, -3...</summary>
    public static string AsideName(string path, string tag)
    {
        string stem = path + "." + tag + "-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string name = stem;
        for (int n = 2; KindOf(name) != FileKind.Missing; n++) name = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        return name;
    }

    /// <summary>
    /// Moves a damaged file aside under a new name; false (with the reason) if it could not be moved, in
    /// which case the caller must leave the original alone.
    /// </summary>
    public static bool TryMoveAside(string path, string tag, out string aside, out string? error)
    {
        error = null;
        aside = AsideName(path, tag);
        try
        {
            // Not overwriting: if the name was taken in the meantime, the move fails and nothing is lost.
            File.Move(path, aside, overwrite: false);
            NativeFiles.FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = Reason(ex);
            return false;
        }
    }

    /// <summary>
    /// Removes a regular file and flushes its folder, so the removal outlives a crash; a missing file is
    /// no error. Anything else at the name (a folder, a link) is left alone and reported.
    /// </summary>
    public static bool TryDelete(string path, out string? error)
    {
        error = null;
        try
        {
            string full = Path.GetFullPath(path);
            var kind = KindOf(full);
            if (kind == FileKind.Missing) return true;
            if (kind != FileKind.Regular)
            {
                error = $"it {Why(kind)}";
                return false;
            }
            File.Delete(full);
            NativeFiles.FlushFolder(Path.GetDirectoryName(full)!);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = Reason(ex);
            return false;
        }
    }

    /// <summary>
    /// Opens a regular file to add lines at its end (a log), creating it if needed. A link, pipe or device
    /// at the name is refused, and where the platform allows the open itself does not follow a link.
    /// </summary>
    public static FileStream OpenForAppending(string path)
    {
        string full = Path.GetFullPath(path);
        if (Why(KindOf(full)) is string why) throw new IOException($"{full} {why}");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var handle = NativeFiles.OpenNoFollowForWriting(full);
        FileStream fs = handle != null
            ? new FileStream(handle, FileAccess.Write)
            : new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.Read);
        if (handle != null && !fs.CanSeek)
        {
            fs.Dispose();
            throw new IOException($"{full} is not a regular file");
        }
        fs.Seek(0, SeekOrigin.End);
        return fs;
    }
}
