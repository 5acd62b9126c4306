using System.Runtime.InteropServices;

namespace PipTumble.Platform;

/// <summary>What a path names, looked at without following a link.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,
    Link,
    /// <summary>A named pipe, a device node or a socket: reading or writing one can block or never end.</summary>
    Special,
}

/// <summary>
/// The type of a path and the folder flush. On Unix both go through the runtime's own native helper
/// library (the one the file classes use), because .NET has no public call that tells a named pipe or a
/// device from a file, nor one that flushes a folder.
/// </summary>
internal static class NativeFiles
{
    // The runtime's status record starts with four 32-bit fields: flags, the mode with its type bits, the owner and the group.
    [StructLayout(LayoutKind.Sequential, Size = 256)]
    private struct Status
    {
        public int flags;
        public int mode;
        public uint uid;
        public uint gid;
    }

    private const int TypeMask = 0xF000, Directory = 0x4000, RegularFile = 0x8000, SymbolicLink = 0xA000;
    private const int OpenReadOnly = 0x0000, OpenWriteOnly = 0x0001, OpenCloseOnExec = 0x0010, OpenCreate = 0x0020,
        OpenNoFollow = 0x0200;

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int LStat(string path, out Status status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Open", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern IntPtr Open(string path, int flags, int mode);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_FSync", SetLastError = true)]
    private static extern int FSync(IntPtr fd);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Close", SetLastError = true)]
    private static extern int Close(IntPtr fd);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_FStat", SetLastError = true)]
    private static extern int FStat(Microsoft.Win32.SafeHandles.SafeFileHandle fd, out Status status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_GetEUid")]
    private static extern uint GetEUid();

    // The runtime's open takes no "do not block" flag, so this one open is the C library's own. No mode
    // is passed: nothing is created.
    [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int LibcOpen(string path, int flags);

    private static bool s_nativeMissing = !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD());

    public static FileKind KindOf(string path)
    {
        if (!s_nativeMissing)
        {
            try
            {
                if (LStat(path, out var st) != 0) return ManagedKindOf(path); // missing, or a folder on the way that cannot be entered
                return (st.mode & TypeMask) switch
                {
                    RegularFile => FileKind.Regular,
                    Directory => FileKind.Folder,
                    SymbolicLink => FileKind.Link,
                    _ => FileKind.Special, // a pipe, a character or block device, a socket
                };
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                s_nativeMissing = true;
            }
        }
        return ManagedKindOf(path);
    }

    /// <summary>Without the native helper: folders and links are told apart, anything else counts as a file.</summary>
    private static FileKind ManagedKindOf(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists && !System.IO.Directory.Exists(path) && info.LinkTarget == null) return FileKind.Missing;
        if (info.LinkTarget != null) return FileKind.Link;
        if (info.Attributes.HasFlag(FileAttributes.Directory)) return FileKind.Folder;
        return FileKind.Regular;
    }

    /// <summary>Opens a file for writing without following a link at its name; none where the platform has no such open.</summary>
    public static Microsoft.Win32.SafeHandles.SafeFileHandle? OpenNoFollowForWriting(string path)
    {
        if (s_nativeMissing) return null;
        try
        {
            IntPtr fd = Open(path, OpenWriteOnly | OpenCreate | OpenCloseOnExec | OpenNoFollow, 0x1A4 /* rw-r--r-- */);
            if (fd == -1) throw new IOException($"the file cannot be opened (error {Marshal.GetLastPInvokeError()})");
            return new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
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
    public static Microsoft.Win32.SafeHandles.SafeFileHandle? OpenRegularForReading(string path)
    {
        if (s_nativeMissing || s_libcMissing || ReadFlags() is not int flags) return null;
        try
        {
            if (!s_libcOpenBound)
            {
                // Bound before the first call: binding it on the way in would change the error number.
                Marshal.Prelink(typeof(NativeFiles).GetMethod(nameof(LibcOpen), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!);
                s_libcOpenBound = true;
            }
            int fd = LibcOpen(path, flags);
            if (fd == -1)
            {
                int errno = Marshal.GetLastPInvokeError();
                throw new IOException(KindOf(path) == FileKind.Link ? "it is a link; the game only reads regular files" : Marshal.GetPInvokeErrorMessage(errno));
            }
            var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
            if (FStat(handle, out var st) != 0 || (st.mode & TypeMask) != RegularFile)
            {
                handle.Dispose();
                throw new IOException((st.mode & TypeMask) == Directory ? "it is a folder" : "it is a device, a named pipe or a socket, not a file");
            }
            return handle;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            s_libcMissing = true;
            return null;
        }
    }

    private static bool s_libcOpenBound, s_libcMissing;

    // O_RDONLY | O_NONBLOCK | O_NOFOLLOW | O_CLOEXEC as the C library spells them here.
    private static int? ReadFlags()
    {
        if (OperatingSystem.IsLinux())
        {
            int noFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 or Architecture.Ppc64le ? 0x8000 : 0x20000;
            return 0x800 | noFollow | 0x80000;
        }
        if (OperatingSystem.IsMacOS()) return 0x4 | 0x100 | 0x1000000;
        if (OperatingSystem.IsFreeBSD()) return 0x4 | 0x100 | 0x100000;
        return null;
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
            if (LStat(path, out var st) != 0) return "cannot be looked at";
            if ((st.mode & TypeMask) == SymbolicLink) return "is a link";
            if ((st.mode & TypeMask) != Directory) return "is not a folder";
            if (st.uid != GetEUid()) return "belongs to another user";
            if ((st.mode & 0x3F) != 0) return $"may be entered by others (its mode is {Convert.ToString(st.mode & 0xFFF, 8)})";
            return null;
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
        try
        {
            IntPtr fd = Open(folder, OpenReadOnly | OpenCloseOnExec, 0);
            if (fd == -1) return;
            FSync(fd);
            Close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            s_nativeMissing = true;
        }
    }
}
