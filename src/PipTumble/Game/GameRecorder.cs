using System.Globalization;
using System.Text;
using PipTumble.Platform;
using PipTumble.Rules;

namespace PipTumble.Game;

/// <summary>
/// Writes a record of every game into the data folder's records folder, the whole file again after
/// each action (beside the frames, through the one file helper, so a killed game leaves a record of
/// what was played), and keeps the last <see cref="Kept"/> games and the best one.
/// </summary>
public sealed class GameRecorder : Behaviour
{
    public const string FolderName = "records";
    public const int Kept = 20;

    /// <summary>The game that is recorded.</summary>
    public GameModel model;
    private GameRecord? _record;
    private LatestFileWriter? _file;
    /// <summary>The file of the game being recorded (tests fail its writes as a full disk does).</summary>
    internal LatestFileWriter? file => _file;
    // The record's text so far: each action adds its line, and the file is written from it.
    private readonly StringBuilder _text = new();

    /// <summary>The name of the file of the game being recorded (in the records folder), or none.</summary>
    public string? fileName { get; private set; }
    public GameRecord? record => _record;
    /// <summary>The record of the game that ended last in this run (the game-over screen's WATCH plays it).</summary>
    public GameRecord? lastEnded { get; private set; }

    public static string Folder => Path.Combine(Application.persistentDataPath, FolderName);

    protected override void Awake() => SceneLookup.Register(this);

    /// <summary>A new game begins from the model as it stands now: its board laid, its first piece not yet drawn.</summary>
    public void Begin(DateOnly? daily = null)
    {
        KeepTryingTheLastFile();
        _record = GameRecord.StartingFrom(model, daily);
        _text.Clear().Append(_record.HeaderText());
        fileName = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".txt";
        _file = new LatestFileWriter(Path.Combine(Folder, fileName), "the game's record", gameObject.ownerEngine!.services.backgroundWrites);
        if (FolderProblem() is string why)
        {
            SayOnce($"The records folder {Folder} {why}; games are not recorded.");
            _record = null;
            return;
        }
        if (!Directory.Exists(Folder))
            try { Directory.CreateDirectory(Folder); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { SayOnce($"The records folder {Folder} cannot be made ({ex.Message}); this game is not recorded."); _record = null; return; }
        Write();
    }

    /// <summary>Why the records folder is not used (a link, a file, a pipe at its name), or none.</summary>
    private static string? FolderProblem() => Files.WhyNotAFolderToKeepIn(Folder);

    private bool _saidFolder;

    private void SayOnce(string line)
    {
        if (_saidFolder) return;
        _saidFolder = true;
        Log.Warning(line);
    }

    // Records whose last write the disk refused (a full disk at a game's end): they are tried again
    // in the background, and once more at quit, so a finished game's record is not left unfinished.
    private readonly List<LatestFileWriter> _stillToWrite = new();

    private void KeepTryingTheLastFile()
    {
        _file?.Flush();
        _stillToWrite.RemoveAll(static w => !w.waitingToRetry);
        if (_file is { waitingToRetry: true }) _stillToWrite.Add(_file);
        _file = null;
    }

    /// <summary>
    /// A continued game goes on in its record, if the record is still there and whole. The record goes
    /// back to the <paramref name="keptActions"/> the kept game had played (a game killed before its
    /// kept file caught up with its record plays on from the kept game, and so does its record).
    /// The drops of the record so far, replayed; none when the game goes on unrecorded.
    /// </summary>
    public int? Continue(string? name, int? keptActions = null)
    {
        _record = null;
        fileName = null;
        if (name == null || !SavedGame.IsRecordName(name)) return null;
        if (FolderProblem() is string why)
        {
            SayOnce($"The records folder {Folder} {why}; games are not recorded.");
            return null;
        }
        string path = Path.Combine(Folder, name);
        if (Files.TryRead(path, GameRecord.MaxBytes, out var bytes, out var error) != ReadOutcome.Read)
        {
            if (error != null) Log.Warning($"The record of the continued game, {path}, cannot be read ({error}); the rest of this game is not recorded.");
            return null;
        }
        var r = GameRecord.Parse(bytes, out var problem);
        if (r == null)
        {
            Log.Warning($"The record of the continued game, {path}, is damaged ({problem}); the rest of this game is not recorded.");
            return null;
        }
        if (keptActions is int kept)
        {
            if (kept > r.actions.Count)
            {
                Log.Warning($"The record of the continued game, {path}, holds fewer actions than the game kept; the rest of this game is not recorded.");
                return null;
            }
            bool cut = kept < r.actions.Count || r.claim != null;
            r.actions.RemoveRange(kept, r.actions.Count - kept);
            r.claim = null;
            if (cut) Log.Info($"The record of the continued game, {path}, goes back to its action {kept}, where the game was kept.");
        }
        _record = r;
        _text.Clear().Append(r.Text());
        fileName = name;
        KeepTryingTheLastFile();
        _file = new LatestFileWriter(path, "the game's record", gameObject.ownerEngine!.services.backgroundWrites);
        if (keptActions != null) Write();
        return GameReplay.Run(r).moves;
    }

    /// <summary>Actions on the record so far (what the kept game says it had played).</summary>
    public int? actionCount => _record?.actions.Count;

    /// <summary>The game is over: the record says what it came to, and only the records worth keeping stay.</summary>
    public void Ended()
    {
        if (_record == null) return;
        _record.claim = (model.score, model.merges, model.moves);
        _text.Append(GameRecord.EndText(model.score, model.merges, model.moves));
        finishedText = _text.ToString();
        Write();
        lastEnded = _record;
        _file?.Flush();
        _record = null;
        Prune();
    }

    /// <summary>The whole record of the game that ended last in this run (what an online board checks), or none.</summary>
    public string? finishedText { get; private set; }

    /// <summary>An action the rules applied goes on the record.</summary>
    public void Add(GameAction a)
    {
        if (_record == null || _record.actions.Count >= GameRecord.MaxActions) return;
        _record.actions.Add(a);
        _text.Append(GameRecord.ActionText(a));
        Write();
    }

    private void Write()
    {
        var text = _text.ToString();
        _file?.Write(() => Encoding.UTF8.GetBytes(text));
    }

    protected override void OnApplicationQuit()
    {
        _file?.Flush();
        foreach (var w in _stillToWrite) w.Flush();
    }

    /// <summary>Keeps the newest records and the best one (by the score it ended with); the one being written stays.</summary>
    private void Prune()
    {
        string[] files;
        try { files = Directory.GetFiles(Folder, "*.txt"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        if (files.Length <= Kept) return;
        Array.Sort(files, StringComparer.Ordinal);
        string? best = BestOf(files);
        for (int i = 0; i < files.Length - Kept; i++)
        {
            if (files[i] == best) continue;
            Files.TryDelete(files[i], out _);
        }
    }

    // The kept records and the best among them as last read, with the folder's time of change then.
    private (DateTime stamp, string[] files, string? best)? _kept;

    /// <summary>How many times the kept records were read (each reads every one of them).</summary>
    internal int keptReads { get; private set; }

    /// <summary>
    /// The records kept, newest first, and the best among them: read again only when the folder has
    /// changed since (a record written, added or removed), so a screen shown again, as on leaving the
    /// viewer, reads none of them.
    /// </summary>
    public (string[] files, string? best) KeptRecords()
    {
        DateTime stamp;
        try { stamp = Directory.GetLastWriteTimeUtc(Folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { stamp = default; }
        if (_kept is var (at, files, best) && at == stamp && stamp != default) return (files, best);
        keptReads++;
        files = KeptFiles();
        best = BestOf(files);
        _kept = (stamp, files, best);
        return (files, best);
    }

    /// <summary>The records kept, newest first (their names are the times they began).</summary>
    public static string[] KeptFiles()
    {
        string[] files;
        try { files = Directory.Exists(Folder) && FolderProblem() == null ? Directory.GetFiles(Folder, "*.txt") : Array.Empty<string>(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return Array.Empty<string>(); }
        Array.Sort(files, static (a, b) => string.CompareOrdinal(b, a));
        return files;
    }

    /// <summary>The record among these that ended with the highest score, or none.</summary>
    public static string? BestOf(IEnumerable<string> files)
    {
        string? best = null;
        int top = -1;
        foreach (var f in files)
        {
            if (Files.TryRead(f, GameRecord.MaxBytes, out var bytes, out _) != ReadOutcome.Read) continue;
            if (GameRecord.Parse(bytes, out _)?.claim is var (score, _, _) && score > top)
            {
                top = score;
                best = f;
            }
        }
        return best;
    }
}
