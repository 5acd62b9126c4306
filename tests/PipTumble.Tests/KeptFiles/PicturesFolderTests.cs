/*
 * Checks which folder is chosen for pictures when user-dirs.dirs names a good one, names one
 * outside home, or cannot be read as a file. Each test runs against a home folder built in a
 * temporary directory, plants its own user-dirs.dirs there, and compares the folder found and the
 * warnings logged.
 */
using PipTumble.Tests.EngineLayer;

namespace PipTumble.Tests.KeptFiles;

/// <summary>
/// The pictures folder named in user-dirs.dirs is used only inside the home folder, and the file is
/// read like a kept file: a pipe, a device or a huge file in its place never stalls SAVE.
/// </summary>
public sealed class PicturesFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pt-pictures-").FullName;
    private readonly MemoryLog _log = new();
    private readonly IDisposable _listening;
    private string Home => Path.Combine(_dir, "home");
    private string UserDirs => Path.Combine(Home, ".config", "user-dirs.dirs");

    public PicturesFolderTests()
    {
        Directory.CreateDirectory(Path.Combine(Home, ".config"));
        Directory.CreateDirectory(Path.Combine(Home, "Shared"));
        Directory.CreateDirectory(Path.Combine(_dir, "outside"));
        // This link's own path lies under home but its target does not, so comparing path text
        // alone would accept it; the next one also ends at home.
        File.CreateSymbolicLink(Path.Combine(Home, "out"), Path.Combine(_dir, "outside"));
        File.CreateSymbolicLink(Path.Combine(Home, "in"), Path.Combine(Home, "Shared"));
        _listening = Log.Listen(_log);
    }

    public void Dispose()
    {
        _listening.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }

    /// <summary>
    /// The lookup answers null for every name, so the outcome rests on the file under Home and not
    /// on the machine's environment.
    /// </summary>
    private string Found() => PicturesFolder.Find(_ => null, Home, windows: false);

    [Theory]
    [InlineData("$HOME/Bilder", "HOME/Bilder")]
    [InlineData("$HOME/in/Shots", "HOME/in/Shots")] // a link that stays at home
    [InlineData("$HOME/../../x", null)]
    [InlineData("$HOME/Bilder/../../elsewhere", null)]
    [InlineData("$HOME/./Bilder", null)]
    [InlineData("/srv/pics", null)]
    [InlineData("$HOME/out", null)]
    [InlineData("$HOME/out/below", null)]
    public void AFolderOutsideTheHomeFolderIsNotUsed(string value, string? expected)
    {
        File.WriteAllText(UserDirs, $"XDG_PICTURES_DIR=\"{value}\"\n");
        // A refused value falls back to Pictures under home. An accepted one keeps its path as
        // written: in/Shots is not turned into Shared/Shots.
        Assert.Equal((expected ?? "HOME/Pictures").Replace("HOME", Home), Found());
        Assert.Equal(expected == null ? 1 : 0, _log.Count(LogLevel.Warning, "pictures"));
    }

    [SkippableTheory]
    [InlineData("pipe")]
    [InlineData("a link to /dev/zero")]
    [InlineData("oversized")]
    [InlineData("folder")]
    public void AUserDirsFileThatIsNoFileOrTooLargeIsSaidOnceAndNeverWaitedOn(string what)
    {
        switch (what)
        {
            case "pipe": FileFixtures.Plant("fifo", UserDirs, ""); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(UserDirs, "/dev/zero"); break;
            case "oversized":
                // Only the length is set, so the test writes no 2 GiB of data.
                using (var fs = new FileStream(UserDirs, FileMode.CreateNew)) fs.SetLength(2L << 30);
                break;
            case "folder": Directory.CreateDirectory(UserDirs); break;
        }
        // Runs on another thread so that a read stuck on the pipe or the endless device fails
        // after five seconds instead of hanging the suite.
        var find = Task.Run(Found);
        Assert.True(find.Wait(5000), "finding the pictures folder waited on user-dirs.dirs");
        Assert.Equal(Path.Combine(Home, "Pictures"), find.Result);
        Assert.Equal(1, _log.Count(LogLevel.Warning, UserDirs));
    }
}
