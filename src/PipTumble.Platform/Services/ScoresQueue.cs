using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace PipTumble.Platform;

/// <summary>One finished game waiting to be sent: its board, its score and its proof (the text the service checks).</summary>
public sealed record QueuedScore(string path, string? board, long score, string proof);

/// <summary>
/// Games waiting for the online service, one file each in a folder of the data folder, written whole
/// before they count as queued, so a quit or a kill loses none. Sent oldest first; a refused one is
/// moved to the folder's refused/ and kept.
/// </summary>
public sealed class ScoresQueue
{
    public const int MaxFileBytes = 1024 * 1024;
    public readonly string folder;

    public ScoresQueue(string folder) => this.folder = folder;

    // Junk found in the queue, said (and moved aside) once: one that cannot be moved stays left out, silently.
    private readonly HashSet<string> _saidJunk = new();

    public string refusedFolder => Path.Combine(folder, "refused");

    public bool Add(string? board, long score, string proof, out string? error)
    {
        error = null;
        if (Files.WhyNotAFolderToKeepIn(folder) is string why) { error = $"{folder} {why}"; return false; }
        try { Directory.CreateDirectory(folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { error = ex.Message; return false; }
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            if (board != null) w.WriteString("board", board);
            w.WriteNumber("score", score);
            w.WriteString("proof", proof);
            w.WriteEndObject();
        }
        // Names sort in the order the games were queued.
        string name = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fffffff", CultureInfo.InvariantCulture) + "-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4)) + ".json";
        return Files.TryWrite(Path.Combine(folder, name), buffer.ToArray(), out error);
    }

    /// <summary>The games waiting, oldest first; a damaged file is moved aside with one line in the log.</summary>
    public List<QueuedScore> Waiting()
    {
        var list = new List<QueuedScore>();
        string[] files;
        if (!IsUsable()) return list;
        try { files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json") : Array.Empty<string>(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return list; }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
        {
            switch (Files.TryRead(path, MaxFileBytes, out var bytes, out var error))
            {
                case ReadOutcome.Missing: continue; // sent meanwhile
                case ReadOutcome.Failed or ReadOutcome.TooLarge:
                    // Not a game the queue wrote (a pipe, a link, a folder, a huge file): set aside, never counted.
                    if (_saidJunk.Add(path))
                    {
                        Log.Warning($"A file in the scores queue, {path}, is not a queued game ({error}); it is kept aside.");
                        Refuse(path);
                    }
                    continue;
            }
            try
            {
                using var doc = JsonDocument.Parse(bytes);
                var root = doc.RootElement;
                string? board = root.TryGetProperty("board", out var b) ? b.GetString() : null;
                list.Add(new QueuedScore(path, board, root.GetProperty("score").GetInt64(), root.GetProperty("proof").GetString()!));
            }
            catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                Log.Warning($"A queued score, {path}, is damaged; it is kept aside.");
                Refuse(path);
            }
        }
        return list;
    }

    /// <summary>The games waiting: what could be one the queue wrote (a regular file within the size), junk left out.</summary>
    public int count
    {
        get
        {
            try
            {
                if (!Directory.Exists(folder) || !IsUsable()) return 0;
                int n = 0;
                foreach (var path in Directory.EnumerateFiles(folder, "*.json"))
                    if (Files.KindOf(path) == FileKind.Regular && new FileInfo(path).Length <= MaxFileBytes) n++;
                return n;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
        }
    }

    private bool _saidFolder;

    /// <summary>Whether the folder is a real one (or none yet); what else is at its name is said once and never used.</summary>
    private bool IsUsable()
    {
        if (Files.WhyNotAFolderToKeepIn(folder) is not string why) return true;
        if (!_saidFolder) Log.Warning($"The scores queue {folder} {why}; no game waits in it.");
        _saidFolder = true;
        return false;
    }

    public void Sent(QueuedScore score) => Files.TryDelete(score.path, out _);

    /// <summary>Keeps a refused game out of the queue, in refused/.</summary>
    public void Refuse(string path)
    {
        try
        {
            Directory.CreateDirectory(refusedFolder);
            File.Move(path, Path.Combine(refusedFolder, Path.GetFileName(path)), overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"A refused score, {path}, cannot be moved aside ({ex.Message}).");
        }
    }
}

/// <summary>
/// The player's id and secret for the online service, made at random at first use and kept in the data
/// folder (readable by the player alone). The service keeps only a hash of the secret.
/// </summary>
public sealed record ScoresIdentity(Guid id, string secret)
{
    public static ScoresIdentity LoadOrMake(string path)
    {
        if (Files.TryRead(path, 64 * 1024, out var bytes, out _) == ReadOutcome.Read)
        {
            try
            {
                using var doc = JsonDocument.Parse(bytes);
                var id = doc.RootElement.GetProperty("id").GetGuid();
                var secret = doc.RootElement.GetProperty("secret").GetString();
                if (id != Guid.Empty && secret is { Length: 43 }) return new ScoresIdentity(id, secret);
            }
            catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException) { }
            Log.Warning($"The online player file {path} is damaged; a new player is made.");
            Files.TryMoveAside(path, "corrupt", out _, out _);
        }
        var made = new ScoresIdentity(Guid.NewGuid(), System.Buffers.Text.Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32)));
        var text = Encoding.UTF8.GetBytes($"{{\"id\":\"{made.id}\",\"secret\":\"{made.secret}\"}}\n");
        if (!Files.TryWrite(path, text, out var error)) Log.Warning($"The online player cannot be kept in {path} ({error}); this run plays as a new player.");
        else if (!OperatingSystem.IsWindows())
            try { File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return made;
    }
}
