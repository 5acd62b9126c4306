using PipTumble.Game;
using PipTumble.Platform;
using PipTumble.Rules;
using PipTumble.Services;

namespace PipTumble.Desktop;

/// <summary>Command-line options of the desktop game.</summary>
public sealed class DesktopOptions
{
    public string? dataDir;
    /// <summary>
    /// Nullable, because 0 is a seed that can be asked for and must differ from no seed given.
    /// </summary>
    public ulong? seed;
    /// <summary>
    /// Stays -1 when --frames is not given. Parse accepts only 1 or more, so a test for a value
    /// above 0 tells whether there is a limit.
    /// </summary>
    public long frames = -1;
    public string? screenshot;
    public bool offscreen;
    public string? statsFile;
    /// <summary>
    /// Parse sets both together from --size or leaves both null.
    /// </summary>
    public int? width, height;
    public int[,]? board;
    public bool debugDice;
    /// <summary>Draw the game's own ad cards (the banner, the interstitial), which the desktop otherwise only runs and counts.</summary>
    public bool houseAds;
    public string? replay;
    /// <summary>A game's record to replay headless and check (--verify), instead of playing.</summary>
    public string? verify;
    /// <summary>The scores service to use (--scores-server), over the one in the online settings.</summary>
    public Uri? scoresServer;
    /// <summary>Start that day's daily game (--daily DATE), as if it were today.</summary>
    public DateOnly? daily;
    /// <summary>A game's record to watch in the window (--play-record), checked before the window opens.</summary>
    public string? playRecord;
    /// <summary>Frames to save as pictures on the way: (frame, file).</summary>
    public readonly List<(long frame, string file)> shots = new();

    /// <summary>--help was given: print <see cref="Help"/> and stop.</summary>
    public bool help;
    /// <summary>--version was given: print the version and stop.</summary>
    public bool version;

    /// <summary>Each option as --help shows it: the option with its value, and what it does.</summary>
    private static readonly (string option, string what)[] PlayerOptions =
    {
        ("--data-dir DIR", "keep saved values, the log and the window size in DIR"),
        ("--size WxH", "open the window at this size (not remembered)"),
        ("--seed N", "fix the random source, so that a game can be played again"),
        ("--frames N", "quit after N frames"),
        ("--screenshot FILE", "save the last frame as a PNG picture before quitting"),
        ("--offscreen", "run without a display (for pictures on a server)"),
        ("--scores-server URL", "use the scores service at URL (https://, or http:// on this machine) for the online leaderboard, for this run"),
        ("--stats FILE", "write timing and memory figures as JSON at exit"),
        ("--verify RECORD", "replay a game's record without a window and print its score, merges and moves; exit 0 when it comes to what the record says, 1 when not, 2 when the file is no record"),
        ("--play-record RECORD", "open the replay viewer on a game's record"),
        ("--daily YYYY-MM-DD", $"start that day's daily game at once, as if it were today (a day from {PlayDates.FirstDay:yyyy-MM-dd} to {PlayDates.LastDay:yyyy-MM-dd})"),
        ("-h, --help", "show this help and exit"),
        ("--version", "show the version and exit"),
    };

    private static readonly (string option, string what)[] DeveloperOptions =
    {
        ("--board DIGITS", $"start with this board: {BoardShape.Standard.tileCount} digits 0 to 7, row by row from the top ('/' between rows allowed)"),
        ("--debug-dice", "new dice are all sixes, and sixes or sevens once two sevens have been merged in the game"),
        ("--replay FILE", "play pointer events from FILE instead of the mouse: lines 'FRAME down|move|up X Y', 'FRAME back', 'FRAME enter', 'FRAME turn' or 'FRAME key up|down|left|right|tab|r|x', X and Y in pixels of the game's view from its top left"),
        ("--shot FRAME FILE", "save that frame as a PNG picture on the way (may be given more than once)"),
        ("--house-ads", "draw the game's own ad cards: a banner in a game, a full-window card after every third game over"),
    };

    /// <summary>What --help prints, in the usual form: a usage line, what the program is, each option on lines of its own.</summary>
    public static string Help(string command)
    {
        var text = new System.Text.StringBuilder();
        text.Append("Usage: ").Append(command).Append(" [OPTION]...\n");
        text.Append("Play Pip Tumble, a calm dice-merge puzzle: drag dice onto a 5x5 board, where\n");
        text.Append("three or more touching dice of one value merge into one die a value higher.\n\n");
        text.Append("Options:\n");
        AppendOptions(text, PlayerOptions);
        text.Append("\nDeveloper options:\n");
        AppendOptions(text, DeveloperOptions);
        text.Append("\nSaved values, the log and the window size are kept in $XDG_DATA_HOME/PipTumble\n");
        text.Append("(~/.local/share/PipTumble when XDG_DATA_HOME is not set), or in the folder\n");
        text.Append("given with --data-dir.");
        return text.ToString();
    }

    // An option in the second column when it has no short form, as the usual help texts set them;
    // its words wrapped at 80 columns under the third.
    private static void AppendOptions(System.Text.StringBuilder text, (string option, string what)[] options)
    {
        const int column = 29, width = 80;
        foreach (var (option, what) in options)
        {
            string head = (option.StartsWith("--", StringComparison.Ordinal) ? "      " : "  ") + option;
            text.Append(head);
            int at = head.Length;
            if (at + 2 > column) { text.Append('\n'); at = 0; }
            text.Append(' ', column - at);
            at = column;
            bool first = true;
            foreach (var word in what.Split(' '))
            {
                if (!first && at + 1 + word.Length > width) { text.Append('\n').Append(' ', column); at = column; first = true; }
                if (!first) { text.Append(' '); at++; }
                text.Append(word);
                at += word.Length;
                first = false;
            }
            text.Append('\n');
        }
    }

    /// <summary>The command the player typed, for the usage line: the program's own file name.</summary>
    public static string CommandName()
    {
        string? typed = Environment.GetCommandLineArgs().FirstOrDefault();
        string name = string.IsNullOrEmpty(typed) ? "" : Path.GetFileName(typed);
        // Started through the dotnet host the first argument is the assembly.
        return name.Length == 0 || name.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? "PipTumble.Desktop" : name;
    }

    /// <summary>
    /// Why one of the files the run will write (the screenshot, the shots, the stats) cannot be written,
    /// or none: each must be a regular file or a new one in an existing folder. Asked before the window opens.
    /// </summary>
    public string? CheckOutputs()
    {
        // Stops at the first file with a problem, so the message names one option even when
        // several are wrong.
        foreach (var (option, path) in Outputs())
        {
            var why = Files.WhyNotWritable(path);
            if (why == null)
            {
                // The full path is taken first because a bare name such as "out.png" has an empty
                // folder part, which would not be found as a folder; made absolute, it gives the
                // current folder. The folder is null only for a root, which has no parent to
                // check.
                string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
                if (folder != null && !Directory.Exists(folder)) why = "is in a folder that does not exist";
            }
            if (why != null) return $"{option} {path}: {why}.";
        }
        return null;
    }

    /// <summary>
    /// Pairs each requested file with its option, so that the message can say which one to correct.
    /// An output option added later needs a line here, or its file goes unchecked before the window
    /// opens.
    /// </summary>
    private IEnumerable<(string option, string path)> Outputs()
    {
        if (screenshot != null) yield return ("--screenshot", screenshot);
        foreach (var (_, file) in shots) yield return ("--shot", file);
        if (statsFile != null) yield return ("--stats", statsFile);
    }

    /// <summary>
    /// What the game prints for a line it refuses: the one line that says what is wrong with a value, and
    /// after an option it does not know, where its options are told.
    /// </summary>
    public static string ErrorText(string error, string command) =>
        error.StartsWith(UnknownOption, StringComparison.Ordinal)
            ? $"error: {error}\nTry '{command} --help' for more information."
            : $"error: {error}";

    private const string UnknownOption = "Unknown option";

    /// <summary>A day for --daily, or none and the line that says why, naming the value (cut when long).</summary>
    private static DateOnly? ParseDay(string? text, out string? error)
    {
        error = null;
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        if (DateOnly.TryParseExact(text ?? "", "yyyy-MM-dd", ci, System.Globalization.DateTimeStyles.None, out var day) && day >= PlayDates.FirstDay && day <= PlayDates.LastDay)
            return day;
        string range = $"from {PlayDates.FirstDay.ToString("yyyy-MM-dd", ci)} to {PlayDates.LastDay.ToString("yyyy-MM-dd", ci)}";
        error = text == null
            ? $"--daily needs a day {range}, such as 2026-12-25."
            : $"--daily needs a day {range}, such as 2026-12-25, not \"{LogText.Cut(text)}\".";
        return null;
    }

    /// <summary>Parses the arguments; on a mistake returns none and a message that says what is wrong.</summary>
    public static DesktopOptions? Parse(string[] args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // A value left out must not swallow the option after it ("--screenshot --frames 5").
            string? Next()
            {
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--scores-server":
                    o.scoresServer = OnlineSettings.ParseServer(Next(), out var serverProblem);
                    if (o.scoresServer == null) { error = $"--scores-server: {serverProblem}"; return null; }
                    break;
                case "--data-dir":
                    o.dataDir = Next();
                    if (string.IsNullOrWhiteSpace(o.dataDir)) { error = "--data-dir needs a folder."; return null; }
                    break;
                case "--seed":
                    if (!ulong.TryParse(Next(), out var seed)) { error = "--seed needs a whole number of 0 or more."; return null; }
                    o.seed = seed;
                    break;
                case "--frames":
                    if (!long.TryParse(Next(), out var frames) || frames < 1) { error = "--frames needs a whole number of 1 or more."; return null; }
                    o.frames = frames;
                    break;
                case "--screenshot":
                    o.screenshot = Next();
                    if (string.IsNullOrWhiteSpace(o.screenshot)) { error = "--screenshot needs a file name."; return null; }
                    break;
                case "--stats":
                    o.statsFile = Next();
                    if (string.IsNullOrWhiteSpace(o.statsFile)) { error = "--stats needs a file name."; return null; }
                    break;
                case "--board":
                    o.board = BoardPreset.Parse(Next() ?? "");
                    if (o.board == null) { error = $"--board needs {BoardPreset.Description(BoardShape.Standard)}."; return null; }
                    break;
                case "--replay":
                    o.replay = Next();
                    if (string.IsNullOrWhiteSpace(o.replay)) { error = "--replay needs a file of pointer events."; return null; }
                    break;
                case "--verify":
                    o.verify = Next();
                    if (string.IsNullOrWhiteSpace(o.verify)) { error = "--verify needs a game's record."; return null; }
                    break;
                case "--daily":
                    o.daily = ParseDay(Next(), out error);
                    if (o.daily == null) return null;
                    break;
                case "--play-record":
                    o.playRecord = Next();
                    if (string.IsNullOrWhiteSpace(o.playRecord)) { error = "--play-record needs a game's record."; return null; }
                    break;
                case "--debug-dice":
                    o.debugDice = true;
                    break;
                case "--house-ads":
                    o.houseAds = true;
                    break;
                case "--offscreen":
                    o.offscreen = true;
                    break;
                case "--size":
                    var parts = (Next() ?? "").Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w < 1 || h < 1)
                    { error = "--size needs a size such as 540x960."; return null; }
                    o.width = w; o.height = h;
                    break;
                case "--shot":
                    if (!long.TryParse(Next(), out var shotFrame) || shotFrame < 1) { error = "--shot needs a frame number of 1 or more and a file name."; return null; }
                    var shotFile = Next();
                    if (string.IsNullOrWhiteSpace(shotFile)) { error = "--shot needs a frame number of 1 or more and a file name."; return null; }
                    o.shots.Add((shotFrame, shotFile));
                    break;
                // Either stops the reading: what follows is not looked at, as the usual programs do.
                case "-h":
                case "--help":
                    o.help = true;
                    return o;
                case "--version":
                    o.version = true;
                    return o;
                default:
                    error = $"{UnknownOption} '{LogText.Cut(a)}'.";
                    return null;
            }
        }
        foreach (var (frame, file) in o.shots)
            if (o.frames > 0 && frame > o.frames)
            {
                error = $"--shot {frame} {file} comes after the last frame (--frames {o.frames}).";
                return null;
            }
        return o;
    }
}
