using System.Diagnostics;

namespace PipTumble.Tests.EngineLayer;

/// <summary>Small hostile data folders: files as an earlier version wrote them, pipes, links, devices, a full disk.</summary>
internal static class FileFixtures
{
    /// <summary>A file in the tests' Fixtures folder, as the game wrote it before its readers changed.</summary>
    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    /// <summary>Makes a named pipe (Unix only).</summary>
    public static bool MakeFifo(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        return p.WaitForExit(5000) && p.ExitCode == 0;
    }

    /// <summary>Plants the thing named at a path: a link to a victim file, a pipe, a folder, a device.</summary>
    public static string Plant(string kind, string path, string victim)
    {
        switch (kind)
        {
            case "link": File.CreateSymbolicLink(path, victim); return path;
            case "fifo": Skip.IfNot(MakeFifo(path), "no mkfifo here"); return path;
            case "folder": Directory.CreateDirectory(path); return path;
            case "device": Skip.IfNot(File.Exists("/dev/full"), "no /dev/full here"); return "/dev/full";
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>A writer that fails as a full disk does, a given number of times.</summary>
    public sealed class FullDisk(int failures)
    {
        public int left = failures, calls;
        public bool Write(string path, ReadOnlySpan<byte> data, out string? error)
        {
            calls++;
            if (left > 0)
            {
                left--;
                error = "No space left on device";
                return false;
            }
            return Files.TryWrite(path, data, out error);
        }
    }
}
