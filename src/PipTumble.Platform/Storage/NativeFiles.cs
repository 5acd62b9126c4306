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
}
