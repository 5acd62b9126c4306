using System.Diagnostics;
using PipTumble.Desktop;
using PipTumble.Tests.EngineLayer;

namespace PipTumble.Tests.KeptFiles;

/// <summary>What start-up did with a data folder's lock: started, or refused with a line and an exit code.</summary>
internal sealed record LockTry(bool started, int exitCode, string? error)
{
    /// <summary>The game's start-up on the folder, as far as deciding whether it may start (no window).</summary>
    public static LockTry Take(string folder)
    {
        var options = DesktopOptions.Parse(new[] { "--data-dir", folder }, out var parseError) ?? throw new InvalidOperationException(parseError);
        using var starting = StartUp.Begin(options, out var error, out int exitCode);
        return new LockTry(starting != null, exitCode, error);
    }
}

/// <summary>
/// One game at a time on a data folder: a second one, or a folder whose lock cannot be taken for any
/// reason, does not start (exit code 4, one line with the reason); a lock left by a killed game never blocks.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // permissions and flock: each case skips there
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _dir = Unprivileged.SharedFolder("pt-lock-");
    private string LockPath => Path.Combine(_dir, DataFolderLock.FileName);
    private Process? _holder;
    private DataFolderLock? _game;

    public void Dispose()
    {
        _game?.Dispose();
        if (_holder is { HasExited: false }) _holder.Kill(entireProcessTree: true);
        _holder?.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }

    [SkippableTheory]
    [InlineData("nothing", null)]
    [InlineData("stale", null)]
    [InlineData("held", "already running")]
    [InlineData("held, its file deleted", "already running")]
    [InlineData("held, its file replaced", "already running")]
    [InlineData("folder", "not a regular file")]
    [InlineData("link", "not a regular file")]
    [InlineData("pipe", "not a regular file")]
    [InlineData("unopenable", "denied")]
    public void TheGameStartsOnlyWhereItHoldsTheLock(string atTheLock, string? refusal)
    {
        switch (atTheLock)
        {
            case "stale":
                // A game that held the lock and was killed: the lock went with it, the file stays.
                Hold();
                _holder!.Kill(entireProcessTree: true);
                _holder.WaitForExit();
                Assert.True(File.Exists(LockPath));
                break;
            case "held": Hold(); break;
            case "held, its file deleted":
                _game = DataFolderLock.TryTake(_dir, out _, out _)!;
                File.Delete(LockPath);
                break;
            case "held, its file replaced":
                _game = DataFolderLock.TryTake(_dir, out _, out _)!;
                File.WriteAllText(LockPath + ".new", "");
                File.Move(LockPath + ".new", LockPath, overwrite: true);
                break;
            case "folder": Directory.CreateDirectory(LockPath); break;
            case "link": File.CreateSymbolicLink(LockPath, Path.Combine(_dir, "elsewhere")); break;
            case "pipe": FileFixtures.Plant("fifo", LockPath, ""); break;
            case "unopenable":
                Unprivileged.SkipUnlessPossible();
                File.WriteAllText(LockPath, "");
                File.SetUnixFileMode(LockPath, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                break;
        }
        var kindBefore = Files.KindOf(LockPath);

        var result = atTheLock == "unopenable" ? Unprivileged.Run<LockTry>("lock", _dir) : LockTry.Take(_dir);

        Assert.Equal(refusal == null, result.started);
        if (refusal == null) return;
        Assert.Equal(4, result.exitCode);
        Assert.Contains(refusal, result.error);
        Assert.Contains(_dir, result.error);
        Assert.DoesNotContain('\n', result.error!);
        Assert.Equal(kindBefore, Files.KindOf(LockPath));
        Assert.False(File.Exists(Path.Combine(_dir, "elsewhere")), "the lock's link was followed");
    }

    [Fact]
    public void TemporaryFilesLeftByACutShortWriteGoAtStartWhateverTheirAge()
    {
        File.WriteAllText(Path.Combine(_dir, "window.txt.tmp-0badc0de"), "cut short a moment ago");
        File.WriteAllText(Path.Combine(_dir, "prefs.json.tmp-12345678"), "cut short long ago");
        File.SetLastWriteTimeUtc(Path.Combine(_dir, "prefs.json.tmp-12345678"), DateTime.UtcNow.AddDays(-3));
        File.WriteAllText(Path.Combine(_dir, "notes.tmp-mine"), "not one of the game's");

        Assert.True(LockTry.Take(_dir).started);

        Assert.Equal(new[] { "notes.tmp-mine" }, Directory.GetFiles(_dir, "*.tmp-*").Select(Path.GetFileName));
    }

    /// <summary>Another process holds the folder's lock (flock, as the game's own lock is), until it is killed.</summary>
    private void Hold()
    {
        Skip.If(OperatingSystem.IsWindows() || !File.Exists("/usr/bin/flock"), "no flock here (Debian package util-linux)");
        _holder = Process.Start(new ProcessStartInfo("flock", new[] { "--exclusive", "--no-fork", LockPath, "sleep", "60" }) { UseShellExecute = false })!;
        var until = DateTime.UtcNow.AddSeconds(10);
        while (LockTry.Take(_dir) is { started: true } && DateTime.UtcNow < until) Thread.Sleep(20);
    }
}
