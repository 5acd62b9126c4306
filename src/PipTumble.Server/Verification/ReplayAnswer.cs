using System.Text.Json;
using PipTumble.Server.Api;

namespace PipTumble.Server.Verification;

/// <summary>What a worker decided for a waiting game, sent back to the front that took it: the answer's status and the game, or the one-line reason it was refused.</summary>
public sealed record ReplayAnswer(Guid ticket, int status, GameAnswer? game, string? refusal)
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>Answers to one front, one JSON line each, in payloads of at most <paramref name="most"/> bytes.</summary>
    public static IEnumerable<string> Payloads(IEnumerable<ReplayAnswer> answers, int most)
    {
        var payload = new System.Text.StringBuilder();
        foreach (var a in answers)
        {
            string line = JsonSerializer.Serialize(a, Json);
            if (payload.Length > 0 && payload.Length + 1 + line.Length > most)
            {
                yield return payload.ToString();
                payload.Clear();
            }
            if (payload.Length > 0) payload.Append('\n');
            payload.Append(line);
        }
        if (payload.Length > 0) yield return payload.ToString();
    }

    public static IEnumerable<ReplayAnswer> Read(string payload)
    {
        foreach (var line in payload.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            if (JsonSerializer.Deserialize<ReplayAnswer>(line, Json) is { } a) yield return a;
    }
}
