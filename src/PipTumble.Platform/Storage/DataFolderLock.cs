using Microsoft.Win32.SafeHandles;

namespace PipTumble.Platform;

/// <summary>
/// One game at a time on a data folder: an exclusive lock on the folder itself and on a file in it,
/// held for as long as the game runs. The folder's lock holds however the file is treated (deleted or
/// replaced while the game runs); the file's is the one that older versions of the game take, and the
/// one a system without a folder lock has. The operating system lets both go when the process ends,
/// however it ends, so a crash never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "pip-tumble.lock";
    private readonly SafeFileHandle? _folder;
    private readonly FileStream _file;

    private DataFolderLock(SafeFileHandle? folder, FileStream file) => (_folder, _file) = (folder, file);

    public string path => _file.Name;

    /// <summary>
    /// Takes the folder's lock. None when it cannot: <paramref name="heldElsewhere"/> tells that another
    /// game holds it; otherwise <paramref name="error"/> says what stopped it.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out bool heldElsewhere, out string? error)
    {
        heldElsewhere = false;
        error = null;
        string path = Path.Combine(folder, FileName);
        if (Files.KindOf(path) is not (FileKind.Missing or FileKind.Regular))
        {
            error = $"{path} is not a regular file";
            return null;
        }
        SafeFileHandle? folderLock = null;
        try
        {
            Directory.CreateDirectory(folder);
            folderLock = NativeFiles.LockFolder(folder, out heldElsewhere, out error);
            if (folderLock == null && error != null) return null;
            // FileShare.None is an exclusive lock on every platform .NET runs on (flock on Unix).
            var taken = new DataFolderLock(folderLock, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            folderLock = null;
            return taken;
        }
        catch (IOException ex)
        {
            heldElsewhere = IsLockConflict(ex);
            error = Files.Reason(ex);
            return null;
        }
        catch (UnauthorizedAccessException ex)
        {
            error = Files.Reason(ex);
            return null;
        }
        finally { folderLock?.Dispose(); }
    }

    // The lock taken elsewhere: "would block" from flock on Linux (11) and macOS (35), a sharing violation on Windows.
    private static bool IsLockConflict(IOException ex) =>
        OperatingSystem.IsWindows() ? ex.HResult == unchecked((int)0x80070020) : ex.HResult is 11 or 35;

    public void Dispose()
    {
        _file.Dispose();
        _folder?.Dispose();
    }
}
