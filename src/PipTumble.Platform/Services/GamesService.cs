using System.Globalization;
using System.Text.Json;

namespace PipTumble.Platform;

/// <summary>The games service: the local player, score reports and the leaderboard screen.</summary>
public interface IGamesService
{
    /// <summary>Makes this service the engine's social platform.</summary>
    void Activate();
    bool authenticated { get; }
    string userName { get; }
    void Authenticate(Action<bool> done);
    void ReportScore(long score, string board, Action<bool> done);
    void ShowLeaderboardUI(string board);
}

/// <summary>One kept score.</summary>
public readonly record struct ScoreEntry(long score, string player, DateTime date);

/// <summary>
/// The desktop's games service: the local player is the operating-system user; each board keeps its
/// best 10 scores, with dates, in a file in the data folder; the leaderboard screen lists them.
/// Answers come back on the main thread on a later frame.
/// </summary>
public sealed class LocalGamesService : IGamesService, IPlatformService
{
    public const int Kept = 10;
    private static readonly Color4 Ink = UiKit.Ink, Paper = UiKit.Paper;
    private MainThreadQueue? _answers;
    private readonly string _folder;
    private readonly Overlay _screen = new();

    public LocalGamesService(string folder) => _folder = folder;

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
        string name = Environment.UserName;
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
            _writes = _writes.ContinueWith(_ =>
            {
                bool ok;
                lock (_writeLock) ok = Add(path, entry);
                _mainThread.Post(() => done(ok));
            }, TaskScheduler.Default);
    }

    /// <summary>Waits for the score writes in progress (tests, and the end of the run).</summary>
    public void WaitForWrites()
    {
        Task pending;
        lock (_writeLock) pending = _writes;
        pending.Wait();
    }

    private static bool Add(string path, ScoreEntry entry)
    {
        var list = Load(path);
        list.Add(entry);
        list.Sort(static (a, b) => b.score != a.score ? b.score.CompareTo(a.score) : a.date.CompareTo(b.date));
        if (list.Count > Kept) list.RemoveRange(Kept, list.Count - Kept);
        return Save(path, list);
    }

    public List<ScoreEntry> Scores(string board)
    {
        var path = PathOf(board);
        if (path == null) return new List<ScoreEntry>();
        WaitForWrites();
        lock (_writeLock) return Load(path);
    }

    private static List<ScoreEntry> Load(string path)
    {
        var list = new List<ScoreEntry>();
        if (!File.Exists(path)) return list;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var e in doc.RootElement.EnumerateArray())
                list.Add(new ScoreEntry(e.GetProperty("score").GetInt64(), e.GetProperty("player").GetString() ?? "",
                    DateTime.Parse(e.GetProperty("date").GetString() ?? "", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind)));
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or IOException)
        {
            string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            try { File.Move(path, aside); } catch { /* left in place; it is replaced on the next good write */ }
            Log.Warning($"The leaderboard in {path} is damaged ({ex.Message}); it was kept as {aside} and starts empty.");
            list.Clear();
        }
        return list;
    }

    private static bool Save(string path, List<ScoreEntry> list)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartArray();
            foreach (var e in list)
            {
                w.WriteStartObject();
                w.WriteNumber("score", e.score);
                w.WriteString("player", e.player);
                w.WriteString("date", e.date.ToString("o", CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return Files.WriteAllBytes(path, ms.ToArray());
    }

    /// <summary>Shows the board's best scores over everything, with a close button. Refused while nobody is signed in.</summary>
    public void ShowLeaderboardUI(string board)
    {
        if (!authenticated || openScreen != null) return;
        var scores = Scores(board);
        var layer = UiKit.Canvas("Leaderboard", 900);
        UiKit.Cover(layer, new Color4(0.02f, 0.03f, 0.07f, 0.85f));
        var card = UiKit.Panel(layer, "Card", new UiRect(80, 260, 920, 1400), Paper, 60f).gameObject;
        UiKit.Text(card, "Title", new UiRect(0, 50, 920, 110), "Leaderboard", 84f, Ink, bold: true);
        UiKit.Text(card, "Player", new UiRect(0, 160, 920, 60), userName, 40f, Ink.WithAlpha(0.65f));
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
        _screen.Show(layer, UiKit.CloseButton(card, 920 - 30, 30, CloseScreen));
    }

    /// <summary>The back key closes the leaderboard screen.</summary>
    public bool TakeBackKey() => _screen.TakeBackKey();

    public void CloseScreen() => _screen.Close();
}
