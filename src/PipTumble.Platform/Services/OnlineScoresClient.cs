using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace PipTumble.Platform;

/// <summary>One line of an online board.</summary>
public readonly record struct OnlineEntry(long rank, string name, long score, bool you);

/// <summary>An online board as the service gave it: its first entries and the player's own place, if any.</summary>
public sealed record OnlineBoard(List<OnlineEntry> top, OnlineEntry? you);

/// <summary>How a send went: sent (stored, or stored before), refused for good (with the service's reason), to be tried again later, or the player not known.</summary>
public enum SendOutcome { Sent, Refused, Later, Unknown }

/// <summary>The scores service's HTTP interface (version 1), JSON in and out; every call has a time limit.</summary>
public sealed class OnlineScoresClient : IDisposable
{
    private readonly HttpClient _http;

    public OnlineScoresClient(Uri server, TimeSpan timeout)
    {
        _http = new HttpClient { BaseAddress = server, Timeout = timeout };
        _http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("PipTumble", "1"));
    }

    private static StringContent Json(Action<Utf8JsonWriter> write)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            write(w);
            w.WriteEndObject();
        }
        return new StringContent(Encoding.UTF8.GetString(buffer.ToArray()), Encoding.UTF8, "application/json");
    }

    /// <summary>Makes the player known under this name, or renames it.</summary>
    public async Task<(SendOutcome outcome, string? why, TimeSpan? wait)> SavePlayer(ScoresIdentity me, string name, CancellationToken cancel)
    {
        using var answer = await _http.PutAsync($"v1/players/{me.id}", Json(w => { w.WriteString("secret", me.secret); w.WriteString("name", name); }), cancel);
        return await Outcome(answer, cancel);
    }

    /// <summary>Sends a finished game; once it is stored (now or before), the id the service keeps it under.</summary>
    /// <summary>A seed for the dice of the player's next game of the all-time board, dealt by the service, and until when it counts; none when it cannot be had now.</summary>
    public async Task<(ulong seed, DateTime expires)?> DealSeed(ScoresIdentity me, CancellationToken cancel)
    {
        using var answer = await _http.PostAsync("v1/seeds", Json(w => { w.WriteString("player", me.id); w.WriteString("secret", me.secret); }), cancel);
        if (!answer.IsSuccessStatusCode) return null;
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStreamAsync(cancel));
        var root = doc.RootElement;
        if (!root.TryGetProperty("seed", out var seed) || !ulong.TryParse(seed.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out ulong value)) return null;
        var expires = root.TryGetProperty("expires", out var e) && e.TryGetDateTime(out var at) ? at.ToUniversalTime() : DateTime.UtcNow.AddHours(1);
        return (value, expires);
    }

    public async Task<(SendOutcome outcome, string? why, TimeSpan? wait, long? id)> Submit(ScoresIdentity me, QueuedScore score, CancellationToken cancel)
    {
        using var answer = await _http.PostAsync("v1/games", Json(w =>
        {
            w.WriteString("player", me.id);
            w.WriteString("secret", me.secret);
            if (score.board != null) w.WriteString("board", score.board);
            w.WriteString("record", score.proof);
        }), cancel);
        var (outcome, why, wait) = await Outcome(answer, cancel);
        return (outcome, why, wait, outcome == SendOutcome.Sent ? await IdOf(answer, cancel) : null);
    }

    private static async Task<long?> IdOf(HttpResponseMessage answer, CancellationToken cancel)
    {
        try
        {
            using var doc = JsonDocument.Parse(await answer.Content.ReadAsStreamAsync(cancel));
            return doc.RootElement.TryGetProperty("id", out var id) && id.TryGetInt64(out long v) && v > 0 ? v : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>The address of a stored game's web page on this service.</summary>
    public Uri GamePage(long id) => new(_http.BaseAddress!, "games/" + id.ToString(CultureInfo.InvariantCulture));

    /// <summary>The address of a board's web page on this service.</summary>
    public Uri BoardPage(string board) => new(_http.BaseAddress!, "boards/" + Uri.EscapeDataString(board));

    private static async Task<(SendOutcome, string?, TimeSpan?)> Outcome(HttpResponseMessage answer, CancellationToken cancel)
    {
        int status = (int)answer.StatusCode;
        if (answer.IsSuccessStatusCode) return (SendOutcome.Sent, null, null);
        string why = await ErrorOf(answer, cancel);
        var wait = answer.Headers.RetryAfter?.Delta;
        // Too many, a time-out, or the service and its database: the same game goes again later.
        if (status is 408 or 429 || status >= 500) return (SendOutcome.Later, why, wait);
        if (status == 401) return (SendOutcome.Unknown, why, null);
        return (SendOutcome.Refused, why, null);
    }

    private static async Task<string> ErrorOf(HttpResponseMessage answer, CancellationToken cancel)
    {
        try
        {
            using var doc = JsonDocument.Parse(await answer.Content.ReadAsStreamAsync(cancel));
            if (doc.RootElement.TryGetProperty("error", out var e) && e.GetString() is string s) return Shorter(s);
        }
        catch (JsonException) { }
        return $"the service answered {(int)answer.StatusCode}";
    }

    private static string Shorter(string s)
    {
        s = s.ReplaceLineEndings(" ");
        return s.Length <= 200 ? s : s[..200] + "...";
    }

    /// <summary>The board's first <paramref name="count"/> and the player's own place.</summary>
    public async Task<OnlineBoard> Board(string board, int count, Guid me, CancellationToken cancel)
    {
        string b = Uri.EscapeDataString(board);
        var top = new List<OnlineEntry>();
        using (var answer = await _http.GetAsync($"v1/boards/{b}/top?count={count.ToString(CultureInfo.InvariantCulture)}", cancel))
        {
            answer.EnsureSuccessStatusCode();
            using var doc = JsonDocument.Parse(await answer.Content.ReadAsStreamAsync(cancel));
            foreach (var e in doc.RootElement.GetProperty("entries").EnumerateArray()) top.Add(Entry(e));
        }
        OnlineEntry? you = null;
        using (var answer = await _http.GetAsync($"v1/boards/{b}/players/{me}?around=0", cancel))
        {
            if (answer.StatusCode != HttpStatusCode.NotFound)
            {
                answer.EnsureSuccessStatusCode();
                using var doc = JsonDocument.Parse(await answer.Content.ReadAsStreamAsync(cancel));
                foreach (var e in doc.RootElement.GetProperty("around").EnumerateArray()) you = Entry(e) with { you = true };
            }
        }
        return new OnlineBoard(top, you);
    }

    private static OnlineEntry Entry(JsonElement e) =>
        new(e.GetProperty("rank").GetInt64(), e.GetProperty("name").GetString() ?? "", e.GetProperty("score").GetInt64(), e.TryGetProperty("you", out var y) && y.GetBoolean());

    public void Dispose() => _http.Dispose();
}
