using System.Diagnostics;

namespace PipTumble.Tests.KeptFiles;

/// <summary>
/// The folder a shared picture is written to (and handed to the image viewer from) is the player's
/// alone: the user's runtime folder when there is one and it checks out, otherwise a new one with a
/// name no one can guess. Nothing planted at its name by anyone else is ever used.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // every case skips there
public sealed class TemporaryFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pt-temporary-").FullName;
    private readonly MemoryLog _log = new();
    private readonly IDisposable _listening;
    private string Runtime => Path.Combine(_dir, "run");
    private string Planted => Path.Combine(Runtime, "PipTumble");

    public TemporaryFolderTests()
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(Runtime);
        else Directory.CreateDirectory(Runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        _listening = Log.Listen(_log);
    }

    public void Dispose()
    {
        _listening.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }

    [SkippableTheory]
    [InlineData("no runtime folder")]
    [InlineData("a runtime folder")]
    [InlineData("a link")]
    [InlineData("another user's folder")]
    [InlineData("mode 0777")]
    public void TheTemporaryFolderIsThePlayersAlone(string situation)
    {
        Skip.If(OperatingSystem.IsWindows(), "the user's temporary folder is private there");
        string victim = Path.Combine(_dir, "victim");
        Directory.CreateDirectory(victim);
        switch (situation)
        {
            case "a link": File.CreateSymbolicLink(Planted, victim); break;
            case "another user's folder":
                Skip.IfNot(Environment.IsPrivilegedProcess, "only root can give a folder to another user");
                Directory.CreateDirectory(Planted);
                using (var chown = Process.Start("chown", $"{Unprivileged.Uid}:{Unprivileged.Gid} {Planted}")!) chown.WaitForExit();
                break;
            case "mode 0777":
                Directory.CreateDirectory(Planted);
                File.SetUnixFileMode(Planted, (UnixFileMode)0x1FF);
                break;
        }
        var kindBefore = Files.KindOf(Planted);
        Func<string, string?> env = name => name == "XDG_RUNTIME_DIR" && situation != "no runtime folder" ? Runtime : null;

        string temporary;
        using (var folders = new AppFolders(Path.Combine(_dir, "data"), null, environment: env))
        using (var another = new AppFolders(Path.Combine(_dir, "data"), null, environment: env))
        {
            temporary = folders.temporary;
            Assert.Null(Files.WhyNotPrivateFolder(temporary));
            File.WriteAllText(Path.Combine(temporary, "shared img.png"), "a picture");
            if (situation == "a runtime folder")
            {
                Assert.Equal(Planted, temporary);
                Assert.Equal(temporary, another.temporary);
            }
            else
            {
                Assert.StartsWith(Path.GetTempPath(), temporary);
                Assert.NotEqual(Planted, temporary);
                Assert.NotEqual(temporary, another.temporary); // a name of its own each run: none to guess
            }
        }

        Assert.Equal(situation == "a runtime folder", Directory.Exists(temporary)); // a folder made for the run goes with it
        Assert.Empty(Directory.EnumerateFileSystemEntries(victim));
        if (situation is "a link" or "another user's folder" or "mode 0777")
        {
            Assert.Equal(kindBefore, Files.KindOf(Planted));
            Assert.Equal(2, _log.Count(LogLevel.Warning, Planted)); // once for each run
        }
        else Assert.Equal(0, _log.Count(LogLevel.Warning, ""));
    }

    /// <summary>
    /// The folder in the system's temporary folder (without a runtime folder) is made when something
    /// first needs it, and what a killed run left there goes when the next run makes its own; nothing
    /// of a run still going, of another name or of another kind is touched.
    /// </summary>
    [SkippableTheory]
    [InlineData("a run that shares nothing", null)]
    [InlineData("a killed run's folder", false)]
    [InlineData("a run killed before it took its folder", false)]
    [InlineData("a run still going", true)]
    [InlineData("a folder of another name", true)]
    [InlineData("a link of the name", true)]
    [InlineData("a folder others may enter", true)]
    public void NothingIsLeftInTheSystemsTemporaryFolder(string situation, bool? stays)
    {
        Skip.If(OperatingSystem.IsWindows(), "the user's temporary folder is private there");
        string system = Path.Combine(_dir, "tmp");
        Directory.CreateDirectory(system);
        Func<string, string?> noRuntime = _ => null;
        AppFolders Run() => new(Path.Combine(_dir, "data"), null, environment: noRuntime, systemTemporary: system);
        string found = Path.Combine(system, situation == "a folder of another name" ? "PipTumble-unsaved-Ab12Cd" : "PipTumble-0123456789ab");
        AppFolders? going = null;
        switch (situation)
        {
            case "a killed run's folder":
                Directory.CreateDirectory(found, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                File.WriteAllText(Path.Combine(found, ".in-use"), "");
                File.WriteAllText(Path.Combine(found, "shared img.png"), "a picture");
                break;
            case "a run killed before it took its folder":
                Directory.CreateDirectory(found, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                Directory.SetLastWriteTimeUtc(found, DateTime.UtcNow.AddMinutes(-5));
                break;
            case "a run still going":
                going = Run();
                found = going.temporary;
                break;
            case "a folder of another name":
                Directory.CreateDirectory(found, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                break;
            case "a link of the name":
                Directory.CreateDirectory(Path.Combine(_dir, "victim"));
                File.CreateSymbolicLink(found, Path.Combine(_dir, "victim"));
                break;
            case "a folder others may enter":
                Directory.CreateDirectory(found);
                File.SetUnixFileMode(found, (UnixFileMode)0x1FF);
                File.WriteAllText(Path.Combine(found, ".in-use"), "");
                break;
        }
        using (going)
        {
            string? made;
            using (var folders = Run())
            {
                // The game's wiring asks for no folder until a picture is shared.
                SystemUrlOpener.For(folders).OpenFile(Path.Combine(folders.persistent, "none.png"));
                Assert.Null(folders.temporaryIfMade);
                Assert.Equal(situation == "a run that shares nothing" ? 0 : 1, Directory.GetFileSystemEntries(system).Length);
                made = situation == "a run that shares nothing" ? null : folders.temporary;
                if (made != null) Assert.Null(Files.WhyNotPrivateFolder(made));
            }
            if (made != null) Assert.False(Directory.Exists(made));
            if (stays != null) Assert.Equal(stays.Value, Files.KindOf(found) != FileKind.Missing);
        }
        if (situation == "a run still going") Assert.Empty(Directory.GetFileSystemEntries(system));
    }
}
