/*
 * Checks which web addresses and files SystemUrlOpener hands to the system's handler and which it
 * refuses. Each test gets its own temporary folder with a shell script as the handler, and the
 * script leaves a record of its arguments. Accepted input is checked through that record, refused
 * input through the warning in the log. The script runs as a process of its own, so the record has
 * to be waited for.
 */
namespace PipTumble.Tests.EngineLayer;

/// <summary>The system opener, started with a stand-in handler that writes down what it was given.</summary>
public sealed class UrlOpenerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pt-open-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// _own is the only folder the opener is told it may open files from; the record and the script
    /// lie outside it.
    /// </summary>
    private readonly string _own, _record;
    private readonly MemoryLog _log = new();
    private readonly IDisposable _listening;

    public UrlOpenerTests()
    {
        _own = Path.Combine(_dir, "own");
        Directory.CreateDirectory(_own);
        _record = Path.Combine(_dir, "record.txt");
        _listening = Log.Listen(_log);
    }

    public void Dispose()
    {
        _listening.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }

    /// <summary>
    /// A handler that writes its arguments down, then more output than a pipe holds (as a browser
    /// started by the handler may), and marks the end: it only gets there if its writes succeed.
    /// </summary>
    private SystemUrlOpener Opener()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "the stand-in handler is a shell script");
        string script = Path.Combine(_dir, "handler.sh");
        // The first line written is the argument count, so an address split at a space would show.
        // The text grows in a .part file and is renamed at the end, so the record is never seen
        // half written.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{_record}.part'\nhead -c 300000 /dev/zero || exit 1\nhead -c 300000 /dev/zero >&2 || exit 1\necho done >> '{_record}.part'\nmv '{_record}.part' '{_record}'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return new SystemUrlOpener(script, Array.Empty<string>(), new[] { _own });
    }

    private string[] Recorded()
    {
        // Looks every 50 ms, up to 200 times, so it gives up after about ten seconds.
        for (int i = 0; i < 200 && !File.Exists(_record); i++) Thread.Sleep(50);
        Assert.True(File.Exists(_record), "the handler did not get to its end: its output could not be written");
        return File.ReadAllLines(_record);
    }

    [SkippableTheory]
    [InlineData("https://example.org/pip-tumble", true)]
    [InlineData("http://example.org/a?b=c&d=e;f g", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/x", false)]
    [InlineData("mailto:someone@example.org", false)]
    public void OnlyWebAddressesAreHandedOnAsOneArgument(string address, bool opened)
    {
        var opener = Opener();
        Assert.Equal(opened, opener.Open(new Uri(address)));
        if (opened)
        {
            var uri = new Uri(address);
            Assert.Equal(new[] { "1", uri.AbsoluteUri, "done" }, Recorded());
        }
        else
        {
            Assert.Equal(1, _log.Count(LogLevel.Warning, "Refused"));
            // Gives a handler started by mistake time to leave a trace; the .part file would show
            // even one that had not finished.
            Thread.Sleep(100);
            Assert.False(File.Exists(_record) || File.Exists(_record + ".part"));
        }
    }

    [SkippableTheory]
    [InlineData("own/card.png", true)]
    [InlineData("own/sub/../card.png", true)]
    [InlineData("own/../outside.png", false)]
    [InlineData("outside.png", false)]
    [InlineData("own/link.png", false)]
    [InlineData("own", false)]
    [InlineData("own/missing.png", false)]
    [InlineData("own/-n.png", true)]
    public void OnlyRegularFilesOfTheGamesOwnFoldersAreOpened(string relative, bool opened)
    {
        var opener = Opener();
        File.WriteAllText(Path.Combine(_own, "card.png"), "png");
        File.WriteAllText(Path.Combine(_own, "-n.png"), "png");
        File.WriteAllText(Path.Combine(_dir, "outside.png"), "png");
        Directory.CreateDirectory(Path.Combine(_own, "sub"));
        // The link lies inside the allowed folder but leads out of it, so a check of the path
        // alone would let it through.
        File.CreateSymbolicLink(Path.Combine(_own, "link.png"), Path.Combine(_dir, "outside.png"));
        string path = Path.Combine(_dir, relative);

        Assert.Equal(opened, opener.OpenFile(path));
        // The handler gets the full path: "own/sub/../card.png" arrives with the detour removed,
        // and "-n.png" arrives behind its folder, so it cannot be read as an option.
        if (opened) Assert.Equal(new[] { "1", Path.GetFullPath(path), "done" }, Recorded());
        else Assert.Equal(1, _log.Count(LogLevel.Warning, "Refused"));
    }
}
