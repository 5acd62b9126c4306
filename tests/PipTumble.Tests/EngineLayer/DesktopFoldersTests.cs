/*
 * Checks how PicturesFolder finds the folder for saved pictures and how it names a new picture
 * there. Find receives the environment as a function, the home folder and the platform as
 * arguments, so the tests need not touch the real environment. SaveNew then writes into a folder
 * it creates if needed, picking a numbered name when one is taken and returning null when it
 * cannot save.
 */
namespace PipTumble.Tests.EngineLayer;

/// <summary>Where a shared picture is saved.</summary>
public sealed class DesktopFoldersTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pt-folders-" + Guid.NewGuid().ToString("N"));
    private string Home => Path.Combine(_dir, "home");

    /// <summary>
    /// The .config folder must exist before a case writes its user-dirs file, and it also creates
    /// the home folder above it.
    /// </summary>
    public DesktopFoldersTests() => Directory.CreateDirectory(Path.Combine(_dir, "home", ".config"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    /// <summary>
    /// "$HOME" in the inputs is passed on literally for Find to expand. A bare "HOME" in the
    /// expected path is replaced by the test.
    /// </summary>
    [Theory]
    // The environment first, then the user-dirs file, then ~/Pictures.
    [InlineData("/data/shots", null, "/data/shots")]
    [InlineData("$HOME/Shots", null, "HOME/Shots")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "HOME/Bilder")]
    [InlineData(null, "# comment\nXDG_MUSIC_DIR=\"$HOME/Music\"\nXDG_PICTURES_DIR=\"$HOME/Photos\"", "HOME/Photos")]
    [InlineData("relative/dir", "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "HOME/Bilder")]
    // Nothing in the file is run or expanded: anything but $HOME or an absolute path is ignored.
    [InlineData(null, "XDG_PICTURES_DIR=\"$(touch /tmp/x)\"", "HOME/Pictures")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$OTHER/pics\"", "HOME/Pictures")]
    [InlineData(null, "XDG_PICTURES_DIR=$HOME/unquoted", "HOME/Pictures")]
    [InlineData(null, "XDG_PICTURES_DIR=\"relative\"", "HOME/Pictures")]
    [InlineData(null, "XDG_PICTURES_DIR=\"/a/`id`\"", "HOME/Pictures")]
    // Pointing at the home folder itself means "none" (the XDG convention).
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/\"", "HOME/Pictures")]
    [InlineData(null, null, "HOME/Pictures")]
    public void ThePicturesFolderOnLinux(string? env, string? userDirs, string expected)
    {
        // A null leaves the file out altogether, which must lead to the default folder and not to
        // an exception.
        if (userDirs != null) File.WriteAllText(Path.Combine(Home, ".config", "user-dirs.dirs"), userDirs);
        var vars = new Dictionary<string, string?> { ["XDG_PICTURES_DIR"] = env };
        // Passing windows: false applies the Linux rules on whatever system runs the test.
        string found = PicturesFolder.Find(name => vars.GetValueOrDefault(name), Home, windows: false);
        Assert.Equal(expected.Replace("HOME", Home), found);
    }

    [Fact]
    public void ASavedPictureNeverReplacesAnEarlierOne()
    {
        // Not created beforehand, so the first save has to make it.
        string folder = Path.Combine(_dir, "pics");
        var first = PicturesFolder.SaveNew(folder, "Shot", new byte[] { 1 });
        var second = PicturesFolder.SaveNew(folder, "Shot", new byte[] { 2 });
        // A folder counts as a taken name just as a file does, so the third picture skips 3 and
        // becomes "Shot (4).png".
        Directory.CreateDirectory(Path.Combine(folder, "Shot (3).png"));
        var third = PicturesFolder.SaveNew(folder, "Shot", new byte[] { 3 });
        Assert.Equal(new[] { "Shot.png", "Shot (2).png", "Shot (4).png" }, new[] { first, second, third }.Select(Path.GetFileName));
        Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(first!));
        Assert.Equal(new byte[] { 3 }, File.ReadAllBytes(third!));

        // A folder that cannot be made: no path, one line, nothing thrown.
        string blocked = Path.Combine(_dir, "file");
        File.WriteAllText(blocked, "");
        // The parent is a regular file, so no folder can be created beneath it.
        Assert.Null(PicturesFolder.SaveNew(Path.Combine(blocked, "pics"), "Shot", new byte[] { 1 }));
    }
}
