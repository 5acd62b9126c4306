using PipTumble.Platform;

namespace PipTumble.Desktop;

/// <summary>Command-line options of the desktop game.</summary>
public sealed class DesktopOptions
{
    public string? dataDir;
    public ulong? seed;
    public long frames = -1;
    public string? screenshot;
    public bool offscreen;
    public string? statsFile;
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

    public static readonly string Usage =
        "Usage: PipTumble [--data-dir DIR] [--seed N] [--frames N] [--screenshot FILE.png] [--offscreen] [--stats FILE.json] [--size WxH] [--scores-server URL]\n" +
        $"  developer options: [--board {BoardShape.Standard.tileCount}-DIGITS] (dice 1-7 row by row, 0 empty) [--debug-dice] (new dice are 6; 6 or 7 after a game's second merged 7)\n" +
        "  [--shot FRAME FILE.png] (save that frame as a picture; may be given more than once)\n" +
        "  [--house-ads] (draw the game's own ad cards: the banner in a game, the interstitial after every third game over)\n" +
        "  [--replay FILE] (pointer events instead of the mouse: lines 'FRAME down|move|up X Y', 'FRAME back', 'FRAME enter', 'FRAME turn' or 'FRAME key up|down|left|right|tab|r|x', X and Y in view pixels from the top left)\n" +
        "  [--daily YYYY-MM-DD] (starts that day's daily game, as if it were today) [--play-record RECORD] (opens the replay viewer on a game's record)\n" +
        "  --verify RECORD (replays a game's record without a window and prints its score, merges and moves; exit 0 when it comes to what the record says, 1 when not, 2 when the file is no record)";

    /// <summary>
    /// Why one of the files the run will write (the screenshot, the shots, the stats) cannot be written,
    /// or none: each must be a regular file or a new one in an existing folder. Asked before the window opens.
    /// </summary>
    public string? CheckOutputs()
    {
        foreach (var (option, path) in Outputs())
        {
            var why = Files.WhyNotWritable(path);
            if (why == null)
            {
                string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
                if (folder != null && !Directory.Exists(folder)) why = "is in a folder that does not exist";
            }
            if (why != null) return $"{option} {path}: {why}.";
        }
        return null;
    }

    private IEnumerable<(string option, string path)> Outputs()
    {
        if (screenshot != null) yield return ("--screenshot", screenshot);
        foreach (var (_, file) in shots) yield return ("--shot", file);
        if (statsFile != null) yield return ("--stats", statsFile);
    }

    /// <summary>
    /// What the game prints for a line it refuses: the one line that says what is wrong with a value, and
    /// the usage after an option it does not know.
    /// </summary>
    public static string ErrorText(string error) =>
        error.StartsWith(UnknownOption, StringComparison.Ordinal) ? $"error: {error}\n{Usage}" : $"error: {error}";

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
                case "-h":
                case "--help":
                    error = Usage;
                    return null;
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
