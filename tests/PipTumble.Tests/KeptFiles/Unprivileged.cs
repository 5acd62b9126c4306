using System.Diagnostics;
using System.Text.Json;

namespace PipTumble.Tests.KeptFiles;

/// <summary>
/// Runs a piece of a test as a user without privileges, so that permissions stop it as they stop a
/// player: the test suite runs as root in CI, and root reads any file. As root the piece runs in a
/// child process of this very test assembly, started as "nobody" through setpriv; as any other user it
/// runs in this process, which permissions already stop.
/// </summary>
internal static class Unprivileged
{
    public const int Uid = 65534, Gid = 65534;

    /// <summary>The pieces a child may be asked to run, by name: each takes its arguments and gives one line of JSON.</summary>
    private static readonly Dictionary<string, Func<string[], object>> Pieces = new()
    {
        ["kept-file"] = args => KeptFileRun.Run(KeptFile.Named(args[0]), args[1], failFirstWrite: false),
        ["lock"] = args => LockTry.Take(args[0]),
    };

    /// <summary>Whether permissions stop this process (false for root: it must ask a child).</summary>
    public static bool here => !OperatingSystem.IsWindows() && !Environment.IsPrivilegedProcess;

    /// <summary>Skips on a system without Unix permissions.</summary>
    public static void SkipUnlessPossible()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix permissions only");
        if (!here && !File.Exists("/usr/bin/setpriv") && Environment.GetEnvironmentVariable("PIPTUMBLE_REQUIRE_WINDOW") != "1")
            Skip.If(true, "running as root without setpriv (Debian package util-linux) to drop the privileges");
    }

    /// <summary>Runs the piece as a user without privileges and gives its answer.</summary>
    public static T Run<T>(string piece, params string[] args)
    {
        if (OperatingSystem.IsWindows() || here) return (T)Pieces[piece](args);
        var psi = new ProcessStartInfo("setpriv") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { $"--reuid={Uid}", $"--regid={Gid}", "--clear-groups", "--inh-caps=-all", "--", "dotnet", "exec", Assembly, ChildFlag, piece })
            psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = Path.GetTempPath();
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"The unprivileged {piece} did not finish within 60 s.");
        }
        Assert.True(p.ExitCode == 0, $"The unprivileged {piece} failed ({p.ExitCode}): {stderr.Result}{stdout.Result}");
        var last = stdout.Result.TrimEnd().Split('\n')[^1];
        return JsonSerializer.Deserialize<T>(last)!;
    }

    /// <summary>A folder the unprivileged user may write in (the test's own files in it stay the test's).</summary>
    public static string SharedFolder(string prefix)
    {
        var dir = Directory.CreateTempSubdirectory(prefix).FullName;
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, (UnixFileMode)0x1FF); // rwxrwxrwx
        return dir;
    }

    private const string ChildFlag = "--unprivileged-piece";

    /// <summary>This test assembly, where the unprivileged user can read it: in place when every folder above it lets them through, otherwise a copy.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // reached only as root
    private static string Assembly => s_assembly.Value;
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static readonly Lazy<string> s_assembly = new(() =>
    {
        string dll = typeof(Unprivileged).Assembly.Location;
        if (OthersCanReach(dll)) return dll;
        string copy = Path.Combine(Path.GetTempPath(), "pt-unprivileged-" + Environment.ProcessId);
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(copy, Path.GetRelativePath(AppContext.BaseDirectory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
        for (var d = new DirectoryInfo(copy); d != null && d.FullName != Path.TrimEndingDirectorySeparator(Path.GetTempPath()); d = d.Parent)
            File.SetUnixFileMode(d.FullName, (UnixFileMode)0x1ED); // rwxr-xr-x
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(copy, true); } catch { } };
        return Path.Combine(copy, Path.GetFileName(dll));
    });

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static bool OthersCanReach(string file)
    {
        if (!File.GetUnixFileMode(file).HasFlag(UnixFileMode.OtherRead)) return false;
        for (var d = new FileInfo(file).Directory; d != null; d = d.Parent)
            if (!File.GetUnixFileMode(d.FullName).HasFlag(UnixFileMode.OtherExecute)) return false;
        return true;
    }

    /// <summary>The child's side: runs the piece named after the flag and prints its answer. None when this process is no such child.</summary>
    public static int? RunAsChild(string[] args)
    {
        if (args.Length < 2 || args[0] != ChildFlag) return null;
        var answer = Pieces[args[1]](args[2..]);
        Console.WriteLine(JsonSerializer.Serialize(answer, answer.GetType()));
        return 0;
    }
}
