using System.Runtime.InteropServices;

namespace PipTumble.Platform;

/// <summary>
/// open's flags as each system's &lt;fcntl.h&gt; defines them (Linux: its uapi headers, which differ
/// between x86 and ARM; macOS: &lt;sys/fcntl.h&gt;; FreeBSD: &lt;sys/fcntl.h&gt;). None for any other system.
/// </summary>
internal sealed record LibcFlags(int readOnly, int writeOnly, int create, int nonBlock, int noFollow, int directory, int closeOnExec)
{
    public static LibcFlags? ForThisSystem()
    {
        if (OperatingSystem.IsLinux())
        {
            bool arm = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64;
            // O_RDONLY 00, O_WRONLY 01, O_CREAT 0100, O_NONBLOCK 04000, O_CLOEXEC 02000000;
            // O_NOFOLLOW 0400000 and O_DIRECTORY 0200000 (x86, generic), 0100000 and 040000 (ARM).
            return new LibcFlags(0, 1, 0x40, 0x800, arm ? 0x8000 : 0x20000, arm ? 0x4000 : 0x10000, 0x80000);
        }
        if (OperatingSystem.IsMacOS())
            return new LibcFlags(0, 1, 0x200, 0x4, 0x100, 0x100000, 0x1000000);
        if (OperatingSystem.IsFreeBSD())
            return new LibcFlags(0, 1, 0x200, 0x4, 0x100, 0x20000, 0x100000);
        return null;
    }
}

/// <summary>The C library's file calls the game needs, by their public names.</summary>
internal static partial class Libc
{
    private const string Library = "libc";

    // The type bits of st_mode (S_IFMT, S_IFDIR, S_IFREG, S_IFLNK): the same on every Unix.
    public const int TypeMask = 0xF000, Directory = 0x4000, RegularFile = 0x8000, SymbolicLink = 0xA000;
    public const int ReadWriteByOwnerReadByOthers = 0x1A4; // 0644

    [LibraryImport(Library, EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Open(string path, int flags, int mode);

    [LibraryImport(Library, EntryPoint = "fsync", SetLastError = true)]
    public static partial int FSync(int fd);

    [LibraryImport(Library, EntryPoint = "fchmod", SetLastError = true)]
    public static partial int FChmod(int fd, int mode);

    [LibraryImport(Library, EntryPoint = "flock", SetLastError = true)]
    public static partial int Flock(int fd, int operation);

    // flock's operations (sys/file.h, the same on every Unix): exclusive, without waiting.
    public const int LockExclusive = 2, LockNoWait = 4;

    [LibraryImport(Library, EntryPoint = "close", SetLastError = true)]
    public static partial int Close(int fd);

    [LibraryImport(Library, EntryPoint = "geteuid")]
    public static partial uint GetEUid();

    /// <summary>The mode (type and permission bits) of a path, its last part not followed; none when it cannot be looked at.</summary>
    public static int? ModeOf(string path) => StatOf(path)?.mode;

    /// <summary>The mode and the owner of a path, its last part not followed; none when it cannot be looked at.</summary>
    public static (int mode, uint owner)? StatOf(string path)
    {
        if (OperatingSystem.IsLinux())
            return StatX(AtCurrentFolder, path, AtSymlinkNoFollow, StatXType | StatXOwner, out var sx) == 0 ? (sx.mode, sx.uid) : null;
        if (OperatingSystem.IsMacOS() && RuntimeInformation.ProcessArchitecture == Architecture.Arm64)
            return LStatApple(path, out var sa) == 0 ? (sa.mode, sa.uid) : null;
        if (OperatingSystem.IsFreeBSD() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64)
            return LStatFreeBsd(path, out var sb) == 0 ? (sb.mode, sb.uid) : null;
        throw new PlatformNotSupportedException("no stat record layout is known for this system");
    }

    /// <summary>The mode of an open file; none when it cannot be looked at.</summary>
    public static int? ModeOfOpen(int fd)
    {
        if (OperatingSystem.IsLinux())
            return StatX(fd, "", AtEmptyPath, StatXType, out var sx) == 0 ? sx.mode : null;
        if (OperatingSystem.IsMacOS() && RuntimeInformation.ProcessArchitecture == Architecture.Arm64)
            return FStatApple(fd, out var sa) == 0 ? sa.mode : null;
        if (OperatingSystem.IsFreeBSD() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64)
            return FStatFreeBsd(fd, out var sb) == 0 ? sb.mode : null;
        throw new PlatformNotSupportedException("no stat record layout is known for this system");
    }

    // Linux's statx record is laid out the same on every architecture (linux/stat.h); only its start is read.
    private const int AtCurrentFolder = -100, AtSymlinkNoFollow = 0x100, AtEmptyPath = 0x1000;
    private const uint StatXType = 0x1, StatXOwner = 0x8;

    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatXRecord
    {
        [FieldOffset(0)] public uint mask;
        [FieldOffset(20)] public uint uid;
        [FieldOffset(28)] public ushort mode;
    }

    [LibraryImport(Library, EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int StatX(int folderFd, string path, int flags, uint mask, out StatXRecord record);

    // macOS on arm64 (sys/stat.h, 64-bit inodes): dev_t st_dev (32 bits), mode_t st_mode, nlink_t
    // st_nlink (16 bits each), ino_t st_ino (64 bits), then uid_t st_uid.
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct AppleStat
    {
        [FieldOffset(4)] public ushort mode;
        [FieldOffset(16)] public uint uid;
    }

    [LibraryImport(Library, EntryPoint = "fstat", SetLastError = true)]
    private static partial int FStatApple(int fd, out AppleStat record);

    [LibraryImport(Library, EntryPoint = "lstat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int LStatApple(string path, out AppleStat record);

    // FreeBSD 12 and later on 64-bit systems (sys/stat.h): st_dev, st_ino, st_nlink (64 bits each),
    // st_mode and a 16-bit pad, then uid_t st_uid.
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct FreeBsdStat
    {
        [FieldOffset(24)] public ushort mode;
        [FieldOffset(28)] public uint uid;
    }

    [LibraryImport(Library, EntryPoint = "fstat", SetLastError = true)]
    private static partial int FStatFreeBsd(int fd, out FreeBsdStat record);

    [LibraryImport(Library, EntryPoint = "lstat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int LStatFreeBsd(string path, out FreeBsdStat record);
}
