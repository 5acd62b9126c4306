using System.Globalization;

namespace PipTumble.Platform;

/// <summary>
/// The desktop's games service: the local player is the operating-system user; each board keeps its
/// best 10 scores, with dates, in a file in the data folder; the leaderboard screen lists them.
/// Answers come back on the main thread on a later frame.
/// </summary>
public sealed class LocalGamesService : IGamesService, IPlatformService
{
    public const int Kept = 10;
    // The cards' text in the look on screen (the game hands in its colours).
    private static Color4 Ink => Running.engine.cardStyle.text;
    private MainThreadQueue? _answers;
    private readonly string _folder;
    private readonly Overlay _screen = new();

    /// <param name="playerName">The name the player gave the game (the settings' name): the local board lists it, not the system's login.</param>
    public LocalGamesService(string folder, string playerName)
    {
        _folder = folder;
        _playerName = playerName;
    }

    private string _playerName;

    /// <summary>The player took another name: scores from now on are kept under it, and the card shows it.</summary>
    public void Rename(string name)
    {
        _playerName = name;
        if (authenticated) userName = name;
    }

    public void Attach(Engine engine)
    {
        _answers = engine.mainThread;
        engine.backKeyTakers.Add(TakeBackKey);
    }

    public void Detach(Engine engine)
    {
        engine.backKeyTakers.Remove(TakeBackKey);
        WaitForWrites();
    }

    private MainThreadQueue _mainThread => _answers ?? throw new InvalidOperationException("The games service is not attached to an engine.");

    public bool activated { get; private set; }
    public bool authenticated { get; private set; }
    public string userName { get; private set; } = "";
    public SceneObject? openScreen => _screen.root;
    public UiButton? screenClose => _screen.closeButton;

    public void Activate() => activated = true;

    public void Authenticate(Action<bool> done)
    {
        string name = _playerName;
        authenticated = activated && !string.IsNullOrWhiteSpace(name);
        userName = authenticated ? name : "";
        bool ok = authenticated;
        _mainThread.Post(() => done(ok));
    }

    /// <summary>A board's file name; only plain identifiers are accepted, so a board name can never point elsewhere.</summary>
    public string? PathOf(string board)
    {
        if (string.IsNullOrEmpty(board) || board.Length > 64) return null;
        foreach (char ch in board)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '_' || ch == '-' || ch == '.')) return null;
        if (board.StartsWith('.')) return null;
        return Path.Combine(_folder, "leaderboard-" + board + ".json");
    }

    // Scores are written on a worker so a slow disk never stalls the frame; one write at a time, in order.
    private readonly object _writeLock = new();
    private Task _writes = Task.CompletedTask;
    // Scores not yet in their file (a full disk, a file that could not be read): kept and written later.
    private readonly List<(string path, ScoreEntry entry)> _unsaved = new();
    private readonly HashSet<string> _failing = new();
    /// <summary>Writes a board's file; tests swap it to fail writes as a full disk does.</summary>
    internal FileWriter writer = Files.TryWrite;

    public void ReportScore(long score, string board, Action<bool> done)
    {
        var path = PathOf(board);
        if (!authenticated || path == null)
        {
            _mainThread.Post(() => done(false));
            return;
        }
        var entry = new ScoreEntry(score, userName, DateTime.Now);
        lock (_writeLock)
        {
            _unsaved.Add((path, entry));
            _writes = _writes.ContinueWith(_ =>
            {
                bool ok;
                lock (_writeLock) ok = SaveUnsaved(path);
                _mainThread.Post(() => done(ok));
            }, TaskScheduler.Default);
        }
    }

    /// <summary>
    /// Waits for the score writes in progress, then tries once more to write any score that could not be
    /// written before (tests, showing the board, and the end of the run).
    /// </summary>
    public void WaitForWrites()
    {
        Task pending;
        lock (_writeLock) pending = _writes;
        pending.Wait();
        lock (_writeLock)
            foreach (var path in _unsaved.Select(u => u.path).Distinct().ToArray()) SaveUnsaved(path);
    }

    /// <summary>Scores waiting for the board at that path.</summary>
    private void AddUnsaved(string path, List<ScoreEntry> list)
    {
        foreach (var (p, e) in _unsaved)
            if (p == path) list.Add(e);
    }

    /// <summary>Merges the waiting scores into the board's file; on failure they stay waiting and the failure is said once.</summary>
    private bool SaveUnsaved(string path)
    {
        if (!_unsaved.Exists(u => u.path == path)) return true; // an earlier write took this score with it
        var list = new List<ScoreEntry>();
        bool ok;
        string? problem;
        try
        {
            ok = LeaderboardFile.Load(path, list, out problem, out int leftOut);
            SayLeftOut(path, leftOut);
            if (ok)
            {
                AddUnsaved(path, list);
                SortAndKeepBest(list);
                Files.RemoveLeftoverTemporaries(path, TimeSpan.FromMinutes(10));
                ok = writer(path, LeaderboardFile.Serialize(list), out problem);
            }
        }
        catch (Exception ex)
        {
            ok = false;
            problem = Files.Reason(ex);
        }
        if (ok)
        {
            _unsaved.RemoveAll(u => u.path == path);
            if (_failing.Remove(path)) Log.Info($"The leaderboard is written to {path} again.");
        }
        else if (_failing.Add(path))
            Log.Warning($"Cannot save the leaderboard in {path}: {problem}. The new scores are kept and written later.");
        return ok;
    }

    // Boards whose file held scores out of range: said once a run.
    private readonly HashSet<string> _saidLeftOut = new();

    private void SayLeftOut(string path, int leftOut)
    {
        if (leftOut > 0 && _saidLeftOut.Add(path))
            Log.Warning($"The leaderboard in {path} holds {leftOut} score{(leftOut == 1 ? "" : "s")} out of range (below 0, above {int.MaxValue} or dated before {LeaderboardFile.EarliestDate.Year} or from {LeaderboardFile.LatestDate.Year}); {(leftOut == 1 ? "it is" : "they are")} left out.");
    }

    private static void SortAndKeepBest(List<ScoreEntry> list)
    {
        list.Sort(LeaderboardFile.BestFirst);
        if (list.Count > Kept) list.RemoveRange(Kept, list.Count - Kept);
    }

    /// <summary>The board's best scores, the ones still waiting to be written included; empty when the file cannot be read.</summary>
    public List<ScoreEntry> Scores(string board)
    {
        var path = PathOf(board);
        if (path == null) return new List<ScoreEntry>();
        WaitForWrites();
        lock (_writeLock)
        {
            var list = new List<ScoreEntry>();
            if (!LeaderboardFile.Load(path, list, out var problem, out int leftOut) && _failing.Add(path))
                Log.Warning($"Cannot show the leaderboard in {path}: {problem}.");
            SayLeftOut(path, leftOut);
            AddUnsaved(path, list);
            SortAndKeepBest(list);
            return list;
        }
    }

    /// <summary>Shows the board's best scores over everything, with a close button. Refused while nobody is signed in.</summary>
    public void ShowLeaderboardUI(string board)
    {
        if (!authenticated || openScreen != null) return;
        var scores = Scores(board);
        var (layer, card) = LeaderboardCard.Open("Leaderboard", 84f, userName, 260, 1400);
        if (scores.Count == 0)
            UiKit.Text(card, "Empty", new UiRect(0, 600, 920, 80), "No scores yet. Play a game!", 48f, Ink);
        for (int i = 0; i < scores.Count; i++)
        {
            float y = 260 + i * 100;
            var row = UiKit.Panel(card, "Row", new UiRect(50, y, 820, 86), i % 2 == 0 ? Ink.WithAlpha(0.07f) : Color4.Clear, 24f).gameObject;
            UiKit.Text(row, "Rank", new UiRect(20, 0, 90, 86), (i + 1).ToString(CultureInfo.InvariantCulture), 44f, Ink, bold: true, TextAlign.Left);
            UiKit.Text(row, "Score", new UiRect(110, 0, 300, 86), scores[i].score.ToString(CultureInfo.InvariantCulture), 48f, Ink, bold: true, TextAlign.Left);
            UiKit.Text(row, "Date", new UiRect(420, 0, 380, 86), scores[i].date.ToString("d MMM yyyy", CultureInfo.InvariantCulture), 36f, Ink.WithAlpha(0.7f), align: TextAlign.Right);
        }
        _screen.Show(layer, LeaderboardCard.CloseButton(card, CloseScreen));
    }

    /// <summary>The back key closes the leaderboard screen.</summary>
    public bool TakeBackKey() => _screen.TakeBackKey();

    public void CloseScreen() => _screen.Close();
}
