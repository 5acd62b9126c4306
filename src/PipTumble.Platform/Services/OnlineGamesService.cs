using System.Globalization;

namespace PipTumble.Platform;

/// <summary>
/// The games service on the game's own scores service. A finished game's proof is queued in the data
/// folder and sent by a worker of its own, with backoff while the service cannot be reached, so nothing
/// waits in a frame and a queue outlives a quit or a kill. A game the service refuses is kept aside and
/// its reason shown once. The leaderboard screen shows the online top 10 and the player's place, or
/// says plainly that it is offline.
/// </summary>
public sealed class OnlineGamesService : IGamesService, IPlatformService, IDisposable
{
    public const int TopCount = 10;
    public static readonly TimeSpan FirstWait = TimeSpan.FromSeconds(1), LongestWait = TimeSpan.FromMinutes(1);
    // The cards' text in the look on screen (the game hands in its colours).
    private static Color4 Ink => Running.engine.cardStyle.text;

    public readonly Uri server;
    public readonly ScoresQueue queue;
    private readonly string _board;
    private readonly OnlineScoresClient _client;
    private readonly ScoresIdentity _me;
    // One wake-up at most stands: twenty games queued while offline make one try, not twenty.
    private readonly SemaphoreSlim _wake = new(0, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly Overlay _screen = new();
    private readonly object _lock = new();
    private readonly Queue<string> _refusals = new();
    private MainThreadQueue? _mainThread;
    private Task? _worker;
    private string _name;
    private bool _nameSaved;
    private TimeSpan _backoff = FirstWait;

    /// <param name="board">The board the leaderboard screen shows.</param>
    /// <param name="name">The player's name, already checked by the game's rule for names.</param>
    public OnlineGamesService(Uri server, string folder, string board, string name)
    {
        this.server = server;
        _board = board;
        _name = name;
        queue = new ScoresQueue(Path.Combine(folder, "scores-queue"));
        _me = ScoresIdentity.LoadOrMake(Path.Combine(folder, "scores-player.json"));
        _client = new OnlineScoresClient(server, TimeSpan.FromSeconds(10));
    }

    public Guid playerId => _me.id;
    public bool activated { get; private set; }
    public bool authenticated { get; private set; }
    public string userName => _name;
    public SceneObject? openScreen => _screen.root;
    /// <summary>Whether the last try to reach the service failed (the screen's offline state).</summary>
    public bool offline { get; private set; }
    /// <summary>Games sent and stored in this run (for tests and the log).</summary>
    public int sent => Volatile.Read(ref _sent);
    private int _sent;

    public void Attach(Engine engine)
    {
        _mainThread = engine.mainThread;
        engine.backKeyTakers.Add(_screen.TakeBackKey);
        Start();
    }

    /// <summary>Starts the sending worker (attaching does; a test without an engine may).</summary>
    public void Start() => _worker ??= Task.Factory.StartNew(Work, TaskCreationOptions.LongRunning).Unwrap();

    public void Detach(Engine engine)
    {
        engine.backKeyTakers.Remove(_screen.TakeBackKey);
        Dispose();
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        try { _worker?.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        _client.Dispose();
    }

    public void Activate() => activated = true;

    public void Authenticate(Action<bool> done)
    {
        authenticated = activated;
        bool ok = authenticated;
        Post(() => done(ok));
    }

    /// <summary>A new name for the boards (checked by the game); sent with the next game, or now.</summary>
    public void Rename(string name)
    {
        lock (_lock) { _name = name; _nameSaved = false; }
        Wake();
    }

    /// <summary>A score without its game's proof cannot be checked by the service, so it is not sent.</summary>
    public void ReportScore(long score, string board, Action<bool> done) => Post(() => done(false));

    /// <summary>The seed dealt ahead for the next all-time game (the worker keeps one at hand, so a game never waits for the network), and whether the game being played has none.</summary>
    private (ulong seed, DateTime expires)? _spareSeed;
    private bool _playingLocalOnly;
    private readonly List<string> _localOnly = new();
    public const string LocalOnlyReason = "LOCAL BOARD ONLY: played without the online board";

    /// <summary>Whether a seed is at hand for the next all-time game (for tests and the log).</summary>
    public bool seedAtHand
    {
        get { lock (_lock) return _spareSeed != null; }
    }

    public ulong? GameStarting(bool allTime)
    {
        ulong? seed = null;
        lock (_lock)
        {
            if (allTime && _spareSeed is { } spare && spare.expires > DateTime.UtcNow.AddMinutes(30)) seed = spare.seed;
            if (allTime) _spareSeed = null;
            _playingLocalOnly = allTime && seed == null;
        }
        if (allTime) Wake(); // the next one is dealt meanwhile
        return seed;
    }

    public string? LocalOnly(string proof)
    {
        lock (_lock) return _localOnly.Contains(proof) ? LocalOnlyReason : null;
    }

    public void ReportGame(long score, string board, string proof, Action<bool> done)
    {
        lock (_lock)
        {
            if (_playingLocalOnly)
            {
                // Its dice were not dealt by the service, which would refuse it: it stays on the local board.
                _playingLocalOnly = false;
                if (_localOnly.Count >= LinksKept) _localOnly.RemoveAt(0);
                _localOnly.Add(proof);
                Post(() => done(false));
                return;
            }
        }
        // The file is written off the frame; the game's own record is on disk already meanwhile.
        Task.Run(() =>
        {
            bool ok = queue.Add(null, score, proof, out var error);
            if (!ok) Log.Warning($"A finished game cannot be queued for the scores service in {queue.folder} ({error}).");
            Wake();
            Post(() => done(ok));
        });
    }

    private void Wake()
    {
        try { _wake.Release(); }
        catch (SemaphoreFullException) { }
    }

    private void Post(Action action)
    {
        if (_mainThread != null) _mainThread.Post(action);
    }

    /// <summary>The worker: sends the queue oldest first whenever there is something, waiting longer after each failed try.</summary>
    private async Task Work()
    {
        var cancel = _stop.Token;
        while (!cancel.IsCancellationRequested)
        {
            TimeSpan? wait = null;
            try
            {
                wait = await SendAll(cancel);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested) { return; }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
            {
                if (!offline) Log.Info($"The scores service at {LogText.Cut(server.ToString())} cannot be reached ({ex.Message}); games wait in the queue.");
                offline = true;
                wait = NextBackoff(null);
            }
            try { await _wake.WaitAsync(wait ?? Timeout.InfiniteTimeSpan, cancel); }
            catch (OperationCanceledException) { return; }
        }
    }

    private TimeSpan NextBackoff(TimeSpan? asked)
    {
        var wait = asked is TimeSpan a && a > _backoff ? a : _backoff;
        _backoff = TimeSpan.FromTicks(Math.Min(LongestWait.Ticks, _backoff.Ticks * 2));
        return wait;
    }

    /// <summary>Sends everything waiting; the time to wait before trying again, or none when the queue is empty.</summary>
    private async Task<TimeSpan?> SendAll(CancellationToken cancel)
    {
        var waiting = queue.Waiting();
        string name;
        bool saved;
        lock (_lock) { name = _name; saved = _nameSaved; }
        if (!saved)
        {
            var (outcome, why, asked) = await _client.SavePlayer(_me, name, cancel);
            if (outcome == SendOutcome.Later) return NextBackoff(asked);
            Reached();
            if (outcome == SendOutcome.Refused)
            {
                // The game checks names by the service's rule, so this is a service of another version.
                Refused($"The scores service refused the name \"{name}\": {why}.");
                return NextBackoff(null);
            }
            lock (_lock) if (_name == name) _nameSaved = true;
        }
        bool needSeed;
        lock (_lock) needSeed = _spareSeed is not { } spare || spare.expires <= DateTime.UtcNow.AddMinutes(30);
        if (needSeed && await _client.DealSeed(_me, cancel) is { } dealt)
            lock (_lock) _spareSeed = dealt;
        foreach (var score in waiting)
        {
            var (outcome, why, asked, id) = await _client.Submit(_me, score, cancel);
            if (outcome == SendOutcome.Later) return NextBackoff(asked);
            if (outcome == SendOutcome.Unknown)
            {
                // The service does not know this player (its data started afresh): made known again first.
                lock (_lock) _nameSaved = false;
                return NextBackoff(null);
            }
            Reached();
            // Counted and said before the game leaves the queue: whoever waits for an empty queue finds both.
            if (outcome == SendOutcome.Sent)
            {
                if (id is long stored) Accepted(score.proof, _client.GamePage(stored).ToString());
                Interlocked.Increment(ref _sent);
                queue.Sent(score);
            }
            else
            {
                Refused($"The scores service refused a game of {score.score.ToString(CultureInfo.InvariantCulture)} points: {why}. Its record is kept in {queue.refusedFolder}.");
                queue.Refuse(score.path);
            }
        }
        return null;
    }

    /// <summary>The pages of the games accepted lately, by their proof (the newest last; a few are enough for the screens that ask).</summary>
    private readonly List<(string proof, string link)> _links = new();
    private int _accepted;
    public const int LinksKept = 8;

    private void Accepted(string proof, string link)
    {
        lock (_lock)
        {
            _links.RemoveAll(l => l.proof == proof);
            if (_links.Count >= LinksKept) _links.RemoveAt(0);
            _links.Add((proof, link));
        }
        Interlocked.Increment(ref _accepted);
    }

    public int acceptedGames => Volatile.Read(ref _accepted);

    public string? GameLink(string proof)
    {
        lock (_lock)
        {
            for (int i = _links.Count - 1; i >= 0; i--)
                if (_links[i].proof == proof) return _links[i].link;
        }
        return null;
    }

    /// <summary>The leaderboard screen's button that opens its board's web page (while the screen is open).</summary>
    public UiButton? openBoardPageButton { get; private set; }

    /// <summary>The address of the leaderboard screen's board's web page.</summary>
    public string boardLink => _client.BoardPage(_board).ToString();

    private void Reached()
    {
        if (offline) Log.Info($"The scores service at {LogText.Cut(server.ToString())} is reached again.");
        offline = false;
        _backoff = FirstWait;
    }

    private void Refused(string line)
    {
        Log.Warning(line);
        lock (_lock) _refusals.Enqueue(line);
    }

    /// <summary>Refusals not shown yet; each is given once.</summary>
    public List<string> TakeRefusals()
    {
        lock (_lock)
        {
            var list = _refusals.ToList();
            _refusals.Clear();
            return list;
        }
    }

    /// <summary>Waits (bounded) until the queue is empty; true when it is.</summary>
    public bool WaitUntilSent(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        Wake();
        while (queue.count > 0)
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(20);
        }
        return true;
    }

    /// <summary>The online top and the player's place, fetched off the frame; the card fills in when they come, or says it is offline.</summary>
    public void ShowLeaderboardUI(string board)
    {
        if (openScreen != null) return;
        var (layer, card) = LeaderboardCard.Open("Online leaderboard", 76f, _name, 160, 1640);
        var status = UiKit.Text(card, "Status", new UiRect(40, 620, 840, 80), "Loading...", 44f, Ink);
        // The whole board (its first hundred, and every game on it to watch) is the service's web page.
        var open = UiKit.Button(card, "OpenBoardPageButton", new UiRect(160, 1500, 600, 110), () => Application.OpenURL(boardLink));
        UiKit.Panel(open.gameObject, "Face", new UiRect(0, 0, 600, 110), Running.engine.cardStyle.accent, 55f);
        UiKit.Text(open.gameObject, "Label", new UiRect(20, 0, 560, 110), "THE BOARD IN THE BROWSER", 36f, Running.engine.cardStyle.accentText, bold: true);
        openBoardPageButton = open;
        _screen.Show(layer, LeaderboardCard.CloseButton(card, _screen.Close));
        var refusals = TakeRefusals();
        int waiting = queue.count;
        Task.Run(async () =>
        {
            OnlineBoard? result = null;
            try { result = await _client.Board(_board, TopCount, _me.id, _stop.Token); }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException) { }
            Post(() => Fill(card, status, result, waiting, refusals));
        });
    }

    // The letters of a refusal's line at its size across the card's 840 units, with room for wide ones.
    private const int RefusalLineLetters = 52;

    private void Fill(SceneObject card, UiText status, OnlineBoard? board, int waiting, List<string> refusals)
    {
        if (card.isDestroyed) return;
        string waitingLine = waiting == 0 ? "" : waiting == 1 ? "1 game waits to be sent." : $"{waiting} games wait to be sent.";
        if (refusals.Count > 0)
        {
            // In lines of the card's width: on one line a refusal (a hundred letters and more) shrank to be unreadable.
            var lines = TextWrap.Lines(refusals[^1], RefusalLineLetters, 4);
            for (int i = 0; i < lines.Count; i++)
                UiKit.Text(card, "Refused", new UiRect(40, 1330 + i * 37, 840, 37), lines[i], 28f, Running.engine.cardStyle.warning);
        }
        if (board == null)
        {
            status.text = "Offline: the scores service cannot be reached.";
            UiKit.Text(card, "Waiting", new UiRect(40, 720, 840, 60), waitingLine == "" ? "Games are sent when it is back." : waitingLine + " They go when it is back.", 34f, Ink.WithAlpha(0.7f));
            return;
        }
        status.text = board.top.Count == 0 ? "No scores yet. Play a game!" : "";
        for (int i = 0; i < board.top.Count; i++)
            Row(card, 260 + i * 92, board.top[i], i);
        string place = board.you is OnlineEntry you
            ? $"You: #{you.rank.ToString(CultureInfo.InvariantCulture)} with {you.score.ToString(CultureInfo.InvariantCulture)}"
            : "You have no score here yet.";
        UiKit.Text(card, "You", new UiRect(40, 1200, 840, 70), place, 42f, Ink, bold: true);
        if (waitingLine != "") UiKit.Text(card, "Waiting", new UiRect(40, 1270, 840, 50), waitingLine, 32f, Ink.WithAlpha(0.7f));
    }

    private static void Row(SceneObject card, float y, OnlineEntry e, int i)
    {
        var row = UiKit.Panel(card, "Row", new UiRect(50, y, 820, 84), e.you ? Ink.WithAlpha(0.16f) : i % 2 == 0 ? Ink.WithAlpha(0.07f) : Color4.Clear, 24f).gameObject;
        UiKit.Text(row, "Rank", new UiRect(20, 0, 90, 84), e.rank.ToString(CultureInfo.InvariantCulture), 40f, Ink, bold: true, TextAlign.Left);
        UiKit.Text(row, "Name", new UiRect(110, 0, 440, 84), e.name, 38f, Ink, align: TextAlign.Left);
        UiKit.Text(row, "Score", new UiRect(550, 0, 250, 84), e.score.ToString(CultureInfo.InvariantCulture), 44f, Ink, bold: true, TextAlign.Right);
    }

    public void CloseScreen() => _screen.Close();
}
