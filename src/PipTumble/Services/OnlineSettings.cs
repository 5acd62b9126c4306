using System.Text.Json;
using System.Text;
using PipTumble.Platform;
using PipTumble.Rules;

namespace PipTumble.Services;

/// <summary>
/// The online leaderboard's settings, kept in the data folder's online.json: the scores service's
/// address (none: the local leaderboard, as without the file) and the player's name on the boards.
/// <code>{ "server": "https://scores.example:5080/", "name": "Ann" }</code>
/// </summary>
public sealed class OnlineSettings
{
    public const string FileName = "online.json";
    public const string DefaultName = "Player";
    public const int MaxFileBytes = 64 * 1024;

    public Uri? server;
    public string name = DefaultName;

    /// <summary>An https address, or an http one on this machine's loopback (the player's secret travels with every game), or none with the reason.</summary>
    public static Uri? ParseServer(string? text, out string? problem)
    {
        problem = null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            problem = $"\"{LogText.Cut(text ?? "")}\" is not an http:// or https:// address";
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            problem = $"\"{LogText.Cut(text!)}\" would send the player's secret unencrypted; use https:// (http:// only for this machine)";
            return null;
        }
        // Paths of the service are taken from the address's own path.
        return uri.AbsolutePath.EndsWith('/') ? uri : new Uri(uri + "/");
    }

    /// <summary>The settings in the folder; what cannot be used in them is said in one line and left at its default.</summary>
    public static OnlineSettings Load(string folder)
    {
        var settings = new OnlineSettings();
        string path = Path.Combine(folder, FileName);
        switch (Files.TryRead(path, MaxFileBytes, out var bytes, out var error))
        {
            case ReadOutcome.Missing: return settings;
            case ReadOutcome.Read: break;
            default: Log.Warning($"The online settings {path} cannot be read ({error}); the local leaderboard is used."); return settings;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.TryGetProperty("server", out var s) && s.GetString() is { Length: > 0 } address)
            {
                settings.server = ParseServer(address, out var problem);
                if (problem != null) Log.Warning($"The online settings {path}: {problem}; the local leaderboard is used.");
            }
            if (root.TryGetProperty("name", out var n) && n.GetString() is string name)
            {
                if (PlayerName.Problem(name) is string problem) Log.Warning($"The online settings {path}: {problem}; the name {DefaultName} is used.");
                else settings.name = name;
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            Log.Warning($"The online settings {path} are damaged ({ex.Message}); the local leaderboard is used.");
        }
        return settings;
    }

    /// <summary>Writes the settings to the folder's file, names and addresses as they are (not escaped), or says why not.</summary>
    public bool Save(string folder, out string? error)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            if (server != null) w.WriteString("server", server.ToString());
            w.WriteString("name", name);
            w.WriteEndObject();
        }
        return Files.TryWrite(Path.Combine(folder, FileName), buffer.ToArray(), out error);
    }
}
