/*
 * Checks how the desktop command line becomes a DesktopOptions, and what the player is told when
 * it can't. Parse answers in one of two ways, options with a null error or null with a message,
 * and the tests lean on that pairing. Reading a line touches only its text; the files a run would
 * write are checked on disk by a separate CheckOutputs call on the parsed options, so those cases
 * use a real temporary folder. The tests share no state, and the rows hold the exact wording of
 * messages and help, so a change of words there must be made here too.
 */
using PipTumble.Desktop;

namespace PipTumble.Tests.Host;

public class OptionTests
{
    /// <summary>
    /// Splits at spaces and drops empty pieces, so "" gives no arguments at all. Quotes mean
    /// nothing here: a value with a space in it would arrive as two arguments, and needs
    /// DesktopOptions.Parse called with an array.
    /// </summary>
    private static DesktopOptions? Parse(string line, out string? error) =>
        DesktopOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out error);

    /// <summary>A good line and what it sets, written back in the same words.</summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("--seed 7 --frames 300", "seed 7; frames 300")]
    [InlineData("--size 540x960 --offscreen", "size 540x960; offscreen")]
    [InlineData("--screenshot a.png --stats s.json --data-dir d", "screenshot a.png; stats s.json; data d")]
    [InlineData("--shot 5 a.png --shot 9 b.png", "shot 5 a.png; shot 9 b.png")]
    [InlineData("--shot 300 a.png --frames 300", "frames 300; shot 300 a.png")]
    [InlineData("--board 12345/00000/00000/00000/00007 --debug-dice", "board 1..7; debug dice")]
    [InlineData("--replay r.txt --seed 0", "seed 0; replay r.txt")]
    [InlineData("--daily 2026-12-25 --play-record g.txt", "daily 2026-12-25; watch g.txt")]
    public void AGoodLineSetsWhatItSays(string line, string expected)
    {
        var o = Parse(line, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        // Collected in the fixed order of the checks below, not in the order of the line: "--shot
        // 300 a.png --frames 300" comes back as "frames 300; shot 300 a.png". An option that was
        // set without being asked for shows up as an extra entry and fails the row.
        var seen = new List<string>();
        // Tested for presence, not for a value above zero, because 0 is a seed like any other:
        // "--seed 0" must come back as "seed 0".
        if (o!.seed is ulong seed) seen.Add($"seed {seed}");
        // Here 0 does mean that no count was given; the parser refuses "--frames 0", so the two
        // can't be confused.
        if (o.frames > 0) seen.Add($"frames {o.frames}");
        if (o.width != null) seen.Add($"size {o.width}x{o.height}");
        if (o.offscreen) seen.Add("offscreen");
        if (o.screenshot != null) seen.Add($"screenshot {o.screenshot}");
        if (o.statsFile != null) seen.Add($"stats {o.statsFile}");
        if (o.dataDir != null) seen.Add($"data {o.dataDir}");
        foreach (var (frame, file) in o.shots) seen.Add($"shot {frame} {file}");
        // The two opposite corners stand for the whole board: 12345/00000/00000/00000/00007 has 1
        // as its first digit and 7 as its 25th, the slashes not counted.
        if (o.board != null) seen.Add($"board {o.board[0, 0]}..{o.board[4, 4]}");
        if (o.debugDice) seen.Add("debug dice");
        if (o.replay != null) seen.Add($"replay {o.replay}");
        if (o.daily is DateOnly day) seen.Add($"daily {day:yyyy-MM-dd}");
        if (o.playRecord != null) seen.Add($"watch {o.playRecord}");
        Assert.Equal(expected, string.Join("; ", seen));
    }

    /// <summary>A bad line is refused with a message that names the option.</summary>
    [Theory]
    [InlineData("--frames zero", "--frames needs a whole number")]
    [InlineData("--frames 0", "--frames needs a whole number")]
    [InlineData("--frames", "--frames needs a whole number")]
    [InlineData("--seed -1", "--seed needs a whole number")]
    [InlineData("--size 540", "--size needs a size")]
    [InlineData("--size 0x960", "--size needs a size")]
    [InlineData("--size 540x960x2", "--size needs a size")]
    [InlineData("--size -540x960", "--size needs a size")]
    [InlineData("--shot 5", "--shot needs a frame number")]
    [InlineData("--shot x a.png", "--shot needs a frame number")]
    [InlineData("--board 123", "--board needs 25 digits")]
    [InlineData("--board 8000000000000000000000000", "--board needs 25 digits")]
    [InlineData("--screenshot", "--screenshot needs a file name")]
    [InlineData("--stats", "--stats needs a file name")]
    [InlineData("--replay", "--replay needs a file")]
    [InlineData("--daily", "--daily needs a day")]
    [InlineData("--daily 25/12/2026", "--daily needs a day")]
    [InlineData("--daily 2026-02-30", "--daily needs a day")]
    [InlineData("--daily 1999-01-01", "--daily needs a day from 2000-01-01 to 2199-12-31, such as 2026-12-25, not \"1999-01-01\"")]
    [InlineData("--daily 9999-12-31", "--daily needs a day from 2000-01-01 to 2199-12-31, such as 2026-12-25, not \"9999-12-31\"")]
    [InlineData("--daily 0001-01-01", "--daily needs a day from 2000-01-01 to 2199-12-31, such as 2026-12-25, not \"0001-01-01\"")]
    [InlineData("--play-record", "--play-record needs a game's record")]
    [InlineData("--data-dir", "--data-dir needs a folder")]
    [InlineData("--screenshot --frames 5", "--screenshot needs a file name")]
    [InlineData("--data-dir --seed 3", "--data-dir needs a folder")]
    [InlineData("--frames 300 --shot 301 a.png", "--shot 301 a.png comes after the last frame")]
    [InlineData("--fullscreen", "Unknown option '--fullscreen'")]
    [InlineData("540x960", "Unknown option '540x960'")]
    public void ABadLineIsRefusedWithItsReason(string line, string reason)
    {
        Assert.Null(Parse(line, out var error));
        // Only the start is compared, so a row may stop where the wording no longer matters. The
        // rows for days out of range go on to the limits and the quoted value.
        Assert.StartsWith(reason, error);
        // A bad value is one line; the way to the help follows only an option the game does not know.
        var printed = DesktopOptions.ErrorText(error!, "pip-tumble");
        if (reason.StartsWith("Unknown option")) Assert.Equal($"error: {error}\nTry 'pip-tumble --help' for more information.", printed);
        else Assert.Equal($"error: {error}", printed);
        // The line break before the help hint is added by ErrorText; the error itself must stay on
        // one line.
        Assert.DoesNotContain('\n', error!);
    }

    /// <summary>
    /// Text from the command line is repeated in errors by three routes: a bad value, an unknown
    /// option's name and a server address. Each is given some 10,000 characters, so a route that
    /// forgets to shorten its text fails.
    /// </summary>
    [Fact]
    public void ALongValueIsCutInTheLine()
    {
        Assert.Null(Parse("--daily " + new string('9', 10_000), out var daily));
        Assert.Null(Parse("--" + new string('x', 10_000), out var unknown));
        Assert.Null(Parse("--scores-server https://" + new string('a', 10_000) + ".example/?q", out var server));
        foreach (var error in new[] { daily, unknown, server })
        {
            // The 120 is room for the words around the shortened text, so rewording a message to
            // be much longer can fail here.
            Assert.InRange(error!.Length, 1, LogText.MaxShown + 120);
            Assert.Contains("characters in all", error);
        }
    }

    /// <summary>--help and --version stop the reading wherever they stand: what comes after them is not looked at.</summary>
    [Theory]
    [InlineData("--help", true, false)]
    [InlineData("-h --bogus", true, false)]
    [InlineData("--seed 3 --version --frames zero", false, true)]
    public void HelpAndVersionStopTheReading(string line, bool help, bool version)
    {
        // "--frames zero" and "--bogus" are refused when they are read, so a null error proves
        // that the reading stopped before them.
        var o = Parse(line, out var error);
        Assert.Null(error);
        Assert.Equal((help, version), (o!.help, o.version));
    }

    /// <summary>The help in the usual form: a usage line with the command, every option on a line of its own, nothing past 80 columns.</summary>
    [Fact]
    public void TheHelpNamesEveryOptionWithinEightyColumns()
    {
        // Split at '\n' alone: a '\r' left at the end of the first line would fail the exact
        // comparison below.
        var lines = DesktopOptions.Help("pip-tumble").Split('\n');
        Assert.Equal("Usage: pip-tumble [OPTION]...", lines[0]);
        Assert.All(lines, l => Assert.True(l.Length <= 80, $"too long: {l}"));
        string[] options = { "--data-dir DIR", "--size WxH", "--seed N", "--frames N", "--screenshot FILE", "--offscreen", "--scores-server URL",
            "--stats FILE", "--verify RECORD", "--play-record RECORD", "--daily YYYY-MM-DD", "-h, --help", "--version",
            "--board DIGITS", "--debug-dice", "--replay FILE", "--shot FRAME FILE", "--house-ads" };
        // The two spaces after the name mark where its column ends, so a longer form of the same
        // option doesn't match. Single fails on a missing option and on one listed twice.
        foreach (var option in options)
            Assert.Single(lines, l => l.TrimStart().StartsWith(option + "  ", StringComparison.Ordinal));
    }

    /// <summary>Every file the run writes is checked alike before the window opens.</summary>
    [Theory]
    [InlineData("--screenshot", "folder", "is a folder")]
    [InlineData("--stats", "folder", "is a folder")]
    [InlineData("--shot", "folder", "is a folder")]
    [InlineData("--stats", "device", "is a device")]
    [InlineData("--screenshot", "missing folder", "is in a folder that does not exist")]
    [InlineData("--stats", "link", "is a link")]
    [InlineData("--screenshot", "file", null)]
    [InlineData("--stats", "new", null)]
    [InlineData("--shot", "new", null)]
    public void AnOutputThatIsNotARegularOrNewFileIsRefused(string option, string what, string? reason)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pt-out-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string target = what switch
            {
                "folder" => dir,
                "device" => "/dev/null",
                "missing folder" => Path.Combine(dir, "nowhere", "x.png"),
                "link" => Path.Combine(dir, "link"),
                "file" => Path.Combine(dir, "old.png"),
                _ => Path.Combine(dir, "new.png"),
            };
            // The link's target is never created: the refusal must come from its being a link, not
            // from what it leads to.
            if (what == "link") File.CreateSymbolicLink(target, Path.Combine(dir, "elsewhere"));
            if (what == "file") File.WriteAllText(target, "old");
            if (what == "device") Skip.IfNot(File.Exists("/dev/null") || OperatingSystem.IsLinux(), "no /dev/null here");
            // --shot takes a frame number before its file. The array keeps the path as one
            // argument even if the temporary folder's name has a space.
            var args = option == "--shot" ? new[] { option, "3", target } : new[] { option, target };
            var o = DesktopOptions.Parse(args, out var error)!;
            Assert.Null(error);
            var why = o.CheckOutputs();
            if (reason == null) Assert.Null(why);
            else
            {
                Assert.NotNull(why);
                Assert.StartsWith($"{option} {target}: {reason}", why);
            }
        }
        finally
        {
            // Runs when an assertion fails too, so no row leaves its folder behind.
            Directory.Delete(dir, true);
        }
    }
}
