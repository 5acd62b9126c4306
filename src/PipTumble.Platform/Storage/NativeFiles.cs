using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace PipTumble.Platform;

/// <summary>
/// The type of a path, an open that follows no link, and the folder flush, through the C library's
/// public calls (.NET has no call that tells a named pipe or a device from a file, nor one that flushes
/// a folder). Where the system is not one of those below, the managed fallbacks answer.
/// </summary>
internal static partial class NativeFiles
{
    private static readonly LibcFlags? s_flags = LibcFlags.ForThisSystem();
    private static bool s_nativeMissing = s_flags == null;

    public static FileKind KindOf(string path)
    {
        if (!s_nativeMissing)
        {
            try
            {
                int? mode = Libc.ModeOf(path);
                if (mode == null) return ManagedKindOf(path); // missing, or a folder on the way that cannot be entered
                return (mode.Value & Libc.TypeMask) switch
                {
                    Libc.RegularFile => FileKind.Regular,
                    Libc.Directory => FileKind.Folder,
                    Libc.SymbolicLink => FileKind.Link,
                    _ => FileKind.Special, // a pipe, a character or block device, a socket
                };
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or PlatformNotSupportedException)
            {
                s_nativeMissing = true;
            }
        }
        return ManagedKindOf(path);
    }

    /// <summary>Without the C library: folders and links are told apart, anything else counts as a file.</summary>
    private static FileKind ManagedKindOf(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists && !System.IO.Directory.Exists(path) && info.LinkTarget == null) return FileKind.Missing;
        if (info.LinkTarget != null) return FileKind.Link;
        if (info.Attributes.HasFlag(FileAttributes.Directory)) return FileKind.Folder;
        return FileKind.Regular;
    }

    /// <summary>Opens a file for writing without following a link at its name; none where the platform has no such open.</summary>
    public static SafeFileHandle? OpenNoFollowForWriting(string path)
    {
        if (s_nativeMissing) return null;
        var f = s_flags!;
        try
        {
            int fd = Libc.Open(path, f.writeOnly | f.create | f.closeOnExec | f.noFollow, Libc.ReadWriteByOwnerReadByOthers);
            if (fd == -1) throw new IOException($"the file cannot be opened (error {Marshal.GetLastPInvokeError()})");
            // open's mode is its variadic argument, which Apple's arm64 calls pass where no fixed one goes.
            if (OperatingSystem.IsMacOS()) Libc.FChmod(fd, Libc.ReadWriteByOwnerReadByOthers);
            return new SafeFileHandle(fd, ownsHandle: true);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            s_nativeMissing = true;
            return null;
        }
    }

    /// <summary>Asks the file system to make a folder's entries (a rename just done) durable; quietly does nothing where it cannot.</summary>
    public static void FlushFolder(string folder)
    {
        if (s_nativeMissing || !OperatingSystem.IsLinux()) return;
        var f = s_flags!;
        try
        {
            int fd = Libc.Open(folder, f.readOnly | f.closeOnExec | f.directory, 0);
            if (fd == -1) return;
            Libc.FSync(fd);
            Libc.Close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            s_nativeMissing = true;
        }
    }

    /// <summary>
    /// Takes an exclusive lock (flock) on the folder itself, held until the handle is closed. A lock on
    /// the folder stays whatever is done to the files in it. None with <paramref name="error"/> unset where
    /// the platform has no such lock; <paramref name="heldElsewhere"/> when another process holds it.
    /// </summary>
    public static SafeFileHandle? LockFolder(string folder, out bool heldElsewhere, out string? error)
    {
        (heldElsewhere, error) = (false, null);
        if (s_nativeMissing || OperatingSystem.IsWindows()) return null;
        var f = s_flags!;
        try
        {
            int fd = Libc.Open(folder, f.readOnly | f.closeOnExec | f.directory, 0);
            if (fd == -1)
            {
                error = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
                return null;
            }
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            if (Libc.Flock(fd, Libc.LockExclusive | Libc.LockNoWait) == 0) return handle;
            int errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            // "Would block": 11 on Linux, 35 on macOS and FreeBSD.
            heldElsewhere = errno is 11 or 35;
            error = Marshal.GetPInvokeErrorMessage(errno);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            s_nativeMissing = true;
            return null;
        }
    }

    /// <summary>
    /// Opens a regular file for reading without following a link at its name and without waiting on a
    /// named pipe or a device (one put there after the caller looked is refused, not waited on); none
    /// where the platform has no such open, then the caller opens it the ordinary way.
    /// </summary>
    public static SafeFileHandle? OpenRegularForReading(string path)
    {
        if (s_nativeMissing) return null;
        var f = s_flags!;
        try
        {
            int fd = Libc.Open(path, f.readOnly | f.nonBlock | f.noFollow | f.closeOnExec, 0);
            if (fd == -1)
            {
                int errno = Marshal.GetLastPInvokeError();
                throw new IOException(KindOf(path) == FileKind.Link ? "it is a link; the game only reads regular files" : Marshal.GetPInvokeErrorMessage(errno));
            }
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            int? mode = Libc.ModeOfOpen(fd);
            if (mode == null || (mode.Value & Libc.TypeMask) != Libc.RegularFile)
            {
                handle.Dispose();
                throw new IOException(mode != null && (mode.Value & Libc.TypeMask) == Libc.Directory ? "it is a folder" : "it is a device, a named pipe or a socket, not a file");
            }
            return handle;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or PlatformNotSupportedException)
        {
            s_nativeMissing = true;
            return null;
        }
    }

    /// <summary>
    /// None when the path is a folder itself (not a link to one), owned by this process's user, that no
    /// one else may enter; otherwise why not, as words that follow the path. None where the platform
    /// cannot tell (its own rules keep a user's temporary folder private there).
    /// </summary>
    public static string? WhyNotPrivateFolder(string path)
    {
        if (s_nativeMissing) return null;
        try
        {
            if (Libc.StatOf(path) is not var (mode, owner)) return "cannot be looked at";
            if ((mode & Libc.TypeMask) == Libc.SymbolicLink) return "is a link";
            if ((mode & Libc.TypeMask) != Libc.Directory) return "is not a folder";
            if (owner != Libc.GetEUid()) return "belongs to another user";
            if ((mode & 0x3F) != 0) return $"may be entered by others (its mode is {Convert.ToString(mode & 0xFFF, 8)})";
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or PlatformNotSupportedException)
        {
            s_nativeMissing = true;
            return null;
        }
    }
}
