using System.Diagnostics;
using PipTumble.Tests.EngineLayer;

namespace PipTumble.Tests.KeptFiles;

/// <summary>
/// Every file the game keeps, against every hostile thing that can be at its name. What the player
/// earned is never lost: a file the game can read is taken (a byte-order mark is no damage); a damaged
/// or oversized one is moved aside whole and the game starts that file fresh; anything it cannot read
/// (a pipe, a device, a link, a folder, a file without permission) is left exactly as it is and never
/// written over; a full disk is said once and the next write gets through. Each case says one line,
/// and none waits for ever.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // the pipe, device, link and permission cases skip there
public sealed class KeptFileRobustnessTests : IDisposable
{
    private readonly string _dir = Unprivileged.SharedFolder("pt-kept-");

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    private static readonly string[] Situations =
        { "byte-order mark", "damaged", "oversized", "aside name taken", "pipe", "device", "link", "folder", "unreadable", "full disk" };

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var file in KeptFile.All)
            foreach (var situation in Situations) cases.Add(file.name, situation);
        return cases;
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void WhatIsAtAKeptFilesNameIsTakenKeptAsideOrLeftAloneAndNeverLost(string name, string situation)
    {
        var file = KeptFile.Named(name);
        string path = Path.Combine(_dir, name), victim = Path.Combine(_dir, "elsewhere");
        byte[] good = file.Good();
        string[] takenAsides = Array.Empty<string>();
        switch (situation)
        {
            case "byte-order mark": File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. good]); break;
            case "damaged": File.WriteAllText(path, "{ \"cut\": "); break;
            case "oversized":
                // Sparse: a file of 3 GiB that costs the disk nothing, as only its length is looked at.
                using (var fs = new FileStream(path, FileMode.CreateNew)) fs.SetLength(3L << 30);
                break;
            case "aside name taken":
                File.WriteAllText(path, "{ \"cut\": ");
                var now = DateTime.UtcNow;
                takenAsides = new[] { now, now.AddSeconds(1) }.Select(t => path + ".corrupt-" + t.ToString("yyyyMMdd-HHmmss")).ToArray();
                foreach (var t in takenAsides) File.WriteAllText(t, "an older damaged file");
                break;
            case "pipe": FileFixtures.Plant("fifo", path, victim); break;
            case "device": MakeDevice(path); break;
            case "link":
                File.WriteAllBytes(victim, good);
                File.CreateSymbolicLink(path, victim);
                break;
            case "folder": Directory.CreateDirectory(path); break;
            case "unreadable":
                Unprivileged.SkipUnlessPossible();
                File.WriteAllBytes(path, good);
                File.SetUnixFileMode(path, UnixFileMode.None);
                break;
            case "full disk": File.WriteAllBytes(path, good); break;
        }
        var kindBefore = Files.KindOf(path);
        long lengthBefore = kindBefore == FileKind.Regular ? new FileInfo(path).Length : 0;

        var run = situation == "unreadable"
            ? Unprivileged.Run<KeptFileRun>("kept-file", name, _dir)
            : KeptFileRun.Run(file, _dir, failFirstWrite: situation == "full disk");

        Assert.True(run.finished, "the game waited on what is at the name");
        Assert.Empty(run.errors);
        Assert.All(run.warnings, line => Assert.DoesNotContain("..", line.Replace(_dir, "DATA")));
        var asides = Directory.GetFiles(_dir, name + ".corrupt-*").Except(takenAsides).ToArray();
        switch (situation)
        {
            case "byte-order mark" or "full disk":
                Assert.True(run.loaded, "the file's contents were not taken");
                Assert.True(file.HoldsAChange(File.ReadAllBytes(path)), "the change did not reach the file");
                Assert.Empty(asides);
                if (situation == "full disk") Assert.Contains("No space left", Assert.Single(run.warnings));
                else Assert.Empty(run.warnings);
                break;
            case "damaged" or "oversized" or "aside name taken":
                Assert.False(run.loaded);
                Assert.Contains("damaged", Assert.Single(run.warnings));
                Assert.Equal(lengthBefore, new FileInfo(Assert.Single(asides)).Length);
                Assert.True(file.HoldsAChange(File.ReadAllBytes(path)), "the file did not start fresh");
                foreach (var t in takenAsides) Assert.Equal("an older damaged file", File.ReadAllText(t));
                break;
            default: // left alone
                Assert.False(run.loaded);
                Assert.Contains(name, Assert.Single(run.warnings));
                Assert.Equal(kindBefore, Files.KindOf(path));
                Assert.Empty(asides);
                if (situation == "unreadable")
                {
                    Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(path));
                    File.SetUnixFileMode(path, UnixFileMode.UserRead); // for this test, which may be no more privileged than the game
                    Assert.Equal(good, File.ReadAllBytes(path));
                }
                if (situation == "link") Assert.Equal(good, File.ReadAllBytes(victim));
                if (situation == "folder") Assert.Empty(Directory.EnumerateFileSystemEntries(path));
                break;
        }
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*"));
    }

    /// <summary>A character device at the name, the same as /dev/zero (which never ends).</summary>
    private static void MakeDevice(string path)
    {
        Skip.If(OperatingSystem.IsWindows() || !Environment.IsPrivilegedProcess, "making a device node takes root");
        using var p = Process.Start(new ProcessStartInfo("mknod", $"{path} c 1 5") { UseShellExecute = false })!;
        Assert.True(p.WaitForExit(5000) && p.ExitCode == 0, "mknod failed");
    }
}
