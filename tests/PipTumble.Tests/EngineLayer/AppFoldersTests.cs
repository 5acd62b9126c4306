/*
 * Checks how AppFolders.Resolve picks a data folder from a path argument, two environment
 * variables and the account's home, and how DataFolderLock guards the chosen folder. The resolving
 * tests read a result with three parts: folders, a warning and an error. An unusable home still
 * yields folders, with saves off and a warning, while an unusable folder named by the player
 * yields an error and no folders. The Linux-only cases are skipped elsewhere, and the lock tests
 * work directly on the temporary folder.
 */
namespace PipTumble.Tests.EngineLayer;

/// <summary>Which data folder the game picks from its environment, and the lock that keeps one game on it.</summary>
public sealed class AppFoldersTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every case, so no two cases share this folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pt-folders-").FullName;

    public void Dispose()
    {
        // A failed clean-up is swallowed so that it cannot turn a passing test into a failing one.
        try { Directory.Delete(_dir, true); } catch { }
    }

    private string At(string name) => Path.Combine(_dir, name);

    /// <summary>HOME, XDG_DATA_HOME and the account's home folder as a case gives them ("$" is the test's folder).</summary>
    private AppFolders.Choice Resolve(string? home, string? xdg, string? account, string? dataDir = null)
    {
        // Null stays null (variable not set) and "" stays "" (set but empty), since the cases tell
        // the two apart.
        string? Sub(string? v) => v?.Replace("$", _dir);
        // Gives "$/a-file" a regular file to point at, where a folder is wanted. "$/missing" is
        // deliberately not created.
        File.WriteAllText(At("a-file"), "not a folder");
        Directory.CreateDirectory(At("home"));
        var env = new Dictionary<string, string?> { ["HOME"] = Sub(home), ["XDG_DATA_HOME"] = Sub(xdg) };
        return AppFolders.Resolve("PipTumble", Sub(dataDir), name => env.GetValueOrDefault(name), () => Sub(account));
    }

    /// <summary>
    /// An absolute XDG_DATA_HOME replaces HOME/.local/share, and a relative one is ignored without
    /// a warning. The account's home stands in when HOME is null or empty.
    /// </summary>
    [SkippableTheory]
    [InlineData("$/home", null, null, "$/home/.local/share/PipTumble")]
    [InlineData(null, null, "$/home", "$/home/.local/share/PipTumble")]
    [InlineData("", null, "$/home", "$/home/.local/share/PipTumble")]
    [InlineData("$/home", "$/xdg", null, "$/xdg/PipTumble")]
    [InlineData("$/home", "relative/xdg", null, "$/home/.local/share/PipTumble")]
    public void TheDataFolderIsAnAbsolutePathFromTheEnvironment(string? home, string? xdg, string? account, string expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "these are Linux's rules");
        var choice = Resolve(home, xdg, account);
        Assert.Null(choice.error);
        Assert.Null(choice.warning);
        Assert.True(choice.folders!.saves);
        Assert.Equal(expected.Replace("$", _dir), choice.folders.persistent);
    }

    /// <summary>
    /// The account's home helps only when HOME is null or empty. A HOME that is set but unusable is
    /// reported even though "$/home" is on offer as the account's folder.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, null, null, "HOME is not set")]
    [InlineData("", null, "", "HOME is not set")]
    [InlineData("$/a-file", null, "$/home", "is not a folder")]
    [InlineData("relative/home", null, "$/home", "is not a folder")]
    [InlineData("$/missing", null, "$/home", "is not a folder")]
    public void WithNoHomeNothingIsSavedAndTheGameSaysSoOnce(string? home, string? xdg, string? account, string reason)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "these are Linux's rules");
        var choice = Resolve(home, xdg, account);
        Assert.Null(choice.error);
        Assert.False(choice.folders!.saves);
        Assert.Contains(reason, choice.warning);
        Assert.Contains("nothing will be saved", choice.warning);
        // The game still gets an existing absolute folder to work in, although nothing there
        // counts as saved.
        Assert.True(Path.IsPathRooted(choice.folders.persistent));
        Assert.True(Directory.Exists(choice.folders.persistent));
        // This delete is not recursive and throws on a folder with contents, so it also checks
        // that the folder was left empty.
        Directory.Delete(choice.folders.persistent);
    }

    /// <summary>
    /// "$/a-file/below" fails because its parent is a regular file, so the folder cannot be made.
    /// The start of the error names the setting to correct.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, "$/a-file", "XDG_DATA_HOME=")]
    [InlineData("$/a-file", null, "--data-dir")]
    [InlineData("$/a-file/below", null, "--data-dir")]
    public void AFolderThePlayerNamedThatCannotBeUsedIsAOneLineError(string? dataDir, string? xdg, string start)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "these are Linux's rules");
        var choice = Resolve("$/home", xdg, null, dataDir);
        Assert.Null(choice.folders);
        Assert.StartsWith(start, choice.error);
        Assert.DoesNotContain('\n', choice.error!);
    }

    [Fact]
    public void ARelativeDataDirBecomesAbsolute()
    {
        // With no environment and no account home, the result rests on the argument alone. The
        // Guid keeps the name unique in the current directory.
        var choice = AppFolders.Resolve("PipTumble", "pt-relative-" + Guid.NewGuid().ToString("N"), _ => null, () => null);
        Assert.True(Path.IsPathRooted(choice.folders!.persistent));
        Directory.Delete(choice.folders.persistent);
    }

    [Fact]
    public void OnlyOneGameHoldsADataFolderAndItLetsGoAtTheEnd()
    {
        // held tells "another game has it" apart from other failures. The second attempt is
        // refused within the same process, so the lock does not merely separate processes.
        using (var first = DataFolderLock.TryTake(_dir, out bool held, out _))
        {
            Assert.NotNull(first);
            Assert.False(held);
            Assert.Null(DataFolderLock.TryTake(_dir, out held, out var error));
            Assert.True(held);
            Assert.NotNull(error);
        }
        // The using block above has disposed the first lock, which must be enough for the folder
        // to be taken again.
        using var again = DataFolderLock.TryTake(_dir, out bool heldNow, out _);
        Assert.NotNull(again);
        Assert.False(heldNow);
    }

    [Fact]
    public void ALinkAtTheLockFileIsRefused()
    {
        // The link's target does not exist, so opening the lock file through the link would create
        // "victim". The last assertion looks for exactly that.
        File.CreateSymbolicLink(Path.Combine(_dir, DataFolderLock.FileName), At("victim"));
        Assert.Null(DataFolderLock.TryTake(_dir, out bool held, out var error));
        // A refused link is not reported as a running game.
        Assert.False(held);
        Assert.Contains("not a regular file", error);
        Assert.False(File.Exists(At("victim")));
    }
}
